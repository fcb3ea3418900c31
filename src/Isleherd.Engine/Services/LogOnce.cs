namespace Isleherd.Engine;

/// <summary>
/// Remembers which problems its owner has already reported, so that a missing object found every frame
/// is logged once rather than sixty times a second. Keep one per object (a field of the component) or,
/// for a static routine, one per run. Keys are short constant texts, so asking costs no allocation.
/// </summary>
public sealed class LogOnce
{
    private readonly HashSet<string> _said = new(StringComparer.Ordinal);

    /// <summary>True the first time <paramref name="key"/> is asked for (log then), false after that.</summary>
    public bool First(string key) => _said.Add(key);

    /// <summary>Logs a warning the first time <paramref name="key"/> comes up; later calls do nothing.</summary>
    public void Warning(string key, string message)
    {
        if (First(key)) Log.Warning(message);
    }

    /// <summary>Logs an error the first time <paramref name="key"/> comes up; later calls do nothing.</summary>
    public void Error(string key, string message)
    {
        if (First(key)) Log.Error(message);
    }

    /// <summary>Forgets <paramref name="key"/>: the problem went away, so its next return is reported again.</summary>
    public void Clear(string key) => _said.Remove(key);
}
