using System.Globalization;
using System.IO.Compression;
using System.Text;
using Isleherd.Engine;
using Isleherd.Engine.Replays;
using Raylib_cs;

namespace Isleherd.Desktop.Replays;

/// <summary>
/// F9 (or a menu's entry, through <see cref="Engine.Devices.DeviceServices.ReportBug"/>): one zip in the data
/// folder holding the session's recording so far, the game files as they were at its start ("start/"), the
/// log, the settings and a screenshot. `--replay` takes the zip as it is.
/// </summary>
internal static class BugReport
{
    public const string Prefix = "isleherd-bug-report-";

    /// <summary>Writes the report; returns its path, or null with the reason in <paramref name="why"/>.</summary>
    public static string? Write(ISessionTape? tape, byte[]? screenshot, string dataFolder, DateTime utcNow, out string why)
    {
        why = "";
        if (tape is not SessionRecorder recorder)
        {
            why = tape is ReplayPlayer ? "No bug report while a recording plays" : "No bug report: this session is not being recorded";
            return null;
        }
        if (DataFolder.IsReadOnly)
        {
            why = "No bug report: the data folder takes no files";
            return null;
        }
        try
        {
            var path = Path.Combine(dataFolder, Prefix + utcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".zip");
            for (var n = 2; File.Exists(path); n++) path = Path.Combine(dataFolder, $"{Prefix}{utcNow:yyyyMMdd-HHmmss}-{n}.zip");
            var bytes = Zip(recorder, screenshot, dataFolder, utcNow);
            SafeFile.WriteAllBytes(path, bytes);
            Log.Info($"Bug report written to {path}");
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = $"The bug report could not be written: {e.Message}";
            Log.Warning(why);
            return null;
        }
    }

    internal static byte[] Zip(SessionRecorder recorder, byte[]? screenshot, string dataFolder, DateTime utcNow)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            Add(zip, Path.GetFileName(recorder.Path), recorder.Snapshot());
            GameFiles.AddTo(zip, recorder.StartFiles, "start/");
            // The README names what this zip holds: a new farm's first session has no start files and, until a
            // setting is changed or the window closes, no window.json.
            var held = new List<string>();
            foreach (var log in new[] { DataFolderCheck.LogFileName + ".1", DataFolderCheck.LogFileName })
                if (ReadShared(Path.Combine(dataFolder, log)) is { } text)
                {
                    Add(zip, log, text);
                    if (held.Count == 0) held.Add("the log");
                }
            if (ReadShared(WindowSettings.DefaultPath) is { } settings)
            {
                Add(zip, WindowSettings.FileName, settings);
                held.Add($"the settings ({WindowSettings.FileName})");
            }
            if (screenshot != null)
            {
                Add(zip, "screenshot.png", screenshot);
                held.Add("a screenshot of the moment");
            }
            var start = recorder.StartFiles.Count > 0 ? "start/: the game files it started from" : "no start/: it began on a new farm";
            var rest = held.Count == 0 ? "" : (held.Count == 1 ? held[0] : string.Join(", ", held.Take(held.Count - 1)) + " and " + held[^1]) + ".\n";
            Add(zip, "README.txt", Encoding.UTF8.GetBytes(
                $"Isleherd bug report, {utcNow:yyyy-MM-dd HH:mm:ss} UTC.\n" +
                $"{Path.GetFileName(recorder.Path)}: the session so far ({recorder.Frames} frames); {start};\n" +
                rest +
                "Play it back with: ./run.sh --replay THIS.zip   (add --headless for no window)\n"));
        }
        return ms.ToArray();
    }

    /// <summary>The frame on screen as a PNG; null when it cannot be read back.</summary>
    public static unsafe byte[]? Screenshot()
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var size = 0;
            var type = ".png\0"u8;
            byte* data;
            fixed (byte* t = type) data = (byte*)Raylib.ExportImageToMemory(image, (sbyte*)t, &size);
            if (data == null || size <= 0) return null;
            var bytes = new ReadOnlySpan<byte>(data, size).ToArray();
            Raylib.MemFree(data);
            return bytes;
        }
        finally { Raylib.UnloadImage(image); }
    }

    private static void Add(ZipArchive zip, string name, byte[] bytes)
    {
        using var s = zip.CreateEntry(name, CompressionLevel.Fastest).Open();
        s.Write(bytes);
    }

    // The log is open for appending: read it beside the writer.
    private static byte[]? ReadShared(string path)
    {
        try
        {
            if (!File.Exists(path) || new FileInfo(path).LinkTarget != null) return null;
            using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var ms = new MemoryStream();
            s.CopyTo(ms);
            return ms.ToArray();
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }
}
