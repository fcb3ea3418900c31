using Isleherd.Engine;
using Isleherd.Engine.Devices;
using Isleherd.Engine.UI;
using Isleherd.Game.Scenes;

namespace Isleherd.Game.Tests.Upgrades;

/// <summary>The game scene with seeded gold, stored steps and island records, its panels and the design events sent.</summary>
public sealed class UpgradeFixture : IDisposable
{
    public readonly string Folder = Path.Combine(Path.GetTempPath(), "isleherd-upgrades-" + Guid.NewGuid().ToString("N"));
    public readonly CaptureSink Log = new();
    public readonly List<(string Name, float Value)> Events = new();
    public HeadlessHost Host = null!;

    private sealed class Analytics(List<(string, float)> events) : IAnalytics
    {
        public bool IsInitialized => true;
        public void Initialize() { }
        public void ProgressionEvent(string name, ProgressionStatus status) { }
        public void DesignEvent(string name, float value) => events.Add((name, value));
    }

    public UpgradeFixture() => Engine.Log.AddSink(Log);

    public Scene Scene => Host.Scene;

    /// <summary>Starts (or restarts, keeping the data folder) the game scene; <paramref name="seed"/> writes the store first.</summary>
    public void Start(Action? seed = null, int islands = 1)
    {
        Host?.Dispose();
        Host = new HeadlessHost(Folder, seed: 3, scenes: GameScenes.CreateCatalog());
        DeviceServices.Use(analytics: new Analytics(Events));
        seed?.Invoke();
        Host.LoadScene(GameScenes.Game);
        // Past the island restore (100 ms) and the shepherd tracks' restore (300 ms).
        Host.Step(30);
        var registry = IslandManager.instance!;
        while (registry.islandData.Count < islands) registry.islandData.Add(new IslandData { dataId = registry.islandData.Count + 1, isActivated = true });
        Events.Clear();
    }

    /// <summary>The panel of that kind and button, with its group shown as its zone shows it.</summary>
    public T Panel<T>(Func<T, bool> which) where T : UpgradePanel
    {
        var panel = Scene.FindObjectsOfType<T>(includeInactive: true).Single(which);
        panel.Transform.Parent!.GameObject.SetActive(true);
        return panel;
    }

    public static bool Pressable(UpgradePanel p) => p.GetComponent<Button>()!.IsClickable;

    public static float Alpha(UpgradePanel p) => p.GetComponent<CanvasGroup>()!.Alpha;

    public void Dispose()
    {
        Host?.Dispose();
        Engine.Log.RemoveSink(Log);
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
