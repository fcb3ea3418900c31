namespace Isleherd.Engine;

/// <summary>
/// Whether the player's progress reaches the disk, and if not, why: each place that saves says so when a
/// save fails (a full disk, a folder that takes no files, a file kept because it could not be read) and
/// again when one succeeds; the window shows the reason for as long as there is one. Process-wide like
/// the data folder it reports on; any thread may report.
/// </summary>
public static class SavingStatus
{
    private static readonly object Gate = new();
    private static readonly SortedDictionary<string, string> Problems = new(StringComparer.Ordinal);

    /// <summary>Saves of <paramref name="source"/> fail for <paramref name="reason"/> (said in a few words, for the player).</summary>
    public static void Failing(string source, string reason)
    {
        lock (Gate) Problems[source] = reason;
    }

    /// <summary>Whether any source has a problem now (a caller may skip telling that one works).</summary>
    public static bool HasProblems
    {
        get { lock (Gate) return Problems.Count > 0; }
    }

    /// <summary>A save of <paramref name="source"/> went through: its problem, if any, is over.</summary>
    public static void Working(string source)
    {
        lock (Gate) Problems.Remove(source);
    }

    /// <summary>Why progress is not being saved now; null while it is.</summary>
    public static string? Problem
    {
        get
        {
            if (DataFolder.IsReadOnly) return "the data folder takes no files";
            lock (Gate)
            {
                foreach (var (_, reason) in Problems) return reason;
                return null;
            }
        }
    }

    /// <summary>Forgets every problem (another data folder is in use).</summary>
    public static void Reset()
    {
        lock (Gate) Problems.Clear();
    }
}
