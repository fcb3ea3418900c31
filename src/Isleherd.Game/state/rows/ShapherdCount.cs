/// <summary>One step of the shepherd-count track; count is the number of shepherds the row stands for.</summary>
public sealed class ShapherdCount
{
    public int Level;
    public int count;
    public double Cost;
}
