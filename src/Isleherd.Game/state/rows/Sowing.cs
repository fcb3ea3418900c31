/// <summary>One step of the farmers' sowing track; SowingRate is the seconds spent sowing one plot.</summary>
public sealed class Sowing
{
    public int Level;
    public double Cost;
    public float SowingRate;
}
