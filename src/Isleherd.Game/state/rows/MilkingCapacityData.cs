/// <summary>One step of the barn's capacity track; value is the capacity of the barn's milk tank.</summary>
public sealed class MilkingCapacityData
{
    public float level;
    public float cost;
    public float value;
}
