using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Physics;
using ZelkGames;

namespace Isleherd.Game;

/// <summary>
/// The cows he plays: a cow gives milk by its level, and levels by its own milkings, so he milks the few
/// best cows in play again and again (<see cref="TakeCowsErrand.HerdsInPlay"/> herds' worth, ranked by
/// level, then milkings) rather than every cow in turn. On a running farm that is every cow he took; after
/// a restart every cow of the farm waits in the pen and the bell calls them in pen order, so the others
/// come out too. <see cref="MeanLevel"/> is what a cow of his gives a milking, on average.
/// </summary>
internal sealed class PlayedCows
{
    private readonly List<CowController> _ranked = new();
    private static readonly Comparison<CowController> Better = (a, b) =>
    {
        var byLevel = b.cowData.level.CompareTo(a.cowData.level);
        if (byLevel != 0) return byLevel;
        var byMilkings = b.cowData.milkingNumber.CompareTo(a.cowData.milkingNumber);
        return byMilkings != 0 ? byMilkings : a.cowId.CompareTo(b.cowId);
    };
    private Scene? _scene;
    private int _frame = -1;
    private float _meanLevel;

    /// <summary>The mean level of the cows he plays; 0 when every cow in play is played (then none is left out).</summary>
    public float MeanLevel(AutopilotView view)
    {
        Rank(view);
        return _meanLevel;
    }

    // The played cows' mean level, found once a frame.
    private void Rank(AutopilotView view)
    {
        var scene = view.Scene!;
        var frame = scene.Loop.Time.FrameCount;
        if (scene == _scene && frame == _frame) return;
        (_scene, _frame) = (scene, frame);
        _ranked.Clear();
        var cows = view.All<CowController>();
        // Cows a shepherd leads are not ranked: counted, they would let the herdsman send back every herd
        // the bell gives him while the shepherds hold the best cows.
        for (var i = 0; i < cows.Count; i++)
            if (cows[i].HasLeader ? cows[i].followTo!.isPlayer : cows[i].state is CowStates.Milking or CowStates.Barn) _ranked.Add(cows[i]);
        var played = TakeCowsErrand.HerdsInPlay * view.Body!.MaxCapacity;
        _meanLevel = 0f;
        if (_ranked.Count <= played) { _ranked.Clear(); return; }
        _ranked.Sort(Better);
        var levels = 0;
        for (var i = 0; i < played; i++) levels += _ranked[i].cowData.level;
        _meanLevel = (float)levels / played;
        _ranked.Clear();
    }
}

/// <summary>
/// A herd the bell filled with cows that give less than half the milk of the cows he plays (none of them
/// full yet) goes straight back into the farmyard, where the hungry cows return to the pen, at its end:
/// the next ring calls the cows behind them. Grazing and milking them would spend his herd's trips on
/// cows that give little milk. A herd worth half a played one or more is kept, played or not: sending
/// it back costs a walk and a ring, and with a small herd and many cows in the pen the next ring seldom
/// brings better (the played cows lie scattered through the pen list, and each herd sent back takes
/// its played cows to the end with it).
/// </summary>
public sealed class SendBackErrand : AutopilotErrand
{
    private readonly PlayedCows _played = new();
    private readonly SceneObject _farmyard = new(PlayerInterection.FarmyardName);

    public override Vector3? Goal(AutopilotView view)
    {
        var herd = view.Herd;
        if (herd == null || herd.followerCows.Count == 0 || view.Body == null) return null;
        var cows = herd.followerCows;
        var levels = 0;
        for (var i = 0; i < cows.Count; i++)
        {
            if (cows[i].GetData.IsFull || cows[i].state == CowStates.Graze) return null;
            levels += cows[i].cowData.level;
        }
        // Compared as sums, so that equal worth is kept.
        if (2 * levels >= _played.MeanLevel(view) * cows.Count) return null;
        var yard = _farmyard.In(view.Scene);
        if (herd.isInStaticArea || yard?.GetComponent<BoxCollider>() is not { } box) return MilkHerdErrand.IntoFarmyard(herd, yard);
        // The hand-over happens as he enters, wherever his cows are: the nearest step inside will do.
        var local = yard.Transform.InverseTransformPoint(view.At) - box.Center;
        var half = box.Size / 2f - new Vector3(Inside, 0f, Inside);
        var inside = new Vector3(Math.Clamp(local.X, -half.X, half.X), 0f, Math.Clamp(local.Z, -half.Z, half.Z));
        return yard.Transform.TransformPoint(inside + box.Center with { Y = 0f });
    }

    private const float Inside = 1.5f;
}
