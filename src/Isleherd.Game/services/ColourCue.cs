using Isleherd.Engine;

/// <summary>
/// Marks an object that tells by shape what a colour tells (the icon lying on each buy mat), shown only
/// while the player has chosen the colour-blind cues; the host switches them all with <see cref="ShowAll"/>.
/// </summary>
public sealed class ColourCue : Component
{
    /// <summary>Shows or hides every cue of <paramref name="scene"/>.</summary>
    public static void ShowAll(Scene scene, bool on)
    {
        foreach (var cue in scene.FindObjectsOfType<ColourCue>(includeInactive: true))
            if (cue.GameObject.ActiveSelf != on) cue.GameObject.SetActive(on);
    }
}
