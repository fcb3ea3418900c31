/// <summary>One step of the herdsman's carried-milk capacity track.</summary>
public sealed class MilkTankCapacity
{
    public int Level;
    public double Cost;
    public int Capacity;
}
