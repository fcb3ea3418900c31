using Isleherd.Engine;

namespace Isleherd.Game.Scenes;

/// <summary>The game's scenes by build index: 0 the start-up scene, 1 the game scene.</summary>
public static class GameScenes
{
    public const int StartUp = 0;
    public const int Game = 1;

    /// <param name="debugButtons">Puts the debug buttons on the game's screen.</param>
    public static SceneCatalog CreateCatalog(bool debugButtons = false) => new SceneCatalog()
        .Add("StartUp", StartUpSceneBuilder.Build)
        .AddStaged("Game", scene => GameSceneBuilder.Stages(scene, debugButtons));
}
