using Isleherd.Engine;

namespace Isleherd.Desktop;

/// <summary>
/// What the terminal shows: warnings and errors, and the lines a run reports as its results (the headless
/// career's milestones and line, the frame figures at exit); the game's own info lines only with
/// --verbose. The log file has every line either way.
/// </summary>
public static class Terminal
{
    private static bool _quiet;

    /// <summary>Info lines stay off the terminal (true) or go there too (false, --verbose).</summary>
    public static void Quiet(bool quiet)
    {
        _quiet = quiet;
        if (Log.FindSink<ConsoleSink>() is { } console) console.Minimum = quiet ? LogLevel.Warning : LogLevel.Info;
    }

    /// <summary>A line the run reports as a result: in the log, and on the terminal whatever the verbosity.</summary>
    public static void Result(string line)
    {
        Log.Info(line);
        if (_quiet) Console.Out.WriteLine(line);
    }
}
