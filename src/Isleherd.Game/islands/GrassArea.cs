using Isleherd.Engine;

/// <summary>Marks an area of grass in the scene; it has no behaviour.</summary>
public sealed class GrassArea : Component
{
}
