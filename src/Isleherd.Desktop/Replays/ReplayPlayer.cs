using Isleherd.Engine;
using Isleherd.Engine.Input;
using Isleherd.Engine.Replays;
using Isleherd.Game;

namespace Isleherd.Desktop.Replays;

/// <summary>
/// Plays a recording back: its game files are copied into a fresh folder of their own (the player's data
/// folder is never touched), each recorded frame is handed to the game in turn with its pause, and after
/// each game minute the state is compared with the recorded digest. It stops at the first difference and
/// says at which frame and in what (<see cref="Difference"/>).
/// </summary>
internal sealed class ReplayPlayer : ISessionTape
{
    private readonly MinuteMarks _minutes = new();
    private int _next;
    private int _nextDigest;
    private int _nextPrepare;

    private ReplayPlayer(Replay replay, string folder, string source)
    {
        Replay = replay;
        Folder = folder;
        Source = source;
    }

    public Replay Replay { get; }
    /// <summary>The copy of the data folder the replay plays on.</summary>
    public string Folder { get; }
    public string Source { get; }
    public int FramesPerDraw { get; set; } = 1;
    public int FramesPlayed => _next;
    public int DigestsMatched { get; private set; }
    /// <summary>The first difference found, in a sentence that names the frame, the object and the field; null while none.</summary>
    public string? Difference { get; private set; }
    public bool Finished => Difference != null || _next >= Replay.Frames.Count;

    /// <summary>Reads <paramref name="path"/> (a recording or a bug report) and copies its game files out; throws <see cref="ReplayFormatException"/>.</summary>
    public static ReplayPlayer Open(string path)
    {
        var replay = Replay.Load(path);
        var files = GameFiles.Unzip(replay.StartFiles);
        if (GameFiles.Digest(files) != replay.Header.FilesDigest)
            throw new ReplayFormatException("The recording is damaged: its game files do not match the digest it was recorded with.");
        if (replay.Frames.Count == 0) throw new ReplayFormatException("The recording holds no whole frame to play.");
        var folder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "isleherd-replay-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        GameFiles.WriteTo(folder, files);
        return new ReplayPlayer(replay, folder, path);
    }

    /// <summary>This run's options for the replay (see <see cref="ReplayOptions.Launch"/>), the window at the recorded size unless asked otherwise.</summary>
    public LaunchOptions Options(LaunchOptions run)
    {
        var size = Replay.Frames[0].Input.ScreenSize;
        var sized = run.Window == null && size.X >= WindowSettings.MinWidth && size.Y >= WindowSettings.MinHeight && size.X <= WindowSettings.MaxSide && size.Y <= WindowSettings.MaxSide
            ? new LaunchOptions { Window = $"{size.X}x{size.Y}", Replay = run.Replay, ReplaySpeed = run.ReplaySpeed, Screenshot = run.Screenshot, Fullscreen = run.Fullscreen }
            : run;
        return ReplayOptions.Launch(Replay.Header, Folder, sized);
    }

    public FrameInput Next(FrameInput live) => Finished ? live with { Actions = InputActions.None } : Replay.Frames[_next].Input;

    public void Stepping(FrameLoop loop, in FrameInput input)
    {
        if (Finished) return;
        if (Replay.Frames[_next].Paused) loop.Pause();
        else loop.Resume();
        _next++;
    }

    public void Stepped(FrameLoop loop)
    {
        if (Difference != null || _minutes.Passed(loop.Time) is not { } minute) return;
        if (_nextDigest >= Replay.Digests.Count) return;
        var recorded = Replay.Digests[_nextDigest++];
        if (recorded.Frame != _next || recorded.Minute != minute)
        {
            Difference = $"frame {_next}: game minute {minute} ended here, but in the recording minute {recorded.Minute} ended at frame {recorded.Frame}";
            return;
        }
        var diff = StateDigest.FirstDifference(recorded.State, GameDigest.Take(loop, Folder));
        if (diff != null) Difference = $"frame {_next} (game minute {minute}): {diff}";
        else DigestsMatched++;
    }

    /// <summary>
    /// Each staged load's preparation lasts as many frames as it did when recorded: the host's own work (the
    /// window's uploads) runs inside them, the rest of it in the last, and a headless replay just waits them out.
    /// </summary>
    public Func<Scene, IEnumerable<float>> Prepare(Func<Scene, IEnumerable<float>>? host) => scene =>
    {
        var frames = _nextPrepare < Replay.PreparedStages.Count ? Replay.PreparedStages[_nextPrepare] : (int?)null;
        _nextPrepare++;
        return Repeat(host?.Invoke(scene) ?? [], frames);
    };

    private static IEnumerable<float> Repeat(IEnumerable<float> work, int? frames)
    {
        using var e = work.GetEnumerator();
        if (frames == null)
        {
            while (e.MoveNext()) yield return e.Current;
            yield break;
        }
        for (var i = 0; i < frames.Value; i++)
        {
            var progress = e.MoveNext() ? e.Current : 1f;
            if (i == frames.Value - 1) while (e.MoveNext()) { }
            yield return progress;
        }
        if (frames.Value == 0) while (e.MoveNext()) { }
    }

    /// <summary>One line: how the replay ended.</summary>
    public string Summary()
    {
        if (Difference != null) return $"The replay differs from the recording at {Difference}";
        var cut = Replay.IsCut ? " (the recording was cut short; replayed to its last whole frame)" : "";
        // A recording shorter than a game minute holds no digest: saying it matches would claim a check never made.
        if (Replay.Digests.Count == 0)
            return $"The replay played the recording through: {FramesPlayed} frames, shorter than a game minute, so no state was compared{cut}";
        return $"The replay matches the recording: {FramesPlayed} frames, {DigestsMatched} of {Replay.Digests.Count} minute digests alike{cut}";
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
