/// <summary>The barn's tracks: staff, milking time and the milk tank's capacity.</summary>
public enum MilkingHouseButtonsTypes
{
    Buy = 0,
    SpeedUp = 1,
    Capacity = 2,
}
