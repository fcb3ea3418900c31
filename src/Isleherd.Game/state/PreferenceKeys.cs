namespace Isleherd.Game.State;

/// <summary>Every preference key the game reads or writes; no other key exists and none is ever deleted.</summary>
public static class PreferenceKeys
{
    public const string Haptic = "Haptic";
    public const string PlayerCowCapacity = "Player_CowCapacity";
    public const string PlayerMilkTankCapacity = "Player_MilkTankCapacity";
    public const string FarmerCounter = "Data_FarmerCounter";
    public const string CowmanCount = "Cowman_DataCount";
    public const string Gold = "Player_Gold_";
    public const string Milk = "Player_Milk_";
    public const string LoadedMilk = "Player_LoadedMilk_";
    public const string MilkingStaffCap = "Data_MilkingStaffCap";
    public const string MilkingRate = "Data_MilkingRate";
    public const string WarehouseCapacity = "WarehouseCapacity";
    public const string TutorialCounter = "tutorialCounter";
    public const string CameraSide = "CameraSide_";

    // These three are written without a flush and persist with the next flushing write.
    public const string CowId = "CowId";
    public const string ShapertArrow = "ShapertArrow";
    public const string FarmerArrow = "FarmerArrow";

    public const string Level = "Level";
}
