using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Navigation;

namespace ZelkGames;

/// <summary>One waiting place beside the barn pen: who holds it, and where he sits facing which way.</summary>
[Serializable]
public sealed class MilkyWaitHouseLine
{
    public CowmanController? controller;
    public Transform? linePoint;
}

/// <summary>
/// The shepherds' line beside the barn pen. A shepherd who wants cows is given a place, walks to it,
/// sits down and waits his turn; shepherds are served one at a time in the order they sat down. The
/// one served waits until the pen holds a full herd for him, or at least three cows while the barn is
/// idle, takes them and leads them away to graze.
/// </summary>
public sealed class MilkyWaitHouse : Component
{
    /// <summary>Pen cows enough for a shepherd while the barn is idle.</summary>
    public const int MinCowCount = 3;
    public const float ReachDistance = 0.5f;
    private const float FirstResend = 10f;
    private const float LaterResend = 5f;
    private const float SitSeconds = 1.75f;
    private const float CollectDelay = 0.4f;

    public static MilkyWaitHouse? Instance { get; private set; }

    private static readonly WaitForSeconds Tenth = new(0.1f);
    private static readonly WaitForSeconds Second = new(1f);
    private static readonly WaitForSeconds Seated = new(SitSeconds);
    private static readonly WaitForSeconds BeforeCollect = new(CollectDelay);

    /// <summary>The places; the first free one in this order is given out.</summary>
    public List<MilkyWaitHouseLine> waitLines = new();
    public int currentJobs;
    /// <summary>The shepherd being served, or none.</summary>
    public CowmanController? firstEnter;

    // Seated shepherds waiting for their turn, first come first.
    private readonly List<CowmanController> _turns = new();
    private readonly List<CowController> _snapshot = new();
    private readonly LogOnce _log = new();

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>The first free place in list order, or none.</summary>
    public MilkyWaitHouseLine? GetEmptyHouseLine
    {
        get
        {
            for (var i = 0; i < waitLines.Count; i++)
                if (waitLines[i].controller == null) return waitLines[i];
            return null;
        }
    }

    /// <summary>Queues <paramref name="shepherd"/>; false, and nothing else, when every place is taken.</summary>
    public bool AddControllerToLine(CowmanController shepherd)
    {
        if (GetEmptyHouseLine == null) return false;
        Log.Info(shepherd.Name);
        currentJobs++;
        StartTask(Queue(shepherd), "shepherd in line");
        return true;
    }

    /// <summary>Whether <paramref name="shepherd"/> holds a place or is about to take one.</summary>
    public bool IsInLine(CowmanController shepherd)
    {
        for (var i = 0; i < waitLines.Count; i++)
            if (waitLines[i].controller == shepherd) return true;
        return _pending.Contains(shepherd);
    }

    private readonly List<CowmanController> _pending = new();

    private IEnumerator<Wait?> Queue(CowmanController shepherd)
    {
        _pending.Add(shepherd);
        MilkyWaitHouseLine? place;
        while ((place = GetEmptyHouseLine) == null) yield return Tenth;
        _pending.Remove(shepherd);

        place.controller = shepherd;
        var agent = shepherd.agent;
        var point = place.linePoint;
        if (point == null)
        {
            _log.Warning("no point", "ZELK : a place of the shepherds' line has no point; the shepherd sits where he is");
        }
        shepherd.SetMoveable(true, false);
        shepherd.anim?.SetRun(true, shepherd.Herd is { followerCows.Count: > 0 });
        var target = point?.Position ?? shepherd.Transform.Position;
        agent?.SetDestination(target);

        var countdown = FirstResend;
        var lastCheck = Time.TimeAsDouble;
        while (true)
        {
            var now = Time.TimeAsDouble;
            countdown -= (float)(now - lastCheck);
            lastCheck = now;
            if (countdown <= 0f)
            {
                // Stuck behind others: walk through them.
                if (agent != null) agent.ObstacleAvoidance = ObstacleAvoidanceType.None;
                agent?.SetDestination(target);
                countdown = LaterResend;
            }
            if (agent == null || Vector3.Distance(agent.Transform.Position, target) <= ReachDistance) break;
            yield return Second;
        }

        if (agent != null) agent.ObstacleAvoidance = ObstacleAvoidanceType.High;
        shepherd.SetMoveable(false, false);
        if (point != null) shepherd.Transform.Rotation = point.Rotation;
        shepherd.anim?.SetChair(true);
        yield return Seated;

        // One at a time, in the order they sat down: a shepherd claims his turn the moment it comes,
        // so two never see the line free in the same frame.
        _turns.Add(shepherd);
        while (firstEnter != null || _turns[0] != shepherd) yield return Wait.NextFrame;
        _turns.RemoveAt(0);
        firstEnter = shepherd;
        yield return Tenth;
        StartTask(Collect(shepherd, place), "shepherd collecting cows");
    }

    private IEnumerator<Wait?> Collect(CowmanController shepherd, MilkyWaitHouseLine place)
    {
        var (loggedMax, loggedPen) = (-1, -1);
        try
        {
            while (true)
            {
                var max = ShapherdDataManager.instance?.currentCowCapacity.Capacity ?? 0;
                var barn = MilkyHouseManager.Instance;
                if (barn == null)
                {
                    _log.Warning("no barn", "ZELK : no barn in the scene; the shepherds wait for cows in vain");
                    yield return Second;
                    continue;
                }
                var pen = barn.GetCows;
                // Written when the numbers change, not ten times a second.
                if (max != loggedMax || pen.Count != loggedPen)
                {
                    (loggedMax, loggedPen) = (max, pen.Count);
                    Log.Info(MinCowCount + " / " + max + " : " + pen.Count);
                }
                if (max > 0 && pen.Count >= max)
                {
                    Log.Info("Getted max capacity");
                    shepherd.anim?.SetChair(false);
                    yield return BeforeCollect;
                    TakeCows(shepherd, barn, max);
                    break;
                }
                if (pen.Count >= MinCowCount && !barn.HasMilkingCows)
                {
                    Log.Info("Getted min capacity");
                    shepherd.anim?.SetChair(false);
                    yield return BeforeCollect;
                    // The pen may have grown meanwhile; a herd never outgrows its capacity.
                    TakeCows(shepherd, barn, Math.Min(barn.GetCows.Count, max));
                    break;
                }
                yield return Tenth;
            }
            shepherd.SetMoveable(true, false);
            shepherd.Set_Graze();
        }
        finally
        {
            // Ended early too (the line's object hidden): the place and the turn are given back.
            place.controller = null;
            if (firstEnter == shepherd) firstEnter = null;
            currentJobs = Math.Max(0, currentJobs - 1);
        }
    }

    // The first c cows of a snapshot of the pen, in order: taking a cow takes it off the live list.
    private void TakeCows(CowmanController shepherd, MilkyHouseManager barn, int c)
    {
        var herd = shepherd.Herd;
        if (herd == null) return;
        _snapshot.Clear();
        _snapshot.AddRange(barn.GetCows);
        c = Math.Min(c, _snapshot.Count);
        for (var i = 0; i < c; i++)
        {
            var cow = _snapshot[i];
            if (cow == null) continue;
            herd.TakeCow(cow);
        }
        _snapshot.Clear();
    }
}
