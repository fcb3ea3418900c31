using Isleherd.Engine;
using ZelkGames;

/// <summary>
/// The save file of one worker track's current row. A damaged file is set aside by the load and the
/// track starts from its starting row; a file that is there but could not be read (and so could not be
/// set aside either) stays where it is, and no purchase of this run writes over it.
/// </summary>
internal sealed class WorkerRowFile
{
    private readonly string _name;
    private readonly string _track;
    private bool _unreadInPlace;

    public WorkerRowFile(string name, string track)
    {
        _name = name;
        _track = track;
    }

    /// <summary>The saved row, or null (no file, or one that could not be read); a level beyond the list takes its last row.</summary>
    public T? Load<T>(Func<T?> read, List<T> rows, Func<T, int> level) where T : class
    {
        var row = read();
        if (row == null)
        {
            _unreadInPlace = File.Exists(SerializationManager.PathOf(_name));
            if (_unreadInPlace) Log.Error($"ZELK : the {_track} row file '{_name}' could not be read and is still in place; the track starts from its first row and its steps of this run are not saved over it");
            return null;
        }
        _unreadInPlace = false;
        var saved = level(row);
        if (saved < 0)
        {
            Log.Warning($"ZELK : the {_track} row file holds level {saved}; keeping the starting row");
            return null;
        }
        if (saved > rows.Count)
        {
            if (rows.Count == 0)
            {
                Log.Warning($"ZELK : the {_track} row file holds level {saved} but the track has no rows; keeping the starting row");
                return null;
            }
            Log.Warning($"ZELK : the {_track} row file holds level {saved} but the track has {rows.Count} rows; taking its last row");
            return rows[^1];
        }
        // A speed or capacity that no step sells (NaN, below zero) would reach the workers: the step's own row stands in.
        if (Isleherd.Game.State.SaveRows.Unsound(row) is { } why)
        {
            Log.Warning($"ZELK : the {_track} row file holds level {saved} but {why}; taking the track's row of that level");
            return saved == 0 ? null : rows[saved - 1];
        }
        return row;
    }

    /// <summary>Writes the row through <paramref name="write"/> unless an unread file of an earlier run must be kept.</summary>
    public void Save(Action write)
    {
        if (_unreadInPlace)
        {
            if (File.Exists(SerializationManager.PathOf(_name)))
            {
                Log.Warning($"ZELK : the {_track} step is not saved: '{_name}' could not be read at start and is kept as it was");
                return;
            }
            _unreadInPlace = false;
        }
        write();
    }
}
