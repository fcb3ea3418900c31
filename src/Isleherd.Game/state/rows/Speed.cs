/// <summary>One step of a worker speed track; SpeedMultiplier is the walking speed itself, in world units per second.</summary>
public sealed class Speed
{
    public int Level;
    public double Cost;
    public float SpeedMultiplier;
}
