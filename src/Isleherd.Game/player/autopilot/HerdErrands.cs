using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Physics;
using Isleherd.Game.Scenes;
using ZelkGames;

namespace Isleherd.Game;

/// <summary>
/// While the herd has room, walk into the nearest cow that may be taken by touch (cows in the barn pen
/// answer only the bell). Only while fewer than <see cref="HerdsInPlay"/> herds' worth of cows are in
/// play (with him, in the milking line or in the pen): one herd grazes while the other is milked, and
/// a cow levels up by its own milkings, so a few cows milked often give more than many milked seldom.
/// </summary>
public sealed class TakeCowsErrand : AutopilotErrand
{
    public const int HerdsInPlay = 2;

    public override Vector3? Goal(AutopilotView view)
    {
        var body = view.Body!;
        if (!body.HasCapacity) return null;
        var cows = view.All<CowController>();
        var inPlay = 0;
        for (var i = 0; i < cows.Count; i++)
            if (cows[i].HasLeader || cows[i].state is CowStates.Milking or CowStates.Barn) inPlay++;
        if (inPlay >= HerdsInPlay * body.MaxCapacity) return null;
        return view.Nearest(cows, c => c.IsActiveAndEnabled && !c.HasLeader && c.state != CowStates.Barn && c.CanTakeLeader());
    }
}

/// <summary>
/// With hungry cows in the herd, lead them to grass and stand there while they eat. His cows eat only
/// the patches within his grass finder's reach, a patch that leaves the reach is given up half eaten,
/// and every patch feeds one cow, so he heads for the place where most ready patches lie within reach
/// (against the walk there), and stays while any cow of his is on its way to a patch or eating one. A
/// place whose patches his herd does not take (they were already within reach when they grew back, so
/// the finder never announced them) is left alone for a while.
/// </summary>
public sealed class GrazeErrand : AutopilotErrand
{
    // A patch is within reach while its volume touches the finder's; he counts on a little less, as he stops short of a spot.
    private const float ReachMargin = 0.5f;
    private float Reach = 2.8f;
    private const float Walk = 7f;
    private const float EatSeconds = 2.5f;
    private const float Arrived = 1.2f;
    private const float IdleAtSpot = 1.5f;
    private const float BanSeconds = 12f;
    private const int ChooseFrames = 15;
    private const float SwitchGain = 1.3f;

    private readonly List<GrassController> _ready = new();
    // Where each ready patch stands, read once per choice.
    private readonly List<Vector3> _readyAt = new();
    // The ready patches by place, so that each compares itself only with those near it.
    private readonly PointGrid _readyCells = new();
    private readonly List<int> _nearby = new();
    private readonly List<GrassController> _cluster = new();
    private readonly List<Vector3> _eaten = new();
    private readonly Dictionary<GrassController, float> _banned = new();
    private readonly SceneObject _finder = new(PlayerGrassFounder.ObjectName);
    private GrassController? _spot;
    // Where he stands for the spot's patches: the middle of those within reach of it.
    private Vector3 _stand;
    private float _idleSince = -1f;
    private int _chooseAge = ChooseFrames;

    public override Vector3? Goal(AutopilotView view)
    {
        var herd = view.Herd;
        if (herd == null) return null;
        var hungry = 0;
        var cows = herd.followerCows;
        for (var i = 0; i < cows.Count; i++)
            if (!cows[i].GetData.IsFull) hungry++;
        if (hungry == 0)
        {
            _spot = null;
            return null;
        }
        var now = view.Scene!.Loop.Time.Time;
        if (_finder.In(view.Scene)?.GetComponent<SphereCollider>() is { } finder)
            Reach = finder.Radius + PastureBuilder.PatchVolumeRadius - ReachMargin;
        if (_spot != null && !Ready(_spot, now)) _spot = null;
        if (++_chooseAge >= ChooseFrames || _spot == null)
        {
            _chooseAge = 0;
            Choose(view, herd, hungry, now);
        }
        // Walking on would take a patch a cow is at out of reach and end its meal; he walks on only
        // where every such patch stays within reach all the way (both ends of the line within reach).
        var held = false;
        for (var i = 0; i < cows.Count; i++)
        {
            if (cows[i].state != CowStates.Graze || cows[i].grass is not { } patch || !patch.GameObject.ActiveInHierarchy) continue;
            // A patch already out of his reach is not his to keep: a cow that strayed to one far off must
            // not hold him (and the hungry rest) where he stands for good.
            if (MathUtil.FlatDistance(patch.Transform.Position, view.At) > Reach) continue;
            if (_spot == null || MathUtil.FlatDistance(patch.Transform.Position, _stand) > Reach) held = true;
        }
        if (held) return view.At;
        if (_spot == null) return null;
        var at = _stand;
        if (MathUtil.FlatDistance(at, view.At) > Arrived)
        {
            _idleSince = -1f;
            return at;
        }
        // There, and the herd will be told to graze within a second while it has listed grass.
        if (Usable(herd.temporaryGrassList)) { _idleSince = -1f; return at; }
        if (_idleSince < 0f) _idleSince = now;
        else if (now - _idleSince > IdleAtSpot)
        {
            foreach (var g in _ready)
                if (MathUtil.FlatDistance(g.Transform.Position, at) <= Reach) _cluster.Add(g);
            foreach (var g in _cluster) _banned[g] = now + BanSeconds;
            _cluster.Clear();
            _spot = null;
            _idleSince = -1f;
        }
        return at;
    }

    private void Choose(AutopilotView view, Grazing herd, int hungry, float now)
    {
        _ready.Clear();
        _readyAt.Clear();
        var grass = view.All<GrassController>();
        for (var i = 0; i < grass.Count; i++)
            if (Ready(grass[i], now)) _ready.Add(grass[i]);
        foreach (var g in _ready) _readyAt.Add(g.Transform.Position);
        _readyCells.Build(_readyAt, Reach);
        // The patches his cows are at now: a stand that keeps them all within reach lets him go on at once.
        _eaten.Clear();
        foreach (var cow in herd.followerCows)
            if (cow.state == CowStates.Graze && cow.grass is { } patch && patch.GameObject.ActiveInHierarchy) _eaten.Add(patch.Transform.Position);
        GrassController? best = null;
        var bestScore = 0f;
        var currentScore = 0f;
        var from = view.At;
        var bestStand = Vector3.Zero;
        for (var c = 0; c < _ready.Count; c++)
        {
            var candidate = _ready[c];
            var stand = Middle(_readyAt[c]);
            var near = 0;
            _readyCells.Near(stand, _nearby);
            foreach (var o in _nearby)
                if (MathUtil.FlatDistance(_readyAt[o], stand) <= Reach) near++;
            // Patches eaten per second of the trip: the walk there, then one meal per cow at once; a stand
            // that would end a meal on the way waits for it first.
            var wait = 0f;
            foreach (var e in _eaten)
                if (MathUtil.FlatDistance(e, stand) > Reach) { wait = EatSeconds; break; }
            var score = Math.Min(near, hungry) / (MathUtil.FlatDistance(stand, from) / Walk + EatSeconds + wait);
            if (candidate == _spot) currentScore = score;
            if (score > bestScore) { bestScore = score; best = candidate; bestStand = stand; }
        }
        // Keep going where he was going unless somewhere is clearly better: patches come and go as he walks.
        if (_spot != null && currentScore > 0f && bestScore < currentScore * SwitchGain) return;
        _spot = best;
        _stand = bestStand;
    }

    // The middle of the ready patches within reach of a patch, so that he reaches the most of them at once.
    private Vector3 Middle(Vector3 patch)
    {
        var sum = Vector3.Zero;
        var n = 0;
        // In ascending order, as the sum of all of them would add them.
        _readyCells.Near(patch, _nearby);
        foreach (var o in _nearby)
        {
            var p = _readyAt[o];
            if (MathUtil.FlatDistance(p, patch) > Reach) continue;
            sum += p;
            n++;
        }
        var middle = n == 0 ? patch : sum / n;
        // The patch itself stays within reach of where he stands.
        return MathUtil.FlatDistance(middle, patch) <= Reach ? middle : patch;
    }

    /// <summary>Whether any patch of the scene is ready to be eaten (shown, not half eaten, its plot not full or being sown).</summary>
    public static bool AnyReadyGrass(AutopilotView view)
    {
        var grass = view.All<GrassController>();
        for (var i = 0; i < grass.Count; i++)
            if (Edible(grass[i])) return true;
        return false;
    }

    private static bool Edible(GrassController g)
    {
        if (!g.IsActiveAndEnabled || g.LooksEaten) return false;
        var plot = g.GetPlanting;
        return plot == null || plot.HasRoom;
    }

    private bool Ready(GrassController g, float now)
    {
        if (!Edible(g)) return false;
        if (_banned.TryGetValue(g, out var until))
        {
            if (now < until) return false;
            _banned.Remove(g);
        }
        return true;
    }

    private static bool Usable(List<GrassController> listed)
    {
        for (var i = 0; i < listed.Count; i++)
        {
            var g = listed[i];
            var plot = g.GetPlanting;
            if (g.GameObject.ActiveInHierarchy && (plot == null || plot.HasRoom)) return true;
        }
        return false;
    }
}
