using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Navigation;
using Isleherd.Engine.UI;

namespace ZelkGames;

/// <summary>One cow: its state machine, the herd it follows, the patch it eats and its movement on the mesh.</summary>
public sealed partial class CowController : Component
{
    public const string PlayerCowContainer = "Player Cow Container";
    public const string OtherCowContainer = "Other Cow Container";

    /// <summary>Milkings a cow needs to leave levels 1 to 9; from level 10 on it stays.</summary>
    private static readonly int[] MilkingsToLevelUp = [2, 3, 4, 6, 7, 8, 9, 10, 11];

    public int cowId;
    public CowStates state = CowStates.Wait;
    public CowAnimController anim = new();
    public GameObject? model;
    /// <summary>Model placements by level; index 0 is the node whose parent holds the models.</summary>
    public List<Transform> cowModels = new();
    public List<float> agentRadius = new();
    public GameObject? canvas;
    public Image? followerIndicator;
    public GameObject? breastIcon;
    /// <summary>The leash: a grazing cow this far from its leader goes back to following.</summary>
    public float _returnPlayerMaxDistance = 25f;
    /// <summary>Scales the box around the leader that a catching-up follower aims into, to the size of the world's islands.</summary>
    public float followSpread = 1f;
    public Grazing? followTo;
    public GrassController? grass;
    public CowData cowData = new();
    public CowManager? _manager;
    public NavMeshAgent? _agent;
    public GameTask? assignedCoroutine;
    public bool canTake = true;
    public float leftIdleTime = 3f;
    public bool isComingFromMilking;
    public bool lastMoveable = true;
    public bool numeratorWorking;

    /// <summary>Where the cow was last sent to settle: the barn's centre.</summary>
    private Transform? _barn;
    private Transform? _playerContainer, _otherContainer;
    private bool _agentTaken;
    private readonly LogOnce _log = new();

    public Grazing? GetFollowTo => followTo;
    /// <summary>The barn centre the cow was last sent to.</summary>
    public Transform? GetBarn => _barn;
    public bool HasLeader => followTo != null;
    public CowData GetData => cowData;

    private float CowRate => cowData.currentRate;
    private float Fill => cowData.currentRate / CowData.FullRate;

    // ---- Lifecycle ------------------------------------------------------------------------

    protected override void Awake()
    {
        anim.controller ??= this;
        TakeAgent();
        if (_agent != null) _agent.AvoidancePriority = Random.Range(35, 99);
        GameObject.Name = "Cow - " + cowId;
        canvas?.SetActive(false);
    }

    protected override void OnEnable()
    {
        var island = GetComponentInParent<IslandController>(true);
        if (island == null || !island.newData.isActivated) return;
        _manager ??= CowManager.Instance ?? Scene.FindObjectOfType<CowManager>(true);
        if (_manager != null) Register(_manager);
    }

    protected override void Start()
    {
        if (followerIndicator != null)
        {
            followerIndicator.FillAmount = 1f;
            followerIndicator.GameObject.SetActive(false);
        }
        breastIcon?.SetActive(false);
        _manager = CowManager.Instance;

        var saved = SetDatas();
        SellectCowModel();

        if (!saved)
        {
            StartTask(SitDownWhenNew(), "a new cow sits down");
            return;
        }

        // A cow from an earlier run starts at the barn: in the milking line when it was full, else in the pen.
        var barn = Barn();
        if (barn == null) return;
        if (cowData.currentRate >= CowData.FullRate)
        {
            if (barn.cowWaitArea == null) { Log.Warning("ZELK : the barn has no cow wait area; a full cow starts where it stands"); return; }
            PlaceAround(barn.cowWaitArea.Position);
            if (_agent != null) _agent.Speed = 6f;
            SetToMilking();
        }
        else
        {
            if (barn.barnCenterTransform == null) { Log.Warning("ZELK : the barn has no centre; a hungry cow starts where it stands"); return; }
            PlaceAround(barn.barnCenterTransform.Position, inPen: true);
            SetToBarn(barn.barnCenterTransform, true);
        }
    }

    // Spread out over a few metres so that the restored herd does not stand in one heap; a hungry cow inside the pen.
    private void PlaceAround(Vector3 centre, bool inPen = false)
    {
        var barn = MilkyHouseManager.Instance;
        // A restored herd may be every cow there is: it spreads over the whole pen.
        var (hx, hz) = inPen && barn != null ? (barn.penSize.X / 2f, barn.penSize.Y / 2f) : (4f, 4f);
        var at = new Vector3(centre.X + Random.Range(-hx, hx), centre.Y, centre.Z + Random.Range(-hz, hz));
        if (inPen)
        {
            at = InPen(barn, at);
            // A few more draws for a place clear of the cows placed before, so the pen opens with none inside another.
            for (var tries = 0; tries < PenPlaceTries && Crowded(at); tries++)
                at = InPen(barn, new Vector3(centre.X + Random.Range(-hx, hx), centre.Y, centre.Z + Random.Range(-hz, hz)));
        }
        Transform.Position = at;
        if (_agent == null || !_agent.IsActiveAndEnabled) return;
        _agent.Warp(new Vector3(at.X + Random.Range(-0.1f, 0.1f), at.Y, at.Z + Random.Range(-0.1f, 0.1f)));
    }

    private IEnumerator<Wait?> SitDownWhenNew()
    {
        yield return Wait.Seconds(0.5f);
        if (state == CowStates.Wait) anim.Sit(true);
        cowData.thisCowUsedOnceBefore = true;
        CowSaver.SaveData(this);
    }

    // ---- What leaders, islands and the barn ask of the cow ---------------------------------

    /// <summary>Makes <paramref name="herd"/> the cow's leader and follows it; leaders take a cow with <see cref="Grazing.TakeCow"/>, which adds it to the herd first.</summary>
    public void SetToFollow(Grazing herd)
    {
        if (herd == null)
        {
            Log.Warning($"ZELK : {Name} was told to follow no herd");
            return;
        }
        canvas?.SetActive(true);
        if (followerIndicator != null)
        {
            followerIndicator.GameObject.SetActive(true);
            followerIndicator.Sprite = herd.cowIndicator;
            followerIndicator.FillAmount = Fill;
        }
        if (_agent != null)
        {
            _agent.Acceleration = herd.isPlayer ? 25f : 10f;
            _agent.AvoidancePriority = Random.Range(35, 99);
        }
        MoveUnder(herd.isPlayer ? PlayerCowContainer : OtherCowContainer);
        followTo = herd;
        DecisionTree(CowStates.Follow);
    }

    /// <summary>Sends the cow to the nearest free patch of its herd; true when it went grazing.</summary>
    public bool SetToGraze(bool force)
    {
        if ((state == CowStates.Graze && !force) || followTo == null || CowRate >= CowData.FullRate) return false;
        // A refusal below keeps this speed; the next walk sets its own.
        if (_agent != null) _agent.Speed = 9f;
        var manager = Manager();
        if (manager == null) return false;
        var patch = manager.GetClosestGrass(followTo, this);
        if (patch == null) return false;
        if (Vector3.Distance(Transform.Position, followTo.Transform.Position) >= _returnPlayerMaxDistance)
        {
            SetToFollow(followTo);
            return false;
        }
        if (_agent != null) _agent.AvoidancePriority = Random.Range(1, 10);
        grass = patch;
        JoinIsland(patch.IslandController);
        manager.GrassUsed(followTo, patch);
        DecisionTree(CowStates.Graze);
        // After the switch: leaving the last meal gives back that meal's patch, not this one.
        _mealPatch = patch;
        _grazedFor = followTo;
        return true;
    }

    /// <summary>A patch left the herd's reach: the cow eating that very patch goes back to following.</summary>
    public void CheckGrass(GrassController outGrass)
    {
        // The cow that has just eaten the patch up goes on from its meal by itself.
        if (state != CowStates.Graze || grass != outGrass || followTo == null || _eatingUp) return;
        SetToFollow(followTo);
    }

    /// <summary>Leaves the herd and queues in the barn's milking line.</summary>
    public void SetToMilking()
    {
        var barn = Barn();
        if (barn == null) return;
        isComingFromMilking = true;
        if (_agent != null)
        {
            _agent.AvoidancePriority = Random.Range(60, 99);
            _agent.Speed = 15f;
        }
        LeaveHerd(rewriteText: true);
        GiveBackPatch();
        if (grass != null)
        {
            LeaveIsland();
            grass = null;
        }
        MoveUnder(OtherCowContainer);
        DecisionTree(CowStates.Milking);
        barn.AddCowToLine(this);
        Log.Info("milkinge git başlatıldı");
    }

    /// <summary>Sends the cow into the barn pen; after 5 s of real time a cow still there stands where it is.</summary>
    public async void SetToBarn(Transform barn, bool setSpeed)
    {
        _barn = barn;
        canvas?.SetActive(false);
        if (_agent != null)
        {
            _agent.AvoidancePriority = Random.Range(36, 60);
            _agent.Speed = 10f;
        }
        DecisionTree(CowStates.Barn);
        await Delay(5000);
        if (!IsPlaying) return;
        // It stands where it is once inside the fence, clear of the gate, never on the way there.
        var pen = MilkyHouseManager.Instance;
        // One delay, awaited again each tenth.
        RealTimeDelay? tenth = null;
        while (state == CowStates.Barn && pen != null && !pen.IsSettlingPlace(Transform.Position, PenStopMargin))
        {
            for (var waited = 0; waited < PenStopWaitTenths && state == CowStates.Barn && !pen.IsSettlingPlace(Transform.Position, PenStopMargin); waited++)
            {
                await (tenth ??= Delay(100));
                if (!IsPlaying) return;
            }
            // Still outside after a long while (the way in was crowded): it is sent in again rather than stopped outside.
            if (state == CowStates.Barn && !pen.IsSettlingPlace(Transform.Position, PenStopMargin)) HardlySetDestination(PenPoint(pen));
        }
        if (state == CowStates.Barn && setSpeed && _agent != null) _agent.Speed = 0f;
    }

    /// <summary>
    /// Releases a hungry cow into the barn pen. Runs as a task of the leader's object, so that
    /// stopping the cow's own tasks does not stop it.
    /// </summary>
    public IEnumerator<Wait?> SetToRelease()
    {
        var barn = Barn();
        if (barn == null) yield break;
        isComingFromMilking = false;
        canvas?.SetActive(false);
        cowData.thisCowUsedOnceBefore = true;
        CowSaver.SaveData(this);
        if (followTo != null)
        {
            // The hand-over rewrites the herd's text once it has gone through the whole herd.
            LeaveHerd(rewriteText: false);
            StopAllTasks();
        }

        MoveUnder(OtherCowContainer);
        if (_agent != null) _agent.Speed = Random.Range(8f, 12f);
        SetMoveable(true, false);
        var target = PenPoint(barn);
        StartTask(DestinateOnBarn(target), "walk into the barn pen");
        _barn = barn.barnCenterTransform;
        DecisionTree(CowStates.Barn);

        yield return Wait.Until(() => Vector3.Distance(Transform.Position, target) < 30f);
        if (_agent != null) _agent.AvoidancePriority = Random.Range(1, 5);
        // Stopping short of the target only once inside, clear of the gate: a cow sent to the pen ends in it.
        while (true)
        {
            var until = Time.TimeAsDouble + PenStopWaitTenths / 10.0;
            yield return Wait.Until(() => Vector3.Distance(Transform.Position, target) < 8f && barn.IsSettlingPlace(Transform.Position, PenStopMargin) || Time.TimeAsDouble > until);
            if (barn.IsSettlingPlace(Transform.Position, PenStopMargin)) break;
            // Still outside after a long while (the way in was crowded): sent in again rather than stopped outside.
            target = PenPoint(barn);
            HardlySetDestination(target);
        }
        if (_agent != null)
        {
            _agent.Speed = 0f;
            _agent.AvoidancePriority = Random.Range(30, 60);
        }
        anim.SetIdle();
    }

    /// <summary>The stall has milked the cow: it is empty again and counts one more milking, maybe a new level.</summary>
    public void MilkingEnded()
    {
        if (followerIndicator != null)
        {
            followerIndicator.GameObject.SetActive(false);
            followerIndicator.FillAmount = 0f;
        }
        if (breastIcon != null)
        {
            breastIcon.Transform.KillTweens();
            breastIcon.SetActive(false);
        }
        cowData.currentRate = 0f;
        cowData.milkingNumber += 1;
        if (cowData.milkingNumber >= MilkingsToLeave(cowData.level)) UpgradeLevel();
        CowSaver.SaveData(this);
    }

    /// <summary>Milkings needed to leave <paramref name="level"/>; never for level 10 and above.</summary>
    public static int MilkingsToLeave(int level)
        => level >= 1 && level <= MilkingsToLevelUp.Length ? MilkingsToLevelUp[level - 1] : int.MaxValue;

    /// <summary>A following cow that bumps into the herdsman's grass finder slows right down.</summary>
    public void Cool()
    {
        if (state == CowStates.Follow && _agent != null) _agent.Speed = 1f;
    }

    /// <summary>Whether a leader may take the cow now.</summary>
    public bool CanTakeLeader()
    {
        if (HasLeader || state == CowStates.Graze || state == CowStates.Milking) return false;
        return canTake;
    }

    // ---- Movement ---------------------------------------------------------------------------

    /// <summary>Walks to <paramref name="target"/> and raises <paramref name="onEnd"/> on arrival, or when the cow is stuck.</summary>
    public GameTask SetDestination(Vector3 target, float minDistance, Action? onEnd)
        => StartWatch(target, minDistance, onEnd);

    /// <summary>Sets the agent's destination at once, nothing else.</summary>
    public void HardlySetDestination(Vector3 target)
    {
        if (_agent == null) { NoAgent(); return; }
        _agent.SetDestination(target);
    }

    /// <summary>
    /// Stands the cow up if it sits, then walks it to <paramref name="target"/>, first putting the agent
    /// back on the mesh when it is off it. Returns at once; the walk starts after the stand-up.
    /// </summary>
    public async void Destinate(Vector3 target)
    {
        var agent = _agent;
        if (agent == null) { NoAgent(); return; }
        if (anim.Sit(false))
        {
            SetMoveable(false, false);
            await Delay(StandUpMilliseconds(CowAnimController.StandUpSeconds));
            if (!IsPlaying) return;
        }
        else
        {
            var remainder = anim.StandUpRemainder;
            if (remainder > 0f)
            {
                await Delay(StandUpMilliseconds(remainder));
                if (!IsPlaying) return;
            }
        }

        if (agent.IsOnNavMesh)
        {
            agent.SetDestination(target);
            return;
        }
        SetAgentOn(true);
        if (agent.IsActiveAndEnabled) agent.Warp(Transform.Position);
        if (agent.IsOnNavMesh)
        {
            agent.SetDestination(target);
            return;
        }
        // A hidden cow cannot run a retry; it walks again when it is next told to.
        if (!GameObject.ActiveInHierarchy) return;
        StartRetry(walk: true, enable: false, target);
    }

    private static int StandUpMilliseconds(float seconds) => (int)MathF.Ceiling(seconds * 1000f);

    /// <summary>Walks to a spot in the pen and, 5 s later, stops wherever it got to.</summary>
    public IEnumerator<Wait?> DestinateOnBarn(Vector3 point)
    {
        HardlySetDestination(point);
        yield return Wait.Seconds(5f);
        HardlySetDestination(Transform.Position);
    }

    public float DistanceToDestination()
        => _agent == null ? 0f : Vector3.Distance(Transform.Position, _agent.Destination);

    /// <summary>A point within 5 of <paramref name="center"/> on the ground, denser near the centre.</summary>
    public Vector3 PickRandomPoint(Vector3 center)
    {
        var r = Random.InsideUnitSphere;
        return new Vector3(center.X + 5f * r.X, center.Y, center.Z + 5f * r.Z);
    }

    /// <summary>
    /// Frees or freezes the agent. An agent that cannot take the request now gets one retry 0.1 s
    /// later; a retry that a newer opposite request overtook is dropped, and so is a second failure.
    /// </summary>
    public void SetMoveable(bool enable, bool fromNumerator)
    {
        if (fromNumerator && enable != lastMoveable) return;
        lastMoveable = enable;
        var agent = _agent;
        if (agent == null) { NoAgent(); return; }
        if (agent.IsOnNavMesh)
        {
            if (enable) agent.IsStopped = false;
            else
            {
                agent.SetDestination(Transform.Position);
                agent.IsStopped = true;
            }
            return;
        }
        if (numeratorWorking || !GameObject.ActiveInHierarchy) return;
        numeratorWorking = true;
        StartRetry(walk: false, enable, default);
    }

    private float AgentSpeed => _agent == null ? 0f : _agent.Velocity.Length();

    // ---- Helpers ------------------------------------------------------------------------------

    private void TakeAgent()
    {
        _agentTaken = true;
        _agent ??= GetComponent<NavMeshAgent>();
    }

    private void MoveUnder(string containerName)
    {
        var player = containerName == PlayerCowContainer;
        // Containers live as long as the scene, so each cow looks them up once.
        var container = player ? _playerContainer : _otherContainer;
        if (container == null)
        {
            container = Scene.Find(containerName)?.Transform;
            if (player) _playerContainer = container;
            else _otherContainer = container;
        }
        if (container == null)
        {
            if (_log.First(containerName)) Log.Warning($"ZELK : no \"{containerName}\" in the scene; {Name} keeps its place in the hierarchy");
            return;
        }
        if (Transform.Parent != container) Transform.SetParent(container, true);
    }

    private MilkyHouseManager? Barn()
    {
        var barn = MilkyHouseManager.Instance;
        if (barn == null && _log.First("no barn")) Log.Warning($"ZELK : no barn in the scene; {Name} stays where it is");
        return barn;
    }

    private CowManager? Manager()
    {
        _manager ??= CowManager.Instance;
        if (_manager == null && _log.First("no registry")) Log.Warning($"ZELK : no cow registry in the scene; {Name} finds no grass");
        return _manager;
    }

    private void NoAgent()
    {
        if (_log.First("no agent")) Log.Warning($"ZELK : {Name} has no navigation agent; it cannot walk");
    }
}
