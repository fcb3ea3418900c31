namespace Isleherd.Engine;

/// <summary>
/// Writes saved files on a thread of its own, so that a frame never waits for a disk. The writes asked for
/// during a frame are gathered and handed over when the frame ends: one per file, with the file's last
/// content, in the order the files were first asked for, so that each file on disk is always as it stood
/// at the end of some frame. The writer replaces every file atomically and synced, keeping the file it
/// replaces as its last good copy (<see cref="SafeFile.WriteAllBytes"/>), one after the other in the order handed over. A write asked for
/// outside a frame is on disk when the call returns; <see cref="Flush"/> waits until every write asked for
/// is. What became of a write is told to its caller on the main thread: at the end of a later frame, or in
/// <see cref="Flush"/>.
/// </summary>
public static class SaveWriter
{
    private sealed class Job
    {
        public string Path = "";
        public byte[] Bytes = new byte[256];
        public int Length;
        public Written? Done;
        public Exception? Error;

        public void Set(ReadOnlySpan<byte> bytes, Written? done)
        {
            if (Bytes.Length < bytes.Length) Bytes = new byte[Math.Max(bytes.Length, Bytes.Length * 2)];
            bytes.CopyTo(Bytes);
            Length = bytes.Length;
            Done = done;
        }
    }

    // Main thread only: the frame's gathered writes, and how deep in frames the caller is.
    private static readonly List<Job> Gathered = new();
    private static readonly Dictionary<string, Job> GatheredByPath = new(StringComparer.Ordinal);
    private static readonly List<Job> Finished = new();
    private static int _frames;

    // Shared with the writer thread, under the gate.
    private static readonly object Gate = new();
    private static readonly Queue<Job> Queue = new();
    private static readonly Queue<Job> Done = new();
    private static readonly Stack<Job> Spare = new();
    private static readonly Dictionary<string, int> Waiting = new(StringComparer.Ordinal);
    private static Thread? _thread;

    /// <summary>What became of a write: <paramref name="error"/> is null once <paramref name="bytes"/> are in the file.</summary>
    public delegate void Written(string path, Exception? error, ReadOnlySpan<byte> bytes);

    /// <summary>True while writes are gathered for the end of a frame rather than written at once.</summary>
    public static bool InFrame => _frames > 0 && _through == 0;

    /// <summary>
    /// From here to <see cref="EndWriteThrough"/> every write is on disk when it returns, even in a frame
    /// (a purchase's files, which must land whole before it goes on); what was asked for before goes first.
    /// </summary>
    public static void BeginWriteThrough()
    {
        Flush();
        _through++;
    }

    public static void EndWriteThrough()
    {
        if (_through > 0) _through--;
    }

    private static int _through;

    /// <summary>True while a write of <paramref name="path"/> is gathered or on its way to disk.</summary>
    public static bool IsOutstanding(string path)
    {
        if (GatheredByPath.ContainsKey(path)) return true;
        lock (Gate) return Waiting.ContainsKey(path);
    }

    /// <summary>
    /// Asks for <paramref name="path"/> to hold <paramref name="bytes"/> (copied at once). <paramref name="done"/>
    /// hears a null error once the file is written, or the exception that stopped it, with the bytes; a write
    /// replaced by a later one of the same frame is not told anything. With no <paramref name="done"/>, a failure is logged.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> bytes, Written? done = null)
    {
        if (InFrame)
        {
            if (!GatheredByPath.TryGetValue(path, out var job))
            {
                job = Rent();
                job.Path = path;
                GatheredByPath[path] = job;
                Gathered.Add(job);
            }
            job.Set(bytes, done);
            return;
        }
        var now = Rent();
        now.Path = path;
        now.Set(bytes, done);
        Gathered.Add(now);
        Flush();
    }

    /// <summary>The paths with a write gathered or on its way to disk (a replay's digest reads them as saved, not as the disk has them yet).</summary>
    public static List<string> OutstandingPaths()
    {
        var paths = new List<string>();
        foreach (var job in Gathered) if (!paths.Contains(job.Path)) paths.Add(job.Path);
        lock (Gate)
            foreach (var path in Waiting.Keys) if (!paths.Contains(path)) paths.Add(path);
        return paths;
    }

    /// <summary>A copy of the last content asked for <paramref name="path"/> that is not known to be on disk yet; null when none is outstanding.</summary>
    public static byte[]? Latest(string path)
    {
        if (GatheredByPath.TryGetValue(path, out var gathered)) return gathered.Bytes.AsSpan(0, gathered.Length).ToArray();
        lock (Gate)
        {
            if (!Waiting.ContainsKey(path)) return null;
            Job? last = null;
            foreach (var job in Queue) if (job.Path == path) last = job;
            return last?.Bytes.AsSpan(0, last.Length).ToArray();
        }
    }

    /// <summary>The frame loop calls it as a frame starts: writes from now on are gathered.</summary>
    public static void BeginFrame() => _frames++;

    /// <summary>The frame loop calls it as a frame ends: the gathered writes go to the writer, and the callers of finished ones are told.</summary>
    public static void EndFrame()
    {
        if (_frames > 0 && --_frames > 0) return;
        HandOver();
        TellFinished();
    }

    /// <summary>Waits until every write asked for so far is on disk (or failed), and tells their callers.</summary>
    public static void Flush()
    {
        HandOver();
        lock (Gate)
            while (Waiting.Count > 0) Monitor.Wait(Gate);
        TellFinished();
    }

    /// <summary>Waits until no write of <paramref name="path"/> is outstanding, so that reading it gives what was last asked for.</summary>
    public static void WaitFor(string path)
    {
        if (GatheredByPath.ContainsKey(path)) HandOver();
        lock (Gate)
        {
            if (!Waiting.ContainsKey(path)) return;
            while (Waiting.ContainsKey(path)) Monitor.Wait(Gate);
        }
        TellFinished();
    }

    private static void HandOver()
    {
        if (Gathered.Count == 0) return;
        lock (Gate)
        {
            foreach (var job in Gathered)
            {
                Queue.Enqueue(job);
                Waiting[job.Path] = Waiting.GetValueOrDefault(job.Path) + 1;
            }
            if (_thread == null)
            {
                _thread = new Thread(Run) { IsBackground = true, Name = "Save writer" };
                _thread.Start();
                // A process that ends without the shutdown path (an unhandled error) still writes what it asked for.
                AppDomain.CurrentDomain.ProcessExit += (_, _) => DrainQuietly();
            }
            Monitor.PulseAll(Gate);
        }
        Gathered.Clear();
        GatheredByPath.Clear();
    }

    private static void Run()
    {
        while (true)
        {
            Job job;
            lock (Gate)
            {
                while (Queue.Count == 0) Monitor.Wait(Gate);
                job = Queue.Peek();
            }
            Exception? error = null;
            try { SafeFile.WriteAllBytes(job.Path, job.Bytes.AsSpan(0, job.Length), keepPrevious: true); }
            catch (Exception e) { error = e; }
            lock (Gate)
            {
                Queue.Dequeue();
                job.Error = error;
                Done.Enqueue(job);
                var left = Waiting[job.Path] - 1;
                if (left == 0) Waiting.Remove(job.Path); else Waiting[job.Path] = left;
                Monitor.PulseAll(Gate);
            }
        }
    }

    // On the main thread, in the order the writes were made. A caller told may save again (a retry), which
    // tells its own callers first, so each pass takes the finished writes into a list of its own.
    private static void TellFinished()
    {
        List<Job> finished;
        lock (Gate)
        {
            if (Done.Count == 0) return;
            finished = _telling ? new List<Job>() : Finished;
            while (Done.Count > 0) finished.Add(Done.Dequeue());
        }
        var outer = !_telling;
        _telling = true;
        try
        {
            foreach (var job in finished)
            {
                var (done, error, path) = (job.Done, job.Error, job.Path);
                if (done != null)
                {
                    try { done(path, error, job.Bytes.AsSpan(0, job.Length)); }
                    catch (Exception e) { Log.Exception(e, $"After saving {path}"); }
                }
                else if (error != null) Log.Error($"Could not save {path}: {error.Message}");
                job.Done = null;
                job.Error = null;
                lock (Gate) Spare.Push(job);
            }
        }
        finally
        {
            finished.Clear();
            if (outer) _telling = false;
        }
    }

    private static bool _telling;

    private static void DrainQuietly()
    {
        var until = Environment.TickCount64 + 5000;
        lock (Gate)
            while (Waiting.Count > 0 && Environment.TickCount64 < until) Monitor.Wait(Gate, 100);
    }

    private static Job Rent()
    {
        lock (Gate) return Spare.Count > 0 ? Spare.Pop() : new Job();
    }
}
