using Isleherd.Engine;

/// <summary>A scene marker kept on some cow objects; it has no behaviour.</summary>
public sealed class FCowController : Component
{
}
