/*
 * Checks the geometry that Meshes and MeshBuilder produce: winding, normals, vertex counts,
 * extents, blend shapes and baked transforms. Make turns a shape name into a mesh so that one test
 * can apply the same face rules to each shape, while the others build their own mesh and compare
 * it with counts or sizes worked out from the arguments. The checks go through the index list
 * three at a time, since three indices form a triangle.
 */
using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Rendering;

namespace Isleherd.Engine.Tests.Rendering;

public class MeshesTests
{
    /// <summary>
    /// Each name needs an arm in Make, which throws on an unknown one. The face test also requires
    /// a convex shape.
    /// </summary>
    public static TheoryData<string> Shapes => new() { "hex", "hexbottom", "box", "bevelbox", "cylinder", "frustum", "cone", "sphere", "capsule" };

    private static MeshData Make(string shape) => shape switch
    {
        "hex" => Meshes.HexPrism(1f, 0.5f, 0.08f),
        "hexbottom" => Meshes.HexPrism(1f, 0.5f, 0.08f, bottom: true),
        "box" => Meshes.Box(new Vector3(1, 2, 3)),
        "bevelbox" => Meshes.Box(new Vector3(1, 2, 3), 0.2f),
        "cylinder" => Meshes.Cylinder(0.5f, 1f, 8),
        "frustum" => Meshes.Frustum(0.6f, 0.3f, 1f, 7),
        "cone" => Meshes.Cone(0.5f, 1f, 8),
        "sphere" => Meshes.Sphere(0.5f, 10, 6),
        "capsule" => Meshes.Capsule(0.4f, 2f, 8, 6),
        _ => throw new ArgumentException(shape),
    };

    [Theory, MemberData(nameof(Shapes))]
    public void Faces_are_flat_wound_clockwise_from_outside_and_normals_point_outwards(string shape)
    {
        var m = Make(shape);
        var centre = m.Bounds.Center;
        // An empty mesh would skip the loop and pass unchecked.
        Assert.True(m.TriangleCount > 0);
        for (var t = 0; t < m.Indices.Length; t += 3)
        {
            int i0 = m.Indices[t], i1 = m.Indices[t + 1], i2 = m.Indices[t + 2];
            var a = m.Vertices[i0]; var b = m.Vertices[i1]; var c = m.Vertices[i2];
            var n = m.Normals[i0];
            Assert.Equal(1f, n.Length(), 3);
            // Flat shading: the three corners of a face share one normal.
            Assert.Equal(n, m.Normals[i1]);
            Assert.Equal(n, m.Normals[i2]);
            var cross = Vector3.Cross(b - a, c - a);
            // A triangle without area has no direction; normalizing its zero cross product would
            // give NaN and fail the checks below.
            if (cross.LengthSquared() < 1e-12f) continue;
            // Clockwise seen from outside: the right-handed cross product points inwards.
            Assert.True(Vector3.Dot(Vector3.Normalize(cross), n) < -0.99f, $"triangle {t / 3} winds the wrong way");
            // Convex shapes: the face looks away from the middle.
            var mid = (a + b + c) / 3f;
            // This holds only because the shapes are convex. A hollow or bent shape can have
            // correct faces that look towards the middle of its bounds.
            Assert.True(Vector3.Dot(mid - centre, n) > 0f, $"triangle {t / 3} faces inwards");
        }
    }

    /// <summary>
    /// The default prism has no bottom face, hence 4 + 12 + 12 = 28 triangles and 6 + 24 + 24 = 54
    /// vertices. Faces do not share vertices, because each needs its own normal for flat shading.
    /// </summary>
    [Fact]
    public void Hex_prism_has_its_top_at_zero_and_the_expected_faces()
    {
        var m = Meshes.HexPrism(1f, 0.5f, 0.1f);
        // Top hexagon (4 triangles), 6 bevel quads, 6 side quads; one vertex set per face.
        Assert.Equal(4 + 12 + 12, m.TriangleCount);
        Assert.Equal(6 + 6 * 4 + 6 * 4, m.Vertices.Length);
        Assert.Equal(0f, m.Bounds.Max.Y, 5);
        Assert.Equal(-0.5f, m.Bounds.Min.Y, 5);
        Assert.Equal(1f, m.Bounds.Max.X, 5);
        // Only the six corners of the top hexagon point straight up; the bevel normals lean
        // outwards and stay below the limit.
        var upFaces = m.Normals.Count(n => n.Y > 0.999f);
        Assert.Equal(6, upFaces);
        // The bevel faces lean outwards and up.
        Assert.Contains(m.Normals, n => n.Y is > 0.1f and < 0.99f);
    }

    /// <summary>
    /// A side quad gives two triangles and four vertices, and a cap of n corners gives n - 2
    /// triangles. With 3 segments that is 6 + 2 = 8 triangles and 12 + 6 = 18 vertices.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(6)]
    [InlineData(12)]
    public void Cylinder_counts_follow_the_segments(int segments)
    {
        var m = Meshes.Cylinder(0.5f, 1f, segments);
        Assert.Equal(segments * 2 + 2 * (segments - 2), m.TriangleCount);
        Assert.Equal(segments * 4 + 2 * segments, m.Vertices.Length);
        Assert.Equal(0.5f, m.Bounds.Max.Y, 5);
        Assert.Equal(-0.5f, m.Bounds.Min.Y, 5);
    }

    /// <summary>
    /// The height of 2 includes the round ends, so the mesh reaches from -1 to 1 and not 0.4
    /// further at either end.
    /// </summary>
    [Fact]
    public void Capsule_spans_its_height()
    {
        var m = Meshes.Capsule(0.4f, 2f, 8, 6);
        Assert.Equal(1f, m.Bounds.Max.Y, 4);
        Assert.Equal(-1f, m.Bounds.Min.Y, 4);
        Assert.Equal(0.4f, m.Bounds.Max.X, 4);
    }

    [Fact]
    public void Grass_blend_shape_flattens_and_thins_the_tuft()
    {
        var m = Meshes.GrassTuft(0.5f, 8, 0.4f);
        Assert.Single(m.BlendShapes);
        // Weights run from 0 to 100: at 0 the result must equal the stored vertices, and at 100
        // the shape applies in full.
        var full = m.Blend([0f]);
        var eaten = m.Blend([100f]);
        Assert.Equal(m.Vertices, full);
        var tallFull = full.Max(v => v.Y);
        var tallEaten = eaten.Max(v => v.Y);
        Assert.True(tallEaten < tallFull * 0.2f, $"eaten height {tallEaten} vs {tallFull}");
        var half = m.Blend([50f]).Max(v => v.Y);
        Assert.InRange(half, tallEaten, tallFull);
        // Half the blades collapse to a point.
        var collapsed = 0;
        for (var t = 0; t < m.Indices.Length; t += 3)
        {
            var a = eaten[m.Indices[t]]; var b = eaten[m.Indices[t + 1]]; var c = eaten[m.Indices[t + 2]];
            // A blade drawn together into a point leaves its triangles in the index list but
            // without area, so they are counted by the length of their cross product.
            if (Vector3.Cross(b - a, c - a).LengthSquared() < 1e-12f) collapsed++;
        }
        Assert.Equal(m.TriangleCount / 2, collapsed);
    }

    [Fact]
    public void Appending_bakes_transform_tint_and_keeps_winding_under_mirroring()
    {
        var box = Meshes.Box(Vector3.One);
        var b = new MeshBuilder();
        b.Append(box, Matrix4x4.CreateTranslation(5, 0, 0), new Color(1, 0, 0));
        // Scaling X by -1 mirrors the box and would turn its triangles inside out, so Append has
        // to reverse their order. The scale stands first because these matrices apply from left to
        // right; the other way round, the box would land at +5.
        b.Append(box, Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(-5, 0, 0), Color.White);
        var merged = b.Build("merged");
        Assert.Equal(box.Vertices.Length * 2, merged.Vertices.Length);
        Assert.Equal(new Color(1, 0, 0), merged.Colors![0]);
        // Vertices are stored in the order of the Append calls, so the second box starts right
        // after the first one's count.
        Assert.Equal(Color.White, merged.Colors[box.Vertices.Length]);
        for (var t = 0; t < merged.Indices.Length; t += 3)
        {
            var a = merged.Vertices[merged.Indices[t]]; var bb = merged.Vertices[merged.Indices[t + 1]]; var c = merged.Vertices[merged.Indices[t + 2]];
            var n = merged.Normals[merged.Indices[t]];
            Assert.True(Vector3.Dot(Vector3.Cross(bb - a, c - a), n) < 0f);
            // Indices of the first box come first, so the position in the list tells which centre
            // to measure from.
            var centre = t < box.Indices.Length ? new Vector3(5, 0, 0) : new Vector3(-5, 0, 0);
            Assert.True(Vector3.Dot((a + bb + c) / 3f - centre, n) > 0f);
        }
    }

    [Fact]
    public void Transformed_bounds_contain_every_transformed_vertex()
    {
        var m = Meshes.Capsule(0.3f, 1.5f);
        // Uneven scale, rotation and translation together make the box's sides slant, so
        // transforming only its minimum and maximum corners would not be enough. The test asks
        // that the new bounds contain the mesh, not that they fit tightly.
        var world = Matrix4x4.CreateScale(2, 1, 0.5f) * Matrix4x4.CreateFromYawPitchRoll(0.7f, 0.3f, 0.2f) * Matrix4x4.CreateTranslation(3, 1, -2);
        var box = m.Bounds.Transformed(world);
        foreach (var v in m.Vertices)
        {
            var p = Vector3.Transform(v, world);
            // The margin of 1e-4 allows for rounding, since vertices and bounds are computed along
            // different paths.
            Assert.True(p.X >= box.Min.X - 1e-4f && p.X <= box.Max.X + 1e-4f);
            Assert.True(p.Y >= box.Min.Y - 1e-4f && p.Y <= box.Max.Y + 1e-4f);
            Assert.True(p.Z >= box.Min.Z - 1e-4f && p.Z <= box.Max.Z + 1e-4f);
        }
    }
}
