using Isleherd.Engine;
using Isleherd.Game.State;

/// <summary>
/// A hint arrow over the shepherd or the farmer house. It shows while nobody of that kind is hired yet
/// and the player has reached enough islands and gold to hire one; the first time it shows, the
/// tutorial's camera flies over to it (once per installation).
/// </summary>
public sealed class LandArrow : Component, IUpdatable
{
    /// <summary>True: the arrow to the shepherd house; false: to the farmer house.</summary>
    public bool isShapherd;
    /// <summary>Island records from which the arrow may show.</summary>
    public int targetLevel;
    public GameObject? arrow;
    /// <summary>Gold from which the arrow may show.</summary>
    public double targetGold;

    private readonly LogOnce _log = new();

    private string Key => isShapherd ? PreferenceKeys.ShapertArrow : PreferenceKeys.FarmerArrow;

    protected override void Start()
    {
        if (Preferences.GetInt(Key) > 0) arrow?.SetActive(false);
    }

    public void Update()
    {
        if (arrow == null)
        {
            if (_log.First("no arrow")) Log.Warning($"ZELK : {Name} has no arrow to show");
            return;
        }
        if (HiredCount() > 0)
        {
            arrow.SetActive(false);
            return;
        }
        var registry = IslandManager.instance;
        if (registry == null || registry.islandData.Count < targetLevel) return;
        if (SaveAndLoadManager.Gold < targetGold) return;
        arrow.SetActive(true);
        if (Preferences.GetInt(Key) != 0) return;
        VisitWithCamera();
        // Kept unflushed: it reaches the file with the next write that flushes.
        Preferences.SetInt(Key, 1);
    }

    private int HiredCount()
    {
        var hired = isShapherd ? ShapherdDataManager.instance?.currentWorker?.count : FarmerDataManager.instance?.currentWorker?.count;
        // Asked every frame: the text is built only the once it is logged.
        if (hired == null && _log.First("no tracks")) Log.Warning($"ZELK : {Name} finds no {(isShapherd ? "ShapherdDataManager" : "FarmerDataManager")}; it counts nobody hired");
        return hired ?? 0;
    }

    // The tutorial lends its camera for the visit; without it the arrow shows all the same.
    private void VisitWithCamera()
    {
        var tutorial = Tutorail.instance;
        if (tutorial == null || arrow == null)
        {
            _log.Warning("no tutorial", $"ZELK : no Tutorail in the scene; {Name} shows without a camera visit");
            return;
        }
        StartTask(tutorial.MoveOnForCam(arrow), "camera visit of a hint arrow");
    }
}
