/// <summary>An upgrade row that no track holds; kept so that the family of rows is complete.</summary>
public sealed class MilkingBuildingCapacity
{
    public int Level;
    public double Cost;
    public int Capacity;
}
