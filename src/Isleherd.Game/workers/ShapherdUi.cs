using Isleherd.Engine;

/// <summary>One worker's pair of icons: his portrait and the icon shown above the cows he leads.</summary>
[Serializable]
public sealed class UiSet
{
    public string? npcSprite;
    public string? cowSprite;
}

/// <summary>
/// The icon sets of the workers, handed out one set per indicator in the order the indicators are
/// made: the scene's own first, then the workers made at start, then those hired later.
/// </summary>
public sealed class ShapherdUi : Component
{
    public static ShapherdUi? instance { get; private set; }

    public List<UiSet> uiSet = new();
    /// <summary>The last set given out; -1 before the first.</summary>
    public int index = -1;

    private readonly LogOnce _log = new();

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>
    /// The next set's portrait and cow icon. Past the end of the list the last set is given again
    /// (a worker then shares his icons with the one before), so no worker goes without icons.
    /// </summary>
    public (string? npcSprite, string? cowSprite) GetSprites()
    {
        if (uiSet.Count == 0)
        {
            _log.Warning("no sets", "ZELK : the workers' icon list is empty; the worker shows no icons");
            return (null, null);
        }
        if (index + 1 < uiSet.Count) index += 1;
        else _log.Warning("sets used up", $"ZELK : all {uiSet.Count} worker icon sets are given out; further workers repeat the last set");
        var set = uiSet[index];
        return (set.npcSprite, set.cowSprite);
    }
}
