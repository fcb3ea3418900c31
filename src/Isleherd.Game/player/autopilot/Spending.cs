namespace Isleherd.Game;

/// <summary>What the autopilot would buy next, as a player reads it off the gates and the upgrade buttons.</summary>
internal static class Spending
{
    /// <summary>The lowest price of anything on offer now (an island at a showing gate, a step a panel sells); infinity when nothing is.</summary>
    public static double CheapestOnOffer(AutopilotView view)
    {
        var cheapest = double.PositiveInfinity;
        var gates = view.All<GateController>();
        for (var i = 0; i < gates.Count; i++)
        {
            var gate = gates[i];
            if (gate.IsActiveAndEnabled && gate.islandToOpen?.newData is { isActivated: false } record && record.price > 0)
                cheapest = Math.Min(cheapest, record.price);
        }
        var panels = view.All<UpgradePanel>();
        for (var i = 0; i < panels.Count; i++)
        {
            // A panel that sells nothing (at its limit, below its island count) names no price; one short of gold names it all the same.
            panels[i].Sells(out var price);
            if (price > 0) cheapest = Math.Min(cheapest, price);
        }
        return cheapest;
    }
}
