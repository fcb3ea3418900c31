using System.Numerics;

namespace Isleherd.Engine.Navigation;

/// <summary>
/// Marks its object as walkable ground: a convex polygon in the object's local XZ plane (a hexagon
/// for an island tile, a rectangle for the farm ground or a bridge), placed by the object's world
/// transform. Only active, enabled surfaces make up the scene's navigation mesh.
/// </summary>
public sealed class NavMeshSurface : Component
{
    private Vector2[] _outline = Rectangle(1f, 1f);
    private NavigationWorld? _world;
    internal int SeenVersion = -1;

    /// <summary>The walkable outline, x and z in local units, convex, either winding.</summary>
    public Vector2[] Outline
    {
        get => _outline;
        set
        {
            _outline = value ?? throw new ArgumentNullException(nameof(value));
            _world?.MarkDirty();
        }
    }

    /// <summary>A regular hexagon of the given corner radius; <paramref name="pointy"/> puts a corner on +Z.</summary>
    public static Vector2[] Hexagon(float radius, bool pointy = false)
    {
        var pts = new Vector2[6];
        var start = pointy ? 90f : 0f;
        for (var i = 0; i < 6; i++)
        {
            var a = (start + 60f * i) * MathUtil.Deg2Rad;
            pts[i] = new Vector2(radius * MathF.Cos(a), radius * MathF.Sin(a));
        }
        return pts;
    }

    /// <summary>A rectangle of the given size centred on the object.</summary>
    public static Vector2[] Rectangle(float sizeX, float sizeZ)
    {
        float x = sizeX * 0.5f, z = sizeZ * 0.5f;
        return new[] { new Vector2(-x, -z), new Vector2(x, -z), new Vector2(x, z), new Vector2(-x, z) };
    }

    /// <summary>Rebuilds the scene's navigation mesh now (the rebuild button of the scene tools calls this).</summary>
    public void BuildNavMesh() => Scene.GetSystem<NavigationWorld>().Rebuild();

    internal void WriteWorldPolygon(Span<Vector3> into)
    {
        var m = Transform.LocalToWorld;
        for (var i = 0; i < _outline.Length; i++) into[i] = Vector3.Transform(new Vector3(_outline[i].X, 0f, _outline[i].Y), m);
    }

    protected override void OnEnable()
    {
        _world = Scene.GetSystem<NavigationWorld>();
        _world.Add(this);
    }

    protected override void OnDisable()
    {
        _world?.Remove(this);
        _world = null;
    }
}
