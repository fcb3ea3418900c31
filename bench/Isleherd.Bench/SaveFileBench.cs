using BenchmarkDotNet.Attributes;
using Isleherd.Engine;
using Isleherd.Game.State;
using ZelkGames;

namespace Isleherd.Bench;

/// <summary>Saving and loading a cow record and an island file of 100 records, in memory and through the data folder.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class SaveFileBench
{
    private readonly CowData _cow = new() { level = 3, milkingNumber = 1, currentRate = 20, thisCowUsedOnceBefore = true, forArrow = true };
    private readonly IslandDatas _islands = new();
    private byte[] _cowBytes = [];
    private byte[] _islandBytes = [];
    private string _folder = "";

    [GlobalSetup]
    public void Setup()
    {
        for (var i = 0; i < 100; i++) _islands.datas.Add(new IslandData { dataId = i + 1, price = i * 150.5, isActivated = i % 2 == 0 });
        _cowBytes = SaveFileWriter.Write(_cow);
        _islandBytes = SaveFileWriter.Write(_islands);
        _folder = Path.Combine(Path.GetTempPath(), "isleherd-bench-" + Guid.NewGuid().ToString("N"));
        DataFolder.Use(_folder);
        SerializationManager.Save("cowData_1", _cow);
        SerializationManager.Save(SaveFileNames.Islands, _islands);
        // What the names promise: the files are there and read back as written.
        if (SerializationManager.Load("cowData_1") is not CowData { level: 3, milkingNumber: 1 })
            throw new InvalidOperationException("the cow record does not read back");
        if (SerializationManager.Load(SaveFileNames.Islands) is not IslandDatas { datas.Count: 100 })
            throw new InvalidOperationException("the island file does not read back with 100 records");
        // A save keeps the file it replaces as its last good copy; the plain replacement makes none.
        _plain = Path.Combine(_folder, "plain.save");
        _kept = Path.Combine(_folder, "kept.save");
        ReplaceFile();
        ReplaceFile();
        ReplaceFileKeepingCopy();
        ReplaceFileKeepingCopy();
        if (File.Exists(SafeFile.PreviousOf(_plain)) || !File.Exists(SafeFile.PreviousOf(_kept)))
            throw new InvalidOperationException("the last good copy is not made as the names say");
    }

    private string _plain = "", _kept = "";

    [GlobalCleanup]
    public void Cleanup()
    {
        DataFolder.Use(null);
        // An IOException here only leaves the folder behind in the temp directory.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [Benchmark] public byte[] WriteCow() => SaveFileWriter.Write(_cow);
    [Benchmark] public object ReadCow() => SaveFileReader.Read(_cowBytes);
    [Benchmark] public byte[] WriteIslands100() => SaveFileWriter.Write(_islands);
    [Benchmark] public object ReadIslands100() => SaveFileReader.Read(_islandBytes);

    // Through the file system: saving includes the flush to disk and the rename.
    [Benchmark] public bool SaveCow() => SerializationManager.Save("cowData_1", _cow);
    [Benchmark] public object? LoadCow() => SerializationManager.Load("cowData_1");
    [Benchmark] public bool SaveIslands100() => SerializationManager.Save(SaveFileNames.Islands, _islands);
    [Benchmark] public object? LoadIslands100() => SerializationManager.Load(SaveFileNames.Islands);

    // The file replaced alone, on this thread: with and without keeping the old one as its last good copy.
    [Benchmark] public void ReplaceFile() => SafeFile.WriteAllBytes(_plain, _cowBytes);
    [Benchmark] public void ReplaceFileKeepingCopy() => SafeFile.WriteAllBytes(_kept, _cowBytes, keepPrevious: true);
}
