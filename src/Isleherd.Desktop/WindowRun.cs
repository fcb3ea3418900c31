using System.Diagnostics;
using System.Numerics;
using Isleherd.Desktop.Animation;
using Isleherd.Desktop.Rendering;
using Isleherd.Engine;
using Isleherd.Engine.Devices;
using Isleherd.Engine.Rendering;
using Isleherd.Game;
using Isleherd.Game.Scenes;
using Raylib_cs;

namespace Isleherd.Desktop;

/// <summary>The game in a desktop window: the engine's frame loop driven by real frame times, drawn through Raylib.</summary>
public static class WindowRun
{
    public const string WidthKey = "WindowWidth";
    public const string HeightKey = "WindowHeight";
    public const string FullscreenKey = "WindowFullscreen";
    /// <summary>Exit code when no display can be opened.</summary>
    public const int NoDisplay = 3;

    public static int Run(LaunchOptions options)
    {
        if (options.Frames is < 0 || options.Seconds is < 0)
        {
            Console.Error.WriteLine("--frames and --seconds must not be negative.");
            return 2;
        }
        if (!HasDisplay())
        {
            Console.Error.WriteLine("No display to open a window on (neither DISPLAY nor WAYLAND_DISPLAY is set).");
            Console.Error.WriteLine("Run without a window: isleherd --headless --seconds 10");
            return NoDisplay;
        }
        if (options.DataDir != null) DataFolder.Use(options.DataDir);
        using var fileLog = new FileSink(DataFolder.Combine("isleherd.log"));
        Log.AddSink(fileLog);
        try
        {
            return new Session(options).Run();
        }
        catch (Exception e)
        {
            Log.Exception(e, "The window run");
            Console.Error.WriteLine($"The game stopped: {e.Message}");
            return 1;
        }
        finally
        {
            Log.RemoveSink(fileLog);
        }
    }

    internal static bool HasDisplay()
        => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Parses "1280x720"; null when the text is not a size.</summary>
    public static (int Width, int Height)? ParseSize(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var parts = text.ToLowerInvariant().Split('x');
        if (parts.Length != 2 || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h)) return null;
        if (w < 160 || h < 120 || w > 16384 || h > 16384) return null;
        return (w, h);
    }

    /// <summary>The scenes the program runs: the game's, or for measuring the showcase or a crowded world.</summary>
    public static SceneCatalog Catalog(LaunchOptions? options = null) => new SceneCatalog()
        .Add("StartUp", StartUpSceneBuilder.Build)
        .Add("Game", scene =>
        {
            if (options?.ShowcaseCows is { } cows)
            {
                ShowcaseSceneBuilder.Build(scene, Math.Max(0, cows), Math.Max(0, options.ShowcaseIslands ?? 15));
                return;
            }
            if (options?.Cows is { } count) GameSceneBuilder.Build(scene, CrowdedWorld.WithCows(WorldData.LoadBuiltIn(), count, options.Seed, allBought: true));
            else GameSceneBuilder.Build(scene);
        });

    private sealed class Session
    {
        private readonly LaunchOptions _options;
        private readonly FrameStats _stats = new();
        private readonly SceneContents _contents = new();
        private readonly DesktopInput _input = new();
        private readonly PosePlayer _poses = new();
        private Scene? _posedScene;
        private bool _overlay;
        private int _drawCalls;
        private long _triangles;

        private readonly Autopilot? _autopilot;

        public Session(LaunchOptions options)
        {
            _options = options;
            if (options.Autoplay) _autopilot = new Autopilot();
        }

        public int Run()
        {
            var size = ParseSize(_options.Window);
            if (_options.Window != null && size == null) Log.Warning($"--window '{_options.Window}' is not a size such as 1280x720; using the remembered size");
            var (w, h) = size ?? (Preferences.GetInt(WidthKey, 1280), Preferences.GetInt(HeightKey, 720));
            var fullscreen = _options.Fullscreen || (size == null && Preferences.GetInt(FullscreenKey) == 1);

            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
            Raylib.InitWindow(w, h, "Isleherd");
            if (!Raylib.IsWindowReady())
            {
                Console.Error.WriteLine("The window could not be opened. Run without a window: isleherd --headless --seconds 10");
                return NoDisplay;
            }
            Raylib.SetWindowMinSize(480, 270);
            Raylib.SetExitKey(KeyboardKey.Null);
            if (fullscreen) ToggleFullscreen();
            Log.Info($"Window {Raylib.GetRenderWidth()}x{Raylib.GetRenderHeight()}, OpenGL {Rlgl.GetVersion()}");

            using var haptics = SoundHaptics.Open();
            DeviceServices.Use(haptics: haptics);
            Log.Info(haptics.HasSound ? "Haptics as sounds" : "No audio device: haptics are silent (gamepad rumble where a pad is plugged in)");
            var fonts = new Fonts();
            var renderer = new SceneRenderer(new RenderSettings());
            var ui = new UiPainter(fonts);
            var loop = new FrameLoop(new SystemClock(), _options.Seed, Catalog(_options));
            var exitCode = 0;
            try
            {
                loop.LoadScene(GameScenes.StartUp);
                var watch = Stopwatch.StartNew();
                var last = watch.Elapsed.TotalSeconds;
                double? playStart = null;
                var frames = 0;
                var firstGameFrameLogged = false;
                while (!Raylib.WindowShouldClose())
                {
                    var now = watch.Elapsed.TotalSeconds;
                    var dt = (float)(now - last);
                    last = now;
                    if (frames > 0) _stats.Add(now, dt * 1000.0, _phaseStep, _phasePrepare, _phaseDraw, _phasePresent);
                    HandleKeys(loop);
                    var screen = new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
                    _input.Update(loop.ActiveScene, screen, _autopilot);
                    var t0 = watch.Elapsed.TotalMilliseconds;
                    loop.Step(frames == 0 ? 0f : dt);
                    _phaseStep = watch.Elapsed.TotalMilliseconds - t0;
                    var scene = loop.ActiveScene;
                    frames++;
                    var lastFrame = (_options.Frames is { } n && frames >= n)
                        || (_options.Seconds is { } s && playStart != null && now - playStart.Value >= s);
                    Render(scene, renderer, ui, screen, (float)now, dt, lastFrame ? _options.Screenshot : null);
                    if (!firstGameFrameLogged && scene?.BuildIndex == GameScenes.Game)
                    {
                        firstGameFrameLogged = true;
                        playStart = watch.Elapsed.TotalSeconds;
                        var sinceStart = DateTime.Now - Process.GetCurrentProcess().StartTime;
                        Log.Info($"First game frame drawn {sinceStart.TotalSeconds:0.000} s after the process started ({_contents.Objects} objects)");
                    }
                    if (lastFrame) break;
                }
                LogFigures(scene: loop.ActiveScene);
            }
            catch (Exception e)
            {
                Log.Exception(e, "The frame loop");
                exitCode = 1;
            }
            finally
            {
                RememberWindow();
                loop.Shutdown();
                DeviceServices.Use(haptics: new SilentHaptics());
                renderer.Dispose();
                fonts.Dispose();
                Raylib.CloseWindow();
            }
            return exitCode;
        }

        private void HandleKeys(FrameLoop loop)
        {
            if (Raylib.IsKeyPressed(KeyboardKey.F11)) ToggleFullscreen();
            if (Raylib.IsKeyPressed(KeyboardKey.F3)) _overlay = !_overlay;
            if (Raylib.IsKeyPressed(KeyboardKey.F12)) _screenshotRequested = true;
        }

        private bool _screenshotRequested;

        private void Render(Scene? scene, SceneRenderer renderer, UiPainter ui, Vector2 screen, float time, float dt, string? screenshotPath)
        {
            var start = Stopwatch.GetTimestamp();
            // One walk over the scene finds what to draw and the camera to draw it through.
            if (scene != null) _contents.Gather(scene);
            var camera = scene == null ? null : _contents.MainCamera;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(SceneRenderer.ToRl(camera?.Background ?? Engine.Color.FromHex("#8FD3F4")));
            if (scene != null)
            {
                if (scene != _posedScene) { _poses.Clear(); _posedScene = scene; }
                _poses.Apply(_contents.Animators, dt, time);
                _phasePrepare = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                if (camera != null)
                {
                    var cam3d = Coordinates.ToCamera3D(camera);
                    Raylib.BeginMode3D(cam3d);
                    renderer.Draw(_contents, scene, camera, screen.X / screen.Y, time);
                    renderer.DrawParticles(_contents, cam3d);
                    Raylib.EndMode3D();
                    _drawCalls = renderer.DrawCalls;
                    _triangles = renderer.Triangles;
                    var vp = Coordinates.ViewProjection(camera.Transform.Position, camera.Transform.Rotation, camera.FieldOfView, screen.X / screen.Y, camera.NearClip, camera.FarClip);
                    ui.DrawWorldOverlays(_contents, camera, vp, screen);
                }
                ui.DrawScreenCanvases(_contents, screen);
            }
            DesktopInput.Draw(scene);
            if (_overlay) DrawOverlay(ui);
            if (screenshotPath != null || _screenshotRequested)
            {
                Rlgl.DrawRenderBatchActive();
                var path = screenshotPath ?? DataFolder.Combine("screenshots", $"isleherd-{DateTime.Now:yyyyMMdd-HHmmss}.png");
                SaveScreenshot(path);
                _screenshotRequested = false;
            }
            var submitted = Stopwatch.GetTimestamp();
            _phaseDraw = Stopwatch.GetElapsedTime(start, submitted).TotalMilliseconds - _phasePrepare;
            Raylib.EndDrawing();
            _phasePresent = Stopwatch.GetElapsedTime(submitted).TotalMilliseconds;
        }

        // Where the last frame's time went, for the log at exit: the game's step, gathering and posing, submitting the draws, and the swap (which waits for the software renderer).
        private double _phaseStep, _phasePrepare, _phaseDraw, _phasePresent;

        private static void SaveScreenshot(string path)
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var image = Raylib.LoadImageFromScreen();
            var ok = Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
            if (ok) Log.Info($"Screenshot written to {full}");
            else Log.Error($"Could not write the screenshot {full}");
        }

        private void DrawOverlay(UiPainter ui)
        {
            var (median, worst) = _stats.LastSecond();
            var lines = new[]
            {
                $"frame {median:0.0} ms median, {worst:0.0} ms worst (last second)",
                $"draw calls {_drawCalls}, triangles {_triangles:N0}",
                $"objects {_contents.Objects}" + (_contents.Agents > 0 ? $", agents {_contents.Agents}" : ""),
            };
            Raylib.DrawRectangleRounded(new Rectangle(8, 8, 430, 16 + lines.Length * 22), 0.15f, 6, new Raylib_cs.Color(0, 0, 0, 150));
            for (var i = 0; i < lines.Length; i++)
                ui.DrawTextCentred(lines[i], new Vector2(223, 28 + i * 22), 17, Engine.Color.White, Engine.Color.Clear, false);
        }

        private void LogFigures(Scene? scene)
        {
            var (median, p95, worst) = _stats.Run();
            var (lastMedian, lastWorst) = _stats.LastSecond();
            Log.Info($"Frame times over {_stats.Frames} frames after warm-up: median {median:0.00} ms, p95 {p95:0.00} ms, worst {worst:0.00} ms; "
                + $"last second: median {lastMedian:0.00} ms, worst {lastWorst:0.00} ms; draw calls {_drawCalls}, triangles {_triangles}, "
                + $"objects {_contents.Objects}, agents {_contents.Agents}, scene '{scene?.Name}'");
            var (step, prepare, draw, present) = _stats.PhaseMedians();
            Log.Info($"Median phases: game step {step:0.00} ms, gather and pose {prepare:0.00} ms, draw submit {draw:0.00} ms, present {present:0.00} ms");
        }

        private void ToggleFullscreen()
        {
            if (!Raylib.IsWindowFullscreen())
            {
                Preferences.SetInt(WidthKey, Raylib.GetScreenWidth());
                Preferences.SetInt(HeightKey, Raylib.GetScreenHeight());
                var m = Raylib.GetCurrentMonitor();
                Raylib.SetWindowSize(Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
            }
            Raylib.ToggleFullscreen();
            if (!Raylib.IsWindowFullscreen()) Raylib.SetWindowSize(Preferences.GetInt(WidthKey, 1280), Preferences.GetInt(HeightKey, 720));
        }

        private static void RememberWindow()
        {
            try
            {
                var full = Raylib.IsWindowFullscreen();
                Preferences.SetInt(FullscreenKey, full ? 1 : 0);
                if (!full)
                {
                    Preferences.SetInt(WidthKey, Raylib.GetScreenWidth());
                    Preferences.SetInt(HeightKey, Raylib.GetScreenHeight());
                }
                Preferences.Flush();
            }
            catch (Exception e) { Log.Exception(e, "Remembering the window size"); }
        }
    }
}
