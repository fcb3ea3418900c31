using Isleherd.Engine;

/// <summary>Hides the herdsman's canvas for as long as its own object is shown.</summary>
public sealed class PlayerCanvasBlocker : Component
{
    public GameObject? PlayerCanvas;

    protected override void OnEnable() => PlayerCanvas?.SetActive(false);

    protected override void OnDisable() => PlayerCanvas?.SetActive(true);
}
