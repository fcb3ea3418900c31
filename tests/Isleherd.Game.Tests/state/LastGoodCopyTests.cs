using System.Text;
using Isleherd.Engine;
using Isleherd.Game.State;
using ZelkGames;

namespace Isleherd.Game.Tests.State;

/// <summary>
/// Every save keeps the file it replaces as its last good copy: a file that cannot be read back gives the
/// copy's values (the damaged file kept beside it, the copy written back in its place, one line saying so);
/// with no copy the game goes on without the file, as a folder written before there were copies does; and a
/// good file, or a missing one, is never hidden by its copy.
/// </summary>
public sealed class LastGoodCopyTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly CaptureSink _log = new();

    public LastGoodCopyTests() => Log.AddSink(_log);

    public void Dispose()
    {
        Log.RemoveSink(_log);
        _host.Dispose();
    }

    /// <summary>A save the game writes through its own routes, with a number it holds, read back as a start reads it.</summary>
    private sealed record Kind(string Name, Func<string> Path, Action<int> Save, Func<int?> Read, int Default, LogLevel LostLevel);

    private static readonly Dictionary<string, Kind> Kinds = new()
    {
        ["preferences"] = new("preferences", () => DataFolder.Combine(Preferences.FileName),
            v => SaveAndLoadManager.Gold = v,
            () => (int)SaveAndLoadManager.Gold, 0, LogLevel.Warning),
        ["cow"] = new("cow", () => SerializationManager.PathOf(SaveFileNames.Cow(7)),
            v => SerializationManager.Save(SaveFileNames.Cow(7), new CowData { level = v, milkingNumber = 1, currentRate = 20 }),
            () => SerializationManager.Load<CowData>(SaveFileNames.Cow(7))?.level, 0, LogLevel.Error),
        ["row"] = new("row", () => SerializationManager.PathOf(SaveFileNames.FarmerSpeed),
            v => SaveAndLoadManager.GetSetFarmerSpeed = new Speed { Level = v, Cost = 150, SpeedMultiplier = 1.5f },
            () => SaveAndLoadManager.GetSetFarmerSpeed?.Level, 0, LogLevel.Error),
        ["islands"] = new("islands", () => SerializationManager.PathOf(SaveFileNames.Islands),
            v => IslandDataSave.SaveLoad = new IslandDatas { datas = Enumerable.Range(1, v).Select(i => new IslandData { dataId = i, price = i * 12.5, isActivated = true }).ToList() },
            () => IslandDataSave.SaveLoad?.datas.Count, 0, LogLevel.Error),
    };

    private static byte[] Damage(byte[] good, string how) => how switch
    {
        "cut" => good[..(good.Length / 2)],
        "empty" => [],
        // The middle third overwritten, as a hand edit or a stray write would leave it.
        "garbled" => good.Select((b, i) => i >= good.Length / 3 && i < 2 * good.Length / 3 ? (byte)'x' : b).ToArray(),
        _ => throw new ArgumentException(how),
    };

    public static TheoryData<string, string> Damaged => new()
    {
        { "preferences", "cut" }, { "preferences", "empty" }, { "preferences", "garbled" },
        { "cow", "cut" }, { "cow", "garbled" }, { "row", "empty" }, { "row", "garbled" }, { "islands", "cut" },
    };

    // Saved twice (3, then 4), the last save damaged, then read as the next start reads it.
    private (Kind Kind, string Path, byte[] Copy, byte[] Damaged) SaveTwiceAndDamage(string kind, string how)
    {
        var k = Kinds[kind];
        k.Save(3);
        k.Save(4);
        var path = k.Path();
        var copy = File.ReadAllBytes(SafeFile.PreviousOf(path));
        var damaged = Damage(File.ReadAllBytes(path), how);
        File.WriteAllBytes(path, damaged);
        Preferences.Close();
        _log.Clear();
        return (k, path, copy, damaged);
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_save_comes_back_from_its_last_good_copy_and_is_kept(string kind, string how)
    {
        var (k, path, copy, damaged) = SaveTwiceAndDamage(kind, how);

        Assert.Equal(3, k.Read());

        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, Path.GetFileName(path) + ".damaged-*"));
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        SaveWriter.Flush();
        // The copy stands in the file's place again, so the start after this one finds it too.
        Assert.Equal(copy, File.ReadAllBytes(path));
        Assert.Equal(copy, File.ReadAllBytes(SafeFile.PreviousOf(path)));
        // One line: what was damaged, where it is kept, which copy was used and when it was saved; nothing lost, no error.
        var said = Assert.Single(_log.Lines, l => l.Level >= LogLevel.Warning);
        Assert.Equal(LogLevel.Warning, said.Level);
        Assert.Contains(aside, said.Message);
        Assert.Contains($"last good copy {SafeFile.PreviousOf(path)} (saved ", said.Message);
        Assert.Contains(" UTC, ", said.Message);

        // Read again (a later start): the file itself now, no line.
        Preferences.Close();
        _log.Clear();
        Assert.Equal(3, k.Read());
        Assert.Empty(_log.Lines);
    }

    public static TheoryData<string, string> WithoutACopy => new()
    {
        { "preferences", "cut" }, { "preferences", "copy damaged too" }, { "cow", "garbled" }, { "row", "copy damaged too" }, { "islands", "empty" },
    };

    [Theory]
    [MemberData(nameof(WithoutACopy))]
    public void A_damaged_save_with_no_copy_that_reads_is_set_aside_and_the_game_goes_on_without_it(string kind, string how)
    {
        var (k, path, _, damaged) = SaveTwiceAndDamage(kind, how == "copy damaged too" ? "garbled" : how);
        var previous = SafeFile.PreviousOf(path);
        if (how == "copy damaged too") File.WriteAllBytes(previous, Damage(File.ReadAllBytes(previous), "cut"));
        else File.Delete(previous);
        var copyBefore = File.Exists(previous) ? File.ReadAllBytes(previous) : null;

        Assert.Equal(k.Default, k.Read() ?? k.Default);

        var aside = Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!, Path.GetFileName(path) + ".damaged-*"));
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        Assert.Equal(copyBefore, File.Exists(previous) ? File.ReadAllBytes(previous) : null);
        var said = Assert.Single(_log.Lines, l => l.Level >= LogLevel.Warning);
        Assert.Equal(k.LostLevel, said.Level);
        Assert.Contains(aside, said.Message);
        Assert.Contains("went on without it", said.Message);
        Assert.Equal(how == "copy damaged too", said.Message.Contains($"its last good copy {previous} could not be read either", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("preferences")]
    [InlineData("cow")]
    [InlineData("row")]
    [InlineData("islands")]
    public void A_good_file_or_a_missing_one_is_never_hidden_by_its_copy(string kind)
    {
        var k = Kinds[kind];
        k.Save(3);
        k.Save(4);
        var path = k.Path();
        var previous = SafeFile.PreviousOf(path);
        // A copy that holds other values, and one that does not even read: neither is looked at.
        foreach (var copy in new[] { File.ReadAllBytes(previous), Encoding.UTF8.GetBytes("not a save") })
        {
            File.WriteAllBytes(previous, copy);
            Preferences.Close();
            _log.Clear();
            Assert.Equal(4, k.Read());
            Assert.Empty(_log.Lines);
            Assert.Equal(copy, File.ReadAllBytes(previous));
        }
        // The file gone (not damaged): the game starts that save afresh, whatever the copy says.
        File.WriteAllBytes(previous, File.ReadAllBytes(path));
        File.Delete(path);
        Preferences.Close();
        Assert.Equal(k.Default, k.Read() ?? k.Default);
        Assert.False(File.Exists(path));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.damaged-*"));
    }

    [Fact]
    public void A_file_written_for_the_first_time_or_after_being_set_aside_leaves_the_copy_as_it_was()
    {
        var k = Kinds["cow"];
        var path = k.Path();
        k.Save(2);
        Assert.False(File.Exists(SafeFile.PreviousOf(path)));
        k.Save(3);
        k.Save(4);
        File.WriteAllBytes(path, Damage(File.ReadAllBytes(path), "garbled"));
        File.Delete(SafeFile.PreviousOf(path));
        Assert.Null(k.Read());
        // Set aside with no copy: the next save writes the file anew and makes no copy of nothing.
        k.Save(5);
        Assert.False(File.Exists(SafeFile.PreviousOf(path)));
        k.Save(6);
        Assert.Equal(5, Assert.IsType<CowData>(SaveFileReader.Read(File.ReadAllBytes(SafeFile.PreviousOf(path)))).level);
        Assert.Equal(6, k.Read());
    }
}
