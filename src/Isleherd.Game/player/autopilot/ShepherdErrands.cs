using System.Numerics;

namespace Isleherd.Game;

/// <summary>
/// Hires shepherds when the shepherd panel sells a hire (from the twelfth island on, with the gold
/// for it): walks into the shepherd house's zone and presses its hire button, as a player would.
/// </summary>
public sealed class HireShepherdsErrand(bool budgeted = false) : AutopilotErrand
{
    private readonly BuyUpgradesErrand _buy = new(p => p is ShepherdPanel { buttonType: ButtonType.Buy }) { Budgeted = budgeted };

    public override Vector3? Goal(AutopilotView view) => _buy.Goal(view);
}
