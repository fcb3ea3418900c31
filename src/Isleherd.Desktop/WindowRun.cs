/*
 * Runs the game in a desktop window, from launch options to exit code. The static Run checks the
 * options, the display and the data folder in that order, then hands over to a Session, which
 * opens the window, builds the drawing and menu objects and loops: keys, input, game step,
 * drawing, present. Input goes through an optional tape, either the replay passed in or a recorder
 * the Session starts itself. Render leaves its counts and times in fields, which the overlay and
 * the figures at exit read back. The window has to be open before the monitor is asked or anything
 * is drawn, and it is closed after the renderer and the fonts are disposed.
 */
using System.Diagnostics;
using System.Numerics;
using Isleherd.Desktop.Rendering;
using Isleherd.Engine;
using Isleherd.Engine.Devices;
using Isleherd.Engine.Input;
using Isleherd.Engine.Rendering;
using Isleherd.Game;
using Isleherd.Game.Scenes;
using Raylib_cs;

namespace Isleherd.Desktop;

/// <summary>The game in a desktop window: the engine's frame loop driven by real frame times, drawn through Raylib.</summary>
public static class WindowRun
{
    /// <summary>Exit code when no display can be opened.</summary>
    public const int NoDisplay = 3;

    /// <param name="replay">Plays this recording back instead of the devices (and records nothing).</param>
    internal static int Run(LaunchOptions options, Replays.ReplayPlayer? replay) => Run(options, (Replays.ISessionTape?)replay);

    /// <summary>
    /// Passes no tape, which makes Session.Run ask SessionRecorder.Start for one.
    /// </summary>
    public static int Run(LaunchOptions options) => Run(options, (Replays.ISessionTape?)null);

    /// <summary>
    /// Each check that fails returns its own exit code before a Session exists. An exception from
    /// building the Session or from its set-up ends as 1 here; one thrown inside the frame loop is
    /// caught there and comes back as an ordinary return value.
    /// </summary>
    private static int Run(LaunchOptions options, Replays.ISessionTape? tape)
    {
        if (options.Problem() is { } problem)
        {
            Console.Error.WriteLine(problem);
            return Program.BadOption;
        }
        // Checked before the data folder is opened, so a start without a display does not touch
        // the folder.
        if (!HasDisplay())
        {
            Console.Error.WriteLine("No display to open a window on (neither DISPLAY nor WAYLAND_DISPLAY is set).");
            Console.Error.WriteLine(Program.HeadlessHint);
            return NoDisplay;
        }
        DataFolder.Use(options.DataDir);
        var state = DataFolderCheck.Open(DataFolder.Chosen, out var fileLog);
        if (state == FolderState.Unusable) return Program.BadDataFolder;
        if (state == FolderState.InUse) return Program.AlreadyRunning;
        // Set before the Session starts, because Render consults it when a screenshot is asked
        // for.
        DataFolder.IsReadOnly = state == FolderState.ReadOnly;
        try
        {
            return new Session(options, tape).Run();
        }
        catch (Exception e)
        {
            Log.Exception(e, "The window run");
            Console.Error.WriteLine($"The game stopped: {e.Message}");
            return 1;
        }
        finally
        {
            // Runs after the catch above, so the exception still reaches the log file. The sink is
            // taken out of the log before it is disposed, so that no later line is sent to a
            // closed one.
            if (fileLog != null) { Log.RemoveSink(fileLog); fileLog.Dispose(); }
        }
    }

    /// <summary>Where the frame-time overlay goes on a screen of <paramref name="screen"/> pixels.</summary>
    internal static Rectangle OverlayBox(Vector2 screen, int lines) => OverlayBox(screen, lines, 430, []);

    /// <summary>
    /// The frame-time overlay's box: wide enough for its longest line, at the bottom left, raised above
    /// whatever of <paramref name="avoid"/> (the buy buttons) it would cover.
    /// </summary>
    internal static Rectangle OverlayBox(Vector2 screen, int lines, float textWidth, IReadOnlyList<Engine.UI.ScreenRect> avoid)
    {
        // Three lines give 16 + 3 * 22 = 82 pixels; on a screen 720 high the box then starts at
        // 720 - 8 - 82 = 630.
        var height = 16 + lines * 22;
        var box = new Rectangle(8, screen.Y - 8 - height, MathF.Min(textWidth + 24, screen.X - 16), height);
        // Moving clear of one rectangle can put the box over another that was already passed in
        // the list, so the list is gone through again until nothing moves, at most four times.
        for (var round = 0; round < 4; round++)
        {
            var moved = false;
            foreach (var r in avoid)
            {
                // The comparisons are strict, so edges that only touch do not count as covering.
                if (!(box.X < r.X + r.Width && r.X < box.X + box.Width && box.Y < r.Y + r.Height && r.Y < box.Y + box.Height)) continue;
                // An overlap means r.Y lies above the box's bottom, so each move goes upwards and
                // the box cannot swing back and forth. With a button at Y 640, the box of 82 goes
                // from 630 to 640 - 8 - 82 = 550.
                box.Y = r.Y - 8 - height;
                moved = true;
            }
            if (!moved) break;
        }
        // Staying on the screen comes before keeping clear: a box pushed past the top is put back
        // at 8, even if it then covers something.
        box.Y = MathF.Max(8, box.Y);
        return box;
    }

    /// <summary>
    /// An empty variable counts as unset. This reads the environment and opens nothing, so
    /// Session.Run still has to ask whether the window really came up.
    /// </summary>
    internal static bool HasDisplay()
        => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Parses "1280x720"; null when the text is not a size the window can take.</summary>
    public static (int Width, int Height)? ParseSize(string? text) => ParseSize(text, out _);

    /// <summary>Parses "1280x720"; null, with the reason in <paramref name="error"/>, when the window cannot take it.</summary>
    public static (int Width, int Height)? ParseSize(string? text, out string? error)
    {
        // Set first as the reason for the two plain returns below; the later checks replace it,
        // and success clears it.
        error = $"--window '{text}' is not a size such as 1280x720.";
        if (string.IsNullOrWhiteSpace(text)) return null;
        var parts = text.Trim().ToLowerInvariant().Split('x');
        // " 1280X720 " passes, as it was trimmed and lowered; "1280", "1x2x3", "x720" and "-5x720"
        // do not.
        if (parts.Length != 2 || parts.Any(p => p.Length == 0 || !p.All(char.IsAsciiDigit))) return null;
        var tooLarge = $"--window {text} is too large for the screen (at most {WindowSettings.MaxSide} a side; 1280x720 fits most).";
        // Both parts are plain digits by now, so a failed parse can only mean a number beyond int,
        // such as 99999999999, and is reported as too large.
        if (!int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h)) { error = tooLarge; return null; }
        if (w > WindowSettings.MaxSide || h > WindowSettings.MaxSide) { error = tooLarge; return null; }
        if (w < WindowSettings.MinWidth || h < WindowSettings.MinHeight)
        {
            error = $"--window {text} is too small: the window is at least {WindowSettings.MinWidth}x{WindowSettings.MinHeight}.";
            return null;
        }
        error = null;
        return (w, h);
    }

    /// <summary>
    /// The state of one run. An instance is good for a single Run, since that disposes the capture
    /// and the bug report key at its end.
    /// </summary>
    private sealed class Session
    {
        private readonly LaunchOptions _options;
        private readonly FrameStats _stats = new();
        private readonly SceneContents _contents = new();
        private readonly DesktopInput _input;
        /// <summary>
        /// Null until Run has opened the window, because the constructor of WindowModes asks for
        /// the current monitor. SaveSettings relies on it.
        /// </summary>
        private WindowModes _modes = null!;
        private SettingsMenu _menus = null!;
        private bool _overlay;
        /// <summary>
        /// Copied from the renderer after each 3D pass. A frame without a camera leaves them alone,
        /// so they then still tell of the last one that had one.
        /// </summary>
        private int _drawCalls;
        private long _triangles;
        private int _coarse, _hidden, _reducedParts;

        private readonly Autopilot? _autopilot;

        private readonly WindowSettings _settings = WindowSettings.Load(WindowSettings.DefaultPath);
        /// <summary>
        /// Replaced in Run by the profiler the renderer is given; LogFigures prints its report.
        /// </summary>
        private DrawProfiler _profiler = new();

        // The recording of this session, or the replay that drives it.
        private Replays.ISessionTape? _tape;

        public Session(LaunchOptions options, Replays.ISessionTape? tape)
        {
            _options = options;
            // Handed over as a function, so the controls are looked up in the settings at the time
            // of the call.
            _input = new DesktopInput(() => _settings.Controls);
            _tape = tape;
            if (options.Autoplay) _autopilot = new Autopilot();
        }

        /// <summary>
        /// Sets up in a fixed order (window, sound and drawing, game loop, tape, menus), runs
        /// frames until something asks to quit, then saves and releases. Returns 0, 1 after an
        /// error in the loop, or NoDisplay.
        /// </summary>
        public int Run()
        {
            var size = ParseSize(_options.Window);
            // Without --window, ParseSize gets null and returns null, and the saved size is used.
            // A size on the command line also forces windowed mode; --fullscreen is looked at
            // after that, so it can still change the mode.
            var (w, h) = size ?? (_settings.Width, _settings.Height);
            if (size != null) _settings.Mode = WindowMode.Windowed;
            if (_options.Fullscreen && !_settings.Fullscreen) _settings.Mode = WindowMode.Borderless;

            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            // Raylib reads these flags while creating the window, so they have to be set before
            // InitWindow.
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (_settings.VSync ? ConfigFlags.VSyncHint : 0));
            _capture = NativeCapture.OpenWindow(() => Raylib.InitWindow(w, h, "Isleherd"));
            // The finally block further down does not cover this early return, so the capture is
            // disposed by hand.
            if (!Raylib.IsWindowReady())
            {
                Console.Error.WriteLine("The window could not be opened.");
                Console.Error.WriteLine(Program.HeadlessHint);
                _capture.Dispose();
                return NoDisplay;
            }
            Raylib.SetWindowMinSize(WindowSettings.MinWidth, WindowSettings.MinHeight);
            // Raylib closes the window on Escape unless its exit key is cleared.
            Raylib.SetExitKey(KeyboardKey.Null);
            FitToScreen(w, h);
            Log.Info($"Window {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()}, OpenGL {Rlgl.GetVersion()}");

            // Disposed when the method returns, which is after the finally block, so the mixer can
            // still be read there.
            using var sound = DesktopSound.Open(_settings.Audio);
            var fonts = new Fonts();
            _profiler = new DrawProfiler { Enabled = _options.ProfileDraws };
            // With CoarseBelowPixels at 6 the thresholds become 6, 10 and 5; when it is not given,
            // those of RenderSettings stay.
            var settings = new RenderSettings();
            // One knob scales the three thresholds together (0: every part in full).
            if (_options.CoarseBelowPixels is { } px) (settings.CoarseBelowPixels, settings.ReduceBelowPixels, settings.SpeckBelowPixels) = (px, px * 10f / 6f, px * 5f / 6f);
            var renderer = new SceneRenderer(settings, _profiler);
            var ui = new UiPainter(fonts) { ColourBlindCues = _settings.ColourBlindCues };
            // The game's clock moves by each frame's step, which is the measured frame time (in tenths of a
            // millisecond) or, with --frame-time, that fixed step, so that what a frame shows does not depend on
            // how busy the machine is; either way the steps are the frame's input, and a recording repeats them.
            // The frame statistics stay real.
            var fixedStep = (float?)_options.FrameTime;
            // Stands still except where the frame callback advances it; the loop takes its time
            // from here.
            var gameClock = new ManualClock();
            var frameTimeCarry = 0.0;
            var loop = new FrameLoop(gameClock, _options.Seed, GameScenes.CreateCatalog(_options.Scenes));
            // The loading bar counts the mesh uploads too.
            _tape ??= Replays.SessionRecorder.Start(_options, DataFolder.Path, DateTime.UtcNow);
            // Has to be in place before LoadScene below, so that the first scene is prepared
            // through it too.
            loop.PrepareStagedScene = _tape?.Prepare(renderer.Prepare) ?? renderer.Prepare;
            _modes = new WindowModes(_settings, () => NewFarm.Start(loop, DateTime.Now));
            _menus = new SettingsMenu(_settings, _modes, SaveSettings, () => _settings.Audio.ApplyTo(sound.Mixer));
            _menus.SettingsChanged += () => ui.ColourBlindCues = _settings.ColourBlindCues;
            // In windowed mode ApplyWindow would set the size from the settings and so undo a
            // --window size or the shrinking in FitToScreen. That is why just the frame rate is
            // applied then.
            if (_settings.Mode != WindowMode.Windowed) _modes.ApplyWindow();
            else _modes.ApplyFrameRate();
            var exitCode = 0;
            try
            {
                loop.LoadScene(GameScenes.StartUp);
                var watch = Stopwatch.StartNew();
                var last = watch.Elapsed.TotalSeconds;
                // Null until the first game frame is drawn, so --seconds does not count the
                // loading.
                double? playStart = null;
                var frames = 0;
                var firstGameFrameLogged = false;
                using var signals = Closing.OnSignals(loop);
                while (loop.QuitReason == null)
                {
                    if (Raylib.WindowShouldClose()) { loop.RequestQuit("the window was closed"); break; }
                    var now = watch.Elapsed.TotalSeconds;
                    var dt = (float)(now - last);
                    last = now;
                    // At this point dt and the phase fields both describe the frame before, so the
                    // first pass has nothing to add.
                    if (frames > 0) _stats.Add(now, dt * 1000.0, _phaseStep, _phasePrepare, _phaseDraw, _phasePresent);
                    if (frames > 30) _inputTimes.Add(_phaseInput);
                    HandleKeys(loop);
                    // Read after HandleKeys, where F11 may have changed the window's size.
                    var screen = new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                    var tInput = watch.Elapsed.TotalMilliseconds;
                    // Done every frame, because the active scene can change between frames.
                    if (loop.ActiveScene is { } shown) _menus.Attach(shown, () => loop.RequestQuit("quit from the menu"));
                    // A replay pauses where its recording did, not when its window is left.
                    if (_tape is not Replays.ReplayPlayer) _menus.WindowFocus(Raylib.IsWindowFocused());
                    // Stays at tInput if no step runs. When several recorded frames run for one
                    // drawing, t0 ends at the last one's start, so the earlier steps count towards
                    // the input phase.
                    var t0 = tInput;
                    var step = 0f;
                    // A replay may run several recorded frames for each one drawn.
                    for (var run = 0; run < (_tape?.FramesPerDraw ?? 1) && !(_tape?.Finished ?? false); run++)
                    {
                        // The autopilot waits with the game while it is paused.
                        var live = _input.Read(loop.ActiveScene, screen, loop.IsPaused ? null : _autopilot, _menus);
                        _menus.LastDevice = _input.LastDevice;
                        // The first frame steps by 0, even with --frame-time, since no time has
                        // passed yet. The carry is passed by reference to keep it from one frame
                        // to the next.
                        live.DeltaTime = frames == 0 ? 0f : fixedStep ?? FrameInput.RoundFrameTime(dt, ref frameTimeCarry);
                        // The step used for drawing is the one SessionFrame.Run returns, since
                        // with a tape it need not be the live one.
                        step = Replays.SessionFrame.Run(loop, _tape, live, s =>
                        {
                            t0 = watch.Elapsed.TotalMilliseconds;
                            _phaseInput = t0 - tInput;
                            // The clock moves first, so that the loop finds the new time during
                            // its step.
                            gameClock.Advance(s);
                            loop.Step(s);
                        }).DeltaTime;
                    }
                    // A window of height 0 gives an aspect of 0 instead of a division by zero.
                    sound.Update(Raylib.IsWindowFocused(), screen.Y > 0 ? screen.X / screen.Y : 0f);
                    _phaseStep = watch.Elapsed.TotalMilliseconds - t0;
                    var scene = loop.ActiveScene;
                    // Must be the same clock that sets playStart. With a step of 0.02, --seconds
                    // 10 ends about 500 steps after the first game frame, however long they took
                    // to compute.
                    var clockNow = fixedStep != null ? gameClock.Now : now;
                    frames++;
                    // Decided before drawing, because the last frame is the one saved to the
                    // --screenshot path. The count already includes this frame, so --frames 1
                    // draws exactly one.
                    var lastFrame = (_tape?.Finished ?? false) || (_options.Frames is { } n && frames >= n)
                        || (_options.Seconds is { } s && playStart != null && clockNow - playStart.Value >= s);
                    var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
                    // The scene's real time, which stands still while the game is paused (water, sway).
                    Render(scene, renderer, ui, screen, (float)loop.Time.RealTime, step, lastFrame ? _options.Screenshot : null);
                    if (frames > 30) _renderAllocations.Add(GC.GetAllocatedBytesForCurrentThread() - allocatedBefore);
                    if (!firstGameFrameLogged && scene?.BuildIndex == GameScenes.Game)
                    {
                        firstGameFrameLogged = true;
                        playStart = fixedStep != null ? gameClock.Now : watch.Elapsed.TotalSeconds;
                        var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
                        Log.Info($"First game frame drawn {sinceStart.TotalSeconds:0.000} s after the process started ({_contents.Objects} objects)");
                        FirstFrame.Apply(scene, _options);
                    }
                    if (lastFrame) break;
                }
                // Called while the window is still open, as AgentsInView asks for its size. A run
                // that ends in an exception logs no figures.
                LogFigures(scene: loop.ActiveScene);
            }
            catch (Exception e)
            {
                Log.Exception(e, "The frame loop");
                exitCode = 1;
            }
            finally
            {
                // The volumes go into the settings before RememberWindow saves them, and the
                // window's size is read before CloseWindow.
                _settings.Audio.ReadFrom(sound.Mixer);
                RememberWindow();
                Closing.Finish(loop, exitCode == 0 ? "its run ended" : "it stopped on an error");
                _tape?.Dispose();
                _bugReport.Dispose();
                renderer.Dispose();
                fonts.Dispose();
                Raylib.CloseWindow();
                _capture.Dispose();
            }
            return exitCode;
        }

        private void HandleKeys(FrameLoop loop)
        {
            _input.BeginFrame();
            var c = _settings.Controls;
            if (_input.Pressed(c, GameAction.FullScreen)) { _modes.Toggle(); SaveSettings(); }
            if (_input.Pressed(c, GameAction.FrameOverlay)) _overlay = !_overlay;
            // Ctrl+F12 is the window library's recorder: no shot of ours while Ctrl is held.
            if (NativeCapture.RecorderToggled()) Log.Info("Ctrl+F12: the window library's recording starts or stops");
            // Just a request: the picture is taken in Render, once this frame is drawn.
            if (_input.Pressed(c, GameAction.Screenshot) && !NativeCapture.CtrlHeld) _screenshotRequested = true;
            _bugReport.ReadKey(_input.KeyPressed);
            if (_input.KeyPressed(KeyboardKey.F12)) _recordingNote = _capture.Sweep(DateTime.Now);
        }


        private void SaveSettings()
        {
            // Does nothing in full screen, so the windowed size saved there is the one Toggle
            // noted before it switched.
            _modes.RememberSize();
            _settings.Save(WindowSettings.DefaultPath);
        }

        private readonly Replays.BugReportKey _bugReport = new();
        private NativeCapture _capture = null!;
        private string? _recordingNote;

        private bool _screenshotRequested;
        // The interface's rectangles this frame, which world labels keep clear of.
        private readonly List<Engine.UI.ScreenRect> _interfaceRects = new();
        private readonly PointerPainter _pointer = new();
        private readonly ScreenNote _note = new();

        /// <summary>
        /// Draws back to front: the 3D scene, the world labels, the screen interface, then the
        /// frame overlay. A screenshot follows these, and notes are drawn only in frames that take
        /// none.
        /// </summary>
        private void Render(Scene? scene, SceneRenderer renderer, UiPainter ui, Vector2 screen, float time, float dt, string? screenshotPath)
        {
            var start = Stopwatch.GetTimestamp();
            // The scene's kept searches give what to draw and the camera to draw it through.
            if (scene != null) _contents.Gather(scene);
            var camera = scene == null ? null : _contents.MainCamera;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(SceneRenderer.ToRl(camera?.Background ?? Engine.Color.FromHex("#8FD3F4")));
            if (scene != null)
            {
                _phasePrepare = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                // A scene without a camera still gets its screen interface.
                if (camera != null)
                {
                    var cam3d = Coordinates.ToCamera3D(camera);
                    Raylib.BeginMode3D(cam3d);
                    renderer.Draw(_contents, scene, camera, screen.X / screen.Y, time, screen.Y);
                    renderer.DrawParticles(_contents, cam3d);
                    Raylib.EndMode3D();
                    _drawCalls = renderer.DrawCalls;
                    _triangles = renderer.Triangles;
                    _coarse = renderer.Coarsened;
                    _reducedParts = renderer.Reduced;
                    _hidden = renderer.Hidden;
                    // Built from the same camera and aspect as the 3D pass, so that icons and
                    // labels sit on their objects.
                    var vp = Coordinates.ViewProjection(camera.Transform.Position, camera.Transform.Rotation, camera.FieldOfView, screen.X / screen.Y, camera.NearClip, camera.FarClip);
                    renderer.Profiler.Begin("world icons and labels", 0);
                    // Fills the rectangles that the labels, the pointer and later the frame
                    // overlay use, so it has to come before them.
                    LabelPlacement.Collect(scene.GetSystem<Engine.UI.UiSystem>(), screen, _interfaceRects);
                    ui.DrawWorldOverlays(_contents, camera, vp, screen, _interfaceRects);
                    _pointer.Draw(scene, screen, _interfaceRects);
                }
                renderer.Profiler.Begin("screen interface", 0);
                ui.DrawScreenCanvases(_contents, screen);
                SavingNotice.Draw(ui, screen);
                renderer.Profiler.EndFrame();
            }
            DesktopInput.Draw(scene);
            if (_overlay) DrawOverlay(ui);
            if (screenshotPath != null || _screenshotRequested)
            {
                // Raylib collects draws in a batch; without this flush the latest ones would be
                // missing from the picture.
                Rlgl.DrawRenderBatchActive();
                // F12 shoots into the data folder; one that takes no files was reported at start.
                if (screenshotPath == null && DataFolder.IsReadOnly) Log.Warning("No screenshot: the data folder takes no files");
                else
                {
                    var path = screenshotPath ?? DataFolder.Combine("screenshots", $"isleherd-{DateTime.Now:yyyyMMdd-HHmmss}.png");
                    // Said on screen from the next frame on, so that the picture itself is clean.
                    if (SaveScreenshot(path) && screenshotPath == null) _note.Show("Screenshot saved: " + Path.GetFileName(path));
                }
                // Cleared even when the shot failed or was refused, so one key press makes one
                // attempt.
                _screenshotRequested = false;
            }
            else if (_bugReport.AfterDrawing(_tape) is { } reported) _note.Show(reported);
            else _note.Draw(ui, screen, dt);
            // Raylib's own GIF recording, kept.
            if (_recordingNote != null) { _note.Show(_recordingNote); _recordingNote = null; }
            var submitted = Stopwatch.GetTimestamp();
            // If gathering was done at 2 ms and submitting at 7 ms, the draw phase is 7 - 2 = 5
            // ms.
            _phaseDraw = Stopwatch.GetElapsedTime(start, submitted).TotalMilliseconds - _phasePrepare;
            // Swaps the buffers and waits out vsync and the frame cap, so idle time shows up in
            // the present phase.
            Raylib.EndDrawing();
            _phasePresent = Stopwatch.GetElapsedTime(submitted).TotalMilliseconds;
        }

        // Where the last frame's time went, for the log at exit: the game's step, gathering and posing, submitting the draws, and the swap (which waits for the software renderer).
        private double _phaseStep, _phasePrepare, _phaseDraw, _phasePresent, _phaseInput;
        private readonly List<double> _inputTimes = new();
        // Bytes the drawing of a frame allocates (gathering, renderer, interface), after the warm-up.
        private readonly List<double> _renderAllocations = new();

        private static bool SaveScreenshot(string path)
        {
            // Made absolute so that a bare name such as shot.png has a folder to create.
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var image = Raylib.LoadImageFromScreen();
            var ok = Raylib.ExportImage(image, full);
            // The image lies in native memory, so it is released whether or not the export worked.
            Raylib.UnloadImage(image);
            if (ok) Log.Info($"Screenshot written to {full}");
            else Log.Error($"Could not write the screenshot {full}");
            return ok;
        }

        private void DrawOverlay(UiPainter ui)
        {
            var (median, worst) = _stats.LastSecond();
            var lines = new[]
            {
                $"frame {median:0.0} ms median, {worst:0.0} ms worst (last second)",
                $"draw calls {_drawCalls}, triangles {_triangles:N0}, boxes {_coarse}, fewer sides {_reducedParts}, left out {_hidden}",
                $"objects {_contents.Objects}" + (_contents.Agents > 0 ? $", agents {_contents.Agents}" : ""),
            };
            // Bottom left, clear of the counters at the top, the buttons at the right and the buy buttons below.
            var width = 0f;
            // The widest line sets the box's width; OverlayBox adds 24 pixels around it.
            foreach (var line in lines) width = MathF.Max(width, ui.MeasureWidth(line, 17, false));
            var box = OverlayBox(new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight()), lines.Length, width, _interfaceRects);
            Raylib.DrawRectangleRounded(box, 0.15f, 6, new Raylib_cs.Color(0, 0, 0, 170));
            for (var i = 0; i < lines.Length; i++)
                ui.DrawTextCentred(lines[i], new Vector2(box.X + box.Width / 2, box.Y + 20 + i * 22), 17, Engine.Color.White, Engine.Color.Clear, false);
        }

        /// <summary>How many agents (cows, mostly) the last frame's camera had in view.</summary>
        private int AgentsInView()
        {
            var camera = _contents.MainCamera;
            if (camera == null) return 0;
            // The Math.Max keeps a window of height 0 from dividing by zero.
            var aspect = Raylib.GetRenderWidth() / (float)Math.Max(1, Raylib.GetRenderHeight());
            var frustum = new Frustum(Coordinates.ViewProjection(camera.Transform.Position, camera.Transform.Rotation, camera.FieldOfView, aspect, camera.NearClip, camera.FarClip));
            var n = 0;
            foreach (var go in _contents.AgentObjects)
            {
                var p = go.Transform.Position;
                // Tests a cube of one unit around the position, so an agent whose centre is just
                // outside the view can still count.
                if (frustum.Intersects(p - new Vector3(0.5f), p + new Vector3(0.5f))) n++;
            }
            return n;
        }

        /// <summary>
        /// Goes through Terminal.Result, so the figures reach the terminal without --verbose as
        /// well as the log.
        /// </summary>
        private void LogFigures(Scene? scene)
        {
            var (median, p95, worst) = _stats.Run();
            var (lastMedian, lastWorst) = _stats.LastSecond();
            Terminal.Result($"Frame times over {_stats.Frames} frames after warm-up: median {median:0.00} ms, p95 {p95:0.00} ms, p99 {_stats.P99():0.00} ms, worst {worst:0.00} ms; "
                + $"last second: median {lastMedian:0.00} ms, worst {lastWorst:0.00} ms; draw calls {_drawCalls}, triangles {_triangles}, "
                + $"parts as boxes {_coarse}, with fewer sides {_reducedParts}, left out {_hidden}, objects {_contents.Objects}, agents {_contents.Agents}, agents in view {AgentsInView()}, scene '{scene?.Name}'");
            var (step, prepare, draw, present) = _stats.PhaseMedians();
            Terminal.Result($"Median phases: game step {step:0.00} ms, gather and pose {prepare:0.00} ms, draw submit {draw:0.00} ms, present {present:0.00} ms, input and autopilot {FrameStats.Percentile(_inputTimes, 0.5):0.00} ms (p95 {FrameStats.Percentile(_inputTimes, 0.95):0.00})");
            var (s95, p95Prepare, d95, pr95) = _stats.PhaseP95();
            Terminal.Result($"Phases at p95: game step {s95:0.00} ms, gather and pose {p95Prepare:0.00} ms, draw submit {d95:0.00} ms, present {pr95:0.00} ms");
            Terminal.Result($"Drawing allocates {FrameStats.Percentile(_renderAllocations, 0.5):0} B a frame (median; p95 {FrameStats.Percentile(_renderAllocations, 0.95):0} B)");
            foreach (var line in _profiler.Report()) Terminal.Result(line);
        }

        /// <summary>A window asked larger than the monitor is shrunk to it, with a word why.</summary>
        private static void FitToScreen(int w, int h)
        {
            var m = Raylib.GetCurrentMonitor();
            var (mw, mh) = (Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
            // A monitor that reports no size gives nothing to fit to, so the window is left as
            // asked.
            if (mw <= 0 || mh <= 0 || (w <= mw && h <= mh)) return;
            // Each side is cut by itself, without keeping the proportions: 2560x1000 on a
            // 1920x1080 monitor becomes 1920x1000.
            var (fw, fh) = (Math.Min(w, mw), Math.Min(h, mh));
            Log.Warning($"The window {w}x{h} is too large for the screen ({mw}x{mh}); it opens at {fw}x{fh}");
            Raylib.SetWindowSize(fw, fh);
        }

        /// <summary>
        /// Keeps the window's size and mode in the desktop's own settings file. The game's preference
        /// store is left alone: the game decides when its keys reach the disk.
        /// </summary>
        private void RememberWindow()
        {
            // Called from the finally block of Run: a failed save is logged here, so that it does
            // not stop the rest of the closing down.
            try
            {
                SaveSettings();
            }
            catch (Exception e) { Log.Exception(e, "Remembering the window size"); }
        }
    }
}
