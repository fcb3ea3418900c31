using System.Numerics;
using ZelkGames;

namespace Isleherd.Game;

/// <summary>While the herd has room, walk into the nearest cow that may be taken by touch (cows in the barn pen answer only the bell).</summary>
public sealed class TakeCowsErrand : AutopilotErrand
{
    public override Vector3? Goal(AutopilotView view) => view.Body!.HasCapacity
        ? view.Nearest(view.All<CowController>(), c => c.IsActiveAndEnabled && !c.HasLeader && c.state != CowStates.Barn && c.CanTakeLeader())
        : null;
}

/// <summary>Stand on the nearest grass that is not yet eaten, so the herd grazes there.</summary>
public sealed class GrazeErrand : AutopilotErrand
{
    public override Vector3? Goal(AutopilotView view)
        => view.Nearest(view.All<GrassController>(), g => g.IsActiveAndEnabled && g.EatenAmount < 50f);
}
