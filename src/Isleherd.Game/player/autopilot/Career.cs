using System.Globalization;
using System.Text;
using Isleherd.Engine;
using Isleherd.Game.State;
using ZelkGames;

namespace Isleherd.Game;

/// <summary>
/// Watches a career played by the autopilot (the headless `--autoplay` run, the career test, the career
/// benchmark) from outside: the gold earned and spent, and the game time of its milestones (islands
/// owned, the first upgrade step, the first hire). It reads game state and changes none. Call
/// <see cref="Observe"/> after each frame; <see cref="Summary"/> gives the one line of the run's end.
/// </summary>
public sealed class CareerWatch
{
    /// <summary>Island counts (owned, the home island included) whose first moment is a milestone.</summary>
    public static readonly int[] IslandMilestones = [2, 4, 8, 12];

    private const int MilestoneFrames = 30;

    private readonly Action<string>? _announce;
    private double _lastGold = double.NaN;
    private int _framesToMilestones;
    private int _islandsAtStart = -1, _stepsAtStart = -1, _hiresAtStart = -1;

    /// <param name="announce">Told each milestone as it is reached, in words, for the log.</param>
    public CareerWatch(Action<string>? announce = null) => _announce = announce;

    /// <summary>Gold that came in (every rise of the purse) and went out (every fall) since the watch began.</summary>
    public double GoldEarned { get; private set; }
    public double GoldSpent { get; private set; }

    /// <summary>Game time of this run at which the owned islands first reached each count of <see cref="IslandMilestones"/>; absent when reached before the run or not at all.</summary>
    public SortedDictionary<int, double> IslandsAt { get; } = new();
    /// <summary>Game time of this run's first upgrade step and first hire; null when none was bought in this run.</summary>
    public double? FirstUpgradeAt { get; private set; }
    public double? FirstHireAt { get; private set; }

    /// <summary>Takes the frame just run into account.</summary>
    public void Observe(Scene scene)
    {
        var gold = SaveAndLoadManager.Gold;
        if (!double.IsNaN(_lastGold))
        {
            var change = gold - _lastGold;
            if (change > 0) GoldEarned += change;
            else if (change < 0) GoldSpent -= change;
        }
        _lastGold = gold;
        if (--_framesToMilestones > 0) return;
        _framesToMilestones = MilestoneFrames;
        var now = scene.Loop.Time.TimeAsDouble;
        var state = CareerState.Read(scene);
        if (!state.IslandsKnown) return;
        if (_islandsAtStart < 0)
        {
            _islandsAtStart = state.IslandsOwned;
            _stepsAtStart = state.UpgradeSteps;
            _hiresAtStart = state.Hires;
        }
        foreach (var count in IslandMilestones)
            if (state.IslandsOwned >= count && _islandsAtStart < count && IslandsAt.TryAdd(count, now))
                _announce?.Invoke(string.Create(CultureInfo.InvariantCulture, $"career: {count} islands owned at {now:0} s of game time"));
        if (FirstUpgradeAt == null && state.UpgradeSteps > _stepsAtStart)
        {
            FirstUpgradeAt = now;
            _announce?.Invoke(string.Create(CultureInfo.InvariantCulture, $"career: first upgrade step at {now:0} s of game time"));
        }
        if (FirstHireAt == null && state.Hires > _hiresAtStart)
        {
            FirstHireAt = now;
            _announce?.Invoke(string.Create(CultureInfo.InvariantCulture, $"career: first hire at {now:0} s of game time"));
        }
    }

    /// <summary>The run's one summary line: what the career holds now, what this run earned and spent, and the data folder's files.</summary>
    /// <param name="dataFolder">The folder the run saved into; null when it saved nothing (a read-only folder).</param>
    public string Summary(Scene scene, string? dataFolder)
    {
        var state = CareerState.Read(scene);
        var line = new StringBuilder();
        var c = CultureInfo.InvariantCulture;
        line.Append(c, $"career: {scene.Loop.Time.TimeAsDouble:0} s of game time; islands bought {state.IslandsOwned - 1} ({state.IslandsOwned} of {state.Islands} owned)");
        line.Append(c, $"; gold earned {GoldEarned:0}, spent {GoldSpent:0}, held {SaveAndLoadManager.Gold:0}");
        line.Append(c, $"; cows {state.CowLevels.Values.Sum(n => (long)n)} (");
        line.AppendJoin(", ", state.CowLevels.Select(p => string.Create(c, $"level {p.Key}: {p.Value}")));
        line.Append(c, $"), {state.Milkings} milkings at their levels");
        line.Append("; upgrade steps ").Append(c, $"{state.UpgradeSteps} (");
        line.AppendJoin(", ", state.Tracks.Select(t => string.Create(c, $"{t.Name} {t.Steps}")));
        line.Append(')');
        line.Append(c, $"; workers: {state.Shepherds} shepherds, {state.Farmers} farmers; tutorial step {state.TutorialStep}");
        line.Append("; files ").Append(Files(dataFolder));
        return line.ToString();
    }

    // Every file the run wrote is read back from outside, as the next start would read it.
    private static string Files(string? dataFolder)
    {
        if (dataFolder == null) return "none written (the folder takes no files)";
        try
        {
            var files = SaveFolderCheck.Read(dataFolder);
            return string.Create(CultureInfo.InvariantCulture, $"{files.FilesRead} read back, {files.Unreadable.Count} unreadable, {files.SetAside.Count} damaged set aside");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "not read back (" + e.Message + ")";
        }
    }
}

/// <summary>How far a career has come, read from the running scene and the store; comparable between two careers.</summary>
public sealed class CareerState
{
    private CareerState() { }

    /// <summary>False before the island registry exists (the start-up scene).</summary>
    public bool IslandsKnown { get; private init; }
    public int Islands { get; private init; }
    public int IslandsOwned { get; private init; }
    /// <summary>Cows in play (shown, or with a saved record), by level.</summary>
    public SortedDictionary<int, int> CowLevels { get; } = new();
    public int Milkings { get; private set; }
    /// <summary>Steps bought on each upgrade track: the herdsman's, the barn's and the workers'.</summary>
    public List<(string Name, int Steps)> Tracks { get; } = new();
    // Summed wide and held: a damaged store's counts must not overflow the career's bookkeeping.
    public int UpgradeSteps => Held(Tracks.Sum(t => (long)t.Steps));
    public int Shepherds { get; private init; }
    public int Farmers { get; private init; }
    public int Hires => Shepherds + Farmers;
    public int TutorialStep { get; private init; }

    /// <summary>The sum of every cow's level: grows with each level-up and each new cow.</summary>
    public int CowLevelSum => Held(CowLevels.Sum(p => (long)p.Key * p.Value));

    private static int Held(long sum) => (int)Math.Clamp(sum, int.MinValue, int.MaxValue);

    public static CareerState Read(Scene scene)
    {
        var islands = IslandManager.instance;
        var records = islands?.islandData;
        var owned = 0;
        if (records != null) foreach (var r in records) if (r.isActivated) owned++;
        var state = new CareerState
        {
            IslandsKnown = islands != null,
            Islands = islands?.islandController.Count ?? 0,
            IslandsOwned = owned,
            Shepherds = SaveAndLoadManager.CowmanCount,
            Farmers = SaveAndLoadManager.FarmerCount,
            TutorialStep = Preferences.GetInt(PreferenceKeys.TutorialCounter),
        };
        state.Tracks.Add(("herd", SaveAndLoadManager.Player_CowCapacity));
        state.Tracks.Add(("carrying", SaveAndLoadManager.Player_MilkTankCapacity));
        state.Tracks.Add(("milking time", Preferences.GetInt(PreferenceKeys.MilkingRate)));
        state.Tracks.Add(("tank", Preferences.GetInt(PreferenceKeys.WarehouseCapacity)));
        state.Tracks.Add(("staff", Preferences.GetInt(PreferenceKeys.MilkingStaffCap)));
        // Hires are counted above; the workers' other tracks keep their level in their rows.
        if (ShapherdDataManager.instance is { } shepherds)
        {
            state.Tracks.Add(("shepherd speed", shepherds.currentSpeed.Level));
            state.Tracks.Add(("shepherd herd", shepherds.currentCowCapacity.Level));
        }
        if (FarmerDataManager.instance is { } farmers)
        {
            state.Tracks.Add(("farmer speed", farmers.currentSpeed.Level));
            state.Tracks.Add(("sowing", farmers.currentSowing.Level));
        }
        // Cows of islands not bought yet stand hidden with them until the gate opens.
        foreach (var cow in scene.FindObjectsOfType<CowController>(includeInactive: true))
        {
            var data = cow.cowData;
            if (!cow.GameObject.ActiveInHierarchy && !data.thisCowUsedOnceBefore && data.milkingNumber == 0 && data.level == 1) continue;
            state.CowLevels[data.level] = state.CowLevels.GetValueOrDefault(data.level) + 1;
            state.Milkings += data.milkingNumber;
        }
        return state;
    }

    /// <summary>Where this career is behind <paramref name="other"/>, in words; empty when it is nowhere behind.</summary>
    public List<string> BehindOf(CareerState other)
    {
        var behind = new List<string>();
        if (IslandsOwned < other.IslandsOwned) behind.Add($"{IslandsOwned} islands owned against {other.IslandsOwned}");
        if (UpgradeSteps < other.UpgradeSteps) behind.Add($"{UpgradeSteps} upgrade steps against {other.UpgradeSteps}");
        if (Hires < other.Hires) behind.Add($"{Hires} hires against {other.Hires}");
        return behind;
    }
}
