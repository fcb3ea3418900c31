using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Navigation;

namespace ZelkGames;

// Where a cow may be sent: to ground it can walk to in a straight line, inside the pen's fence when penned.
public sealed partial class CowController
{
    /// <summary>Room kept between a target and a wall beyond the cow's own radius.</summary>
    private const float WallRoom = 0.15f;
    /// <summary>How far inside the fence a cow walking into the pen gets before it stands still.</summary>
    private const float PenStopMargin = 1f;
    /// <summary>How long a cow sent to the pen walks for it before it is sent in again, when it has not got in (in tenths of a second).</summary>
    private const int PenStopWaitTenths = 250;
    /// <summary>How fast a settled cow pushed out of the pen walks back in: the pen's own walking speed.</summary>
    private const float PenReturnSpeed = 10f;

    private NavigationWorld? _nav;

    /// <summary>
    /// <paramref name="to"/>, or the point short of it where the straight way from <paramref name="from"/>
    /// meets a wall (the shore, a fence), a body's width clear of it: a target the cow reaches without a
    /// detour round a fence and without standing at the water's edge.
    /// </summary>
    private Vector3 Reachable(Vector3 from, Vector3 to)
    {
        _nav ??= Scene.GetSystem<NavigationWorld>();
        if (!_nav.Raycast(from, to, out var hit)) return to;
        var flat = new Vector3(hit.X - from.X, 0f, hit.Z - from.Z);
        var len = flat.Length();
        var keep = (_agent?.Radius ?? 0.5f) + WallRoom;
        if (len <= keep) return new Vector3(from.X, to.Y, from.Z);
        var at = from + flat * ((len - keep) / len);
        return new Vector3(at.X, to.Y, at.Z);
    }

    /// <summary>A point of the pen for this cow: <paramref name="point"/> moved inside the fence, a body's width clear of it.</summary>
    // A body's width clear of the fence besides its own radius: a cow aiming there leaves room for one
    // already standing by the fence.
    private Vector3 InPen(MilkyHouseManager? barn, Vector3 point)
        => barn == null ? point : barn.KeepInPen(point, 2f * (_agent?.Radius ?? 0.5f) + WallRoom);

    /// <summary>A point drawn round one of the pen's spots, inside the fence and out of the gate's way.</summary>
    private Vector3 PenPoint(MilkyHouseManager barn)
    {
        var spot = barn.GetRandomBarnPoint;
        return InPen(barn, PickRandomPoint(spot != null ? spot.Position : Transform.Position));
    }

    private const int PenPlaceTries = 40;
    /// <summary>The avoidance priority of a cow lying in the pen: more important than any walking cow's.</summary>
    private const int LyingPriority = 0;

    // Whether a cow already stands within two bodies' width of the point.
    private bool Crowded(Vector3 at)
    {
        var cows = Manager()?.cows;
        if (cows == null) return false;
        var r = _agent?.Radius ?? 0.5f;
        for (var i = 0; i < cows.Count; i++)
        {
            var other = cows[i];
            if (other != this && MathUtil.FlatDistance(other.Transform.Position, at) < 2.2f * r) return true;
        }
        return false;
    }

    /// <summary>What other cows steer round while this one's agent is off (in the milking line and the stall).</summary>
    public NavMeshObstacle? body;

    /// <summary>Switches the agent on or off; while it is off the cow's body stays solid for the others.</summary>
    public void SetAgentOn(bool on)
    {
        if (_agent != null) _agent.Enabled = on;
        if (body == null) return;
        body.Radius = _agent?.Radius ?? body.Radius;
        body.Enabled = !on;
    }
}
