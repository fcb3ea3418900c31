using Isleherd.Engine;

/// <summary>Marks the herdsman's object; it has no behaviour of its own.</summary>
public sealed class PlayerProperty : Component
{
}
