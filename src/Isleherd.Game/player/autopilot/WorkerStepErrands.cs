using System.Numerics;

namespace Isleherd.Game;

/// <summary>
/// Once a shepherd or a farmer is hired, buys the steps of the workers' other tracks (how fast they walk,
/// how many cows a shepherd leads, how quickly a farmer sows) at the worker houses' buttons, as a player
/// would, under the same budget as every other step.
/// </summary>
public sealed class BuyWorkerStepsErrand(bool budgeted = false) : AutopilotErrand
{
    private readonly BuyUpgradesErrand _buy = new(p =>
        p is ShepherdPanel { buttonType: not ButtonType.Buy } && SaveAndLoadManager.CowmanCount > 0
        || p is FarmerPanel { buttonType: not ButtonType.Buy } && SaveAndLoadManager.FarmerCount > 0) { Budgeted = budgeted };

    public override Vector3? Goal(AutopilotView view) => _buy.Goal(view);
}
