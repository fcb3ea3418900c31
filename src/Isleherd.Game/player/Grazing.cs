using Isleherd.Engine;
using Isleherd.Engine.Physics;
using Isleherd.Engine.Rendering;

namespace ZelkGames;

/// <summary>
/// A herd: the cows that follow one leader in joining order, the grass in its reach, and its farmyard
/// flag. It moves no cow itself; it tells its cows when to graze, when a patch is lost, and at the
/// farmyard whether to queue for milking or to settle in the barn pen. Its text shows count / capacity.
/// </summary>
public sealed class Grazing : Component
{
    public const string GrassName = "N_Grass";
    public const string IslandTag = "Island";

    private static readonly WaitForSeconds EmptyWait = new(0.6f);
    private static readonly WaitForSeconds NoGrassWait = new(0.4f);
    private static readonly WaitForSeconds PushWait = new(1f);

    public bool isPlayer;
    public List<CowController> followerCows = new();
    public bool isInStaticArea;
    /// <summary>The leader's icon shown above each following cow.</summary>
    public string? cowIndicator;
    /// <summary>The patches the herd may graze now; for a shepherd on an island it is that island's own ready list.</summary>
    public List<GrassController> temporaryGrassList = new();
    public int _minCowCont;
    public int _maxCowCount;
    public int lastAssignedMaxCount;
    /// <summary>The camera rig told when the herdsman enters or leaves the farmyard; the rig's single instance when not set.</summary>
    public CameraController? _cameraController;
    public TextLabel? _text;
    /// <summary>Unscaled time of the herd's last crunch (a sound at most every half second per herd).</summary>
    public double lastCrunch = double.NegativeInfinity;

    private readonly LogOnce _log = new();
    /// <summary>The patches inside the grass finder now, taken by a cow or not.</summary>
    private readonly HashSet<GrassController> _inReach = new();

    public List<GrassController> GetGrassAreas => temporaryGrassList;

    protected override void Start() => StartTask(GrazingPush(), "herd grazing push");

    // The registry tells every herd when a patch is taken or gone.
    protected override void OnEnable() => CowManager.Instance?.AddHerd(this);

    protected override void OnDisable() => CowManager.Instance?.RemoveHerd(this);

    /// <summary>A patch was eaten or switched off: it leaves the herd's grass, and a cow walking to it turns back.</summary>
    public void PatchGone(GrassController patch)
    {
        _inReach.Remove(patch);
        temporaryGrassList.Remove(patch);
        for (var i = followerCows.Count - 1; i >= 0; i--)
            if (i < followerCows.Count) followerCows[i].CheckGrass(patch);
    }

    // ---- Count text ---------------------------------------------------------------------------

    /// <summary>Writes "count / capacity"; -1 in either stands for the current value.</summary>
    public void SetCowText(int cowCount, int maxCount)
    {
        if (cowCount == -1) cowCount = followerCows.Count;
        if (maxCount == -1) maxCount = isPlayer ? lastAssignedMaxCount : ShepherdCapacity();
        lastAssignedMaxCount = maxCount;
        _minCowCont = cowCount;
        _maxCowCount = maxCount;
        WriteText(cowCount, maxCount);
    }

    /// <summary>Writes the text again from the numbers written last.</summary>
    public void RefreshIndıcator() => WriteText(_minCowCont, _maxCowCount);

    private void WriteText(int cowCount, int maxCount)
    {
        if (_text == null)
        {
            if (_log.First("no text")) Log.Warning($"ZELK : the herd of {Name} has no count text");
            return;
        }
        _text.Text = cowCount + " / " + maxCount;
    }

    private int ShepherdCapacity()
    {
        var tracks = ShapherdDataManager.instance;
        if (tracks != null) return tracks.currentCowCapacity.Capacity;
        _log.Warning("no shepherd tracks", "ZELK : no shepherd upgrades in the scene; the herd keeps the capacity it showed");
        return lastAssignedMaxCount;
    }

    // ---- Members ------------------------------------------------------------------------------

    /// <summary>
    /// Takes <paramref name="cow"/> into this herd: adds it to the list, then makes the herd its leader.
    /// Every leader takes cows through this call (the herdsman's touch and bell, a shepherd at the barn),
    /// so the two steps never come apart or in the other order.
    /// </summary>
    public void TakeCow(CowController cow) => cow.JoinHerd(this);

    /// <summary>
    /// Lists <paramref name="cow"/> only; <see cref="TakeCow"/> is the call that takes a cow. A cow that
    /// already follows this herdsman is sent to graze when he has grass and stands outside the farmyard.
    /// </summary>
    public void AddFollowerCow(CowController cow)
    {
        if (!cow.ListIn(this)) return;
        if (isPlayer && !isInStaticArea && temporaryGrassList.Count > 0) cow.SetToGraze(false);
    }

    public void RemoveCow(CowController cow) => cow.Unlist(this, rewriteText: true);

    // ---- Grass --------------------------------------------------------------------------------

    /// <summary>A grass patch came within reach: the herd may graze it.</summary>
    public void Trigger_Grass(Collider volume)
    {
        if (volume.GameObject.Name != GrassName) return;
        var patch = volume.GetComponentInParent<GrassController>();
        if (patch == null) return;
        _inReach.Add(patch);
        if (!temporaryGrassList.Contains(patch)) temporaryGrassList.Add(patch);
        TellAllToGraze();
    }

    /// <summary>A patch left the reach: the cows eating that very patch go back to following.</summary>
    public void Trigger_Exit_Grass(Collider volume)
    {
        if (volume.GameObject.Name != GrassName) return;
        var patch = volume.GetComponentInParent<GrassController>();
        if (patch == null) return;
        _inReach.Remove(patch);
        temporaryGrassList.Remove(patch);
        for (var i = 0; i < followerCows.Count; i++) followerCows[i].CheckGrass(patch);
    }

    /// <summary>A shepherd's herd entered an island: it grazes from the island's own ready list, shared, not copied.</summary>
    public void IslandaDedector(Collider volume)
    {
        if (volume.GameObject.Tag != IslandTag) return;
        var island = volume.GetComponentInParent<IslandController>();
        if (island == null) return;
        temporaryGrassList = island.coveredGrass;
        TellAllToGraze();
    }

    /// <summary>
    /// A cow gave up a patch it had taken from this herd's grass without eating it. Taking it struck
    /// it from the list; left out, it would stand ready in reach and never be grazed again.
    /// </summary>
    public void GiveBackGrass(GrassController patch)
    {
        if (!patch.GameObject.ActiveInHierarchy) return;
        // A plot being sown lists its patches itself once it is done.
        if (patch.GetPlanting is { isOnSowing: true }) return;
        // Taken, it left its island's ready list (and every other herd's); that list has it back.
        patch.Refresh();
        if (!isPlayer) return;
        if (_inReach.Contains(patch) && !temporaryGrassList.Contains(patch)) temporaryGrassList.Add(patch);
    }

    /// <summary>A patch was given up: every follower looks for grass again.</summary>
    public void CheckGrassToEat() => TellAllToGraze();

    private void TellAllToGraze()
    {
        for (var i = 0; i < followerCows.Count; i++) followerCows[i].SetToGraze(false);
    }

    // ---- Farmyard -----------------------------------------------------------------------------

    public void Entered_StaticArea()
    {
        var wasInside = isInStaticArea;
        if (!wasInside) CheckAllCowsToMilk();
        isInStaticArea = true;
        if (!wasInside && isPlayer) CameraChanged();
    }

    public void Exited_StaticArea()
    {
        var wasInside = isInStaticArea;
        isInStaticArea = false;
        if (wasInside && isPlayer) CameraChanged();
    }

    /// <summary>The barn hand-over: full cows queue for milking, hungry ones settle in the pen (a grazing shepherd keeps his).</summary>
    private void CheckAllCowsToMilk()
    {
        var keepsHungry = !isPlayer && GetComponent<CowmanController>() is { isGrazing: true };
        // Cows leave the herd as they go, so the loop walks a copy; the copy's list is kept between visits
        // (a fresh one only if a hand-over ever started inside another).
        var herd = _handOver is { Count: 0 } kept ? kept : new List<CowController>();
        herd.AddRange(followerCows);
        try
        {
            foreach (var cow in herd)
            {
                if (cow.GetData.IsFull) cow.SetToMilking();
                else if (keepsHungry) continue;
                // Owned by the leader, so that the cow stopping its own tasks does not end it.
                else StartTask(cow.SetToRelease(), "release a cow into the barn pen");
            }
        }
        finally { herd.Clear(); }
        SetCowText(-1, -1);
    }

    private readonly List<CowController> _handOver = new();

    private void CameraChanged()
    {
        var camera = _cameraController ?? CameraController.Instance;
        if (camera != null)
        {
            camera.StaticStatusChanged();
            return;
        }
        _log.Warning("no camera", "ZELK : no camera rig in the scene; the view stays as it is");
    }

    // ---- Grazing push -------------------------------------------------------------------------

    private IEnumerator<Wait?> GrazingPush()
    {
        yield return PushWait;
        var indicator = GetComponent<NpcIndicator>();
        if (indicator != null) cowIndicator = indicator.cowSprite;
        CowmanController? shepherd = null;
        while (true)
        {
            if (followerCows.Count == 0 || isInStaticArea)
            {
                yield return EmptyWait;
                continue;
            }
            if (temporaryGrassList.Count == 0)
            {
                yield return NoGrassWait;
                continue;
            }
            // A shepherd queueing at the barn leaves his cows alone.
            if (!isPlayer) shepherd ??= GetComponent<CowmanController>();
            if (isPlayer || shepherd is not { isGetinLine: true }) TellAllToGraze();
            yield return PushWait;
        }
    }
}
