using System.Globalization;
using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Navigation;
using Isleherd.Game;

namespace Isleherd.Desktop;

/// <summary>
/// The hidden options that set a moment up on the game's first frame, for screenshots and window tests:
/// the overview open (as if MAP were pressed), the level-up card shown, the herdsman stood somewhere.
/// </summary>
internal static class FirstFrame
{
    public static void Apply(Scene scene, LaunchOptions options)
    {
        if (options.ShowMap) scene.FindObjectOfType<BroadCam>()?.OnCam();
        if (options.ShowLevelUp) CowPanel.instance?.SetActivePanel(2);
        if (options.HerdsmanAt != null && ParsePlace(options.HerdsmanAt) is { } at && scene.FindWithTag("Player") is { } player && scene.Find("Farm") is { } farm)
        {
            // Metres from the farm's centre tile, as the world's file places the stall, the tank and the rest.
            var centre = farm.Transform.Position;
            var place = new Vector3(centre.X + at.X, player.Transform.Position.Y, centre.Z + at.Y);
            player.Transform.Position = place;
            player.GetComponent<NavMeshAgent>()?.Warp(place);
            Log.Info($"The herdsman stood at {at.X:0.##}, {at.Y:0.##}");
        }
    }

    /// <summary>"X,Z" in metres, each within the world; null when it is not that.</summary>
    public static Vector2? ParsePlace(string text)
    {
        var parts = text.Split(',');
        if (parts.Length != 2) return null;
        if (!float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var x)
            || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var z)) return null;
        return MathF.Abs(x) <= 1000f && MathF.Abs(z) <= 1000f ? new Vector2(x, z) : null;
    }
}
