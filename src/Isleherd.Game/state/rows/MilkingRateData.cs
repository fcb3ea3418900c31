/// <summary>One step of the barn's milking-rate track; value is a stall's milking time in seconds.</summary>
public sealed class MilkingRateData
{
    public float level;
    public float cost;
    public float value;
}
