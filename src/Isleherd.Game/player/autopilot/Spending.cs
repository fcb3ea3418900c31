namespace Isleherd.Game;

/// <summary>What the autopilot would buy next, as a player reads it off the gates and the upgrade buttons.</summary>
internal static class Spending
{
    /// <summary>
    /// The most an upgrade step may cost while an island is on offer, as a share of that island's price: the
    /// islands are the career's road (each brings cows and grass, and the workers' panels open with them),
    /// so a step that would keep the next one waiting long is left for later. Infinity when no island is on offer.
    /// </summary>
    public const double UpgradeShare = 0.4;

    /// <summary>Steps this cheap are always worth it: the first of the herdsman's and the barn's, within reach beside island 2.</summary>
    public const double SmallStep = 60;

    public static double UpgradeBudget(AutopilotView view)
    {
        var island = NextIsland(view);
        return double.IsFinite(island) ? Math.Max(SmallStep, UpgradeShare * island) : double.PositiveInfinity;
    }

    /// <summary>The price still to pay for the cheapest island on offer at a showing gate; infinity when none is.</summary>
    public static double NextIsland(AutopilotView view)
    {
        var cheapest = double.PositiveInfinity;
        var gates = view.All<GateController>();
        for (var i = 0; i < gates.Count; i++)
        {
            var gate = gates[i];
            if (gate.IsActiveAndEnabled && gate.islandToOpen?.newData is { isActivated: false } record && record.price > 0)
                cheapest = Math.Min(cheapest, record.price);
        }
        return cheapest;
    }

    /// <summary>The lowest price of anything the autopilot would buy now (an island at a showing gate, a step within <see cref="UpgradeBudget"/>); infinity when nothing is.</summary>
    public static double CheapestOnOffer(AutopilotView view)
    {
        var cheapest = NextIsland(view);
        var budget = double.IsFinite(cheapest) ? Math.Max(SmallStep, UpgradeShare * cheapest) : double.PositiveInfinity;
        var panels = view.All<UpgradePanel>();
        for (var i = 0; i < panels.Count; i++)
        {
            // A panel that sells nothing (at its limit, below its island count) names no price; one short of gold names it all the same.
            panels[i].Sells(out var price);
            if (price > 0 && price <= budget) cheapest = Math.Min(cheapest, price);
        }
        return cheapest;
    }
}
