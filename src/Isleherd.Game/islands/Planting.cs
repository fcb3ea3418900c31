using Isleherd.Engine;
using ZelkGames;

/// <summary>A sowing plot: a group of grass patches that admits a few grazing cows at once and that a farmer sows.</summary>
public sealed class Planting : Component
{
    /// <summary>The plot's patches; non-renewable ones add themselves when enabled.</summary>
    public List<GameObject> Grass = new();
    /// <summary>A farmer is sowing this plot right now.</summary>
    public bool isOnSowing;
    /// <summary>A plot takes another grazing cow only while it holds at most this many.</summary>
    public const int MaxCowsInPlot = 2;

    /// <summary>The cows grazing in this plot now, each at most once.</summary>
    public List<CowController> _cows = new();

    /// <summary>Whether a cow may graze here now: room left and no farmer sowing it.</summary>
    public bool HasRoom => _cows.Count <= MaxCowsInPlot && !isOnSowing;

    public void AddCow(CowController cow) => cow.ListOn(this);

    public void RemoveCow(CowController cow) => cow.UnlistFrom(this);
}
