using Isleherd.Engine;

namespace Isleherd.Game.Scenes;

/// <summary>Puts the herdsman, the cows and the decorative life into the built world.</summary>
public static class ActorsBuilder
{
    public static void Build(Scene scene, WorldRefs world)
    {
    }
}
