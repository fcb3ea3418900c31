using Isleherd.Engine;

/// <summary>An authoring helper kept on scene objects; it does nothing while the game runs.</summary>
public sealed class MathParabola : Component
{
}
