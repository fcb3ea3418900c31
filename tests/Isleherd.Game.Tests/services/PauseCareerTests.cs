using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Isleherd.Engine;
using Isleherd.Game.Scenes;

namespace Isleherd.Game.Tests.Services;

/// <summary>
/// The autopilot's game paused for ten minutes of real time in the middle of its run ends in the same
/// state, object for object and file for file, as the same run never paused.
/// </summary>
public sealed class PauseCareerTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "isleherd-pause-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    private string Play(string name, bool pause)
    {
        var folder = Path.Combine(_root, name);
        using var host = new HeadlessHost(folder, 5, scenes: GameScenes.CreateCatalog());
        host.LoadScene(GameScenes.StartUp);
        var pilot = new Autopilot();
        void Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                if (host.Loop.ActiveScene is { } scene) pilot.Drive(scene);
                host.Step();
            }
        }
        Frames(50 * 60);
        if (pause)
        {
            host.Loop.Pause();
            var frame = host.FrameTime;
            host.FrameTime = 0.1f; // ten minutes of real time in fewer frames; the clock moves all the same
            host.Advance(600);
            host.FrameTime = frame;
            host.Loop.Resume();
        }
        Frames(40 * 60);
        Preferences.Flush();
        return Digest(host.Scene, folder);
    }

    private static string Digest(Scene scene, string folder)
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"time {scene.Loop.Time.TimeAsDouble:R} real {scene.Loop.Time.RealTime:R} frame {scene.Loop.Time.FrameCount}\n");
        void Walk(GameObject go)
        {
            var p = go.Transform.Position;
            sb.Append(CultureInfo.InvariantCulture, $"{go.Name} {go.ActiveSelf} {p.X:R} {p.Y:R} {p.Z:R}\n");
            foreach (var child in go.Transform.Children) Walk(child.GameObject);
        }
        foreach (var root in scene.Roots) Walk(root);
        foreach (var file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            if (file.EndsWith(".log", StringComparison.Ordinal)) continue;
            // Held by the running host, and empty: who plays on the folder, not what was played.
            if (Path.GetFileName(file) == FolderLock.FileName) continue;
            var bytes = File.ReadAllBytes(file);
            // The analytics events carry the wall clock's stamp, which differs between any two runs.
            if (file.EndsWith(".jsonl", StringComparison.Ordinal))
                bytes = Encoding.UTF8.GetBytes(Regex.Replace(Encoding.UTF8.GetString(bytes), "\"time\":\"[^\"]*\"", "\"time\""));
            sb.Append(Path.GetRelativePath(folder, file)).Append(' ').Append(Convert.ToHexString(SHA256.HashData(bytes))).Append('\n');
        }
        return sb.ToString();
    }

    [Fact]
    public void A_career_paused_for_ten_minutes_ends_in_the_state_of_one_never_paused()
    {
        var unpaused = Play("unpaused", pause: false);
        var paused = Play("paused", pause: true);
        Assert.Contains("cowData_", unpaused); // the run got far enough to save cows
        Assert.Equal(unpaused, paused);
    }
}
