/*
 * Turns the bytes of a save file into a game row or the island list. Read limits the length,
 * decodes the graph and passes its root to Materialise, which sends an IslandDatas root to
 * ReadIslands and any other class with a known schema to ReadRow. ReadIslands in turn uses ReadRow
 * for each distinct island record. The methods share no mutable state, and a failed check throws,
 * so a caller never receives a half-filled object.
 */
using System.Formats.Nrbf;
using System.Reflection.Metadata;
using System.Runtime.Serialization;
using System.Text;

namespace Isleherd.Game.State;

/// <summary>
/// Reads a save file with the runtime's safe record decoder and builds only the game's own rows
/// from it, matched by class name and member name. The decoder never creates types; this class
/// creates nothing but the rows of <see cref="SaveRows"/>, the island list and its records.
/// </summary>
internal static class SaveFileReader
{
    private const string ListDefinitionName = "System.Collections.Generic.List`1";

    /// <summary>The root object of the file's graph; throws <see cref="SaveFileFormatException"/> for anything else.</summary>
    public static object Read(byte[] bytes)
    {
        // The length is tested before any decoding; a file of exactly 1,048,576 bytes still
        // passes.
        if (bytes.Length > SaveFileFormat.MaxFileBytes)
            throw new SaveFileFormatException($"file of {bytes.Length} bytes is larger than {SaveFileFormat.MaxFileBytes}");
        // Materialise runs inside the try as well, so a wrong member type that a record accessor
        // rejects also reaches the caller as SaveFileFormatException.
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            // The stream has to stay open, because its position is read next to prove that the
            // graph used up all the bytes.
            var root = NrbfDecoder.Decode(stream, out _, new PayloadOptions(), leaveOpen: true);
            if (stream.Position != stream.Length) throw new SaveFileFormatException("bytes after the end of the graph");
            if (root is not ClassRecord record) throw new SaveFileFormatException($"the root is a {root.RecordType}, not a row");
            return Materialise(record);
        }
        catch (SaveFileFormatException) { throw; }
        catch (Exception e) when (e is SerializationException or NotSupportedException or EndOfStreamException or IOException
                                      or DecoderFallbackException or InvalidOperationException or ArgumentException
                                      or OverflowException or FormatException or InvalidCastException)
        {
            throw new SaveFileFormatException(e.Message, e);
        }
    }

    /// <summary>
    /// Only the full class name is compared, not the module name stored with it, so files naming
    /// another module version still load.
    /// </summary>
    private static object Materialise(ClassRecord record)
    {
        var name = record.TypeName.FullName;
        if (name == nameof(IslandDatas)) return ReadIslands(record);
        var schema = SaveRows.Find(name) ?? throw new SaveFileFormatException($"unknown class '{name}'");
        return ReadRow(record, schema);
    }

    private static object ReadRow(ClassRecord record, SaveRowSchema schema)
    {
        // Materialise has already matched the name for a root row; this test matters for island
        // slots, where the schema is fixed and the record could be of another class.
        if (record.TypeName.FullName != schema.ClassName)
            throw new SaveFileFormatException($"expected a {schema.ClassName}, found '{record.TypeName.FullName}'");
        var row = schema.Create();
        // The schema drives the loop: a missing or wrongly typed field rejects the row, while
        // extra members in the record are ignored.
        foreach (var f in schema.Fields)
        {
            if (!record.HasMember(f.Name)) throw new SaveFileFormatException($"{schema.ClassName} has no member '{f.Name}'");
            if (!f.Assign(row, record.GetRawValue(f.Name)))
                throw new SaveFileFormatException($"{schema.ClassName}.{f.Name} is not of type {f.Type}");
        }
        return row;
    }

    private static IslandDatas ReadIslands(ClassRecord root)
    {
        if (!root.HasMember(nameof(IslandDatas.datas))) throw new SaveFileFormatException("IslandDatas has no member 'datas'");
        var list = root.GetClassRecord(nameof(IslandDatas.datas));
        var result = new IslandDatas();
        // A null list is what a standard writer leaves for a root whose list was never made.
        if (list == null) return result;
        if (!IsIslandList(list.TypeName)) throw new SaveFileFormatException($"'datas' is a '{list.TypeName.FullName}', not a list of IslandData");
        if (!list.HasMember("_items") || !list.HasMember("_size")) throw new SaveFileFormatException("the island list lacks its members");
        if (list.GetRawValue("_size") is not int size) throw new SaveFileFormatException("the island list's size is not an Int32");

        var items = list.GetArrayRecord("_items");
        if (items == null)
        {
            if (size != 0) throw new SaveFileFormatException("the island list has records but no array");
            return result;
        }
        if (items.Rank != 1 || items is not SZArrayRecord<SerializationRecord> array)
            throw new SaveFileFormatException("the island list's array is not a one-dimensional array of records");
        // The slot count is checked before GetArray allocates. A run of nulls takes only a few
        // bytes in the file, so the file size limit does not bound the array.
        var capacity = array.Length;
        if (capacity > SaveFileFormat.MaxListCapacity)
            throw new SaveFileFormatException($"the island list declares {capacity} slots, more than {SaveFileFormat.MaxListCapacity}");
        // The backing array may be longer than the list: with 8 slots and a size of 5, slots 0 to
        // 4 are read and the rest are never looked at.
        if (size < 0 || size > capacity) throw new SaveFileFormatException($"the island list's size {size} does not fit its {capacity} slots");

        var slots = array.GetArray();
        var records = new List<IslandData>(capacity);
        // Slots that refer to the same record must yield the same object. If slots 0 and 2 share
        // an id, the row is built once and added twice, so the list keeps its length and its
        // shared reference.
        var seen = new Dictionary<SerializationRecordId, IslandData>();
        for (var i = 0; i < size; i++)
        {
            if (slots[i] is not ClassRecord r) throw new SaveFileFormatException($"island slot {i} holds no record");
            if (!seen.TryGetValue(r.Id, out var data))
            {
                data = (IslandData)ReadRow(r, SaveRows.IslandData);
                seen.Add(r.Id, data);
            }
            records.Add(data);
        }
        result.datas = records;
        return result;
    }

    /// <summary>
    /// Compares the definition and its single argument by name, leaving module names out. The first
    /// test guards the next call, which is valid only on a constructed generic name.
    /// </summary>
    private static bool IsIslandList(TypeName type)
    {
        if (!type.IsConstructedGenericType) return false;
        if (type.GetGenericTypeDefinition().FullName != ListDefinitionName) return false;
        var args = type.GetGenericArguments();
        return args.Length == 1 && args[0].FullName == nameof(IslandData);
    }
}
