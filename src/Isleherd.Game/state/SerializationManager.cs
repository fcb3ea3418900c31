using Isleherd.Engine;
using Isleherd.Game.State;

namespace ZelkGames;

/// <summary>
/// The game's save files: one object graph per named file in "Datas" under the data folder. Saving
/// replaces a file atomically; a file that cannot be loaded is set aside under a new name and the
/// load gives no data, so the next save never overwrites what the player had.
/// </summary>
public static class SerializationManager
{
    public const string FolderName = "Datas";
    public const string Extension = ".save";

    /// <summary>The file that holds the save named <paramref name="name"/>.</summary>
    public static string PathOf(string name) => DataFolder.Path + "/" + FolderName + "/" + name + Extension;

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
        byte[] bytes;
        try
        {
            bytes = SaveFileWriter.Write(saveData);
        }
        catch (ArgumentException e)
        {
            Log.Error($"ZELK : could not save '{saveName}': {e.Message}");
            return false;
        }
        try
        {
            SafeFile.WriteAllBytes(PathOf(saveName), bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"ZELK : could not save '{saveName}' to {PathOf(saveName)}: {e.Message}");
            return false;
        }
    }

    /// <summary>The root object of the named file; null when there is no file or it could not be read (then it is set aside).</summary>
    public static object? Load(string loadName) => TryLoad(loadName, out var data) ? data : null;

    /// <summary>The named file's root object when it is a <typeparamref name="T"/>; a root of another class is a failed load.</summary>
    public static T? Load<T>(string loadName) where T : class
    {
        if (!TryLoad(loadName, out var data) || data == null) return null;
        if (data is T typed) return typed;
        Fail(loadName, $"it holds a {data.GetType().Name}, not a {typeof(T).Name}");
        return null;
    }

    /// <summary>
    /// Reads the named file. True with null when there is no file; true with the root object when it
    /// was read; false when it could not be read, after setting the file aside and logging why.
    /// </summary>
    public static bool TryLoad(string loadName, out object? data)
    {
        data = null;
        if (!IsValidName(loadName)) return false;
        var path = PathOf(loadName);
        if (!File.Exists(path)) return true;
        try
        {
            var length = new FileInfo(path).Length;
            if (length > SaveFileFormat.MaxFileBytes)
                throw new SaveFileFormatException($"file of {length} bytes is larger than {SaveFileFormat.MaxFileBytes}");
            data = SaveFileReader.Read(File.ReadAllBytes(path));
            return true;
        }
        catch (Exception e) when (e is SaveFileFormatException or IOException or UnauthorizedAccessException)
        {
            Fail(loadName, e.Message);
            return false;
        }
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

    private static void Fail(string name, string reason)
    {
        var path = PathOf(name);
        Log.Error($"ZELK : save '{name}' could not be loaded: {reason}");
        SafeFile.SetAside(path, reason);
    }

    // Names come from the game's own code; one that could leave the save folder is a bug, refused.
    private static bool IsValidName(string name)
    {
        if (!string.IsNullOrEmpty(name) && name.IndexOfAny(['/', '\\', '\0']) < 0 && name != "." && name != "..") return true;
        Log.Error($"ZELK : '{name}' is not a save name");
        return false;
    }
}
