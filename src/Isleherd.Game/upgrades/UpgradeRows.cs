using Isleherd.Engine;

/// <summary>What every upgrade track asks of its list of rows.</summary>
internal static class UpgradeRows
{
    /// <summary>The row a step from <paramref name="level"/> moves to (the row at that index); null past the list's end.</summary>
    public static T? Next<T>(List<T> rows, int level) where T : class
        => level >= 0 && level < rows.Count ? rows[level] : null;

    /// <summary>Logs a step refused because its track has no row after <paramref name="level"/>.</summary>
    public static void NoRow(string track, int level)
        => Log.Warning($"ZELK : the {track} track has no row after level {level}; nothing bought");
}
