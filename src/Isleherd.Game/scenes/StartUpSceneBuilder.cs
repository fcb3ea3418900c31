using Isleherd.Engine;

namespace Isleherd.Game.Scenes;

/// <summary>Builds the start-up scene: one object whose component loads the game scene on its first frame.</summary>
public static class StartUpSceneBuilder
{
    public static void Build(Scene scene)
    {
        var root = scene.CreateObject("StartUp");
        root.AddComponent<SceneStarter>();
    }
}

/// <summary>Loads the game scene once the start-up scene has run its first frame.</summary>
public sealed class SceneStarter : Component
{
    protected override void Start() => Scene.Loop.LoadScene(GameScenes.Game);
}
