/*
 * Draws one fixed scene over and over and reports how long the frames took. Run opens the window,
 * has BoxField build and upload the box grid in pieces, loads the shader and sets its uniforms
 * once, then times each pass through the loop and prints medians and percentiles. The window must
 * be open before any mesh or shader is made, as both live in its graphics context, and they are
 * released before it closes.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Isleherd.Desktop;

/// <summary>
/// The render benchmark's yardstick: a plain Raylib loop in a window of the same size, drawing a given
/// number of triangles as a field of boxes that fills the screen once, lit by the game's own shader with
/// the game's sun, ambient and fog. What the game's renderer costs beyond this is its overhead: overdraw,
/// blending, draw calls, gathering the scene.
/// </summary>
public static class BareLoop
{
    // 24 corners a box: 2700 boxes keep a piece below the 16-bit index limit.
    private const int BoxesPerPiece = 2700;

    private static readonly Vector3[] FaceNormals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];

    /// <summary>Boxes <paramref name="first"/>.. of a cols x rows grid of cells of <paramref name="cell"/> metres, centred on the origin.</summary>
    private static unsafe Mesh BoxField(int first, int count, int cols, int rows, float cell)
    {
        // Each face has its own four corners (6 x 4 = 24) rather than sharing the box's eight,
        // because a vertex carries one normal and the faces must be lit flat. Two triangles a face
        // make 12.
        var mesh = new Mesh(count * 24, count * 12);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var v = mesh.VerticesAs<float>();
        var n = mesh.NormalsAs<float>();
        var t = mesh.TexCoordsAs<float>();
        var idx = mesh.IndicesAs<ushort>();
        // Half extents: a box is 0.7 of a cell wide and 0.6 high, which leaves a gap of 0.3 cell
        // between neighbours.
        var half = new Vector3(cell * 0.35f, cell * 0.3f, cell * 0.35f);
        for (var b = 0; b < count; b++)
        {
            // Numbered across the whole grid, not within the piece, so that the pieces join into
            // one field.
            var k = first + b;
            // Row by row from the corner with the lowest x and z, standing on y = 0. With 4
            // columns, 3 rows and a cell of 1, box 5 is in column 1, row 1: x = 1.5 - 2 = -0.5, z
            // = 1.5 - 1.5 = 0.
            var centre = new Vector3(((k % cols) + 0.5f) * cell - cols * cell / 2f, half.Y, ((k / cols) + 0.5f) * cell - rows * cell / 2f);
            for (var f = 0; f < 6; f++)
            {
                var normal = FaceNormals[f];
                // Two axes across the face, ordered so that its corners wind counter-clockwise seen from outside.
                var u = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
                var w = Vector3.Cross(normal, u);
                // Counted from the start of the piece, since indices are local to a mesh. In a
                // full piece the last corner is (2699 * 6 + 5) * 4 + 3 = 64799, which still fits a
                // ushort.
                var baseVertex = (b * 6 + f) * 4;
                for (var c = 0; c < 4; c++)
                {
                    // The corners go round the face as (-1,-1), (1,-1), (1,1), (-1,1) along u and
                    // w; the two triangles below rely on that order.
                    var su = c is 0 or 3 ? -1f : 1f;
                    var sw = c is 0 or 1 ? -1f : 1f;
                    var p = centre + (normal + u * su + w * sw) * half;
                    var o = (baseVertex + c) * 3;
                    v[o] = p.X; v[o + 1] = p.Y; v[o + 2] = p.Z;
                    n[o] = normal.X; n[o + 1] = normal.Y; n[o + 2] = normal.Z;
                    t[(baseVertex + c) * 2] = 0; t[(baseVertex + c) * 2 + 1] = 0;
                }
                var i = (b * 6 + f) * 6;
                // Triangles 0-1-2 and 0-2-3 share the diagonal and keep the corners' winding.
                idx[i] = (ushort)baseVertex; idx[i + 1] = (ushort)(baseVertex + 1); idx[i + 2] = (ushort)(baseVertex + 2);
                idx[i + 3] = (ushort)baseVertex; idx[i + 4] = (ushort)(baseVertex + 2); idx[i + 5] = (ushort)(baseVertex + 3);
            }
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>
    /// Returns 0 once the figures are printed, also when the window is closed early, and NoDisplay
    /// when no window can be had.
    /// </summary>
    public static int Run(LaunchOptions options)
    {
        if (!WindowRun.HasDisplay())
        {
            Console.Error.WriteLine("No display to open a window on.");
            return WindowRun.NoDisplay;
        }
        var (w, h) = WindowRun.ParseSize(options.Window) ?? (1280, 720);
        var frames = options.Frames ?? 600;
        var wanted = options.BareTriangles ?? 1;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // InitWindow reads the flags, so they are set before it.
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint);
        Raylib.InitWindow(w, h, "Isleherd: bare loop");
        if (!Raylib.IsWindowReady()) return WindowRun.NoDisplay;
        var meshes = new List<(Mesh Mesh, Matrix4x4 At)>();
        // Id 0 until loaded, which tells the clean-up whether there is a shader to release.
        Shader shader = default;
        try
        {
            // A field of closed boxes (12 triangles each, about half of them facing away, as in a low-poly
            // world), cut into pieces that stay below the 16-bit index limit.
            var boxes = Math.Max(1, (int)Math.Ceiling(wanted / 12.0));
            // Columns to rows as 32 to 18. For 1200 triangles: 100 boxes, 14 columns, 8 rows, and
            // a cell of min(2.29, 2.25) = 2.25, so the field measures 31.5 x 18.
            var cols = Math.Max(1, (int)Math.Ceiling(Math.Sqrt(boxes * 32.0 / 18.0)));
            var rows = (int)Math.Ceiling(boxes / (double)cols);
            var cell = MathF.Min(32f / cols, 18f / rows);
            long triangles = 0;
            for (var first = 0; first < boxes; first += BoxesPerPiece)
            {
                var mesh = BoxField(first, Math.Min(BoxesPerPiece, boxes - first), cols, rows, cell);
                // Counts what is really drawn: whole boxes, so 100 wanted triangles become 9 boxes
                // and 108 triangles.
                triangles += mesh.TriangleCount;
                meshes.Add((mesh, Matrix4x4.Identity));
            }
            var material = Raylib.LoadMaterialDefault();
            shader = Raylib.LoadShaderFromMemory(Rendering.Shaders.Vertex(false), Rendering.Shaders.Fragment);
            material.Shader = shader;
            var settings = new Rendering.RenderSettings();
            static Vector3 Rgb(Isleherd.Engine.Color c) => new(c.R, c.G, c.B);
            // The value's runtime type picks the overload, and type must agree with it. A value
            // that is not a float, Vector2 or Vector3 sets nothing.
            void Set(string name, object value, ShaderUniformDataType type)
            {
                var loc = Raylib.GetShaderLocation(shader, name);
                switch (value)
                {
                    case float f: Raylib.SetShaderValue(shader, loc, f, type); break;
                    case Vector2 v2: Raylib.SetShaderValue(shader, loc, v2, type); break;
                    case Vector3 v3: Raylib.SetShaderValue(shader, loc, v3, type); break;
                }
            }
            // Looks down from 20 m, where 45 degrees show about 16.6 m of ground from top to
            // bottom, just inside the field's 18. Up is -Z because Y would run almost along the
            // line of sight.
            var camera = new Camera3D(new Vector3(0, 20f, 0.01f), Vector3.Zero, new Vector3(0, 0, -1), 45f, CameraProjection.Perspective);
            Set("uLightDir", Rendering.Coordinates.ToRaylib(settings.SunDirection), ShaderUniformDataType.Vec3);
            Set("uLightColor", Rgb(settings.SunColor), ShaderUniformDataType.Vec3);
            Set("uSkyAmbient", Rgb(settings.SkyAmbient), ShaderUniformDataType.Vec3);
            Set("uGroundAmbient", Rgb(settings.GroundAmbient), ShaderUniformDataType.Vec3);
            Set("uCameraPos", camera.Position, ShaderUniformDataType.Vec3);
            // The same colour as ClearBackground below, so that fog fades into the background;
            // change both together.
            Set("uFogColor", new Vector3(143 / 255f, 211 / 255f, 244 / 255f), ShaderUniformDataType.Vec3);
            Set("uFog", new Vector2(settings.FogStart, settings.FogEnd), ShaderUniformDataType.Vec2);
            Set("uTime", 0f, ShaderUniformDataType.Float);
            Set("uWave", 0f, ShaderUniformDataType.Float);
            Set("uEmission", 0f, ShaderUniformDataType.Float);
            Set("uCoverage", 1f, ShaderUniformDataType.Float);
            var stats = new FrameStats();
            var watch = Stopwatch.StartNew();
            var last = 0.0;
            double draw = 0, present = 0;
            for (var f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
            {
                var now = watch.Elapsed.TotalSeconds;
                // The interval since the last pass belongs to the previous frame, as do draw and
                // present, which still hold that frame's values. The first pass has no
                // predecessor, so 600 passes give 599 samples.
                if (f > 0) stats.Add(now, (now - last) * 1000.0, 0, 0, draw, present);
                last = now;
                var t0 = Stopwatch.GetTimestamp();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(143, 211, 244, 255));
                Raylib.BeginMode3D(camera);
                foreach (var (mesh, at) in meshes) Raylib.DrawMesh(mesh, material, at);
                Raylib.EndMode3D();
                // Splits submitting the draw calls from EndDrawing, which swaps the buffers and so
                // takes in any wait for the display.
                var t1 = Stopwatch.GetTimestamp();
                Raylib.EndDrawing();
                draw = Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
                present = Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
            }
            var (median, p95, worst) = stats.Run();
            var (_, _, d, p) = stats.PhaseMedians();
            Console.WriteLine($"Frame times over {stats.Frames} frames after warm-up: median {median:0.00} ms, p95 {p95:0.00} ms, p99 {stats.P99():0.00} ms, worst {worst:0.00} ms; draw calls {meshes.Count}, triangles {triangles}, scene 'bare' (the game's shader)");
            Console.WriteLine($"Median phases: game step 0.00 ms, gather and pose 0.00 ms, draw submit {d:0.00} ms, present {p:0.00} ms");
            return 0;
        }
        finally
        {
            // Also reached when set-up throws midway: the list holds only meshes already uploaded.
            foreach (var (mesh, _) in meshes) Raylib.UnloadMesh(mesh);
            if (shader.Id != 0) Raylib.UnloadShader(shader);
            Raylib.CloseWindow();
        }
    }
}
