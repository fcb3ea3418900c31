/// <summary>A cow's saved record: its level, its milkings at that level and how full it is.</summary>
public sealed class CowData
{
    /// <summary>Fill at which a cow counts as full.</summary>
    public const float FullRate = 30f;

    public int level = 1;
    public int milkingNumber;
    public float currentRate;
    public bool thisCowUsedOnceBefore;
    public bool forArrow;

    public bool IsFull => currentRate >= FullRate;
}
