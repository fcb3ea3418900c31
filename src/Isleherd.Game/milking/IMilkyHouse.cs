using Isleherd.Engine;
using ZelkGames;

/// <summary>
/// What the cows and the herds need of the barn: its pen list, its places and its milking line. The
/// barn sets <see cref="Instance"/> to itself when it is created; until then cows brought to it stay
/// where they stand and the calls that need it log and return.
/// </summary>
public interface IMilkyHouse
{
    static IMilkyHouse? Instance { get; set; }

    /// <summary>Where milked cows are sent, and where saved hungry cows start.</summary>
    Transform? barnCenterTransform { get; }

    /// <summary>Where a cow that was full at the end of the last run starts.</summary>
    Transform? cowWaitArea { get; }

    /// <summary>The pen list: cows in the barn pen that a leader may collect.</summary>
    List<CowController> GetCows { get; }

    /// <summary>One of the pen's spots, chosen at random; null when the barn has none.</summary>
    Transform? GetRandomBarnPoint { get; }

    void AddCow(CowController cow);

    void RemoveCow(CowController cow);

    void AddCowToLine(CowController cow);
}
