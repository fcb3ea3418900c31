namespace Isleherd.Engine;

/// <summary>
/// Drives the running scene one frame at a time. Order of a frame:
/// <list type="number">
/// <item>time moves on (the frame time clamped to <see cref="GameTime.MaximumDeltaTime"/>, then scaled);</item>
/// <item>pending start hooks;</item>
/// <item>zero or more fixed steps: fixed updates, then each system's fixed step (contacts);</item>
/// <item>pending start hooks again, then per-frame updates;</item>
/// <item>due delayed invocations, due tasks, then due asynchronous continuations;</item>
/// <item>each system's after-update step (navigation agents), then late updates;</item>
/// <item>each system's end-of-frame step (tweens, animators, cameras);</item>
/// <item>a scene load requested during the frame is applied.</item>
/// </list>
/// Everything runs on the thread that calls <see cref="Step"/>. While <see cref="IsPaused"/>, a frame
/// moves no clock and runs only the interface (see <see cref="Pause"/>).
/// </summary>
public sealed class FrameLoop
{
    private readonly IClock _clock;
    private readonly SceneCatalog _catalog;
    private double _lastReal;
    private float _fixedAccumulator;
    private Action<Scene>? _pendingBuilder;
    private int _pendingIndex = -1;
    private bool _inFrame;
    private SceneLoading? _staged;
    private Scene? _building;
    private IEnumerator<float>? _stages;
    private bool _preparing;

    /// <summary>The share of a staged load's bar that building fills when the host also prepares the scene.</summary>
    public const float BuildShare = 0.8f;

    /// <summary>
    /// The host's own work on a scene built in stages, after its last stage and before it goes live (the
    /// window uploads its meshes to the graphics card), also a stage per frame, yielding its share done.
    /// </summary>
    public Func<Scene, IEnumerable<float>>? PrepareStagedScene { get; set; }

    public FrameLoop(IClock clock, int seed, SceneCatalog? catalog = null)
    {
        _clock = clock;
        _catalog = catalog ?? new SceneCatalog();
        _lastReal = clock.Now;
        Time = new GameTime();
        Random = new GameRandom(seed);
        Tasks = new TaskRunner(Time);
        Invoker = new Invoker(Time);
        Delays = new DelayScheduler(Time);
        Context = new MainThreadContext();
    }

    public GameTime Time { get; }
    public GameRandom Random { get; }
    public TaskRunner Tasks { get; }
    public Invoker Invoker { get; }
    public DelayScheduler Delays { get; }
    public MainThreadContext Context { get; }
    public SceneCatalog Catalog => _catalog;
    public Scene? ActiveScene { get; private set; }

    /// <summary>"The game is running": cleared by <see cref="Shutdown"/>, tested by asynchronous routines.</summary>
    public bool IsRunning { get; private set; } = true;

    /// <summary>True between <see cref="Pause"/> and <see cref="Resume"/>.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Nobody sees the frames (a headless run): what only the eye reads is skipped (the models' poses); play is the same.</summary>
    public bool Unseen { get; set; }

    /// <summary>
    /// Freezes the game: from the next frame on, no clock moves (game, unscaled and real time, the frame
    /// count), so tasks, delayed calls, real-time delays, tweens, animators and agents keep their remaining
    /// time; no update, start hook or continuation runs. Each paused frame runs only the
    /// <see cref="IPausedUpdatable"/> components and the systems that <see cref="SceneSystem.RunsWhilePaused"/>
    /// (the interface's layout and input), so a menu can be used over the frozen game. Resuming continues
    /// exactly as if the paused frames had never happened.
    /// </summary>
    public void Pause() => IsPaused = true;

    /// <summary>Ends a pause; the real time that passed while paused is not counted.</summary>
    public void Resume() => IsPaused = false;

    /// <summary>Loads the scene with this build index: at once between frames, at the end of the frame during one.</summary>
    public void LoadScene(int buildIndex)
    {
        if (!_catalog.Contains(buildIndex)) { Log.Error($"No scene with build index {buildIndex}"); return; }
        if (_inFrame) { _pendingIndex = buildIndex; _pendingBuilder = null; return; }
        DoLoad(buildIndex, _catalog.NameOf(buildIndex), _catalog.BuilderOf(buildIndex));
    }

    /// <summary>
    /// Builds the scene with this build index a stage per frame, at the end of each frame, while the
    /// current scene keeps running (and drawing its progress); when the last stage is built the current
    /// scene unloads and the new one goes live. A scene added with a plain builder has one stage.
    /// </summary>
    public SceneLoading? LoadSceneInStages(int buildIndex)
    {
        if (!_catalog.Contains(buildIndex)) { Log.Error($"No scene with build index {buildIndex}"); return null; }
        if (_staged != null) return _staged;
        _staged = new SceneLoading(buildIndex, _catalog.NameOf(buildIndex));
        return _staged;
    }

    /// <summary>Loads a scene made by <paramref name="builder"/> (test fixtures build tiny scenes in code).</summary>
    public Scene? LoadScene(Action<Scene> builder, string name = "Scene")
    {
        if (_inFrame) { _pendingBuilder = builder; _pendingIndex = -1; return null; }
        return DoLoad(-1, name, builder);
    }

    private Scene DoLoad(int index, string name, Action<Scene> builder)
    {
        // A load at once replaces a staged one still being built.
        _stages?.Dispose();
        _staged = null;
        _building = null;
        _stages = null;
        UnloadActive();
        var scene = new Scene(this, index, name);
        ActiveScene = scene;
        WithContext(() =>
        {
            try { builder(scene); }
            catch (Exception e) { Log.Exception(e, $"Building scene '{name}'"); }
            scene.GoLive();
        });
        return scene;
    }

    private void UnloadActive()
    {
        if (ActiveScene == null) return;
        var old = ActiveScene;
        ActiveScene = null;
        WithContext(old.Unload);
        Tasks.Clear();
        Invoker.Clear();
        Delays.Clear();
        Context.Clear();
    }

    /// <summary>Runs one frame that lasted <paramref name="frameSeconds"/> of real time.</summary>
    public void Step(float frameSeconds)
    {
        if (!IsRunning) return;
        var now = _clock.Now;
        var realDelta = now - _lastReal;
        _lastReal = now;
        if (IsPaused)
        {
            StepPaused();
            return;
        }
        var unscaled = Math.Clamp(frameSeconds, 0f, Time.MaximumDeltaTime);
        Time.UnscaledDeltaTime = unscaled;
        Time.DeltaTime = unscaled * Time.TimeScale;
        Time.UnscaledTimeAsDouble += unscaled;
        Time.TimeAsDouble += Time.DeltaTime;
        Time.RealTime += Math.Max(0, realDelta);
        Time.FrameCount++;

        var scene = ActiveScene;
        if (scene == null) return;
        _inFrame = true;
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Context);
        // Saves asked for during the frame go to the writer's thread as it ends.
        SaveWriter.BeginFrame();
        try
        {
            RunFrame(scene);
        }
        finally
        {
            SaveWriter.EndFrame();
            SynchronizationContext.SetSynchronizationContext(previous);
            _inFrame = false;
        }
        ApplyPendingLoad();
    }

    private void StepPaused()
    {
        Time.DeltaTime = 0f;
        Time.UnscaledDeltaTime = 0f;
        var scene = ActiveScene;
        if (scene == null) return;
        _inFrame = true;
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Context);
        try
        {
            scene.Lifecycle.PausedUpdates.ForEach<IPausedUpdatable>(static c => c.PausedUpdate());
            var sys = scene.Systems;
            for (var i = 0; i < sys.Count; i++)
                if (sys[i].RunsWhilePaused) Guard(sys[i], "end-of-frame step", 0f, static (s, dt) => s.AfterLateUpdate(dt));
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
            _inFrame = false;
        }
        // A load asked for from the menu goes ahead; a staged load waits for the game to resume.
        if (_pendingIndex >= 0 || _pendingBuilder != null) ApplyPendingLoad();
    }

    private void RunFrame(Scene scene)
    {
        var life = scene.Lifecycle;
        life.RunStarts();

        _fixedAccumulator += Time.DeltaTime;
        var fixedDt = Time.FixedDeltaTime;
        var frameDt = Time.DeltaTime;
        if (fixedDt > 0f)
        {
            Time.InFixedStep = true;
            Time.DeltaTime = fixedDt;
            while (_fixedAccumulator >= fixedDt)
            {
                _fixedAccumulator -= fixedDt;
                life.FixedUpdates.ForEach<IFixedUpdatable>(static c => c.FixedUpdate());
                var systems = scene.Systems;
                for (var i = 0; i < systems.Count; i++) Guard(systems[i], "fixed step", fixedDt, static (s, dt) => s.FixedStep(dt));
            }
            Time.DeltaTime = frameDt;
            Time.InFixedStep = false;
        }

        life.RunStarts();
        life.Updates.ForEach<IUpdatable>(static c => c.Update());
        Invoker.RunDue();
        Tasks.ResumeDue();
        Delays.ResumeDue();
        Context.Pump();

        var sys = scene.Systems;
        for (var i = 0; i < sys.Count; i++) Guard(sys[i], "after-update step", frameDt, static (s, dt) => s.AfterUpdate(dt));
        life.LateUpdates.ForEach<ILateUpdatable>(static c => c.LateUpdate());
        for (var i = 0; i < sys.Count; i++) Guard(sys[i], "end-of-frame step", frameDt, static (s, dt) => s.AfterLateUpdate(dt));
    }

    private static void Guard(SceneSystem s, string what, float dt, Action<SceneSystem, float> run)
    {
        try { run(s, dt); }
        catch (Exception e) { Log.Exception(e, $"{s.GetType().Name} {what}"); }
    }

    private void ApplyPendingLoad()
    {
        if (_pendingIndex < 0 && _pendingBuilder == null && _staged != null) BuildNextStage();
        if (_pendingIndex >= 0)
        {
            var i = _pendingIndex;
            _pendingIndex = -1;
            DoLoad(i, _catalog.NameOf(i), _catalog.BuilderOf(i));
        }
        else if (_pendingBuilder != null)
        {
            var b = _pendingBuilder;
            _pendingBuilder = null;
            DoLoad(-1, "Scene", b);
        }
    }

    private void BuildNextStage()
    {
        var load = _staged!;
        var done = false;
        WithContext(() =>
        {
            try
            {
                if (_building == null)
                {
                    _building = new Scene(this, load.BuildIndex, load.Name);
                    _stages = _catalog.StagesOf(load.BuildIndex)(_building).GetEnumerator();
                    _preparing = false;
                }
                // With a host preparation, building fills the bar up to BuildShare and preparing the rest.
                var (from, share) = PrepareStagedScene == null ? (0f, 1f) : _preparing ? (BuildShare, 1f - BuildShare) : (0f, BuildShare);
                if (_stages!.MoveNext()) load.Progress = Math.Clamp(from + share * Math.Clamp(_stages.Current, 0f, 1f), load.Progress, 1f);
                else if (!_preparing && PrepareStagedScene != null)
                {
                    _stages.Dispose();
                    _preparing = true;
                    _stages = PrepareStagedScene(_building).GetEnumerator();
                    load.Progress = Math.Max(load.Progress, BuildShare);
                }
                else done = true;
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Building scene '{load.Name}'");
                done = true;
            }
        });
        if (!done) return;
        var scene = _building!;
        _stages?.Dispose();
        _staged = null;
        _building = null;
        _stages = null;
        UnloadActive();
        ActiveScene = scene;
        WithContext(scene.GoLive);
        load.Progress = 1f;
        load.IsDone = true;
    }

    /// <summary>Runs <paramref name="action"/> with the main-thread context installed, as hooks outside a frame need.</summary>
    public void WithContext(Action action)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Context);
        try { action(); }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }
    }

    private string? _quitReason;

    /// <summary>Why the game was asked to end (the window's close button, the pause menu's Quit, a signal); null while it plays.</summary>
    public string? QuitReason => Volatile.Read(ref _quitReason);

    /// <summary>Asks the game to end after the frame, as the window's close button does; the first reason given stands. Any thread may ask.</summary>
    public void RequestQuit(string reason) => Interlocked.CompareExchange(ref _quitReason, reason, null);

    /// <summary>Stops the game: the scene unloads (its disable and destroy hooks run) and no frame runs after.</summary>
    public void Shutdown()
    {
        if (!IsRunning) return;
        IsRunning = false;
        UnloadActive();
        SaveWriter.Flush();
    }
}

/// <summary>
/// How far a staged scene load has come: <see cref="Progress"/> from 0 to 1 as its stages are built,
/// <see cref="IsDone"/> once the new scene is live.
/// </summary>
public sealed class SceneLoading
{
    internal SceneLoading(int buildIndex, string name) { BuildIndex = buildIndex; Name = name; }

    public int BuildIndex { get; }
    public string Name { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
}

/// <summary>The scenes of a game by build index; each is a builder that fills an empty scene.</summary>
public sealed class SceneCatalog
{
    private readonly List<(string Name, Func<Scene, IEnumerable<float>> Stages)> _scenes = new();

    public SceneCatalog Add(string name, Action<Scene> build)
    {
        _scenes.Add((name, scene => OneStage(scene, build)));
        return this;
    }

    /// <summary>A scene built in stages: after each stage the builder yields how much of it is done (0..1).</summary>
    public SceneCatalog AddStaged(string name, Func<Scene, IEnumerable<float>> stages)
    {
        _scenes.Add((name, stages));
        return this;
    }

    private static IEnumerable<float> OneStage(Scene scene, Action<Scene> build)
    {
        build(scene);
        yield return 1f;
    }

    public int Count => _scenes.Count;
    public bool Contains(int index) => index >= 0 && index < _scenes.Count;
    public string NameOf(int index) => _scenes[index].Name;
    public Func<Scene, IEnumerable<float>> StagesOf(int index) => _scenes[index].Stages;

    /// <summary>Builds every stage at once.</summary>
    public Action<Scene> BuilderOf(int index) => scene =>
    {
        foreach (var _ in _scenes[index].Stages(scene)) { }
    };
}
