using Isleherd.Engine;
using static UpgradeRows;

/// <summary>
/// The herdsman's two upgrade tracks, how much milk he carries and how many cows he leads: the rows of
/// each track and the current row, found again at creation from the number of steps bought. The panel
/// checks the limits and takes the gold; a step here only moves the track.
/// </summary>
public sealed class PlayerUpgradeManager : Component
{
    public static PlayerUpgradeManager? instance { get; private set; }

    public MilkTankCapacity currentMilkTankCapacity = new();
    public List<MilkTankCapacity> milkTankCapacityDatas = new();
    public CowCapacity currentCowCapacity = new();
    public List<CowCapacity> CowCapacityData = new();
    public MovePlayer? player;

    protected override void Awake()
    {
        instance = this;
        player = Scene.FindObjectOfType<MovePlayer>(includeInactive: true);
        RefreshData();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The tracks end here whatever their lists hold; the panel stops one step earlier.</summary>
    public const int LastLevel = 5;

    /// <summary>The price of the next step of the track: the row at the current level; 0 for a kind that names no track.</summary>
    public double Cost(PlayerUpgradeButtons buttonType) => buttonType switch
    {
        PlayerUpgradeButtons.CowCap => Next(CowCapacityData, currentCowCapacity.Level)?.Cost ?? 0,
        PlayerUpgradeButtons.MilkTank => Next(milkTankCapacityDatas, currentMilkTankCapacity.Level)?.Cost ?? 0,
        _ => 0,
    };

    /// <summary>Whether the track has a row for its next step (a shortened scene list may end early).</summary>
    public bool HasNextRow(PlayerUpgradeButtons buttonType) => buttonType switch
    {
        PlayerUpgradeButtons.CowCap => Next(CowCapacityData, currentCowCapacity.Level) != null,
        PlayerUpgradeButtons.MilkTank => Next(milkTankCapacityDatas, currentMilkTankCapacity.Level) != null,
        _ => false,
    };

    /// <summary>One more bottle-carrying step: counted in the store, then the new row is taken and shown.</summary>
    public void PlayerTankCapacityUpgrade()
    {
        var level = currentMilkTankCapacity.Level;
        if (level >= LastLevel) return;
        var row = Next(milkTankCapacityDatas, level);
        if (row == null) { NoRow("carried-milk", level); return; }
        SaveAndLoadManager.Player_MilkTankCapacity += 1;
        currentMilkTankCapacity = row;
        RefreshData();
    }

    /// <summary>One more cow in his herd: counted in the store, the herds redrawn, then the new row is taken and shown.</summary>
    public void CurrentCowCapacityUpgrade()
    {
        var level = currentCowCapacity.Level;
        if (level >= LastLevel) return;
        var row = Next(CowCapacityData, level);
        if (row == null) { NoRow("herd-capacity", level); return; }
        SaveAndLoadManager.Player_CowCapacity += 1;
        foreach (var herd in Scene.FindObjectsOfType<ZelkGames.Grazing>()) herd.RefreshIndıcator();
        currentCowCapacity = row;
        RefreshData();
    }

    /// <summary>Takes the current row of each track from the steps bought, then lets the herdsman read them.</summary>
    public void RefreshData()
    {
        currentMilkTankCapacity = Bought(milkTankCapacityDatas, SaveAndLoadManager.Player_MilkTankCapacity, "carried-milk", currentMilkTankCapacity);
        currentCowCapacity = Bought(CowCapacityData, SaveAndLoadManager.Player_CowCapacity, "herd", currentCowCapacity);
        if (player == null)
        {
            Log.Warning("ZELK : no herdsman in the scene to take his upgrades");
            return;
        }
        player.UpdateData();
    }

    // After n steps the current row is list row n - 1; none bought keeps the starting row. A count beyond
    // the list (a changed scene or a damaged store) stops at the last row rather than reading past it.
    private static T Bought<T>(List<T> rows, int steps, string track, T current)
    {
        if (steps <= 0) return current;
        if (rows.Count == 0)
        {
            Log.Warning($"ZELK : {steps} {track} capacity steps bought but the track has no rows; keeping the starting row");
            return current;
        }
        if (steps > rows.Count)
        {
            Log.Warning($"ZELK : {steps} {track} capacity steps bought but the track has {rows.Count}; taking its last row");
            steps = rows.Count;
        }
        return rows[steps - 1];
    }
}
