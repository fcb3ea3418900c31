namespace ZelkGames;

/// <summary>The game moments that give a haptic pulse.</summary>
public enum VibrateType
{
    TakeCow = 0,
    CowFeed = 1,
    LandBuy = 2,
    LandBuyComplete = 3,
    LandBuyFail = 4,
    TakeMilk = 5,
    SellMilk = 6,
}
