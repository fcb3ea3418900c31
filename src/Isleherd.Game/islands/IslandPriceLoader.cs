using Isleherd.Engine;

/// <summary>A marker the scene may carry beside an island's price; it has no behaviour of its own.</summary>
public sealed class IslandPriceLoader : Component
{
}
