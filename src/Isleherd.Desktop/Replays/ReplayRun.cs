using Isleherd.Engine;
using Isleherd.Engine.Replays;
using Isleherd.Game.Scenes;

namespace Isleherd.Desktop.Replays;

/// <summary>`--replay FILE`: a recording or a bug report played back in the window or headless, its digests compared minute by minute.</summary>
public static class ReplayRun
{
    /// <summary>Exit code when the replay reached a state other than the recorded one.</summary>
    public const int Differs = 1;

    public static int Run(LaunchOptions run, bool headless)
    {
        ReplayPlayer player;
        try { player = ReplayPlayer.Open(run.Replay!); }
        catch (ReplayFormatException e)
        {
            Console.Error.WriteLine($"Cannot replay {run.Replay}: {e.Message}");
            return Program.BadOption;
        }
        using (player)
        {
            player.FramesPerDraw = run.ReplaySpeed ?? 1;
            var options = player.Options(run);
            Console.WriteLine($"Replaying {run.Replay} ({player.Replay.Frames.Count} frames; {player.Replay.Header})");
            var code = headless ? Headless(player, options) : WindowRun.Run(options, player);
            if (code != 0 && player.FramesPlayed == 0) return code;
            Terminal.Result(player.Summary());
            return player.Difference != null ? Differs : code;
        }
    }

    /// <summary>Plays every frame through the headless host, as fast as the game steps.</summary>
    /// <param name="everyFrame">Called after each frame (a test plants a fault here).</param>
    internal static int Headless(ReplayPlayer player, LaunchOptions options, Action<FrameLoop>? everyFrame = null)
    {
        try
        {
            using var host = new HeadlessHost(player.Folder, options.Seed, scenes: GameScenes.CreateCatalog(options.Scenes));
            host.Loop.PrepareStagedScene = player.Prepare(null);
            // The pause menu has the window's pages, with the recorded settings, so that what the player did
            // there (the interface scale, a new farm) happens again.
            var settingsPath = Path.Combine(player.Folder, WindowSettings.FileName);
            var settings = WindowSettings.Load(settingsPath);
            var pages = new SettingsMenu(settings, new HeadlessWindow(host.Loop), () => settings.Save(settingsPath));
            host.LoadScene(GameScenes.StartUp);
            Action<float> step = host.StepBy;
            while (!player.Finished)
            {
                if (host.Loop.ActiveScene is { } scene) pages.Attach(scene, () => host.Loop.RequestQuit("quit from the menu"));
                SessionFrame.Run(host.Loop, player, default, step);
                everyFrame?.Invoke(host.Loop);
            }
            return 0;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine($"The replay failed: {e.Message}");
            return 1;
        }
    }
}
