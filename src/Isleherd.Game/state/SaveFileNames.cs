namespace Isleherd.Game.State;

/// <summary>The names of the game's save files.</summary>
public static class SaveFileNames
{
    public const string Islands = "_islandDatas";
    public const string CowManCount = "CowMan_Count";
    public const string CowManCapacity = "CowMan_Capacity";
    public const string CowManSpeed = "CowMan_Speed";
    public const string FarmerCount = "Farmer_Count";
    public const string FarmerSowing = "Farmer_Sowing";
    public const string FarmerSpeed = "Farmer_Speed";
    public const string CowPrefix = "cowData_";

    // Made once per cow: a cow is saved after every patch it eats. Main thread only.
    private static readonly Dictionary<int, string> CowNames = new();

    public static string Cow(int cowId)
    {
        if (!CowNames.TryGetValue(cowId, out var name)) CowNames[cowId] = name = CowPrefix + cowId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return name;
    }
}
