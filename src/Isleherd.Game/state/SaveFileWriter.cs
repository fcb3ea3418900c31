using System.Text;

namespace Isleherd.Game.State;

/// <summary>
/// Writes a save file's object graph in the .NET remoting binary format, record for record as the
/// runtime's standard writer lays out the game's graphs: a single row, or the island list.
/// </summary>
internal static class SaveFileWriter
{
    private const int RootId = 1;
    private const int LibraryId = 2;

    /// <summary>The bytes of the file holding <paramref name="graph"/>; throws ArgumentException for a type the files do not hold.</summary>
    public static byte[] Write(object graph) => WriteShared(graph).ToArray();

    /// <summary>As <see cref="Write"/>, into a buffer kept for this thread: valid only until the next call.</summary>
    internal static ReadOnlySpan<byte> WriteShared(object graph)
    {
        ArgumentNullException.ThrowIfNull(graph);
        // A cow's record is saved after every patch she eats: the stream and writer are kept (one per thread).
        var ms = _stream ??= new MemoryStream(256);
        var w = _writer ??= new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true);
        ms.SetLength(0);
        ms.Position = 0;
        try
        {
            WriteHeader(w);
            WriteLibrary(w);
            if (graph is IslandDatas islands) WriteIslands(w, islands);
            else
            {
                var schema = SaveRows.Find(graph.GetType()) ?? throw new ArgumentException($"{graph.GetType().Name} is not a save-file row", nameof(graph));
                WriteRowWithTypes(w, RootId, schema, graph);
            }
            w.Write(SaveFileFormat.MessageEnd);
            w.Flush();
            return ms.GetBuffer().AsSpan(0, (int)ms.Length);
        }
        catch
        {
            ms.SetLength(0);
            throw;
        }
    }

    [ThreadStatic] private static MemoryStream? _stream;
    [ThreadStatic] private static BinaryWriter? _writer;

    private static void WriteHeader(BinaryWriter w)
    {
        w.Write(SaveFileFormat.SerializedStreamHeader);
        w.Write(RootId);
        w.Write(-1); // header id
        w.Write(1);  // major version
        w.Write(0);  // minor version
    }

    private static void WriteLibrary(BinaryWriter w)
    {
        w.Write(SaveFileFormat.BinaryLibrary);
        w.Write(LibraryId);
        w.Write(SaveFileFormat.ModuleDisplayName);
    }

    private static void WriteRowWithTypes(BinaryWriter w, int id, SaveRowSchema schema, object row)
    {
        w.Write(SaveFileFormat.ClassWithMembersAndTypes);
        w.Write(id);
        w.Write(schema.ClassName);
        w.Write(schema.Fields.Count);
        foreach (var f in schema.Fields) w.Write(f.Name);
        foreach (var _ in schema.Fields) w.Write(SaveFileFormat.BinaryTypePrimitive);
        foreach (var f in schema.Fields) w.Write((byte)f.Type);
        w.Write(LibraryId);
        WriteValues(w, schema, row);
    }

    private static void WriteValues(BinaryWriter w, SaveRowSchema schema, object row)
    {
        foreach (var f in schema.Fields) f.Write(w, row);
    }

    // Ids follow the standard writer: root 1, library 2, then the list, its array and the records in
    // the order the writer meets them.
    private static void WriteIslands(BinaryWriter w, IslandDatas root)
    {
        const int listId = 3, arrayId = 4, firstRecordId = 5;
        w.Write(SaveFileFormat.ClassWithMembersAndTypes);
        w.Write(RootId);
        w.Write(nameof(IslandDatas));
        w.Write(1);
        w.Write(nameof(IslandDatas.datas));
        w.Write(SaveFileFormat.BinaryTypeSystemClass);
        w.Write(SaveFileFormat.ListTypeName);
        w.Write(LibraryId);
        var list = root.datas;
        if (list == null)
        {
            w.Write(SaveFileFormat.ObjectNull);
            return;
        }
        WriteReference(w, listId);
        var count = list.Count;
        var capacity = list.Capacity;

        w.Write(SaveFileFormat.SystemClassWithMembersAndTypes);
        w.Write(listId);
        w.Write(SaveFileFormat.ListTypeName);
        w.Write(3);
        w.Write("_items");
        w.Write("_size");
        w.Write("_version");
        w.Write(SaveFileFormat.BinaryTypeClass);
        w.Write(SaveFileFormat.BinaryTypePrimitive);
        w.Write(SaveFileFormat.BinaryTypePrimitive);
        w.Write(nameof(IslandData) + "[]");
        w.Write(LibraryId);
        w.Write((byte)SavePrimitive.Int32);
        w.Write((byte)SavePrimitive.Int32);
        WriteReference(w, arrayId);
        w.Write(count);
        // The list's change counter is private; a list built by appends alone counts one per append.
        w.Write(count);

        w.Write(SaveFileFormat.BinaryArray);
        w.Write(arrayId);
        w.Write(SaveFileFormat.ArrayKindSingle);
        w.Write(1); // rank
        w.Write(capacity);
        w.Write(SaveFileFormat.BinaryTypeClass);
        w.Write(nameof(IslandData));
        w.Write(LibraryId);
        // A record listed twice is one object in the graph, written once and referenced again.
        var ids = new Dictionary<IslandData, int>(ReferenceEqualityComparer.Instance);
        var toWrite = new List<(int Id, IslandData Record)>(count);
        var nulls = 0;
        for (var i = 0; i < count; i++)
        {
            var record = list[i];
            if (record == null) { nulls++; continue; }
            WriteNulls(w, nulls);
            nulls = 0;
            if (!ids.TryGetValue(record, out var id))
            {
                id = firstRecordId + toWrite.Count;
                ids.Add(record, id);
                toWrite.Add((id, record));
            }
            WriteReference(w, id);
        }
        WriteNulls(w, nulls + capacity - count);

        var schema = SaveRows.IslandData;
        for (var i = 0; i < toWrite.Count; i++)
        {
            var (id, record) = toWrite[i];
            if (i == 0)
            {
                WriteRowWithTypes(w, id, schema, record);
                continue;
            }
            w.Write(SaveFileFormat.ClassWithId);
            w.Write(id);
            w.Write(firstRecordId);
            WriteValues(w, schema, record);
        }
    }

    private static void WriteReference(BinaryWriter w, int id)
    {
        w.Write(SaveFileFormat.MemberReference);
        w.Write(id);
    }

    private static void WriteNulls(BinaryWriter w, int count)
    {
        if (count <= 0) return;
        if (count == 1) w.Write(SaveFileFormat.ObjectNull);
        else if (count < 256) { w.Write(SaveFileFormat.ObjectNullMultiple256); w.Write((byte)count); }
        else { w.Write(SaveFileFormat.ObjectNullMultiple); w.Write(count); }
    }
}
