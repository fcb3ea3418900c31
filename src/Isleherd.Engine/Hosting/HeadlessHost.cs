namespace Isleherd.Engine;

/// <summary>
/// Runs the game with no window, with a fixed frame time and a simulated real-time clock, so that a
/// run repeats exactly. Tests, benchmarks and the command line's --headless share it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly ManualClock _clock = new();
    private readonly string? _tempFolder;

    /// <param name="dataFolder">The data folder, held with its lock for the host's life; null makes a temporary one, deleted on dispose.</param>
    /// <exception cref="IOException">Another process runs a game on the folder.</exception>
    public HeadlessHost(string? dataFolder = null, int seed = 1, float frameTime = 1f / 60f, SceneCatalog? scenes = null)
    {
        if (dataFolder == null)
        {
            _tempFolder = Path.Combine(Path.GetTempPath(), "isleherd-" + Guid.NewGuid().ToString("N"));
            dataFolder = _tempFolder;
        }
        DataFolder.Use(dataFolder);
        // Two games on one folder would each write their own state over the other's.
        if (DataFolder.TakeLock() == FolderLockState.InUse)
        {
            DataFolder.Use(null);
            throw new IOException(FolderLock.InUseMessage(dataFolder));
        }
        Devices.DeviceServices.Reset();
        FrameTime = frameTime;
        Loop = new FrameLoop(_clock, seed, scenes);
    }

    public FrameLoop Loop { get; }
    public float FrameTime { get; set; }

    /// <summary>
    /// When set (the default), each frame waits until its saves are on disk, so that a test may read the
    /// files after a step; the headless run and the benchmarks clear it and leave the saves to the writer's
    /// thread, as the window does.
    /// </summary>
    public bool WaitForSaves { get; set; } = true;

    /// <summary>Nobody sees this run (<see cref="FrameLoop.Unseen"/>): the headless run and the career benchmarks set it; tests that read poses leave it.</summary>
    public bool Unseen { get => Loop.Unseen; init => Loop.Unseen = value; }
    public Scene Scene => Loop.ActiveScene ?? throw new InvalidOperationException("No scene is loaded.");
    public GameTime Time => Loop.Time;

    public Scene LoadScene(int buildIndex)
    {
        Loop.LoadScene(buildIndex);
        return Scene;
    }

    public Scene LoadScene(Action<Scene> builder) => Loop.LoadScene(builder)!;

    /// <summary>Runs <paramref name="frames"/> frames of <see cref="FrameTime"/> each.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            _clock.Advance(FrameTime);
            Loop.Step(FrameTime);
            if (WaitForSaves) SaveWriter.Flush();
        }
    }

    /// <summary>
    /// Runs one frame of <paramref name="input"/>: its input goes to the scene, then the clocks move by its
    /// time step, as the window does (a replay steps exactly as the recorded session did).
    /// </summary>
    public void Step(in Input.FrameInput input)
    {
        if (Loop.ActiveScene is { } scene) input.ApplyTo(scene);
        StepBy(input.DeltaTime);
    }

    /// <summary>Runs one frame of <paramref name="seconds"/>: the simulated real-time clock moves by as much.</summary>
    public void StepBy(float seconds)
    {
        _clock.Advance(seconds);
        Loop.Step(seconds);
    }

    /// <summary>Runs whole frames until at least <paramref name="seconds"/> of frame time have passed.</summary>
    public void Advance(float seconds)
    {
        var frames = (int)Math.Ceiling(seconds / FrameTime - 1e-4);
        Step(Math.Max(frames, 0));
    }

    public GameObject? Find(string name) => Loop.ActiveScene?.Find(name);

    public void Dispose()
    {
        Loop.Shutdown();
        Preferences.Close();
        DataFolder.Use(null);
        Devices.DeviceServices.Reset();
        if (_tempFolder != null)
        {
            try { Directory.Delete(_tempFolder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
