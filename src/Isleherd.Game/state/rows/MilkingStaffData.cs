/// <summary>One step of the barn's staff track; the barn staffs level + 1 stalls.</summary>
public sealed class MilkingStaffData
{
    public float level;
    public float cost;
    public float value;
}
