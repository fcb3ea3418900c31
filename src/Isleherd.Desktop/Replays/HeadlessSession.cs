using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Input;
using Isleherd.Game;
using Isleherd.Game.Scenes;

namespace Isleherd.Desktop.Replays;

/// <summary>
/// A session recorded without a window, for tests and benchmarks: the autopilot steers and presses as it
/// does in the window, each frame goes through the window's steps and its recorder, and the frame times
/// can wander as a real window's do (a seeded spread around 1/60 s, in the window's tenths of a millisecond).
/// </summary>
internal static class HeadlessSession
{
    public static readonly Vector2 Screen = new(1280, 720);

    /// <param name="jitter">The spread of the frame times in seconds; 0 gives a steady 1/60 s.</param>
    /// <param name="everyFrame">Called after each frame (a test plants a fault here).</param>
    /// <param name="beforeClosing">Called with the recorder after the last frame, before the recording is closed (a bug report).</param>
    /// <returns>The recording's path.</returns>
    public static string Record(string dataDir, int seed, double seconds, double jitter = 0, Action<FrameLoop>? everyFrame = null,
        Action<SessionRecorder>? beforeClosing = null)
    {
        var options = new LaunchOptions { DataDir = dataDir, Seed = seed, Autoplay = true };
        using var host = new HeadlessHost(dataDir, seed, scenes: GameScenes.CreateCatalog(options.Scenes));
        using var recorder = SessionRecorder.Start(options, DataFolder.Path, new DateTime(2027, 1, 2, 3, 4, 5, DateTimeKind.Utc))
                             ?? throw new InvalidOperationException("The session could not be recorded.");
        host.Loop.PrepareStagedScene = recorder.Prepare(null);
        host.LoadScene(GameScenes.StartUp);
        var pilot = new Autopilot();
        var times = new Random(seed);
        var carry = 0.0;
        var pointer = Vector2.Zero;
        Action<float> step = host.StepBy;
        var frames = (int)Math.Ceiling(seconds * 60);
        for (var i = 0; i < frames; i++)
        {
            var real = 1 / 60.0 + (jitter > 0 ? (times.NextDouble() * 2 - 1) * jitter : 0);
            var live = new FrameInput { ScreenSize = Screen, PointerPosition = pointer, DeltaTime = i == 0 ? 0f : FrameInput.RoundFrameTime(real, ref carry) };
            if (host.Loop.ActiveScene is { } scene) pilot.Steer(scene, ref live);
            pointer = SessionFrame.Run(host.Loop, recorder, live, step).PointerPosition;
            everyFrame?.Invoke(host.Loop);
        }
        beforeClosing?.Invoke(recorder);
        return recorder.Path;
    }
}
