/*
 * Writes rows with SaveFileWriter, reads them back with SaveFileReader and compares the results.
 * Single rows are compared field by field through reflection, island lists also by order, capacity
 * and object identity. Nothing touches the disk; bytes pass straight from writer to reader.
 */
using Isleherd.Game.State;

namespace Isleherd.Game.Tests.State;

public class SaveFileRoundTripTests
{
    /// <summary>
    /// Extreme values such as double.MaxValue, float.Epsilon and int.MaxValue are there because a
    /// field stored in a narrower type would lose them. A new row class needs an entry here to be
    /// covered.
    /// </summary>
    public static TheoryData<object> Rows() => new()
    {
        new CowData { level = 7, milkingNumber = 4, currentRate = 30f, thisCowUsedOnceBefore = true, forArrow = false },
        new ShapherdCount { Level = 2, count = 3, Cost = 12_500.75 },
        new FarmerCount { Level = 5, count = -1, Cost = 1e15 },
        new Speed { Level = 1, Cost = 0.5, SpeedMultiplier = 3.25f },
        new Sowing { Level = 9, Cost = double.MaxValue, SowingRate = float.Epsilon },
        new CowCapacity { Level = 4, Cost = 99, minCapacity = 1, Capacity = int.MaxValue },
        new MilkTankCapacity { Level = 3, Cost = 42, Capacity = 15 },
        new MilkingRateData { level = 2, cost = 150.5f, value = 4.5f },
        new MilkingCapacityData { level = 1, cost = 80, value = 60 },
        new MilkingStaffData { level = 3, cost = -1, value = 0.125f },
        new MilkingBuildingCapacity { Level = 1, Cost = 1, Capacity = 2 },
        new MilkingTime { Level = 6, Cost = 7, M_Time = 8.5f },
        new UpgradeData(),
        new IslandData { dataId = 12, price = 250.5, isActivated = true, grassHp = -3.5f },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Every_row_reads_back_with_every_field(object row)
    {
        var read = SaveFileReader.Read(SaveFileWriter.Write(row));

        Assert.IsType(row.GetType(), read);
        // GetFields returns the public fields, and the boxed values must be equal exactly, without
        // a tolerance for floats.
        foreach (var f in row.GetType().GetFields())
            Assert.Equal(f.GetValue(row), f.GetValue(read));
    }

    /// <summary>
    /// Capacity is tested beside count because the file stores the whole backing array: 5 islands
    /// in 8 slots are written with 3 nulls and must come back with capacity 8.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 4)]
    [InlineData(1, 1)]
    [InlineData(2, 4)]
    [InlineData(5, 8)]
    [InlineData(17, 32)]
    [InlineData(300, 512)]
    public void Island_lists_read_back_in_order_with_their_capacity(int count, int capacity)
    {
        var list = new List<IslandData>(capacity);
        for (var i = 0; i < count; i++)
            list.Add(new IslandData { dataId = i + 1, price = i * 100.25, isActivated = i % 3 == 0, grassHp = i / 4f });
        var bytes = SaveFileWriter.Write(new IslandDatas { datas = list });

        var read = Assert.IsType<IslandDatas>(SaveFileReader.Read(bytes));

        Assert.Equal(count, read.datas.Count);
        Assert.Equal(capacity, read.datas.Capacity);
        for (var i = 0; i < count; i++)
        {
            Assert.Equal(list[i].dataId, read.datas[i].dataId);
            Assert.Equal(list[i].price, read.datas[i].price);
            Assert.Equal(list[i].isActivated, read.datas[i].isActivated);
            Assert.Equal(list[i].grassHp, read.datas[i].grassHp);
        }
        // Writing the list just read must repeat the file byte for byte, which also covers the
        // parts the field checks above don't look at, such as the null run.
        Assert.Equal(bytes, SaveFileWriter.Write(read));
    }

    [Fact]
    public void A_record_listed_twice_stays_one_record()
    {
        var shared = new IslandData { dataId = 4, price = 10 };
        var bytes = SaveFileWriter.Write(new IslandDatas { datas = [shared, new IslandData { dataId = 5 }, shared] });

        var read = Assert.IsType<IslandDatas>(SaveFileReader.Read(bytes));

        Assert.Equal([4, 5, 4], read.datas.Select(d => d.dataId));
        // Equal ids would pass for two copies as well. The same instance shows that both slots
        // refer to one object id, so a change made through one slot is seen through the other.
        Assert.Same(read.datas[0], read.datas[2]);
    }

    [Fact]
    public void A_root_without_a_list_reads_back_as_an_empty_list()
    {
        // The null list is legal to write, and the reader turns it into an empty one, so code that
        // loops over datas needs no null check after a load.
        var read = Assert.IsType<IslandDatas>(SaveFileReader.Read(SaveFileWriter.Write(new IslandDatas { datas = null! })));
        Assert.Empty(read.datas);
    }
}
