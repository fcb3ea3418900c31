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

    /// <summary>
    /// The disk is full and a save needs room: every log file gives its space back and stops (saves come
    /// first). True when any did, so that the save is worth trying again.
    /// </summary>
    public static bool GiveBackSpace()
    {
        ILogSink[] sinks;
        lock (Gate) sinks = _sinks;
        var gave = false;
        foreach (var s in sinks)
            if (s is FileSink file) gave |= file.GiveBackSpace();
        if (gave) Warning("The disk is full: the log gave its space back and stopped, so that progress is saved first");
        return gave;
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
/// older one) and a new file begins, so the log never holds more than twice that. A line that cannot
/// be written (a full disk, a folder taken away) is dropped and counted, never thrown: the game must not
/// stop because its log cannot grow. The file is tried again with the next line.
/// </summary>
public sealed class FileSink : ILogSink, IDisposable
{
    private readonly object _gate = new();
    private FileStream? _file;
    private bool _disposed;
    private long _droppedSinceWritten;

    public FileSink(string path, long maxBytes = 1 << 20)
    {
        Path = path;
        MaxBytes = maxBytes;
    }

    public string Path { get; }
    public long MaxBytes { get; }

    /// <summary>Lines that could not be written since the sink was made.</summary>
    public long LinesDropped { get; private set; }

    // A line that repeats one of the last two distinct lines ("Cant Sow" and "Controller yok" take turns
    // every frame) is counted instead of written; the count is written when the line drops out of those
    // two, every so many repeats, and at the end. A line that comes back after others (a pause after a
    // resume and a screenshot) is written again.
    private const int RecentLines = 2;
    private const long SummaryEvery = 1000;
    private readonly List<(LogLevel Level, string Message, long Repeats)> _recent = new();
    private bool _stopped;

    /// <summary>Lines not written because they repeated a recent one (each is counted in a later line).</summary>
    public long LinesCollapsed { get; private set; }

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            if (_disposed || _stopped) return;
            var i = _recent.FindIndex(r => r.Level == level && r.Message == message);
            if (i >= 0)
            {
                var r = _recent[i];
                LinesCollapsed++;
                if (++r.Repeats >= SummaryEvery)
                {
                    Append(level, Repeated(r.Message, r.Repeats));
                    r.Repeats = 0;
                }
                _recent[i] = r;
                return;
            }
            _recent.Add((level, message, 0));
            if (_recent.Count > RecentLines)
            {
                var old = _recent[0];
                _recent.RemoveAt(0);
                if (old.Repeats > 0) Append(old.Level, Repeated(old.Message, old.Repeats));
            }
            Append(level, message);
        }
    }

    private static string Repeated(string message, long times) => $"(the line \"{message}\" came {times} more time(s))";

    /// <summary>
    /// Gives the disk back what the log holds: the rotated file goes, the current one is emptied, and no
    /// line is written after (saves come first). True when it had a file to give.
    /// </summary>
    public bool GiveBackSpace()
    {
        lock (_gate)
        {
            if (_stopped || _disposed) return false;
            _stopped = true;
            Close();
            try { File.Delete(Path + ".1"); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            try { if (File.Exists(Path) && FileKinds.Of(Path) == FileKind.Regular) File.WriteAllBytes(Path, []); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            return true;
        }
    }

    private void Append(LogLevel level, string message)
    {
        {
            var stamp = DateTime.UtcNow;
            var text = $"{stamp:yyyy-MM-dd HH:mm:ss.fff} {level,-7} {message}\n";
            if (_droppedSinceWritten > 0)
                text = $"{stamp:yyyy-MM-dd HH:mm:ss.fff} {LogLevel.Warning,-7} {_droppedSinceWritten} log line(s) could not be written before this one\n" + text;
            try
            {
                _file ??= Open();
                // Unbuffered: each line reaches the file at once, and nothing is left to fail at close.
                _file.Write(System.Text.Encoding.UTF8.GetBytes(text));
                _droppedSinceWritten = 0;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _droppedSinceWritten++;
                LinesDropped++;
                Close();
                return;
            }
            try
            {
                if (_file.Length > MaxBytes) Rotate();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The old file stays and keeps growing until a rotation succeeds.
            }
        }
    }

    private FileStream Open()
    {
        var file = SafeFile.OpenAppend(Path, out var aside);
        // Said in the new file itself: a log line here would come straight back into this sink.
        if (aside != null) file.Write(System.Text.Encoding.UTF8.GetBytes($"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} {LogLevel.Warning,-7} {Path} was not a plain file; it was kept as {aside} and a new log begun\n"));
        return file;
    }

    private void Rotate()
    {
        Close();
        File.Move(Path, Path + ".1", overwrite: true);
        _file = Open();
    }

    private void Close()
    {
        try { _file?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* nothing is buffered; the handle is gone either way */ }
        _file = null;
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (!_disposed && !_stopped)
                foreach (var r in _recent)
                    if (r.Repeats > 0) Append(r.Level, Repeated(r.Message, r.Repeats));
            _recent.Clear();
            _disposed = true;
            Close();
        }
    }
}
