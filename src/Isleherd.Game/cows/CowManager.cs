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

    /// <summary>Takes a chosen patch out of the herd's grass so the next cow chooses another.</summary>
    public void GrassUsed(Grazing from, GrassController grassData) => from.temporaryGrassList.Remove(grassData);
}
