using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Isleherd.Engine;
using Isleherd.Game.State;
using ZelkGames;

namespace Isleherd.Bench;

/// <summary>
/// "kill-aimed [count]": the real game killed between the writes of a purchase, round after round (a gate
/// payment, a worker track's step, a hire, each at the n-th such purchase of a run, after the record or
/// after the first file), then started again; after each restart every file of the purchase must hold
/// what the purchase wrote and the folder must read clean. Each round plays a fresh farm past the
/// tutorial with twelve islands and a full purse, on its own folder.
/// </summary>
public static class AimedKills
{
    private static readonly string[] Kinds = [GateController.PurchaseName, WorkerPanel.WorkerStep, WorkerPanel.Hire];

    public static int RunFromCommandLine(string[] args)
    {
        var count = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 20;
        var exe = KillAnywhere.FindExecutable();
        var lost = 0;
        for (var i = 0; i < count; i++)
        {
            var kind = Kinds[i % Kinds.Length];
            var nth = 1 + i / Kinds.Length % 3;
            var point = i % 2 == 0 ? "first" : "record";
            var folder = Path.Combine(Path.GetTempPath(), "isleherd-aimed-" + Guid.NewGuid().ToString("N"));
            var problem = Round(exe, folder, kind, nth, point, 100 + i);
            if (problem != null) lost++;
            Console.WriteLine($"round {i + 1}: {kind} #{nth}, killed after the {point}: {problem ?? "whole after the restart"}");
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
        Console.WriteLine($"{count} aimed purchase kills: {count - lost} whole, {lost} with something lost");
        return lost == 0 ? 0 : 1;
    }

    private static string? Round(string exe, string folder, string kind, int nth, string point, int seed)
    {
        using (var host = new HeadlessHost(folder))
        {
            Preferences.SetInt(PreferenceKeys.TutorialCounter, 9);
            Preferences.SetString(PreferenceKeys.Gold, "1000000");
            Preferences.Flush();
            SerializationManager.Save(SaveFileNames.Islands, new IslandDatas { datas = Enumerable.Range(1, 12).Select(id => new IslandData { dataId = id, isActivated = true }).ToList() });
        }
        var code = Play(exe, folder, seed, $"{kind}:{nth}:{point}", "--headless", "--autoplay", "--seconds", "3600");
        if (code != 137) return $"not stopped in the purchase (exit {code})";
        var record = Path.Combine(folder, SaveGroup.FileName);
        if (!File.Exists(record)) return "no record of the purchase";
        Dictionary<string, byte[]> files;
        using (var doc = JsonDocument.Parse(File.ReadAllBytes(record)))
            files = doc.RootElement.GetProperty("files").EnumerateArray().ToDictionary(f => Path.Combine(folder, f.GetProperty("path").GetString()!), f => f.GetProperty("bytes").GetBytesFromBase64());
        if (Play(exe, folder, seed, null, "--headless", "--frames", "1") != 0) return "the restart failed";
        if (File.Exists(record)) return "the record was not completed";
        var prefs = Path.Combine(folder, Preferences.FileName);
        foreach (var (path, bytes) in files)
        {
            if (path == prefs)
            {
                var want = PreferenceStore.ReadOnly(bytes);
                var now = PreferenceStore.ReadOnly(File.ReadAllBytes(path));
                foreach (var key in want.Keys)
                    if (want.GetString(key, "?") != now.GetString(key, "?") || want.GetInt(key, -1) != now.GetInt(key, -1)) return $"preference {key} lost";
            }
            else if (!File.Exists(path) || !File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return $"{Path.GetFileName(path)} lost";
        }
        var check = SaveFolderCheck.Read(folder);
        return check.Unreadable.Count + check.SetAside.Count > 0 ? check.ToString() : null;
    }

    private static int Play(string exe, string folder, int seed, string? stop, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in (string[])[exe, "--data-dir", folder, "--seed", seed.ToString(CultureInfo.InvariantCulture), .. args]) psi.ArgumentList.Add(a);
        if (stop != null) psi.Environment[SaveGroup.StopVariable] = stop;
        using var p = Process.Start(psi)!;
        p.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
        p.StandardError.BaseStream.CopyToAsync(Stream.Null);
        if (!p.WaitForExit(TimeSpan.FromMinutes(5))) { p.Kill(); return -1; }
        return p.ExitCode;
    }
}
