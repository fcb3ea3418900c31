using System.Numerics;
using System.Runtime.InteropServices;
using Isleherd.Engine;
using Isleherd.Engine.Rendering;
using Raylib_cs;
using EngineColor = Isleherd.Engine.Color;
using EngineMaterial = Isleherd.Engine.Rendering.Material;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace Isleherd.Desktop.Rendering;

/// <summary>
/// Draws a scene's 3D content through Raylib from the render-model components: static geometry merged
/// per cell, repeated meshes instanced, everything culled against the view, blob shadows, water and particles.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private readonly RenderSettings _settings;
    private readonly GpuMeshes _meshes = new();
    private readonly Textures _textures = new();
    private readonly Shader _lit, _litInstanced;
    private RlMaterial _material, _materialInstanced;
    // Renderers are grouped by mesh and by what the shader cannot vary per copy (texture, opacity,
    // emission); each copy carries its own colour, so differently coloured parts share one draw call.
    private readonly Dictionary<GroupKey, Group> _groups = new();
    private readonly List<Group> _order = new();
    private readonly List<Matrix4x4> _instanceBuffer = new();
    private readonly InstanceStream _stream = new();
    private readonly List<StaticCell> _cells = new();
    private long _staticSignature = -1;
    private Scene? _staticScene;
    private readonly MeshData _disc = Meshes.SoftDisc(1f, 16);
    // Shadows small on screen: eight sides instead of sixteen, half the triangles.
    private readonly MeshData _smallDisc = Meshes.SoftDisc(1f, 8);
    private const float SmallShadowPixels = 24f;
    private readonly MeshData _unitBox = Meshes.Box(Vector3.One);
    private readonly MeshData _speck = Meshes.Cone(0.5f, 1f, 3);
    private readonly MeshData _waterGrid = Meshes.Grid(1f, 32);
    private readonly EngineMaterial _shadowMaterial = new("BlobShadow", new EngineColor(0.05f, 0.1f, 0.05f)) { Emission = 1f };
    private const int ShadowSteps = 9;
    private static readonly EngineColor ShadowColor = new(0.02f, 0.1f, 0.02f);
    // One bucket per opacity step for big discs, then as many for small ones.
    private readonly List<(Matrix4x4, EngineColor)>[] _shadowBuckets = Enumerable.Range(0, 2 * ShadowSteps).Select(_ => new List<(Matrix4x4, EngineColor)>()).ToArray();
    // Uniform locations by shader and name, looked up once: uniforms are set on every draw call.
    private readonly Dictionary<(uint Shader, string Name), int> _locs = new();
    private readonly Shader[] _shaders;
    private readonly EngineMaterial _merged = new("Merged", EngineColor.White);
    private readonly EngineMaterial _water = new("Water", EngineColor.White);

    public SceneRenderer(RenderSettings settings, DrawProfiler? profiler = null)
    {
        _settings = settings;
        Profiler = profiler ?? new DrawProfiler();
        _lit = Raylib.LoadShaderFromMemory(Shaders.Vertex(false), Shaders.Fragment);
        _litInstanced = Raylib.LoadShaderFromMemory(Shaders.Vertex(true), Shaders.Fragment);
        _litInstanced.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(_litInstanced, "instanceTransform");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _lit;
        _materialInstanced = Raylib.LoadMaterialDefault();
        _materialInstanced.Shader = _litInstanced;
        _shaders = [_lit, _litInstanced];
    }

    /// <summary>Meshes uploaded per frame while a scene is prepared.</summary>
    private const int UploadsPerFrame = 24;

    /// <summary>
    /// Uploads the meshes of a scene that is being loaded, a few per frame, so that its first frame does not
    /// stall on them and the loading bar shows them; yields the share done. Parts merged into the static
    /// cells are left out: their geometry is uploaded merged on the first frame.
    /// </summary>
    public IEnumerable<float> Prepare(Scene scene)
    {
        var meshes = new List<MeshData>();
        var seen = new HashSet<MeshData>(ReferenceEqualityComparer.Instance);
        scene.Walk(go =>
        {
            foreach (var c in go.Components)
                if (c is MeshRenderer { Mesh: { } m } mr && !(mr.IsStatic && mr.Material?.Texture == null && mr is not SkinnedMeshRenderer) && seen.Add(m)) meshes.Add(m);
        });
        for (var i = 0; i < meshes.Count; i++)
        {
            _meshes.Get(meshes[i]);
            if ((i + 1) % UploadsPerFrame == 0) yield return (i + 1f) / meshes.Count;
        }
        yield return 1f;
    }

    public DrawProfiler Profiler { get; }
    public int DrawCalls { get; private set; }
    public long Triangles { get; private set; }
    public int StaticCells => _cells.Count;

    /// <summary>Parts drawn as their bounding box, and parts left out as too small to see, in the last frame.</summary>
    public int Coarsened { get; private set; }
    public int Hidden { get; private set; }
    /// <summary>Parts drawn with fewer sides in the last frame.</summary>
    public int Reduced { get; private set; }

    internal enum Detail { Full, Reduced, Coarse, Dot, Hidden }

    // The few-sided stand-ins of the round primitives; null where a part has none.
    private readonly Dictionary<MeshData, MeshData?> _reduced = new(ReferenceEqualityComparer.Instance);
    private static readonly MeshData FewerSidedSphere = Meshes.Sphere(0.5f, 6, 4);
    private static readonly MeshData FewerSidedCylinder = Meshes.Cylinder(0.5f, 1f, 5);
    private static readonly MeshData FewerSidedCone = Meshes.Cone(0.5f, 1f, 5);

    /// <summary>A cheaper mesh of the same kind as <paramref name="data"/>, when there is one with fewer triangles.</summary>
    private MeshData? ReducedOf(MeshData data)
    {
        if (_reduced.TryGetValue(data, out var fewer)) return fewer;
        fewer = data.Name switch
        {
            "Sphere" => FewerSidedSphere,
            "Cylinder" => FewerSidedCylinder,
            "Cone" => FewerSidedCone,
            "BeveledBox" => _unitBox,
            _ => null,
        };
        if (fewer != null && (fewer.TriangleCount >= data.TriangleCount || data.Colors != null)) fewer = null;
        _reduced[data] = fewer;
        return fewer;
    }

    /// <summary>The transform that lays box <paramref name="from"/> over box <paramref name="to"/>.</summary>
    private static Matrix4x4 Fit(in Bounds from, in Bounds to)
    {
        var scale = Vector3.Max(to.Max - to.Min, new Vector3(1e-4f)) / Vector3.Max(from.Max - from.Min, new Vector3(1e-4f));
        return Matrix4x4.CreateTranslation(-from.Center) * Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(to.Center);
    }

    /// <summary>
    /// How much of a part to draw, from its size on screen: a part whose largest side covers less than
    /// a pixel and a half is not drawn; one whose middle side covers fewer than <see cref="RenderSettings.CoarseBelowPixels"/>
    /// pixels (an eye, a horn, a tail far off) is drawn as its bounding box, which at that size looks the same;
    /// one narrower than <see cref="RenderSettings.ReduceBelowPixels"/> with fewer sides (a leg of five sides, not eight).
    /// </summary>
    /// <summary>
    /// The pixels a metre covers at <paramref name="distance"/>, as the level of detail counts them: true
    /// within the distance the camera is set to look at, then counted ever smaller, so that parts beyond
    /// where the player looks are simplified sooner.
    /// </summary>
    internal float DetailPixelsPerMetre(float pixelsAtOne, float distance, float near)
    {
        var d = MathF.Max(distance, near);
        var beyond = MathF.Max(0f, d - _settings.FocusDistance);
        return pixelsAtOne / d / (1f + beyond / _settings.FocusDistance);
    }

    internal static Detail DetailFor(MeshData data, in Matrix4x4 world, float pixelsPerMetre, RenderSettings settings)
    {
        var e = data.Bounds.Max - data.Bounds.Min;
        var sx = e.X * new Vector3(world.M11, world.M12, world.M13).Length();
        var sy = e.Y * new Vector3(world.M21, world.M22, world.M23).Length();
        var sz = e.Z * new Vector3(world.M31, world.M32, world.M33).Length();
        var largest = MathF.Max(sx, MathF.Max(sy, sz));
        if (largest * pixelsPerMetre < settings.HideBelowPixels) return Detail.Hidden;
        if (data.TriangleCount <= 12 || data.Colors != null) return Detail.Full;
        if (largest * pixelsPerMetre < settings.SpeckBelowPixels) return Detail.Dot;
        var middle = (sx + sy + sz - largest - MathF.Min(sx, MathF.Min(sy, sz))) * pixelsPerMetre;
        return middle < settings.CoarseBelowPixels ? Detail.Coarse : middle < settings.ReduceBelowPixels ? Detail.Reduced : Detail.Full;
    }

    public void Draw(SceneContents contents, Scene scene, Engine.Camera camera, float aspect, float time, float screenHeight = 720f)
    {
        DrawCalls = 0;
        Triangles = 0;
        _stream.BeginFrame();
        var camPos = camera.Transform.Position;
        var vp = Coordinates.ViewProjection(camPos, camera.Transform.Rotation, camera.FieldOfView, aspect, camera.NearClip, camera.FarClip);
        var frustum = new Frustum(vp);

        var fog = camera.Background;
        // A camera high above the islands (the overview) sees the far ones through as little haze as a low one.
        var lift = MathF.Max(0f, camPos.Y - 30f);
        var fogRange = new Vector2(_settings.FogStart + lift * 1.2f, MathF.Min(_settings.FogEnd + lift * 1.5f, camera.FarClip));
        foreach (var shader in _shaders)
        {
            SetVec3(shader, "uLightDir", Coordinates.ToRaylib(_settings.SunDirection));
            SetVec3(shader, "uLightColor", ToVec(_settings.SunColor));
            SetVec3(shader, "uSkyAmbient", ToVec(_settings.SkyAmbient));
            SetVec3(shader, "uGroundAmbient", ToVec(_settings.GroundAmbient));
            SetVec3(shader, "uCameraPos", Coordinates.ToRaylib(camPos));
            SetVec3(shader, "uFogColor", ToVec(fog));
            SetVec2(shader, "uFog", fogRange);
            SetFloat(shader, "uTime", time);
            SetFloat(shader, "uWave", 0f);
            SetFloat(shader, "uEmission", 0f);
            SetFloat(shader, "uCoverage", 1f);
        }

        if (scene != _staticScene)
        {
            _groups.Clear();
            _order.Clear();
        }
        if (scene != _staticScene || contents.StaticSignature != _staticSignature) RebuildStatic(contents, scene);
        Profiler.Begin("static cells", Triangles);
        foreach (var cell in _cells)
        {
            if (!frustum.Intersects(cell.Bounds.Min, cell.Bounds.Max)) continue;
            DrawOne(cell.Mesh, _merged, Matrix4x4.Identity, cell.Triangles);
        }

        Profiler.Begin("sorting moving parts (CPU)", Triangles);
        foreach (var g in _order) g.Items.Clear();
        // Pixels a metre covers at one metre's distance: the yardstick of the level of detail.
        var pixelsAtOne = screenHeight / (2f * MathF.Tan(camera.FieldOfView * MathF.PI / 360f));
        Coarsened = 0;
        Hidden = 0;
        Reduced = 0;
        foreach (var mr in contents.Dynamic)
        {
            var data = mr.Mesh!;
            var world = mr.Transform.LocalToWorld;
            var distSq = Vector3.DistanceSquared(world.Translation, camPos);
            if (mr.CullDistance > 0f && distSq > mr.CullDistance * mr.CullDistance) continue;
            var b = data.Bounds.Transformed(world);
            if (!frustum.Intersects(b.Min, b.Max)) continue;
            var blended = mr is SkinnedMeshRenderer sk && sk.BlendShapeCount > 0;
            Mesh mesh;
            MeshData drawn = data;
            switch (blended ? Detail.Full : DetailFor(data, world, DetailPixelsPerMetre(pixelsAtOne, MathF.Sqrt(distSq), camera.NearClip), _settings))
            {
                case Detail.Hidden:
                    Hidden++;
                    continue;
                case Detail.Dot:
                    // A speck of a few pixels: a three-sided pyramid over its bounds reads the same as the part.
                    world = Fit(_speck.Bounds, data.Bounds) * world;
                    mesh = _meshes.Get(drawn = _speck);
                    Coarsened++;
                    break;
                case Detail.Coarse:
                    // The unit box stretched over the part's bounds: one shared mesh, so coarse parts of a colour share a draw.
                    world = Fit(_unitBox.Bounds, data.Bounds) * world;
                    mesh = _meshes.Get(drawn = _unitBox);
                    Coarsened++;
                    break;
                case Detail.Reduced when ReducedOf(data) is { } fewer:
                    // The same shape with fewer sides, stretched over the part's bounds.
                    world = Fit(fewer.Bounds, data.Bounds) * world;
                    mesh = _meshes.Get(drawn = fewer);
                    Reduced++;
                    break;
                default:
                    mesh = blended ? _meshes.GetBlended(data, ((SkinnedMeshRenderer)mr).GetBlendShapeWeight(0)) : _meshes.Get(data);
                    break;
            }
            var mat = mr.Material!;
            var key = new GroupKey(mesh.VaoId, mat.Texture, mat.TextureColor, GpuMeshes.ToByte(mat.Color.A), mat.Emission, CoverageStep(mr.Coverage));
            if (!_groups.TryGetValue(key, out var group))
            {
                // Named for the draw profile once, when the group is first seen.
                var name = drawn == data ? data.Name : drawn == _unitBox ? "parts as boxes" : drawn == _speck ? "specks" : drawn.Name + " (fewer sides)";
                group = new Group(mesh, mat, name, key.Coverage / (float)CoverageSteps);
                _groups[key] = group;
                _order.Add(group);
            }
            group.Items.Add((world, mat.Color));
        }
        foreach (var g in _order)
        {
            if (g.Items.Count == 0) continue;
            if (Profiler.Enabled) Profiler.Begin(g.Name, Triangles);
            if (g.Coverage < 1f) SetCoverage(g.Coverage);
            if (g.Items.Count >= _settings.InstancingThreshold) DrawInstanced(g.Mesh, g.Material, g.Items);
            else foreach (var (w, c) in g.Items) DrawOne(g.Mesh, g.Material, w, g.Mesh.TriangleCount, c);
            if (g.Coverage < 1f) SetCoverage(1f);
        }

        Profiler.Begin("water", Triangles);
        foreach (var w in contents.Water) DrawWater(w, camPos);
        Profiler.Begin("shadows", Triangles);
        DrawShadows(contents, frustum, camPos, pixelsAtOne);
        Profiler.End(Triangles);
    }

    // Coverage is one value per draw call, in a few steps: parts fading together share their draws.
    private const int CoverageSteps = 8;

    private static byte CoverageStep(float coverage) => (byte)Math.Clamp((int)MathF.Round(coverage * CoverageSteps), 0, CoverageSteps);

    private void SetCoverage(float coverage)
    {
        foreach (var shader in _shaders) SetFloat(shader, "uCoverage", coverage);
    }

    private void DrawOne(Mesh mesh, EngineMaterial mat, in Matrix4x4 world, int triangles, EngineColor? color = null)
    {
        Prepare(ref _material, _lit, mat, color ?? mat.Color);
        Raylib.DrawMesh(mesh, _material, Coordinates.ToRaylibModel(world));
        DrawCalls++;
        Triangles += triangles;
    }

    /// <summary>
    /// One draw call for every copy. Each copy's colour rides in the bottom row of its column-major
    /// matrix (always 0, 0, 0 for the affine transforms we draw); the instancing shader reads it back
    /// as a tint and restores the row.
    /// </summary>
    private void DrawInstanced(Mesh mesh, EngineMaterial mat, List<(Matrix4x4 World, EngineColor Color)> items)
    {
        Prepare(ref _materialInstanced, _litInstanced, mat, EngineColor.White.WithAlpha(mat.Color.A));
        _instanceBuffer.Clear();
        foreach (var (world, color) in items)
        {
            var m = Coordinates.ToRaylibModel(world);
            m.M41 = color.R;
            m.M42 = color.G;
            m.M43 = color.B;
            _instanceBuffer.Add(m);
        }
        var span = CollectionsMarshal.AsSpan(_instanceBuffer);
        _stream.Draw(mesh, _materialInstanced, span);
        DrawCalls++;
        Triangles += (long)mesh.TriangleCount * span.Length;
    }

    private void Prepare(ref RlMaterial target, Shader shader, EngineMaterial mat, EngineColor color)
    {
        target.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(color);
        target.Maps[(int)MaterialMapIndex.Albedo].Texture = mat.Texture == null ? _textures.White : _textures.Get(mat.Texture, mat.TextureColor);
        SetFloat(shader, "uEmission", mat.Emission);
    }

    private void DrawWater(WaterSurface w, Vector3 camPos)
    {
        var mesh = _meshes.Get(_waterGrid);
        // The sea follows the camera in whole cells so that its waves never swim along with it.
        var cell = w.Size / 32f;
        var centre = w.Transform.Position;
        var offset = new Vector3(MathF.Round((camPos.X - centre.X) / cell) * cell, 0, MathF.Round((camPos.Z - centre.Z) / cell) * cell);
        var world = Matrix4x4.CreateScale(w.Size, 1f, w.Size) * Matrix4x4.CreateTranslation(centre + offset);
        SetFloat(_lit, "uWave", w.WaveHeight);
        _water.Color = w.Color;
        DrawOne(mesh, _water, world, mesh.TriangleCount);
        SetFloat(_lit, "uWave", 0f);
    }

    private void DrawShadows(SceneContents contents, in Frustum frustum, Vector3 camPos, float pixelsAtOne)
    {
        if (contents.Shadows.Count == 0) return;
        foreach (var bucket in _shadowBuckets) bucket.Clear();
        var any = false;
        foreach (var s in contents.Shadows)
        {
            var p = s.Transform.Position;
            var scale = s.Transform.LossyScale;
            var r = s.Radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
            var lift = MathF.Max(0f, p.Y - s.GroundHeight);
            var fade = Math.Clamp(1f - lift / 3f, 0.2f, 1f);
            // Above the small height jitter of island tiles.
            var at = new Vector3(p.X, s.GroundHeight + 0.09f, p.Z);
            if (!frustum.Intersects(at - new Vector3(r, 0.1f, r), at + new Vector3(r, 0.1f, r))) continue;
            // Opacity is one value per draw call, so shadows are drawn in a few opacity steps.
            var step = (int)MathF.Round(Math.Clamp(s.Opacity * fade, 0f, 1f) * (ShadowSteps - 1));
            if (step == 0) continue;
            var radiusPixels = r * pixelsAtOne / MathF.Max(Vector3.Distance(at, camPos), 0.1f);
            var bucket = radiusPixels < SmallShadowPixels ? ShadowSteps + step : step;
            _shadowBuckets[bucket].Add((Matrix4x4.CreateScale(r * (1f + lift * 0.15f), 1f, r * (1f + lift * 0.15f)) * Matrix4x4.CreateTranslation(at), ShadowColor));
            any = true;
        }
        if (!any) return;
        Rlgl.DisableDepthMask();
        for (var b = 1; b < _shadowBuckets.Length; b++)
        {
            var step = b % ShadowSteps;
            if (step == 0 || _shadowBuckets[b].Count == 0) continue;
            _shadowMaterial.Color = ShadowColor.WithAlpha(step / (float)(ShadowSteps - 1));
            DrawInstanced(_meshes.Get(b < ShadowSteps ? _disc : _smallDisc), _shadowMaterial, _shadowBuckets[b]);
        }
        Rlgl.EnableDepthMask();
    }

    /// <summary>Camera-facing particle quads, drawn after the opaque world.</summary>
    public void DrawParticles(SceneContents contents, Camera3D cam)
    {
        if (contents.Particles.Count == 0) return;
        Profiler.Begin("particles", Triangles);
        var tex = _textures.SoftDot;
        var src = new Rectangle(0, 0, tex.Width, tex.Height);
        foreach (var ps in contents.Particles)
        {
            var col = ps.Color;
            foreach (var p in ps.Particles)
            {
                var life = p.Life01;
                var size = ps.Size * (1f - life * 0.7f);
                var c = ToRl(col.WithAlpha(col.A * (1f - life * life)));
                Raylib.DrawBillboardRec(cam, tex, src, Coordinates.ToRaylib(p.Position), new Vector2(size, size), c);
            }
        }
        Profiler.End(Triangles);
    }

    private void RebuildStatic(SceneContents contents, Scene scene)
    {
        foreach (var c in _cells) _meshes.Release(c.Data);
        _cells.Clear();
        _staticScene = scene;
        _staticSignature = contents.StaticSignature;
        var size = _settings.StaticCellSize;
        var byCell = new Dictionary<(int, int), List<MeshRenderer>>();
        foreach (var mr in contents.Static)
        {
            var p = mr.Transform.Position;
            var key = ((int)MathF.Floor(p.X / size), (int)MathF.Floor(p.Z / size));
            if (!byCell.TryGetValue(key, out var list)) byCell[key] = list = new List<MeshRenderer>();
            list.Add(mr);
        }
        var n = 0;
        foreach (var (_, list) in byCell)
        {
            var builder = new MeshBuilder();
            foreach (var mr in list)
            {
                if (builder.VertexCount + mr.Mesh!.Vertices.Length > ushort.MaxValue)
                {
                    AddCell(builder.Build($"Static{n++}"));
                    builder = new MeshBuilder();
                }
                builder.Append(mr.Mesh, mr.Transform.LocalToWorld, mr.Material!.Color);
            }
            if (builder.VertexCount > 0) AddCell(builder.Build($"Static{n++}"));
        }
    }

    private void AddCell(MeshData data)
    {
        var mesh = _meshes.Get(data);
        _cells.Add(new StaticCell(data, mesh, data.Bounds, data.TriangleCount));
    }

    private void SetFloat(Shader s, string name, float v) => Raylib.SetShaderValue(s, Loc(s, name), v, ShaderUniformDataType.Float);
    private void SetVec2(Shader s, string name, Vector2 v) => Raylib.SetShaderValue(s, Loc(s, name), v, ShaderUniformDataType.Vec2);
    private void SetVec3(Shader s, string name, Vector3 v) => Raylib.SetShaderValue(s, Loc(s, name), v, ShaderUniformDataType.Vec3);

    private int Loc(Shader s, string name)
    {
        var key = (s.Id, name);
        if (!_locs.TryGetValue(key, out var loc)) _locs[key] = loc = Raylib.GetShaderLocation(s, name);
        return loc;
    }

    internal static Vector3 ToVec(EngineColor c) => new(c.R, c.G, c.B);
    internal static RlColor ToRl(EngineColor c) => new(GpuMeshes.ToByte(c.R), GpuMeshes.ToByte(c.G), GpuMeshes.ToByte(c.B), GpuMeshes.ToByte(c.A));

    public void Dispose()
    {
        _stream.Dispose();
        _meshes.Dispose();
        _textures.Dispose();
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_litInstanced);
    }

    private sealed record StaticCell(MeshData Data, Mesh Mesh, Bounds Bounds, int Triangles);

    private readonly record struct GroupKey(uint Vao, string? Texture, EngineColor TextureColor, byte Alpha, float Emission, byte Coverage);

    private sealed class Group(Mesh mesh, EngineMaterial material, string name, float coverage)
    {
        public readonly Mesh Mesh = mesh;
        /// <summary>The share of pixels its parts draw (a dithered fade), 1 for solid.</summary>
        public readonly float Coverage = coverage;
        /// <summary>The mesh's name, for the draw profile.</summary>
        public readonly string Name = name;
        /// <summary>The first material seen: its texture, opacity and emission stand for the group's.</summary>
        public readonly EngineMaterial Material = material;
        public readonly List<(Matrix4x4 World, EngineColor Color)> Items = new();
    }
}
