using System.Numerics;
using Isleherd.Engine;

namespace ZelkGames;

/// <summary>
/// Swims its first child round the waypoints under <see cref="path"/> for ever, one lap in
/// <see cref="duration"/> seconds, starting towards the second waypoint.
/// </summary>
public sealed class Fish : Component
{
    public Transform? path;
    public float duration = 10f;
    public List<Vector3> poss = new();
    /// <summary>The next waypoint; kept when the fish is hidden and shown again.</summary>
    public int point;

    private Transform? _swimmer;
    private float _legTime;
    // The next leg, made once: a method group handed over anew would be a new delegate each leg.
    private Action? _swimLeg;

    protected override void OnEnable()
    {
        StopAllTasks();
        StartTask(Swim(), "fish swim");
    }

    private IEnumerator<Wait?> Swim()
    {
        yield return Wait.NextFrame;
        if (path == null || path.ChildCount == 0)
        {
            Log.Warning($"ZELK : {Name} has no path to swim");
            yield break;
        }
        if (Transform.ChildCount == 0)
        {
            Log.Warning($"ZELK : {Name} has nothing to swim");
            yield break;
        }
        poss = path.Children.Select(c => c.Position).ToList();
        // Waypoint 0 closes the loop: 1, 2, ..., last, 0.
        poss.Add(poss[0]);
        poss.RemoveAt(0);
        _legTime = duration / poss.Count;
        _swimmer = Transform.GetChild(0);
        _swimmer.KillTweens();
        SwimLeg();
    }

    private void SwimLeg()
    {
        if (_swimmer == null || poss.Count == 0) return;
        if (point >= poss.Count) point = 0;
        var target = poss[point];
        _swimmer.TweenMove(target, _legTime).SetEase(Ease.Linear).OnComplete(_swimLeg ??= SwimLeg);
        _swimmer.TweenLookAt(target, 0.75f * _legTime).SetEase(Ease.Linear);
        point = (point + 1) % poss.Count;
    }
}
