/// <summary>One step of a herd-capacity track (the herdsman's or the shepherds'); minCapacity is kept for saved files and read by nothing.</summary>
public sealed class CowCapacity
{
    public int Level;
    public double Cost;
    public int minCapacity = 1;
    public int Capacity;
}
