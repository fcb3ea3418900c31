using System.Numerics;

namespace Isleherd.Game;

/// <summary>
/// One thing the autopilot may go and do (take cows, graze, milk, sell...): each frame it says where the
/// herdsman should walk for it, or null when it has nothing to do now, so the next errand is asked.
/// </summary>
public abstract class AutopilotErrand
{
    public abstract Vector3? Goal(AutopilotView view);
}
