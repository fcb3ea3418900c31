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
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        DataFolder.Use(null);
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
}
