using Isleherd.Engine;

namespace Isleherd.Game.Scenes;

/// <summary>The game's scenes by build index: 0 the start-up scene, 1 the game scene.</summary>
public static class GameScenes
{
    public const int StartUp = 0;
    public const int Game = 1;

    public static SceneCatalog CreateCatalog() => new SceneCatalog()
        .Add("StartUp", StartUpSceneBuilder.Build)
        .Add("Game", GameSceneBuilder.Build);
}
