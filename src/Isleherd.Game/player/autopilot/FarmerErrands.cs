using System.Numerics;

namespace Isleherd.Game;

/// <summary>
/// Hires farmers when the farmer panel sells a hire (from the eighth island on, with the gold for it):
/// walks into the farmer house's zone and presses its hire button, as a player would.
/// </summary>
public sealed class HireFarmersErrand(bool budgeted = false) : AutopilotErrand
{
    private readonly BuyUpgradesErrand _buy = new(p => p is FarmerPanel { buttonType: ButtonType.Buy }) { Budgeted = budgeted };

    public override Vector3? Goal(AutopilotView view) => _buy.Goal(view);
}
