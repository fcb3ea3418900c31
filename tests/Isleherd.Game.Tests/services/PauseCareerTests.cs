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

    private string Play(string name, bool pause) => Play(name, pause, _ => true);

    /// <summary>
    /// 50 s of the career, then on to the first frame where <paramref name="pauseWhen"/> holds, a pause of ten
    /// minutes there when <paramref name="pause"/> is set, and 40 s more.
    /// </summary>
    private string Play(string name, bool pause, Func<Scene, bool> pauseWhen)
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
        while (!pauseWhen(host.Scene))
        {
            Assert.True(host.Time.TimeAsDouble < 600, $"{name}: the moment to pause at never came");
            Frames(1);
        }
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

    public static TheoryData<string> Errands => new() { "loading", "sale", "gate" };

    /// <summary>What is under way at the moment of the pause: the tank's loading run, the market's sale, a gate's payments.</summary>
    private static bool Doing(Scene scene, string errand) => errand switch
    {
        "loading" => scene.FindObjectsOfType<MilkTankGate>().Any(t => t.work),
        "sale" => scene.FindObjectsOfType<MilkToGold>().Any(m => m.InFlight > 0),
        _ => scene.FindObjectsOfType<GateController>().Any(g => g.isIslandBuyerWorking),
    };

    [Theory]
    [MemberData(nameof(Errands))]
    public void A_pause_in_the_middle_of_an_errand_resumes_it_where_it_stood(string errand)
    {
        var unpaused = Play(errand + "-unpaused", pause: false, s => Doing(s, errand));
        var paused = Play(errand + "-paused", pause: true, s => Doing(s, errand));
        Assert.Equal(unpaused, paused);
    }
}
