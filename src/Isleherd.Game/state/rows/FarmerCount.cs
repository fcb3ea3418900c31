/// <summary>One step of the farmer-count track; count is the number of farmers the row stands for.</summary>
public sealed class FarmerCount
{
    public int Level;
    public int count;
    public double Cost;
}
