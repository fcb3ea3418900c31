/// <summary>A worker's icons, found on the worker's object: the icon his herd shows above its cows.</summary>
public interface INpcIndicator
{
    string? cowSprite { get; }
}
