using System.Globalization;
using System.Text.Json;
using Isleherd.Engine;
using ZelkGames;

namespace Isleherd.Game.State;

/// <summary>
/// What a data folder holds, read from outside the game without changing a byte: every file that
/// cannot be read, every file set aside as damaged, the temporary files of saves cut short, the saves'
/// last good copies, and the player's progress as counters that play only ever raises (upgrade steps
/// and hire counts kept as preference integers, island records bought and paid, cow levels and
/// milkings, the Level of every saved upgrade row). Tools that kill and restart the game compare two of these.
/// </summary>
public sealed class SaveFolderCheck
{
    /// <summary>Integer preferences that go up and down in play; every other integer only rises.</summary>
    internal static readonly HashSet<string> FreeIntegers = new(StringComparer.Ordinal) { PreferenceKeys.Haptic, PreferenceKeys.CameraSide };

    private SaveFolderCheck() { }

    /// <summary>Files that could not be read, each with the reason.</summary>
    public List<string> Unreadable { get; } = new();

    /// <summary>Files that the game set aside as damaged (".damaged-" in the name).</summary>
    public List<string> SetAside { get; } = new();

    /// <summary>Temporary files of saves cut short.</summary>
    public List<string> Temporary { get; } = new();

    /// <summary>
    /// The last good copies the saves keep ("NAME.previous"). Each must read as its file does (one that does
    /// not is among <see cref="Unreadable"/>), but it is not counted among the files read nor in the progress:
    /// the game reads it only when its file cannot be read.
    /// </summary>
    public List<string> LastGoodCopies { get; } = new();

    /// <summary>Counters that play only raises, by name ("pref:Player_CowCapacity", "island:3:paid", "cow:12", ...).</summary>
    public SortedDictionary<string, double> Progress { get; } = new(StringComparer.Ordinal);

    public int FilesRead { get; private set; }

    /// <summary>Files a purchase cut short would give their new bytes at the next start (read here as that start will).</summary>
    public int Completed { get; private set; }

    private Dictionary<string, byte[]> _completed = new(StringComparer.Ordinal);

    private byte[] Bytes(string path, int max) => _completed.TryGetValue(path, out var bytes) ? bytes : SafeFile.ReadAllBytes(path, max);

    public static SaveFolderCheck Read(string folder)
    {
        var check = new SaveFolderCheck();
        // What this process asked to save is on disk first.
        SaveWriter.Flush();
        if (!Directory.Exists(folder)) return check;
        // A purchase a stop cut short between its writes: the next start completes it, so it is read as completed.
        try { check._completed = SaveGroup.WouldComplete(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            check.Unreadable.Add($"{Path.Combine(folder, SaveGroup.FileName)}: {e.Message}");
        }
        var paths = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Select(Path.GetFullPath)
            .Concat(check._completed.Keys).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal);
        foreach (var path in paths)
        {
            var name = Path.GetFileName(path);
            if (name == SaveGroup.FileName && Path.GetDirectoryName(path) == Path.GetFullPath(folder).TrimEnd('/')) { check.Completed = check._completed.Count; continue; }
            if (name.Contains(".damaged-", StringComparison.Ordinal)) { check.SetAside.Add(path); continue; }
            if (SafeFile.IsTemporaryName(name)) { check.Temporary.Add(path); continue; }
            if (name.EndsWith(SafeFile.PreviousSuffix, StringComparison.Ordinal))
            {
                check.LastGoodCopies.Add(path);
                try { CheckCopy(path, name[..^SafeFile.PreviousSuffix.Length]); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or SaveFileFormatException)
                {
                    check.Unreadable.Add($"{path}: {e.Message}");
                }
                continue;
            }
            // Empty, and held by a running game: it tells who plays on the folder, not what was played.
            if (name == FolderLock.FileName && Path.GetDirectoryName(path) == Path.GetFullPath(folder).TrimEnd('/')) continue;
            try
            {
                check.ReadFile(path, name);
                check.FilesRead++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or JsonException or SaveFileFormatException)
            {
                check.Unreadable.Add($"{path}: {e.Message}");
            }
        }
        return check;
    }

    // A copy of the preferences or of a save file reads as one; the copies of other files are not the game's.
    private static void CheckCopy(string path, string of)
    {
        if (of == Preferences.FileName) PreferenceStore.ReadOnly(SafeFile.ReadAllBytes(path, PreferenceStore.MaxFileBytes + 1));
        else if (of.EndsWith(SerializationManager.Extension, StringComparison.Ordinal)) SaveFileReader.Read(SafeFile.ReadAllBytes(path, SaveFileFormat.MaxFileBytes + 1));
    }

    private void ReadFile(string path, string name)
    {
        if (name == Preferences.FileName)
        {
            var store = PreferenceStore.ReadOnly(Bytes(path, PreferenceStore.MaxFileBytes + 1));
            foreach (var key in store.Keys)
            {
                if (FreeIntegers.Contains(key)) continue;
                var value = store.GetInt(key, int.MinValue);
                if (value != int.MinValue || store.GetInt(key, 0) == int.MinValue) Progress["pref:" + key] = value;
            }
            return;
        }
        // The log may be larger than a save; nothing here is meant to pass 16 MB.
        var bytes = Bytes(path, 16 << 20);
        if (name.EndsWith(SerializationManager.Extension, StringComparison.Ordinal))
        {
            AddSave(Path.GetFileNameWithoutExtension(name), SaveFileReader.Read(bytes));
            return;
        }
        if (name.EndsWith(".json", StringComparison.Ordinal))
        {
            using var _ = JsonDocument.Parse(bytes);
            return;
        }
        if (name.EndsWith(".jsonl", StringComparison.Ordinal))
        {
            // One object per line, each appended whole.
            foreach (var line in System.Text.Encoding.UTF8.GetString(bytes).Split('\n'))
                if (line.Length > 0) { using var _ = JsonDocument.Parse(line); }
        }
        // Anything else (the log) only has to be readable.
    }

    private void AddSave(string name, object root)
    {
        switch (root)
        {
            case IslandDatas islands:
                var records = islands.datas ?? new List<IslandData>();
                Progress["islands:records"] = records.Count;
                Progress["islands:bought"] = records.Count(r => r.isActivated);
                foreach (var r in records)
                {
                    var id = r.dataId.ToString(CultureInfo.InvariantCulture);
                    Progress[$"island:{id}:bought"] = r.isActivated ? 1 : 0;
                    // What is left to pay only falls.
                    Progress[$"island:{id}:paid"] = -r.price;
                }
                break;
            case CowData cow:
                // Milkings restart at each level-up and stay below a hundred.
                Progress["cow:" + name[SaveFileNames.CowPrefix.Length..]] = cow.level * 100.0 + cow.milkingNumber;
                break;
            default:
                var schema = SaveRows.Find(root.GetType());
                var level = schema?.Fields.FirstOrDefault(f => f.Name is "Level" or "level");
                if (level != null) Progress[$"row:{name}"] = Convert.ToDouble(level.Read(root), CultureInfo.InvariantCulture);
                break;
        }
    }

    /// <summary>
    /// The counters that are lower here than in <paramref name="earlier"/>, or gone: progress lost
    /// between the two reads. Empty when nothing went backwards.
    /// </summary>
    public List<string> LostSince(SaveFolderCheck earlier)
    {
        var lost = new List<string>();
        foreach (var (key, before) in earlier.Progress)
        {
            if (!Progress.TryGetValue(key, out var now)) lost.Add($"{key}: {before} -> gone");
            else if (now < before) lost.Add($"{key}: {before} -> {now}");
        }
        return lost;
    }

    /// <summary>One line: files read, counters, and what is wrong.</summary>
    public override string ToString()
        => $"{FilesRead} files read, {Progress.Count} counters, {Unreadable.Count} unreadable, {SetAside.Count} set aside, {Temporary.Count} temporary";
}
