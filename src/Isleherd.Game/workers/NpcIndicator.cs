using Isleherd.Engine;
using Isleherd.Engine.UI;

/// <summary>
/// A worker's icons: at creation he takes the next set of the icon list, shows his portrait above his
/// head, and keeps the cow icon, which his herd shows above the cows he leads.
/// </summary>
public sealed class NpcIndicator : Component
{
    /// <summary>The image above the worker that shows his portrait.</summary>
    public Image? npcBar;
    public string? npcSprite;
    public string? cowSprite;

    protected override void Awake()
    {
        var icons = ShapherdUi.instance;
        if (icons == null)
        {
            Log.Warning($"ZELK : no worker icon list in the scene; {Name} shows no icons");
            return;
        }
        (npcSprite, cowSprite) = icons.GetSprites();
        if (npcBar != null) npcBar.Sprite = npcSprite;
        else Log.Warning($"ZELK : {Name} has no portrait image; its portrait is not shown");
    }
}
