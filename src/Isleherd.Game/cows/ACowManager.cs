using Isleherd.Engine;

/// <summary>A scene marker kept on the managers' object; it has no behaviour.</summary>
public sealed class ACowManager : Component
{
}
