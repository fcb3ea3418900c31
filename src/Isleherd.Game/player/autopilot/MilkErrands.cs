using System.Numerics;
using Isleherd.Engine;
using ZelkGames;

namespace Isleherd.Game;

/// <summary>What both milk errands ask: the herd has no hungry cow that the farmyard would send to the pen.</summary>
internal static class MilkRoad
{
    public static bool HerdIsDone(AutopilotView view)
    {
        var herd = view.Herd;
        if (herd == null) return true;
        foreach (var cow in herd.followerCows) if (!cow.GetData.IsFull) return false;
        return true;
    }
}

/// <summary>With milk on his back, walk onto the market's selling spot and stay there until the sale is over.</summary>
public sealed class SellMilkErrand : AutopilotErrand
{
    public override Vector3? Goal(AutopilotView view)
    {
        var markets = view.All<MilkToGold>();
        if (markets.Count == 0) return null;
        var market = markets[0];
        var tank = MilkTankGate.Instance;
        if (market.animaterWorking) return market.Transform.Position;
        if (SaveAndLoadManager.PlayerLoadedMilk <= 0 || (tank != null && tank.work) || !MilkRoad.HerdIsDone(view)) return null;
        // The stick walks straight, so from behind the stall he first goes round it.
        return FarmPlaces.TowardsTheSellingSpot(market.Transform, view.At);
    }
}

/// <summary>
/// Empty-handed while the tank holds milk (with <c>fullLoad</c>, at least as much as he can carry, or less when
/// the tank is nearly full or when selling it would buy the next thing on offer; without,
/// whatever it holds once the barn has no cow left to milk, so that he does not walk for every unit): walk into
/// its loading spot and wait there until the bottles are on his back. The tank loads only on walking in, so
/// standing in its spot already he first steps out.
/// </summary>
public sealed class LoadMilkErrand(bool fullLoad = false) : AutopilotErrand
{
    private bool _outFirst;

    public override Vector3? Goal(AutopilotView view)
    {
        var tank = MilkTankGate.Instance;
        if (tank == null) return null;
        var spot = tank.Transform.Position;
        if (tank.work)
        {
            _outFirst = false;
            return spot;
        }
        var room = PlayerUpgradeManager.instance?.currentMilkTankCapacity.Capacity ?? 0;
        var carried = SaveAndLoadManager.PlayerLoadedMilk;
        var milk = SaveAndLoadManager.Milk;
        var enough = fullLoad ? Math.Max(1, room) : 1;
        if (!fullLoad && MilkyHouseManager.Instance is { HasMilkingCows: true }) return null;
        if (carried >= 1 || carried >= room || PlayerStacking.isWorking || !MilkRoad.HerdIsDone(view)) return null;
        if (milk < enough && !(fullLoad && milk >= 1 && (TankNearlyFull(milk) || PaysForWhatIsOnOffer(view, MilkTankGate.UnitsALoadTakes(milk, room))))) return null;
        var away = view.At - spot;
        away.Y = 0;
        if (away.Length() < FarmPlaces.OnTankSpot) _outFirst = true;
        if (!_outFirst) return spot;
        if (away.Length() >= FarmPlaces.ClearOfTankSpot) { _outFirst = false; return spot; }
        return FarmPlaces.OffTheTankSpot(spot);
    }

    // A full tank stops the stalls; he empties it before that, full load or not.
    private const double NearlyFull = 0.7;

    private static bool TankNearlyFull(double milk)
        => MilkingHouseManager.instance is { } barn && barn.milkingCapatity.value > 0 && milk >= NearlyFull * barn.milkingCapatity.value;

    // Less than a full load is worth the walk when selling it buys the next thing on offer, which the purse alone does not.
    private static bool PaysForWhatIsOnOffer(AutopilotView view, double load)
    {
        var price = Spending.CheapestOnOffer(view);
        var gold = SaveAndLoadManager.Gold;
        return double.IsFinite(price) && gold < price && gold + MilkToGold.SaleValue(load) >= price;
    }
}
