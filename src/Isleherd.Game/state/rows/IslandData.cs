/// <summary>One island's saved record: its number, the part of its price still to pay, whether it is bought.</summary>
public sealed class IslandData
{
    public int dataId;
    public double price;
    public bool isActivated;
    /// <summary>Carried through the island file; nothing reads it.</summary>
    public float grassHp;
}
