using System.Numerics;

namespace Isleherd.Game;

/// <summary>
/// Once the purse covers the price still to pay at a gate that is showing, walk into that gate and stay
/// while it takes the payments; the island it sells then rises and its cows are there to be taken.
/// </summary>
public sealed class BuyIslandErrand : AutopilotErrand
{
    // What adding up tenths of a price may leave over; a purse this close to the price covers it.
    private const double Residue = 1e-6;

    public override Vector3? Goal(AutopilotView view)
    {
        // The purse is read once, not captured: a capturing lambda would be made anew every frame.
        _gold = SaveAndLoadManager.Gold;
        return view.Nearest(view.All<GateController>(), _affordable ??= Affordable);
    }

    private double _gold;
    private Func<GateController, bool>? _affordable;

    private bool Affordable(GateController gate)
    {
        if (!gate.IsActiveAndEnabled || gate.islandToOpen?.newData is not { isActivated: false } record) return false;
        return gate.isIslandBuyerWorking || _gold + Residue >= record.price;
    }
}
