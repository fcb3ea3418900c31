/*
 * Checks that the engine's view of space and Raylib's agree, although Coordinates mirrors points
 * on their way to Raylib. Camera tests build one pose, hand it to both sides and compare pixels on
 * a 1280x720 screen. The model test compares two routes for one point, and the frustum test feeds
 * the engine's own view-projection to the culling code. No test shares state with another.
 */
using System.Numerics;
using Isleherd.Desktop.Rendering;
using Isleherd.Engine;
using Raylib_cs;

namespace Isleherd.Desktop.Tests;

public class CoordinatesTests
{
    /// <summary>
    /// Each pair is yaw, then pitch, in degrees; MathUtil.FromEuler takes pitch first, so the tests
    /// swap them.
    /// </summary>
    public static TheoryData<float, float> Views => new() { { 0f, 30f }, { 90f, 45f }, { 215f, 10f }, { -60f, 70f } };

    [Theory, MemberData(nameof(Views))]
    public void Camera_right_is_screen_right_and_up_is_screen_up(float yaw, float pitch)
    {
        var rot = MathUtil.FromEuler(pitch, yaw, 0f);
        var pos = new Vector3(3, 10, -4);
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var cam = Coordinates.ToCamera3D(pos, rot, 50f);
        // A point on the view axis must land at the middle of the screen, (640, 360), whatever the
        // yaw and pitch.
        var ahead = pos + forward * 10f;
        // Raylib's projection is plain matrix arithmetic: no window is needed.
        var centre = Raylib.GetWorldToScreenEx(Coordinates.ToRaylib(ahead), cam, 1280, 720);
        var toRight = Raylib.GetWorldToScreenEx(Coordinates.ToRaylib(ahead + right * 2f), cam, 1280, 720);
        var above = Raylib.GetWorldToScreenEx(Coordinates.ToRaylib(ahead + up * 2f), cam, 1280, 720);
        Assert.Equal(640f, centre.X, 1);
        Assert.Equal(360f, centre.Y, 1);
        // With a 50 degree vertical view, 2 units at distance 10 span about 154 pixels, so the 50
        // pixel margin tests direction and not exact scale.
        Assert.True(toRight.X > centre.X + 50f, $"right went to {toRight}");
        // Screen y grows downwards, so a point higher in the world must have the smaller y.
        Assert.True(above.Y < centre.Y - 50f, $"up went to {above}");
    }

    [Theory, MemberData(nameof(Views))]
    public void The_engine_side_projection_matches_what_raylib_draws(float yaw, float pitch)
    {
        var rot = MathUtil.FromEuler(pitch, yaw, 0f);
        var pos = new Vector3(-2, 8, 5);
        var cam = Coordinates.ToCamera3D(pos, rot, 50f);
        var vp = Coordinates.ViewProjection(pos, rot, 50f, 1280f / 720f, 0.01f, 1000f);
        var forward = Vector3.Transform(Vector3.UnitZ, rot);
        foreach (var offset in new[] { new Vector3(1, 2, 3), new Vector3(-3, 0.5f, 1), new Vector3(2, -1, -2) })
        {
            // The longest offset is about 3.7 units, so 12 units ahead keeps each point in front
            // of the camera at each angle.
            var p = pos + forward * 12f + offset;
            var expected = Raylib.GetWorldToScreenEx(Coordinates.ToRaylib(p), cam, 1280, 720);
            var (actual, depth) = Coordinates.WorldToScreen(p, vp, 1280, 720);
            Assert.True(depth > 0);
            // Zero decimals compares both sides rounded to whole pixels, which leaves room for
            // float error between the two projections.
            Assert.Equal(expected.X, actual.X, 0);
            Assert.Equal(expected.Y, actual.Y, 0);
        }
    }

    [Fact]
    public void Model_matrices_place_engine_points_where_the_mirrored_point_is()
    {
        // System.Numerics multiplies row vectors, so this product scales first, then rotates, then
        // moves.
        var world = Matrix4x4.CreateScale(2f) * Matrix4x4.CreateFromYawPitchRoll(0.5f, 0.2f, 0f) * Matrix4x4.CreateTranslation(4, 1, -3);
        var rl = Coordinates.ToRaylibModel(world);
        var local = new Vector3(0.3f, -0.7f, 1.1f);
        // Raylib multiplies column vectors: undo the layout to apply it here.
        var applied = Vector3.Transform(local, Matrix4x4.Transpose(rl));
        var expected = Coordinates.ToRaylib(Vector3.Transform(local, world));
        Assert.Equal(expected.X, applied.X, 4);
        Assert.Equal(expected.Y, applied.Y, 4);
        Assert.Equal(expected.Z, applied.Z, 4);
    }

    [Fact]
    public void The_frustum_keeps_what_is_ahead_and_drops_what_is_behind_or_aside()
    {
        var rot = MathUtil.FromEuler(0f, 0f, 0f);
        // At z = 10 this view reaches about 8.3 units to each side, so x = 40 is outside while the
        // box from 3 to 30 crosses the edge. The box at z = 150 lies past the far plane at 100.
        var f = new Frustum(Coordinates.ViewProjection(Vector3.Zero, rot, 50f, 16f / 9f, 0.3f, 100f));
        Assert.True(f.Intersects(new Vector3(-1, -1, 9), new Vector3(1, 1, 11)));
        Assert.False(f.Intersects(new Vector3(-1, -1, -11), new Vector3(1, 1, -9)));
        Assert.False(f.Intersects(new Vector3(40, -1, 9), new Vector3(42, 1, 11)));
        Assert.False(f.Intersects(new Vector3(-1, -1, 150), new Vector3(1, 1, 160)));
        // A box straddling the edge is kept.
        Assert.True(f.Intersects(new Vector3(3, -1, 9), new Vector3(30, 1, 11)));
    }
}
