using Isleherd.Engine;

namespace Isleherd.Game.Scenes;

/// <summary>Gives the built islands their behaviour: the island registry, grass patches and sowing plots, and the cow registry.</summary>
public static class PastureBuilder
{
    public static void Build(Scene scene, WorldRefs world)
    {
    }
}
