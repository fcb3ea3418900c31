using System.Diagnostics;

namespace Isleherd.Desktop.Tests;

/// <summary>
/// The built game started on a data folder of its own (removed at the end), read through its log while it
/// runs and, in a window of the test display, played by keys sent through xdotool.
/// </summary>
internal sealed class WindowGame : IDisposable
{
    public WindowGame(string name) => Dir = Path.Combine(Path.GetTempPath(), $"isleherd-{name}-" + Guid.NewGuid().ToString("N"));

    public string Dir { get; }
    public Process? Game { get; private set; }

    public static bool HasXdotool => File.Exists("/usr/bin/xdotool") || File.Exists("/usr/local/bin/xdotool");

    /// <summary>The log so far, read beside the game that still writes it.</summary>
    public string LogText
    {
        get
        {
            var path = Path.Combine(Dir, "isleherd.log");
            if (!File.Exists(path)) return "";
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(fs).ReadToEnd();
        }
    }

    public int Count(string line) => LogText.Split('\n').Count(l => l.Contains(line, StringComparison.Ordinal));

    /// <summary>Starts the game on the data folder with these arguments; its output is read and dropped so that it never waits on a full pipe.</summary>
    public void Start(IEnumerable<string> args, string? workingDirectory = null)
    {
        Directory.CreateDirectory(Dir);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        if (workingDirectory != null) psi.WorkingDirectory = workingDirectory;
        foreach (var a in new[] { StartupTests.GameDll, "--data-dir", Dir }.Concat(args))
            psi.ArgumentList.Add(a);
        var game = Process.Start(psi)!;
        game.OutputDataReceived += (_, _) => { };
        game.ErrorDataReceived += (_, _) => { };
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        Game = game;
    }

    /// <summary>Waits until <paramref name="done"/> holds; the generous limit only stops a broken run from hanging the suite.</summary>
    public void WaitFor(Func<bool> done, string what, int seconds = 120)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (Game!.HasExited) Assert.Fail($"the game exited ({Game.ExitCode}) before {what}: {LogText}");
            if (watch.Elapsed > TimeSpan.FromSeconds(seconds)) Assert.Fail($"no {what}: {LogText}");
            Thread.Sleep(100);
        }
    }

    /// <summary>Runs a helper program (xdotool, say) to its end and returns what it printed.</summary>
    public static string Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(30_000);
        return output.Trim();
    }

    public void Dispose()
    {
        if (Game is { HasExited: false }) Game.Kill(true);
        Game?.Dispose();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}
