namespace Isleherd.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>Where log lines go: the console, a file, a test's capture.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>
/// The platform's log, process-wide like the preference store, so that static save routines can log
/// without a scene. Lines are written to every installed sink; the console sink is there by default.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] _sinks = [new ConsoleSink()];

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Logs a caught exception as an error line naming where it happened, then its trace.</summary>
    public static void Exception(Exception e, string where) => Write(LogLevel.Error, $"{where} failed: {e}");

    public static void Write(LogLevel level, string message)
    {
        ILogSink[] sinks;
        lock (Gate) sinks = _sinks;
        foreach (var s in sinks)
        {
            try { s.Write(level, message); }
            catch { /* a broken sink must not take the game down */ }
        }
    }

    public static void AddSink(ILogSink sink)
    {
        lock (Gate) _sinks = [.. _sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate) _sinks = _sinks.Where(s => s != sink).ToArray();
    }

    public static T? FindSink<T>() where T : class, ILogSink
    {
        lock (Gate) return _sinks.OfType<T>().FirstOrDefault();
    }
}

/// <summary>Writes lines to standard output (warnings and errors to standard error).</summary>
public sealed class ConsoleSink : ILogSink
{
    /// <summary>Lines below this level are dropped; tests and benchmarks raise it to keep output short.</summary>
    public LogLevel Minimum { get; set; } = LogLevel.Info;

    public void Write(LogLevel level, string message)
    {
        if (level < Minimum) return;
        if (level == LogLevel.Info) Console.Out.WriteLine(message);
        else Console.Error.WriteLine($"{level}: {message}");
    }
}

/// <summary>Keeps lines in memory, for tests.</summary>
public sealed class CaptureSink : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> _lines = new();

    public IReadOnlyList<(LogLevel Level, string Message)> Lines { get { lock (_lines) return _lines.ToArray(); } }

    public void Write(LogLevel level, string message) { lock (_lines) _lines.Add((level, message)); }

    public bool Contains(string text) => Lines.Any(l => l.Message.Contains(text, StringComparison.Ordinal));

    public int Count(string text) => Lines.Count(l => l.Message.Contains(text, StringComparison.Ordinal));

    public void Clear() { lock (_lines) _lines.Clear(); }
}

/// <summary>
/// Appends lines to a file; when it passes <see cref="MaxBytes"/> it is renamed to ".1" (replacing the
/// older one) and a new file begins, so the log never holds more than twice that.
/// </summary>
public sealed class FileSink : ILogSink, IDisposable
{
    private readonly object _gate = new();
    private StreamWriter? _writer;

    public FileSink(string path, long maxBytes = 1 << 20)
    {
        Path = path;
        MaxBytes = maxBytes;
    }

    public string Path { get; }
    public long MaxBytes { get; }

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            _writer ??= Open();
            _writer.WriteLine($"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} {level,-7} {message}");
            _writer.Flush();
            if (_writer.BaseStream.Length > MaxBytes) Rotate();
        }
    }

    private StreamWriter Open()
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        return new StreamWriter(new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.Read));
    }

    private void Rotate()
    {
        _writer!.Dispose();
        File.Move(Path, Path + ".1", overwrite: true);
        _writer = Open();
    }

    public void Dispose()
    {
        lock (_gate) { _writer?.Dispose(); _writer = null; }
    }
}
