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
        return AroundTheStall(view, market.Transform);
    }

    // The stick walks straight, so from behind the stall he first goes round the nearer side of it.
    private static Vector3 AroundTheStall(AutopilotView view, Transform spot)
    {
        var stall = spot.Parent;
        if (stall == null) return spot.Position;
        var front = spot.Position - stall.Position;
        front.Y = 0;
        if (front.LengthSquared() < 1e-4f) return spot.Position;
        front = Vector3.Normalize(front);
        var rel = view.At - stall.Position;
        rel.Y = 0;
        if (Vector3.Dot(rel, front) >= 0.8f) return spot.Position;
        var side = Vector3.Cross(Vector3.UnitY, front);
        if (Vector3.Dot(rel, side) < 0) side = -side;
        return stall.Position + side * 3.4f + front * 2.5f;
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
    private const float StepOut = 3.5f;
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
        if (away.Length() < 1.5f) _outFirst = true;
        if (!_outFirst) return spot;
        if (away.Length() >= StepOut) { _outFirst = false; return spot; }
        // Back the way he came, towards the middle of the farm.
        return spot + new Vector3(0, 0, -StepOut - 1f);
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
