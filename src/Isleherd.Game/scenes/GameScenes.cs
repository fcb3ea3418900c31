using Isleherd.Engine;

namespace Isleherd.Game.Scenes;

/// <summary>The game's scenes by build index: 0 the start-up scene, 1 the game scene.</summary>
public static class GameScenes
{
    public const int StartUp = 0;
    public const int Game = 1;

    /// <summary>
    /// The one scene catalog, for the window, the headless run, tests and benchmarks alike. Without
    /// options the game scene is the authored world; the options swap in a world for measuring.
    /// </summary>
    public static SceneCatalog CreateCatalog(SceneOptions? options = null) => new SceneCatalog()
        .Add("StartUp", StartUpSceneBuilder.Build)
        .AddStaged("Game", scene => GameStages(scene, options));

    // The game scene is built in stages so that the start-up screen's bar shows the real progress.
    private static IEnumerable<float> GameStages(Scene scene, SceneOptions? options)
    {
        if (options?.ShowcaseCows is { } cows)
        {
            ShowcaseSceneBuilder.Build(scene, Math.Max(0, cows), Math.Max(0, options.ShowcaseIslands ?? 15));
            return [1f];
        }
        var debug = options?.Debug ?? false;
        if (options?.Cows is { } count) return GameSceneBuilder.Stages(scene, CrowdedWorld.WithCows(WorldData.LoadBuiltIn(), count, options.Seed, allBought: true, gathered: options.Gathered), null, debug);
        return GameSceneBuilder.Stages(scene, debug);
    }
}

/// <summary>What the hosts may ask of the game scene: a world for measuring instead of the authored one.</summary>
public sealed class SceneOptions
{
    /// <summary>The model showcase with this many cows instead of the game.</summary>
    public int? ShowcaseCows { get; init; }
    /// <summary>Islands around the showcase farm; 15 when not given.</summary>
    public int? ShowcaseIslands { get; init; }
    /// <summary>Every island bought and this many cows spread over them instead of the authored ones.</summary>
    public int? Cows { get; init; }
    /// <summary>With <see cref="Cows"/>: all of them on the first island and its neighbours, in view of the start.</summary>
    public bool Gathered { get; init; }
    /// <summary>Seed of the spread of <see cref="Cows"/>.</summary>
    public int Seed { get; init; }
    /// <summary>The debug buttons (gold, tank milk, carried milk) on the game's screen.</summary>
    public bool Debug { get; init; }
}
