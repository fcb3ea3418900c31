using Isleherd.Game.State;

namespace Isleherd.Bench;

/// <summary>
/// Makes damaged save files from valid ones, reproducibly: input i of seed s is always the same bytes.
/// Mutations are bit flips, truncation, splices of two files, inserted and removed ranges, and length
/// fields set to huge or negative values.
/// </summary>
public static class SaveFileMutator
{
    private static readonly int[] HugeInts = [int.MaxValue, int.MinValue, -1, 0x10000000, 0x00FFFFFF, 256, 255, 0];

    /// <summary>Valid files of every kind the game writes, from which the damaged ones are made.</summary>
    public static IReadOnlyList<byte[]> Corpus { get; } = BuildCorpus();

    public static byte[] Make(int seed, int index)
    {
        var random = new Random(unchecked(seed * 1_000_003 + index));
        var bytes = Corpus[random.Next(Corpus.Count)];
        var rounds = 1 + random.Next(3);
        for (var r = 0; r < rounds; r++) bytes = MutateOnce(random, bytes);
        return bytes;
    }

    private static byte[] MutateOnce(Random random, byte[] input)
    {
        if (input.Length == 0) return [(byte)random.Next(256)];
        var bytes = (byte[])input.Clone();
        switch (random.Next(8))
        {
            case 0:
                for (var i = 1 + random.Next(8); i > 0; i--) bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                return bytes;
            case 1:
                return bytes[..random.Next(bytes.Length)];
            case 2:
            {
                var other = Corpus[random.Next(Corpus.Count)];
                var cut = random.Next(bytes.Length + 1);
                var from = random.Next(other.Length + 1);
                return [.. bytes.AsSpan(0, cut), .. other.AsSpan(from)];
            }
            case 3:
            {
                if (bytes.Length < 4) return bytes;
                var at = random.Next(bytes.Length - 3);
                BitConverter.GetBytes(HugeInts[random.Next(HugeInts.Length)]).CopyTo(bytes, at);
                return bytes;
            }
            case 4:
            {
                // A text length prefix that claims far more than the file holds.
                var at = random.Next(bytes.Length);
                return [.. bytes.AsSpan(0, at), 0xFF, 0xFF, 0xFF, 0xFF, 0x07, .. bytes.AsSpan(at + 1)];
            }
            case 5:
            {
                var at = random.Next(bytes.Length + 1);
                var junk = new byte[1 + random.Next(16)];
                random.NextBytes(junk);
                return [.. bytes.AsSpan(0, at), .. junk, .. bytes.AsSpan(at)];
            }
            case 6:
            {
                var at = random.Next(bytes.Length);
                var len = Math.Min(1 + random.Next(32), bytes.Length - at);
                return [.. bytes.AsSpan(0, at), .. bytes.AsSpan(at + len)];
            }
            default:
            {
                // Repeating a range repeats records, ids and all.
                var at = random.Next(bytes.Length);
                var len = Math.Min(1 + random.Next(64), bytes.Length - at);
                return [.. bytes.AsSpan(0, at + len), .. bytes.AsSpan(at, len), .. bytes.AsSpan(at + len)];
            }
        }
    }

    private static List<byte[]> BuildCorpus()
    {
        var corpus = new List<byte[]>
        {
            SaveFileWriter.Write(new CowData { level = 3, milkingNumber = 1, currentRate = 20, thisCowUsedOnceBefore = true, forArrow = true }),
            SaveFileWriter.Write(new ShapherdCount { Level = 2, count = 1, Cost = 500 }),
            SaveFileWriter.Write(new Speed { Level = 1, Cost = 250.5, SpeedMultiplier = 3.5f }),
            SaveFileWriter.Write(new CowCapacity { Level = 4, Cost = 1e15, Capacity = 8 }),
            SaveFileWriter.Write(new UpgradeData()),
        };
        foreach (var n in new[] { 0, 1, 2, 5, 17, 300 })
        {
            var list = new List<IslandData>();
            for (var i = 0; i < n; i++) list.Add(new IslandData { dataId = i + 1, price = i * 150.5, isActivated = i % 2 == 0 });
            corpus.Add(SaveFileWriter.Write(new IslandDatas { datas = list }));
        }
        return corpus;
    }
}
