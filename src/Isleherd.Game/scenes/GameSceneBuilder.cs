using Isleherd.Engine;

namespace Isleherd.Game.Scenes;

/// <summary>Builds the game scene from the scene data in content/.</summary>
public static class GameSceneBuilder
{
    public static void Build(Scene scene)
    {
        scene.CreateObject("World");
    }
}
