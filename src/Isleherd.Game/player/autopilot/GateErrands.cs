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
        var gold = SaveAndLoadManager.Gold;
        Vector3? best = null;
        var bestDistance = float.PositiveInfinity;
        var gates = view.All<GateController>();
        for (var i = 0; i < gates.Count; i++)
        {
            var gate = gates[i];
            if (!gate.IsActiveAndEnabled || gate.islandToOpen?.newData is not { isActivated: false } record) continue;
            if (!gate.isIslandBuyerWorking && gold + Residue < record.price) continue;
            var distance = Vector3.DistanceSquared(gate.Transform.Position, view.At);
            if (distance < bestDistance) { bestDistance = distance; best = gate.Transform.Position; }
        }
        return best;
    }
}
