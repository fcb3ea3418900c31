/// <summary>An upgrade row that no track holds; kept so that the family of rows is complete.</summary>
public sealed class MilkingTime
{
    public int Level;
    public double Cost;
    public float M_Time;
}
