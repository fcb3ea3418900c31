using System.Numerics;

namespace Isleherd.Game;

/// <summary>
/// Does what the tutorial's line says while it points at the tank or the market: load whatever the tank
/// holds and sell it at once, rather than waiting for a full load as he would later in the game.
/// </summary>
public sealed class FollowTutorialErrand : AutopilotErrand
{
    private const int TankStep = 6, MarketStep = 7;

    private readonly LoadMilkErrand _load = new();
    private readonly SellMilkErrand _sell = new();

    public override Vector3? Goal(AutopilotView view)
    {
        if (Tutorail.instance == null) return null;
        return Tutorail.tutorialCounter switch
        {
            TankStep => _load.Goal(view),
            MarketStep => _sell.Goal(view),
            _ => null,
        };
    }
}
