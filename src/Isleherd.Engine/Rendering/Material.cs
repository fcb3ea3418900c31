namespace Isleherd.Engine.Rendering;

/// <summary>
/// How a surface looks: a colour, an optional generated texture by name (such as "CowSpots"),
/// and float shader properties by name. Share one material between many renderers so that they batch.
/// </summary>
public sealed class Material
{
    private Dictionary<string, float>? _floats;

    public Material(string name, Color color, string? texture = null)
    {
        Name = name;
        Color = color;
        Texture = texture;
    }

    public string Name { get; }
    public Color Color { get; set; }

    /// <summary>The name of a texture the renderer generates itself; null for plain colour.</summary>
    public string? Texture { get; set; }

    /// <summary>Second colour of a generated texture (the spots of "CowSpots").</summary>
    public Color TextureColor { get; set; } = Color.Black;

    /// <summary>Light emitted regardless of the sun, 0..1 (glowing windows, coins).</summary>
    public float Emission { get; set; }

    /// <summary>Bumped on each change, so that the renderer can refresh cached uniforms and merged geometry.</summary>
    public int Version { get; private set; }

    public float GetFloat(string property) => _floats != null && _floats.TryGetValue(property, out var v) ? v : 0f;

    public void SetFloat(string property, float value)
    {
        (_floats ??= new Dictionary<string, float>())[property] = value;
        Version++;
    }

    public bool HasProperty(string property) => _floats?.ContainsKey(property) ?? false;

    /// <summary>A copy with its own colour and properties, for one object that changes on its own.</summary>
    public Material Clone(string? name = null)
    {
        var m = new Material(name ?? Name, Color, Texture) { TextureColor = TextureColor, Emission = Emission };
        if (_floats != null) foreach (var (k, v) in _floats) m.SetFloat(k, v);
        return m;
    }

    public override string ToString() => $"Material {Name}";
}
