using Isleherd.Engine;

namespace ZelkGames;

/// <summary>The registry of cows and the judge of which grass patch a cow of a herd should take.</summary>
public sealed class CowManager : Component
{
    public static CowManager? Instance { get; private set; }

    /// <summary>Cows that registered when enabled on a bought island.</summary>
    public List<CowController> cows = new();
    /// <summary>Every cow found under an island when it received its record.</summary>
    public List<CowController> loadedCows = new();

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The nearest patch of the herd's grass whose plot has room and is not being sown; null when none.</summary>
    public GrassController? GetClosestGrass(Grazing from, CowController cow)
    {
        var at = cow.Transform.Position;
        GrassController? best = null;
        var bestDistance = float.PositiveInfinity;
        foreach (var patch in from.temporaryGrassList)
        {
            // A patch that is gone is no meal, whatever list still names it.
            if (!patch.GameObject.ActiveInHierarchy) continue;
            var plot = patch.GetPlanting;
            if (plot is { HasRoom: false }) continue;
            // Strictly nearer only, so equal distances keep the list order.
            var d = System.Numerics.Vector3.DistanceSquared(patch.Transform.Position, at);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = patch;
            }
        }
        return best;
    }

    /// <summary>
    /// Takes a chosen patch out of every herd's grass and its island's ready list, so that no other cow
    /// of any herd chooses it: one patch feeds one cow. A cow that gives it up hands it back (<see cref="Grazing.GiveBackGrass"/>).
    /// </summary>
    public void GrassUsed(Grazing from, GrassController grassData)
    {
        from.temporaryGrassList.Remove(grassData);
        for (var i = 0; i < _herds.Count; i++) _herds[i].temporaryGrassList.Remove(grassData);
        grassData.IslandController?.coveredGrass.Remove(grassData);
    }

    /// <summary>A patch was eaten or switched off: it leaves every herd's grass at once (the engine sends no exit for it).</summary>
    public void PatchGone(GrassController patch)
    {
        for (var i = _herds.Count - 1; i >= 0; i--)
            if (i < _herds.Count) _herds[i].PatchGone(patch);
    }

    private readonly List<Grazing> _herds = new();

    public void AddHerd(Grazing herd)
    {
        if (!_herds.Contains(herd)) _herds.Add(herd);
    }

    public void RemoveHerd(Grazing herd) => _herds.Remove(herd);
}
