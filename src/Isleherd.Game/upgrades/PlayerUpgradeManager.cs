using Isleherd.Engine;

/// <summary>
/// The herdsman's two upgrade tracks, how much milk he carries and how many cows he leads: the rows of
/// each track and the current row, found again at creation from the number of steps bought.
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
