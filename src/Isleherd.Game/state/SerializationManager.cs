using Isleherd.Engine;
using Isleherd.Game.State;

namespace ZelkGames;

/// <summary>
/// The game's save files: one object graph per named file in "Datas" under the data folder. Saving
/// replaces a file atomically and keeps the one it replaced as its last good copy; a damaged file is set
/// aside under a new name and the load gives that copy's data, or none when there is no copy that reads,
/// so the next save never overwrites what the player had. A file that cannot be read just now
/// (locked, no permission) is not damaged: it stays where it is and this run writes nothing over it.
/// A save the disk refused (full) is kept and written again after the next save that succeeds.
/// </summary>
public static class SerializationManager
{
    public const string FolderName = "Datas";
    public const string Extension = ".save";

    private enum Hold { Unreadable, DamagedInPlace }

    // Both by full path, so that a host moving to another data folder starts clean. Main thread only.
    private static readonly Dictionary<string, Hold> Held = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, byte[]> Pending = new(StringComparer.Ordinal);

    // Each name's path, made once for the data folder they were made for (a cow is saved after every patch). Main thread only.
    private static readonly Dictionary<string, string> Paths = new(StringComparer.Ordinal);
    private static string? _pathsFolder;

    /// <summary>The file that holds the save named <paramref name="name"/>.</summary>
    public static string PathOf(string name)
    {
        var folder = DataFolder.Path;
        if (!string.Equals(folder, _pathsFolder, StringComparison.Ordinal))
        {
            Paths.Clear();
            _pathsFolder = folder;
        }
        if (!Paths.TryGetValue(name, out var path)) Paths[name] = path = folder + "/" + FolderName + "/" + name + Extension;
        return path;
    }

    /// <summary>Writes <paramref name="saveData"/> to its file; false, with an error logged, when it could not.</summary>
    public static bool Save(string saveName, object saveData)
    {
        if (!IsValidName(saveName)) return false;
        // The player was told once at start that progress cannot be saved in this folder.
        if (DataFolder.IsReadOnly) return false;
        if (saveData == null)
        {
            Log.Error($"ZELK : nothing to save as '{saveName}'");
            return false;
        }
        // The bytes live in the writer's kept buffer; only a save that must wait for a retry copies them.
        ReadOnlySpan<byte> bytes;
        try
        {
            bytes = SaveFileWriter.WriteShared(saveData);
        }
        catch (ArgumentException e)
        {
            Log.Error($"ZELK : could not save '{saveName}': {e.Message}");
            return false;
        }
        var path = PathOf(saveName);
        if (!MayWrite(saveName, path)) return false;
        // Part of a purchase: written with the gold it cost when the group closes.
        if (SaveGroup.IsOpen && HoldInPurchase(saveName, path, bytes)) return true;
        if (!Write(saveName, path, bytes)) return false;
        RetryPending();
        return true;
    }

    // Apart, so that the capture its callback needs is made only for a save inside a purchase.
    private static bool HoldInPurchase(string saveName, string path, ReadOnlySpan<byte> bytes)
        => SaveGroup.TryHold(path, bytes, held => Write(saveName, path, held) && RetryPendingAfter());

    /// <summary>Saves refused by the file system that wait for another try, by path.</summary>
    public static int PendingSaves => Pending.Count;

    /// <summary>True while the named file is kept from being written this run (it could not be read).</summary>
    public static bool IsHeld(string name) => Held.ContainsKey(PathOf(name));

    // The writer's thread writes the file (see SaveWriter); outside a frame it is written before this returns,
    // and the answer is whether it was. A failure inside a frame is told at the end of a later one.
    private static bool Write(string name, string path, ReadOnlySpan<byte> bytes)
    {
        SaveWriter.Write(path, bytes, OnWritten);
        return SaveWriter.InFrame || !Failing.Contains(path);
    }

    // Paths whose last finished write failed: told once, until one succeeds.
    private static readonly HashSet<string> Failing = new(StringComparer.Ordinal);
    private static readonly SaveWriter.Written OnWritten = Written;

    private static void Written(string path, Exception? error, ReadOnlySpan<byte> bytes)
    {
        // A newer save of the file is on its way; it decides what the file holds.
        var superseded = SaveWriter.IsOutstanding(path);
        if (error == null)
        {
            // The texts are made only when there is something to tell: a save that went through makes none.
            if (SavingStatus.HasProblems) SavingStatus.Working("save " + path);
            var wasFailing = Failing.Remove(path);
            if (!superseded) Pending.Remove(path);
            if (wasFailing) Log.Info($"ZELK : '{Path.GetFileNameWithoutExtension(path)}' is saved again");
            RetryPending();
            return;
        }
        var name = Path.GetFileNameWithoutExtension(path);
        if (error is not (IOException or UnauthorizedAccessException)) Log.Exception(error, $"ZELK : saving '{name}'");
        SavingStatus.Failing("save " + path, $"'{name}' could not be written ({error.Message})");
        // One line per file until it is written: a full disk refuses every save for a while.
        if (Failing.Add(path))
            Log.Error($"ZELK : could not save '{name}' to {path}: {error.Message}; it is tried again after the next save that succeeds");
        if (!superseded && (!Pending.TryGetValue(path, out var waiting) || !bytes.SequenceEqual(waiting))) Pending[path] = bytes.ToArray();
    }

    private static bool RetryPendingAfter()
    {
        RetryPending();
        return true;
    }

    // A save that just succeeded says the disk takes writes again.
    private static void RetryPending()
    {
        if (Pending.Count == 0) return;
        var folder = DataFolder.Path + "/";
        foreach (var (path, bytes) in Pending.ToArray())
        {
            // Left by a run on another data folder (a test host): that folder is not ours to write.
            if (!path.StartsWith(folder, StringComparison.Ordinal)) { Pending.Remove(path); continue; }
            // Already on its way again, or a newer save of it is.
            if (SaveWriter.IsOutstanding(path)) continue;
            var name = Path.GetFileNameWithoutExtension(path);
            if (!Write(name, path, bytes)) return;
        }
    }

    private static bool MayWrite(string name, string path)
    {
        if (!Held.TryGetValue(path, out var hold)) return true;
        // A damaged file that could not be moved when it was read may move now.
        if (hold == Hold.DamagedInPlace && (!File.Exists(path) || SafeFile.SetAside(path, "kept before the first save of this run") != null))
        {
            Held.Remove(path);
            return true;
        }
        return false;
    }

    /// <summary>The root object of the named file; null when there is no file or it could not be read (then it is set aside).</summary>
    public static object? Load(string loadName) => TryLoad(loadName, out var data) ? data : null;

    /// <summary>The named file's root object when it is a <typeparamref name="T"/>; a root of another class is a failed load.</summary>
    public static T? Load<T>(string loadName) where T : class
    {
        if (!TryLoad(loadName, out var data, typeof(T)) || data == null) return null;
        if (data is T typed) return typed;
        Fail(loadName, WrongClass(data, typeof(T)), null, out _);
        return null;
    }

    private static string WrongClass(object data, Type expected) => $"it holds a {data.GetType().Name}, not a {expected.Name}";

    /// <summary>
    /// Reads the named file. True with null when there is no file; true with the root object when it
    /// was read (or, while a save of it waits for the disk, from that save); false when it could not be
    /// read, after logging why and setting a damaged file aside or holding an unreadable one. A damaged file
    /// (or, with <paramref name="expected"/>, one whose root is of another class) gives the root of its last
    /// good copy instead, when that reads; the copy is written back in its place.
    /// </summary>
    public static bool TryLoad(string loadName, out object? data, Type? expected = null)
    {
        data = null;
        if (!IsValidName(loadName)) return false;
        var path = PathOf(loadName);
        // The file on disk is older than what the game last saved: a save on its way, or one waiting for a retry.
        if ((SaveWriter.Latest(path) ?? (Pending.TryGetValue(path, out var kept) ? kept : null)) is { } waiting)
        {
            data = SaveFileReader.Read(waiting);
            return true;
        }
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return true;
            var length = new FileInfo(path).Length;
            if (length > SaveFileFormat.MaxFileBytes)
                return Fail(loadName, $"file of {length} bytes is larger than {SaveFileFormat.MaxFileBytes}", expected, out data);
            bytes = SafeFile.ReadAllBytes(path, SaveFileFormat.MaxFileBytes);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return true;
        }
        catch (InvalidDataException e)
        {
            return Fail(loadName, e.Message, expected, out data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!Held.ContainsKey(path))
                Log.Error($"ZELK : save '{loadName}' could not be read just now ({e.Message}); it is kept as it is and this run does not write over it");
            Held[path] = Hold.Unreadable;
            SavingStatus.Failing("held " + path, $"'{loadName}' could not be read at start and is kept as it was");
            return false;
        }
        try
        {
            data = SaveFileReader.Read(bytes);
        }
        catch (SaveFileFormatException e)
        {
            return Fail(loadName, e.Message, expected, out data);
        }
        if (expected != null && !expected.IsInstanceOfType(data))
            return Fail(loadName, WrongClass(data!, expected), expected, out data);
        // Read at last: the caller has the player's record, so it may be written again.
        Held.Remove(path);
        return true;
    }

    /// <summary>Deletes the named file if there is one.</summary>
    public static void Delete(string saveName)
    {
        if (!IsValidName(saveName)) return;
        var path = PathOf(saveName);
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"ZELK : could not delete {path}: {e.Message}");
        }
    }

    /// <summary>Deletes the files of an earlier layout of the game; none of the names in use.</summary>
    public static void DeleteAll()
    {
        for (var i = 0; i <= 4; i++) Delete("AssistantDatas_" + i);
        for (var i = 0; i <= 4; i++) Delete("hexagonData" + i);
        Delete("playerData");
    }

    // One line for one damaged file: what it was, why, where it is kept, and which copy the game went on
    // from (a warning: nothing is lost) or that it went on without it (an error: the record is lost this run).
    // True with the copy's root when the last good copy reads (and, with an expected class, is one).
    private static bool Fail(string name, string reason, Type? expected, out object? data)
    {
        data = null;
        // A reader's message ends with its own full stop; here it is a clause, and the line goes on after it.
        reason = reason.TrimEnd('.');
        var path = PathOf(name);
        var aside = SafeFile.SetAside(path, reason, quiet: true);
        string? why = null;
        if (aside != null && SafeFile.ReadPrevious(path, SaveFileFormat.MaxFileBytes, out var saved, out why) is { } previous)
        {
            try
            {
                var root = SaveFileReader.Read(previous);
                if (expected == null || expected.IsInstanceOfType(root))
                {
                    Log.Warning($"ZELK : save '{name}' could not be loaded: {reason}; kept it as {aside} and went on from its last good copy {SafeFile.DescribePrevious(path, saved)}");
                    Held.Remove(path);
                    // In the file's place again, so that the next start reads it too.
                    SaveWriter.Write(path, previous, OnWritten);
                    data = root;
                    return true;
                }
                why = WrongClass(root, expected);
            }
            catch (SaveFileFormatException e) { why = e.Message; }
        }
        Log.Error($"ZELK : save '{name}' could not be loaded: {reason}" + (aside != null ? $"; kept it as {aside} and went on without it" : "")
                  + (why != null ? $" (its last good copy {SafeFile.PreviousOf(path)} could not be read either: {why})" : ""));
        if (aside == null && File.Exists(path)) Held[path] = Hold.DamagedInPlace;
        else Held.Remove(path);
        return false;
    }

    // Names come from the game's own code; one that could leave the save folder is a bug, refused.
    private static bool IsValidName(string name)
    {
        if (!string.IsNullOrEmpty(name) && name.IndexOfAny(['/', '\\', '\0']) < 0 && name != "." && name != "..") return true;
        Log.Error($"ZELK : '{name}' is not a save name");
        return false;
    }
}
