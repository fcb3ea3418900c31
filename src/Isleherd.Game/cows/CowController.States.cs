using System.Numerics;
using Isleherd.Engine;
using Isleherd.Game;
using Isleherd.Engine.Navigation;

namespace ZelkGames;

// The state switch and the task each state runs: following a leader, grazing a patch, idling in the pen.
public sealed partial class CowController
{
    private const float SittingStandUpWait = CowAnimController.StandUpSeconds;
    /// <summary>The pen's own stand-up is a little quicker.</summary>
    private const float PenStandUpWait = 1.5f;
    private const float EatSeconds = 2f;
    private const float FirstBite = 1.25f;
    private const float SecondBite = 0.66f;
    private const float PatchWalkSeconds = 6f;
    private const float PatchFill = 10f;
    /// <summary>Offsets of a follower's target around its leader, widening with the herd's size n.</summary>
    private const float FollowMinX = -15f, FollowMinXPerCow = -0.8f, FollowMaxX = 25f, FollowMaxXPerCow = 0.15f;
    private const float FollowZ = 20f, FollowZPerCow = 0.1f;

    private static readonly WaitForSeconds Tenth = new(0.1f);
    private static readonly WaitForSeconds Fifth = new(0.2f);
    private static readonly WaitForSeconds SittingStandUp = new(SittingStandUpWait);

    /// <summary>The patch of this meal and the herd whose grass it was taken from; grass may already name the next one.</summary>
    private GrassController? _mealPatch;
    private Grazing? _grazedFor;
    /// <summary>The cow is finishing its patch: the patch's going tells the herds, not this cow.</summary>
    private bool _eatingUp;

    /// <summary>The one place where the state changes: undoes what the old state held and starts the new state's task.</summary>
    public void DecisionTree(CowStates newState)
    {
        if (!_agentTaken)
        {
            TakeAgent();
            _manager = CowManager.Instance;
            SetDatas();
        }

        if (state == CowStates.Barn && newState != CowStates.Barn) LeavePen(MilkyHouseManager.Instance);

        if (state == CowStates.Graze)
        {
            // The plot the cow registered on: by now grass may already name the next patch.
            LeavePlot();
            SetMoveable(true, false);
            GiveBackPatch();
            // The patch is free again: the rest of the herd looks for grass anew.
            if (newState != CowStates.Graze && grass != null && LeaveIsland()) followTo?.CheckGrassToEat();
        }

        if (assignedCoroutine != null)
        {
            StopTask(assignedCoroutine);
            assignedCoroutine = null;
        }

        state = newState;
        assignedCoroutine = newState switch
        {
            CowStates.Barn => StartTask(BarnTask(), "cow in the barn pen"),
            CowStates.Graze => StartTask(GrazeTask(), "cow grazing"),
            CowStates.Follow => StartTask(FollowerTask(), "cow following"),
            _ => null,
        };
    }

    /// <summary>
    /// The standing-up rule: a sitting cow needs the full stand-up, one that just stood up the rest of it;
    /// null when it stands already. A wait, not a nested routine, so that a call makes nothing.
    /// </summary>
    private Wait? StandUp()
    {
        if (anim.Sit(false)) return SittingStandUp;
        var remainder = anim.StandUpRemainder;
        return remainder > 0f ? Wait.Seconds(remainder) : null;
    }

    // ---- Follow -----------------------------------------------------------------------------------

    private IEnumerator<Wait?> FollowerTask()
    {
        var settled = false;
        while (true)
        {
            if (state != CowStates.Follow) yield break;
            var leader = followTo;
            if (leader == null)
            {
                yield return Fifth;
                continue;
            }

            var d = Vector3.Distance(Transform.Position, leader.Transform.Position);
            var n = leader.followerCows.Count;
            Pace(leader, d);

            if (!settled && d > 1f + 0.25f * n)
            {
                if (StandUp() is { } standing) yield return standing;
                leader = followTo;
                if (leader == null) yield break;

                n = leader.followerCows.Count;
                // The leader is placed in world space, so its position serves for any parent it may have.
                var at = leader.Transform.Position;
                var target = new Vector3(
                    at.X + followSpread * Random.Range(FollowMinX + FollowMinXPerCow * n, FollowMaxX + FollowMaxXPerCow * n),
                    at.Y,
                    at.Z + followSpread * Random.Range(-FollowZ - FollowZPerCow * n, FollowZ + FollowZPerCow * n));
                target = Reachable(at, target);
                SetMoveable(true, false);
                HardlySetDestination(target);

                yield return Tenth;
                var window = 0.3f;
                while (window > 0f && AgentSpeed > 0.1f)
                {
                    yield return Wait.NextFrame;
                    window -= Time.DeltaTime;
                }
                if (AgentSpeed > 0.2f)
                {
                    settled = false;
                    leftIdleTime = 0f;
                }
                else if (d < 7f) settled = true;
                yield return Fifth;
                continue;
            }

            SetMoveable(false, false);
            if (_agent != null) _agent.AvoidancePriority = Random.Range(11, 20);
            if (leftIdleTime > 0f)
            {
                leftIdleTime -= 0.1f;
                yield return Tenth;
            }
            else
            {
                leftIdleTime = Random.Range(10, 15);
                // One time in four the idle cow lies down.
                anim.Sit(Random.Range(0, 4) == 0);
                yield return Tenth;
            }
            settled = false;
            yield return Fifth;
        }
    }

    /// <summary>Far behind: run at the leader's pace in front of the others; close: slow down and give way.</summary>
    private void Pace(Grazing leader, float d)
    {
        var agent = _agent;
        if (agent == null) return;
        if (d > 9f)
        {
            if (agent.AvoidancePriority <= 34) agent.AvoidancePriority = Random.Range(35, 99);
            var leaderAgent = leader.GetComponent<NavMeshAgent>();
            if (leaderAgent != null) agent.Speed = leaderAgent.Speed;
            agent.Acceleration = 10f;
            return;
        }
        if (agent.AvoidancePriority >= 35) agent.AvoidancePriority = Random.Range(10, 35);
        if (d <= 3f)
        {
            agent.Speed = 3f;
            agent.Acceleration = 4f;
        }
        else
        {
            var speed = Math.Clamp(d, 0f, 10f);
            agent.Speed = speed;
            agent.Acceleration = speed + 3f;
        }
    }

    // ---- Graze ------------------------------------------------------------------------------------

    private IEnumerator<Wait?> GrazeTask()
    {
        var patch = grass;
        if (patch == null) yield break;
        JoinPlot(patch.GetPlanting);

        if (StandUp() is { } standing) yield return standing;

        SetMoveable(true, false);
        var herdSize = followTo?.followerCows.Count ?? 0;
        var arrival = NextArrival();
        _arrivalWatch = SetDestination(patch.Transform.Position, 0.8f + 0.01f * herdSize, arrival.Reach);
        var allowed = PatchWalkSeconds;
        while (!arrival.Reached && allowed > 0f)
        {
            yield return Wait.NextFrame;
            allowed -= Time.DeltaTime;
        }

        Destinate(Transform.Position);
        StartLeash();
        var look = patch.Transform.Position;
        var here = Transform.Position;
        // Standing right on the patch there is no direction to turn to.
        if (MathUtil.FlatDistance(look, here) > 1e-3f) Transform.LookAt(new Vector3(look.X, here.Y, look.Z));
        SetMoveable(false, false);

        var exists = PatchExists(patch);
        if (!exists) yield return Wait.Seconds(0.5f);
        else
        {
            var timer = EatSeconds;
            var bites = 0;
            anim.SetEat();
            while (timer > 0f)
            {
                yield return Wait.NextFrame;
                timer = MathF.Max(0f, timer - Time.DeltaTime);
                if (bites == 0 && timer <= FirstBite)
                {
                    bites = 1;
                    patch.GrassRate(33f, 100f);
                    Sounds.Crunch(followTo, Transform.Position);
                    anim.SetEat();
                }
                if (bites == 1 && timer <= SecondBite)
                {
                    bites = 2;
                    patch.GrassRate(66f, 100f);
                    Sounds.Crunch(followTo, Transform.Position);
                    anim.SetEat();
                }
                // The ring fills smoothly by one patch's worth over the meal.
                if (followerIndicator != null) followerIndicator.FillAmount = ((1f - 0.5f * timer) * PatchFill + CowRate) / CowData.FullRate;
            }

            patch.GrassRate(100f, 100f);
            Sounds.Crunch(followTo, Transform.Position);
            cowData.currentRate += PatchFill;
            _eatingUp = true;
            try { patch.Completed(); }
            finally { _eatingUp = false; }
            CowSaver.SaveData(this);
            if (cowData.IsFull)
            {
                ShowFullUdder();
                Sounds.At(Sounds.CowFull, Transform.Position);
            }
        }

        if (followerIndicator != null) followerIndicator.FillAmount = Fill;
        // Also when the patch vanished on the way: a leftover entry would keep a place of the plot taken for good.
        LeavePlot();

        var leader = followTo;
        if (!cowData.IsFull && leader != null && leader.temporaryGrassList.Count > 0)
        {
            if (!SetToGraze(true)) SetToFollow(leader);
        }
        else if (leader != null) SetToFollow(leader);
    }

    // A walk to a patch reports its arrival here. One is kept for the next walk unless its watch still runs
    // (a graze stopped on the way leaves it running, and it must not tell the next walk it arrived).
    private sealed class Arrival
    {
        public bool Reached;
        public readonly Action Reach;
        public Arrival() => Reach = () => Reached = true;
    }

    private Arrival? _arrival;
    private GameTask? _arrivalWatch;

    private Arrival NextArrival()
    {
        if (_arrival == null || _arrivalWatch is { IsRunning: true }) _arrival = new Arrival();
        _arrival.Reached = false;
        return _arrival;
    }

    /// <summary>The patch taken for this meal goes back to the herd it came from unless it was eaten.</summary>
    private void GiveBackPatch()
    {
        var patch = _mealPatch;
        var herd = _grazedFor;
        _mealPatch = null;
        _grazedFor = null;
        if (patch != null) herd?.GiveBackGrass(patch);
    }

    // A patch that has been eaten up meanwhile is gone from the world.
    private static bool PatchExists(GrassController? patch) => patch != null && patch.GameObject.ActiveInHierarchy;

    private void ShowFullUdder()
    {
        if (breastIcon == null) return;
        var t = breastIcon.Transform;
        t.KillTweens();
        breastIcon.SetActive(true);
        t.LocalScale = Vector3.One;
        t.TweenScale(1.25f, 0.5f).SetLoops(-1, LoopType.Yoyo);
    }

    // ---- Barn -------------------------------------------------------------------------------------

    private IEnumerator<Wait?> BarnTask()
    {
        var barn = MilkyHouseManager.Instance;
        var spot = barn?.GetRandomBarnPoint;
        var target = InPen(barn, PickRandomPoint(spot != null ? spot.Position : Transform.Position));
        var half = Wait.Seconds(0.5f);
        var rest = Wait.Seconds(30f);
        var standUp = Wait.Seconds(PenStandUpWait);
        while (true)
        {
            if (state != CowStates.Barn) yield break;
            if (!isComingFromMilking && followTo == null && barn != null) JoinPen(barn);

            // The standing-up rule, written out: a full pen passes here every few seconds per cow,
            // and a nested routine each time would be garbage each time.
            if (anim.Sit(false))
            {
                SetMoveable(false, false);
                yield return standUp;
            }
            else if (anim.StandUpRemainder > 0f) yield return Wait.Seconds(anim.StandUpRemainder);

            // A settled cow the crowd pushed out of the pen walks back in.
            if (_agent is { Speed: 0f } && barn != null && !barn.IsInsidePen(Transform.Position)) _agent.Speed = PenReturnSpeed;
            SetMoveable(true, false);
            Destinate(target);
            yield return half;

            var timer = Random.Range(1f, 3f);
            while (timer > 0f)
            {
                // Standing still ends the wait at once.
                if (AgentSpeed <= 0.2f) break;
                timer -= Time.DeltaTime;
                yield return Wait.NextFrame;
            }

            if (Vector3.Distance(Transform.Position, target) > 1f || Random.Range(0, 5) != 0) continue;

            Destinate(Transform.Position);
            SetMoveable(false, false);
            // Lying down it is not to be shoved: the cows walking past give way to it.
            if (_agent != null) _agent.AvoidancePriority = LyingPriority;
            anim.Sit(true);
            yield return rest;
        }
    }
}
