/// <summary>A grass patch's authored record: whether it stays off the ready list outside a plot, and whether it grows back by itself.</summary>
public sealed class CoveredGrassData
{
    public bool isSellected;
    public bool renewable = true;
}
