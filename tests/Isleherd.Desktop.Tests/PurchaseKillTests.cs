using System.Diagnostics;
using System.Text.Json;
using Isleherd.Engine;
using Isleherd.Game.State;
using ZelkGames;

namespace Isleherd.Desktop.Tests;

/// <summary>
/// A purchase is one step for the files: the real game, killed between the writes of a gate payment,
/// a worker track's step or a hire, starts again with that purchase whole (the gold paid and what it
/// bought). A step of the herdsman's or the barn's tracks is gold and a count in the one preference file,
/// which is replaced whole.
/// </summary>
public sealed class PurchaseKillTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "isleherd-purchase-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    /// <summary>A farm past the tutorial with twelve islands bought (so both worker houses sell) and a full purse.</summary>
    private void RichFarm()
    {
        using var host = new HeadlessHost(_dir);
        Preferences.SetInt(PreferenceKeys.TutorialCounter, 9);
        Preferences.SetString(PreferenceKeys.Gold, "1000000");
        Preferences.Flush();
        var islands = Enumerable.Range(1, 12).Select(id => new IslandData { dataId = id, isActivated = true }).ToList();
        Assert.True(SerializationManager.Save(SaveFileNames.Islands, new IslandDatas { datas = islands }));
    }

    private static Dictionary<string, string> Values(byte[] preferences)
    {
        var store = PreferenceStore.ReadOnly(preferences);
        return store.Keys.ToDictionary(k => k, k => store.HasKey(k) ? store.GetString(k, "") + "|" + store.GetInt(k, int.MinValue) : "");
    }

    [Theory]
    [InlineData(GateController.PurchaseName, "first")]
    [InlineData(GateController.PurchaseName, "record")]
    [InlineData(WorkerPanel.WorkerStep, "first")]
    [InlineData(WorkerPanel.Hire, "first")]
    public void A_game_killed_between_the_writes_of_a_purchase_starts_again_with_it_whole(string purchase, string point)
    {
        RichFarm();
        var env = new Dictionary<string, string?> { [SaveGroup.StopVariable] = $"{purchase}:1:{point}" };
        var (code, _, err) = StartupTests.RunGame(env, "--headless", "--autoplay", "--seconds", "3600", "--seed", "4", "--data-dir", _dir);
        Assert.True(code == 137, $"the game was not stopped in a {purchase} (exit {code}): {err}");

        // The record of the purchase is there, and the files on disk are the ones before it, or half of it.
        var recordPath = Path.Combine(_dir, SaveGroup.FileName);
        using var record = JsonDocument.Parse(File.ReadAllBytes(recordPath));
        Assert.Equal(purchase, record.RootElement.GetProperty("group").GetString());
        var files = record.RootElement.GetProperty("files").EnumerateArray()
            .ToDictionary(f => Path.Combine(_dir, f.GetProperty("path").GetString()!), f => f.GetProperty("bytes").GetBytesFromBase64());
        Assert.True(files.Count >= 2, "a purchase writes the gold and what it bought");
        var prefsPath = Path.Combine(_dir, Preferences.FileName);
        Assert.Contains(prefsPath, files.Keys);
        var unwritten = files.Count(f => !File.Exists(f.Key) || !File.ReadAllBytes(f.Key).SequenceEqual(f.Value));
        Assert.True(unwritten >= 1, "the kill came after the purchase's last write");
        if (point == "first") Assert.True(unwritten < files.Count, "the kill came before the purchase's first write");

        // What the next start will read, as a checking tool sees it, is already the whole purchase.
        Assert.Equal(unwritten, SaveFolderCheck.Read(_dir).Completed);

        var (again, _, againErr) = StartupTests.RunGame(null, "--headless", "--frames", "1", "--data-dir", _dir);
        Assert.True(again == 0, againErr);
        Assert.False(File.Exists(recordPath));
        foreach (var (path, bytes) in files)
        {
            if (path == prefsPath)
            {
                // The start may write preferences of its own; every value the purchase wrote is there.
                var now = Values(File.ReadAllBytes(prefsPath));
                foreach (var (key, value) in Values(bytes)) Assert.Equal((key, value), (key, now.GetValueOrDefault(key)));
            }
            else Assert.Equal(bytes, File.ReadAllBytes(path));
        }
        var check = SaveFolderCheck.Read(_dir);
        Assert.Empty(check.Unreadable);
        Assert.Empty(check.SetAside);
    }
}
