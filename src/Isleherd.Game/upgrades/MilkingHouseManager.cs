using Isleherd.Engine;
using ZelkGames;

/// <summary>
/// The barn's three upgrade tracks: how many stalls are staffed, how long a milking takes and how much
/// the milk tank holds. Each track is its list of rows and its current row; the current rows are found
/// again at creation from the number of steps bought, and the barn is then staffed with them.
/// </summary>
public sealed partial class MilkingHouseManager : Component
{
    public static MilkingHouseManager? instance { get; private set; }

    // A new manager holds all-zero rows until the scene gives it its starting rows.
    public MilkingRateData milkingRate = new();
    public List<MilkingRateData> milkingRates = new();
    public MilkingCapacityData milkingCapatity = new();
    public List<MilkingCapacityData> milkingCapasites = new();
    public MilkingStaffData milkingStaffCount = new();
    public List<MilkingStaffData> stafDatas = new();

    private readonly LogOnce _log = new();

    protected override void Awake()
    {
        instance = this;
        RefreshData();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Takes the current row of each track from the steps bought, then staffs the barn with them.</summary>
    public void RefreshData()
    {
        milkingRate = Bought(milkingRates, SaveAndLoadManager.MilkingRate, "milking-rate", milkingRate);
        milkingCapatity = Bought(milkingCapasites, SaveAndLoadManager.WarehouseCapacity, "tank-capacity", milkingCapatity);
        milkingStaffCount = Bought(stafDatas, SaveAndLoadManager.MilkingStaffCap, "staff", milkingStaffCount);
        var barn = MilkyHouseManager.Instance;
        if (barn == null)
        {
            _log.Warning("no barn", "ZELK : no barn in the scene to take the barn's upgrades");
            return;
        }
        barn.RefreshData();
    }

    // After n steps the current row is list row n - 1; none bought keeps the starting row. A count beyond
    // the list (a changed scene or a damaged store) stops at the last row rather than reading past it.
    private T Bought<T>(List<T> rows, int steps, string track, T current)
    {
        if (steps <= 0) return current;
        if (rows.Count == 0)
        {
            _log.Warning(track + " empty", $"ZELK : {steps} barn {track} steps bought but the track has no rows; keeping the starting row");
            return current;
        }
        if (steps > rows.Count)
        {
            _log.Warning(track + " past", $"ZELK : {steps} barn {track} steps bought but the track has {rows.Count}; taking its last row");
            steps = rows.Count;
        }
        return rows[steps - 1];
    }
}
