/*
 * Pins the bytes SaveFileWriter produces to the .NET binary serialization layout, piece by piece.
 * Expected files come from SaveBytes, and the field order of the schemas is checked against the
 * classes by reflection. Round trips alone would miss a mistake that writer and reader share,
 * which a fixed byte sequence catches.
 */
using Isleherd.Game.State;

namespace Isleherd.Game.Tests.State;

public class SaveFileLayoutTests
{
    [Fact]
    public void A_cow_record_is_written_as_the_four_standard_records()
    {
        var cow = new CowData { level = 3, milkingNumber = 1, currentRate = 20f, thisCowUsedOnceBefore = true, forArrow = true };

        // After the header and library come the class record and the end byte 0B. The class record
        // gives names, then a type code per field (08 int, 0B float, 01 bool), then the values in
        // that order, little-endian: 20f is 00 00 A0 41.
        var expected = new SaveBytes().HeaderAndLibrary()
            .Hex("05 01 00 00 00").Text("CowData").Hex("05 00 00 00")
            .Text("level").Text("milkingNumber").Text("currentRate").Text("thisCowUsedOnceBefore").Text("forArrow")
            .Hex("00 00 00 00 00").Hex("08 08 0B 01 01").Hex("02 00 00 00")
            .Hex("03 00 00 00  01 00 00 00  00 00 A0 41  01  01")
            .Hex("0B").ToArray();

        Assert.Equal(expected, SaveFileWriter.Write(cow));
    }

    [Fact]
    public void The_island_file_is_written_as_the_standard_graph_with_its_trailing_nulls()
    {
        var list = new List<IslandData>(4)
        {
            new() { dataId = 2, price = 1500 },
            new() { dataId = 3, price = 250.5 },
        };

        // Ids run 1 root, 2 library, 3 list, 4 array, 5 and 6 islands, and a 09 reference comes
        // before the object it names. Capacity 4 with two islands leaves the null run 0D 02. The
        // second island starts with 01 and points back to id 5 for its field names.
        var expected = new SaveBytes().HeaderAndLibrary()
            .Hex("05 01 00 00 00").Text("IslandDatas").Hex("01 00 00 00").Text("datas").Hex("03").Text(SaveBytes.ListType).Hex("02 00 00 00")
            .Hex("09 03 00 00 00")
            .Hex("04 03 00 00 00").Text(SaveBytes.ListType).Hex("03 00 00 00").Text("_items").Text("_size").Text("_version")
            .Hex("04 00 00").Text("IslandData[]").Hex("02 00 00 00").Hex("08 08")
            .Hex("09 04 00 00 00").Int(2).Int(2)
            .Hex("07 04 00 00 00 00 01 00 00 00 04 00 00 00 04").Text("IslandData").Hex("02 00 00 00")
            .Hex("09 05 00 00 00  09 06 00 00 00  0D 02")
            // The two records exactly as the worked example gives them.
            .Hex("05 05 00 00 00").Text("IslandData").Hex("04 00 00 00").Text("dataId").Text("price").Text("isActivated").Text("grassHp")
            .Hex("00 00 00 00  08 06 01 0B  02 00 00 00")
            .Hex("02 00 00 00  00 00 00 00 00 70 97 40  00  00 00 00 00")
            .Hex("01 06 00 00 00 05 00 00 00  03 00 00 00  00 00 00 00 00 50 6F 40  00  00 00 00 00")
            .Hex("0B").ToArray();

        Assert.Equal(expected, SaveFileWriter.Write(new IslandDatas { datas = list }));
    }

    /// <summary>
    /// The run length is capacity minus count. One null is 0A, up to 255 are 0D with a byte, and
    /// more are 0E with an int: 512 - 300 = 212 gives 0D D4, while 260 - 4 = 256 needs 0E.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "")]
    [InlineData(3, 4, "0A")]
    [InlineData(5, 8, "0D 03")]
    [InlineData(4, 260, "0E 00 01 00 00")]
    [InlineData(300, 512, "0D D4")]
    [InlineData(1, 300, "0E 2B 01 00 00")]
    public void Empty_slots_are_written_as_one_null_run(int count, int capacity, string nullRecords)
    {
        var list = new List<IslandData>(capacity);
        for (var i = 0; i < count; i++) list.Add(new IslandData { dataId = i + 1 });

        var bytes = SaveFileWriter.Write(new IslandDatas { datas = list });

        var refs = new SaveBytes();
        for (var i = 0; i < count; i++) refs.Hex("09").Int(5 + i);
        // The byte after the nulls is part of the pattern, so a run that is too long or split
        // fails: 05 opens the first island, 0B ends a file without islands.
        var tail = new SaveBytes().Hex("07 04 00 00 00 00 01 00 00 00").Int(capacity).Hex("04").Text("IslandData").Hex("02 00 00 00")
            .Hex(string.Join(' ', refs.ToArray().Select(b => b.ToString("X2")))).Hex(nullRecords)
            .Hex(count == 0 ? "0B" : "05").ToArray();
        Assert.True(IndexOf(bytes, tail) > 0, "the array record and its null run are not where the records start");
    }

    [Fact]
    public void Each_schema_lists_its_class_fields_in_declaration_order()
    {
        foreach (var schema in SaveRows.All)
        {
            // GetFields promises no order, so the metadata token, which follows declaration order,
            // sorts the fields.
            var declared = schema.Type.GetFields().Where(f => !f.IsStatic && !f.IsLiteral).OrderBy(f => f.MetadataToken).Select(f => f.Name);
            Assert.Equal(declared, schema.Fields.Select(f => f.Name));
        }
    }

    private static int IndexOf(byte[] haystack, byte[] needle)
    {
        for (var i = 0; i + needle.Length <= haystack.Length; i++)
            if (haystack.AsSpan(i, needle.Length).SequenceEqual(needle)) return i;
        return -1;
    }
}
