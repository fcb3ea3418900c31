/// <summary>The herdsman's tracks: how many cows he leads and how much milk he carries.</summary>
public enum PlayerUpgradeButtons
{
    CowCap = 0,
    MilkTank = 1,
}
