namespace Isleherd.Game.State;

/// <summary>
/// How one of the game's plain rows sits in a save file: its class name and its primitive members in
/// declaration order. Written out by hand so that the file layout never changes when the code does.
/// </summary>
internal sealed class SaveRowSchema
{
    private SaveRowSchema(Type type, Func<object> create, SaveField[] fields)
    {
        Type = type;
        ClassName = type.Name;
        Create = create;
        Fields = fields;
    }

    public Type Type { get; }
    public string ClassName { get; }
    public Func<object> Create { get; }
    public IReadOnlyList<SaveField> Fields { get; }

    public static SaveRowSchema Of<T>(params SaveField[] fields) where T : class, new() => new(typeof(T), () => new T(), fields);
}

/// <summary>The primitive type codes of the binary format that the game's rows use.</summary>
internal enum SavePrimitive : byte
{
    Boolean = 1,
    Double = 6,
    Int32 = 8,
    Single = 11,
}

/// <summary>One primitive member of a row: its name, its type code, and how to write and assign it.</summary>
internal sealed class SaveField
{
    private readonly Action<BinaryWriter, object> _write;
    private readonly Func<object, object, bool> _assign;
    private readonly Func<object, object> _read;

    private SaveField(string name, SavePrimitive type, Action<BinaryWriter, object> write, Func<object, object, bool> assign, Func<object, object> read)
    {
        Name = name;
        Type = type;
        _write = write;
        _assign = assign;
        _read = read;
    }

    public string Name { get; }
    public SavePrimitive Type { get; }

    public void Write(BinaryWriter w, object row) => _write(w, row);

    /// <summary>The member's value in <paramref name="row"/>, boxed.</summary>
    public object Read(object row) => _read(row);

    /// <summary>Sets the member from a decoded value; false when the value is not of this member's type.</summary>
    public bool Assign(object row, object? value) => value != null && _assign(row, value);

    public static SaveField Int<T>(string name, Func<T, int> get, Action<T, int> set) where T : class
        => new(name, SavePrimitive.Int32, (w, o) => w.Write(get((T)o)), (o, v) => { if (v is not int i) return false; set((T)o, i); return true; }, o => get((T)o));

    public static SaveField Float<T>(string name, Func<T, float> get, Action<T, float> set) where T : class
        => new(name, SavePrimitive.Single, (w, o) => w.Write(get((T)o)), (o, v) => { if (v is not float f) return false; set((T)o, f); return true; }, o => get((T)o));

    public static SaveField Double<T>(string name, Func<T, double> get, Action<T, double> set) where T : class
        => new(name, SavePrimitive.Double, (w, o) => w.Write(get((T)o)), (o, v) => { if (v is not double d) return false; set((T)o, d); return true; }, o => get((T)o));

    public static SaveField Bool<T>(string name, Func<T, bool> get, Action<T, bool> set) where T : class
        => new(name, SavePrimitive.Boolean, (w, o) => w.Write(get((T)o)), (o, v) => { if (v is not bool b) return false; set((T)o, b); return true; }, o => get((T)o));
}
