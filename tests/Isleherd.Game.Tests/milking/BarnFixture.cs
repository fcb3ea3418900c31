using Isleherd.Engine;
using Isleherd.Game.Scenes;
using Isleherd.Game.State;
using ZelkGames;

namespace Isleherd.Game.Tests.Milking;

/// <summary>
/// The game scene in a data folder of its own, with saved cow records and stored counters written
/// before it loads, stepped by the headless host at 50 frames a second.
/// </summary>
internal sealed class BarnGame : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "isleherd-barn-" + Guid.NewGuid().ToString("N"));

    public HeadlessHost Host { get; }
    public CaptureSink Log { get; } = new();

    /// <param name="records">Saved records by cow id, written before the scene loads.</param>
    /// <param name="before">Runs with the store open before the scene loads (stored counters).</param>
    public BarnGame(IReadOnlyDictionary<int, CowData>? records = null, Action? before = null, int seed = 5, WorldData? world = null)
    {
        Host = new HeadlessHost(_folder, seed: seed, frameTime: 0.02f, scenes: GameScenes.CreateCatalog());
        Isleherd.Engine.Log.AddSink(Log);
        // A player past the first-run tutorial, which would freeze the herdsman at its steps.
        Preferences.SetInt(Isleherd.Game.State.PreferenceKeys.TutorialCounter, 9);
        foreach (var (id, data) in records ?? new Dictionary<int, CowData>()) SerializationManager.Save(SaveFileNames.Cow(id), data);
        before?.Invoke();
        if (world == null) Host.LoadScene(GameScenes.Game);
        else Host.LoadScene(s => GameSceneBuilder.Build(s, world));
    }

    public Scene Scene => Host.Scene;
    public MilkyHouseManager Barn => MilkyHouseManager.Instance!;
    public MilkingHouseManager Tracks => MilkingHouseManager.instance!;
    public IReadOnlyList<MilkyStaffHouse> Stalls => Barn.staffHouses;

    public CowController Cow(int id) => Scene.FindObjectsOfType<CowController>(true).Single(c => c.cowId == id);

    /// <summary>Steps until <paramref name="done"/> holds, at most <paramref name="seconds"/>; true when it held.</summary>
    public bool StepUntil(Func<bool> done, float seconds)
    {
        var frames = (int)MathF.Ceiling(seconds / Host.FrameTime);
        for (var f = 0; f < frames; f++)
        {
            if (done()) return true;
            Host.Step();
        }
        return done();
    }

    public void Dispose()
    {
        Isleherd.Engine.Log.RemoveSink(Log);
        Host.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
