using Isleherd.Engine;

/// <summary>The icon above the herdsman: milk while he carries any, otherwise a cow.</summary>
public sealed class CanvasIndicator : Component, IUpdatable
{
    public GameObject? cow;
    public GameObject? milky;

    public void Update()
    {
        var carries = SaveAndLoadManager.PlayerLoadedMilk > 0;
        milky?.SetActive(carries);
        cow?.SetActive(!carries);
    }
}
