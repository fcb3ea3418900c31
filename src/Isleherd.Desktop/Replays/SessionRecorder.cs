using System.Globalization;
using Isleherd.Engine;
using Isleherd.Engine.Input;
using Isleherd.Engine.Replays;
using Isleherd.Game;

namespace Isleherd.Desktop.Replays;

/// <summary>
/// Records a window session into the data folder's "replays/": the seed and options, the game files as they
/// were at the start (kept inside the recording), every frame's input, a state digest each game minute.
/// A failure to write is logged once and ends the recording; the game plays on.
/// </summary>
internal sealed class SessionRecorder : ISessionTape
{
    private readonly string _dataFolder;
    private readonly MinuteMarks _minutes = new();
    private ReplayWriter? _writer;

    private SessionRecorder(string dataFolder, string path, ReplayWriter writer, List<(string Name, byte[] Bytes)> startFiles)
    {
        _dataFolder = dataFolder;
        Path = path;
        _writer = writer;
        StartFiles = startFiles;
    }

    /// <summary>Where the recording goes.</summary>
    public string Path { get; }

    /// <summary>The game files as they were when the session started.</summary>
    public IReadOnlyList<(string Name, byte[] Bytes)> StartFiles { get; }

    /// <summary>Starts recording a session of <paramref name="options"/> on <paramref name="dataFolder"/>; null (with a log line) when it cannot.</summary>
    public static SessionRecorder? Start(LaunchOptions options, string dataFolder, DateTime utcNow)
    {
        if (DataFolder.IsReadOnly)
        {
            Log.Info("Not recording this session: the data folder takes no files");
            return null;
        }
        try
        {
            // With the last good copies: a session that starts on a damaged file replays from the same copy.
            var files = GameFiles.Read(dataFolder, withCopies: true);
            var header = ReplayOptions.Header(options, utcNow, files);
            Directory.CreateDirectory(ReplayLibrary.Folder(dataFolder));
            // Room for this one among the kept ten.
            ReplayLibrary.Prune(dataFolder, sessions: ReplayLibrary.KeepSessions - 1);
            var path = ReplayLibrary.NewPath(dataFolder, utcNow);
            var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.Read, 1 << 16);
            var writer = new ReplayWriter(stream, header, GameFiles.Zip(files));
            Log.Info($"Recording this session to {path}");
            return new SessionRecorder(dataFolder, path, writer, files);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Not recording this session: {e.Message}");
            return null;
        }
    }

    public int FramesPerDraw => 1;
    public bool Finished => false;
    public long Frames => _writer?.Frames ?? 0;

    public FrameInput Next(FrameInput live) => live;

    public void Stepping(FrameLoop loop, in FrameInput input)
    {
        var frame = new RecordedFrame(input, loop.IsPaused);
        Guard(w => w.Frame(frame));
    }

    public void Stepped(FrameLoop loop)
    {
        if (_writer == null || _minutes.Passed(loop.Time) is not { } minute) return;
        var digest = GameDigest.Take(loop, _dataFolder);
        Guard(w => w.Digest(minute, digest));
    }

    public Func<Scene, IEnumerable<float>> Prepare(Func<Scene, IEnumerable<float>>? host) => scene => Counted(host?.Invoke(scene) ?? []);

    private IEnumerable<float> Counted(IEnumerable<float> stages)
    {
        var n = 0;
        foreach (var s in stages)
        {
            n++;
            yield return s;
        }
        Guard(w => w.Prepared(n));
    }

    /// <summary>Hands what is recorded so far to the operating system (a bug report reads the file next).</summary>
    public void Flush() => Guard(w => w.Flush());

    /// <summary>The recording's bytes as they stand, whole blocks only.</summary>
    public byte[] Snapshot()
    {
        Flush();
        using var s = new FileStream(Path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }

    public void Dispose()
    {
        Guard(w => w.Dispose());
        _writer = null;
        try { ReplayLibrary.Prune(_dataFolder, keep: Path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"Could not tidy the recordings: {e.Message}"); }
    }

    private void Guard(Action<ReplayWriter> write)
    {
        if (_writer == null) return;
        try
        {
            write(_writer);
            if (_writer.Length > ReplayLibrary.KeepBytes)
            {
                Log.Warning($"The recording {Path} reached {ReplayLibrary.KeepBytes >> 20} MB; the rest of this session is not recorded");
                Stop();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            Log.Warning($"The recording stopped: {e.Message}");
            Stop();
        }
    }

    private void Stop()
    {
        var w = _writer;
        _writer = null;
        try { w?.Dispose(); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

/// <summary>The launch options a recording keeps, and the options a replay starts with from them.</summary>
internal static class ReplayOptions
{
    public static ReplayHeader Header(LaunchOptions o, DateTime utcNow, List<(string Name, byte[] Bytes)> files)
    {
        var h = new ReplayHeader { Seed = o.Seed, StartedUtc = utcNow, FilesDigest = GameFiles.Digest(files), FileCount = files.Count };
        void Put(string name, object? value)
        {
            if (value != null) h.Options[name] = Convert.ToString(value, CultureInfo.InvariantCulture)!;
        }
        Put("cows", o.Cows);
        Put("showcase-cows", o.ShowcaseCows);
        Put("showcase-islands", o.ShowcaseIslands);
        if (o.Gathered) Put("gathered", "yes");
        if (o.Debug) Put("debug", "yes");
        if (o.Autoplay) Put("autoplay", "yes");
        Put("frame-time", o.FrameTime);
        Put("window", o.Window);
        return h;
    }

    /// <summary>
    /// The options of a replay of <paramref name="h"/> on the copied <paramref name="dataDir"/>: the recorded
    /// seed and world; the autopilot stays off (its steering is in the frames); the window and the speed
    /// come from this run's own options.
    /// </summary>
    public static LaunchOptions Launch(ReplayHeader h, string dataDir, LaunchOptions run)
    {
        int? Int(string name) => int.TryParse(h.Option(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : null;
        return new LaunchOptions
        {
            DataDir = dataDir,
            Seed = h.Seed,
            Cows = Int("cows"),
            ShowcaseCows = Int("showcase-cows"),
            ShowcaseIslands = Int("showcase-islands"),
            Gathered = h.Option("gathered") == "yes",
            Debug = h.Option("debug") == "yes",
            Window = run.Window ?? h.Option("window"),
            Fullscreen = run.Fullscreen,
            Replay = run.Replay,
            ReplaySpeed = run.ReplaySpeed,
            Screenshot = run.Screenshot,
        };
    }
}
