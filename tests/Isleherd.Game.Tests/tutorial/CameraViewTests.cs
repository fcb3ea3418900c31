using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Navigation;
using Isleherd.Game.Scenes;
using Isleherd.Game.State;
using ZelkGames;

namespace Isleherd.Game.Tests.Tutorial;

/// <summary>What the player's view does as he walks: steady blends between the side and farmyard cameras, a small lean.</summary>
public sealed class CameraViewTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly HeadlessHost _host = new(seed: 3, frameTime: Dt, scenes: GameScenes.CreateCatalog());

    public CameraViewTests()
    {
        Preferences.SetInt(PreferenceKeys.TutorialCounter, 9);
        _host.LoadScene(GameScenes.Game);
        _host.Step(3);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>The most the view may move between two frames at 60 a second: a brisk pan, never a cut.</summary>
    public const float MostMetresPerFrame = 0.6f, MostDegreesPerFrame = 1.5f;

    private static float Degrees(Quaternion a, Quaternion b) => 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(a, b)), 0f, 1f)) * 180f / MathF.PI;

    [Fact]
    public void Walking_into_the_farmyard_and_out_again_the_view_blends_over_half_a_second_or_more_without_a_jump()
    {
        var herdsman = _host.Scene.FindWithTag("Player")!;
        var herd = herdsman.GetComponent<Grazing>()!;
        var agent = herdsman.GetComponent<NavMeshAgent>();
        var camera = Camera.MainOf(_host.Scene)!.Transform;
        var outside = new Vector3(-8f, 0f, 0f);
        var inside = new Vector3(-22f, 0f, 1.5f);
        void Put(Vector3 at) { agent?.Warp(at); herdsman.Transform.Position = at; }
        Put(outside);
        _host.Advance(3f);
        Assert.False(herd.isInStaticArea);

        foreach (var (from, to) in new[] { (outside, inside), (inside, outside) })
        {
            var steps = (int)(Vector3.Distance(from, to) / (6f * Dt));
            var poses = new List<(float T, Vector3 P, Quaternion R, bool In)>();
            for (var i = 0; i <= steps + 240; i++)
            {
                Put(Vector3.Lerp(from, to, Math.Min(1f, i / (float)steps)));
                _host.Step();
                poses.Add((i * Dt, camera.Position, camera.Rotation, herd.isInStaticArea));
            }
            Assert.Equal(to == inside, herd.isInStaticArea);
            for (var i = 1; i < poses.Count; i++)
            {
                Assert.True(Vector3.Distance(poses[i].P, poses[i - 1].P) <= MostMetresPerFrame, $"frame {i}: the camera jumped {Vector3.Distance(poses[i].P, poses[i - 1].P):0.00} m");
                Assert.True(Degrees(poses[i].R, poses[i - 1].R) <= MostDegreesPerFrame, $"frame {i}: the camera turned {Degrees(poses[i].R, poses[i - 1].R):0.00} degrees");
            }
            // The turn between the two views is spread over at least half a second.
            var switched = poses.FindIndex(p => p.In == (to == inside));
            var end = poses[^1].R;
            var turnedBy = Degrees(poses[switched].R, end);
            if (turnedBy > 3f)
            {
                var halfSecondOn = poses[Math.Min(poses.Count - 1, switched + 30)].R;
                Assert.True(Degrees(halfSecondOn, end) > 0.1f * turnedBy, $"the view had turned all but {Degrees(halfSecondOn, end):0.0} of {turnedBy:0.0} degrees within half a second");
            }
        }
    }

    [Fact]
    public void The_lean_turns_the_view_by_a_few_degrees_at_most()
    {
        foreach (var lean in _host.Scene.FindObjectsOfType<CameraAnimator>(includeInactive: true))
        {
            var rest = lean.startFollowOffset;
            foreach (var side in new[] { lean.maxFollowOffset, lean.minFollowOffset })
            {
                // Seen from the herdsman, the angle between where the camera rests and where it leans to.
                var angle = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(rest), Vector3.Normalize(side)), -1f, 1f)) * 180f / MathF.PI;
                Assert.InRange(angle, 0.5f, CameraAnimator.MostLeanDegrees);
            }
        }
    }
}

/// <summary>The overview (MAP) frames every bought island and the gate on sale, however many there are.</summary>
public sealed class OverviewFramingTests : IDisposable
{
    private readonly HeadlessHost _host = new(seed: 3, frameTime: 1f / 60f, scenes: GameScenes.CreateCatalog());

    public OverviewFramingTests()
    {
        Preferences.SetInt(PreferenceKeys.TutorialCounter, 9);
        _host.LoadScene(GameScenes.Game);
        _host.Step(3);
    }

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(1, 1280, 720)]
    [InlineData(4, 1280, 720)]
    [InlineData(12, 1280, 720)]
    [InlineData(12, 1920, 1080)]
    [InlineData(12, 1024, 768)]
    [InlineData(15, 1280, 720)]
    public void Every_bought_island_and_the_next_gate_are_in_the_picture_with_a_margin(int owned, int width, int height)
    {
        var registry = IslandManager.instance!;
        owned = Math.Min(owned, registry.islandController.Count);
        for (var i = 0; i < owned; i++)
        {
            var island = registry.islandController[i];
            island.newData.isActivated = true;
            island.IslandObject?.SetActive(true);
        }
        foreach (var g in _host.Scene.FindObjectsOfType<GateController>(includeInactive: true)) g.CheckStatus();
        _host.Scene.GetSystem<Isleherd.Engine.UI.UiSystem>().ScreenSize = new Vector2(width, height);
        _host.Step();

        var broad = _host.Scene.FindObjectOfType<BroadCam>()!;
        broad.OnCam();
        _host.Advance(3f); // the blend to the overview is over
        var camera = Camera.MainOf(_host.Scene)!;
        var screen = new Vector2(width, height);
        var points = new List<Vector3>();
        OverviewFraming.Collect(_host.Scene, points);
        Assert.True(points.Count >= 4 * owned);
        var gate = OverviewFraming.NextGate(_host.Scene, Vector3.Zero);
        if (owned < registry.islandController.Count) Assert.NotNull(gate);
        if (gate != null) points.Add(gate.Transform.Position);
        // A point at the very edge would be cut; the margin keeps every one some way in.
        var inset = 0.04f * screen;
        foreach (var p in points)
        {
            Assert.True(camera.WorldToScreen(p, screen, out var at), $"{p} is behind the overview camera");
            Assert.True(at.X >= inset.X && at.Y >= inset.Y && at.X <= screen.X - inset.X && at.Y <= screen.Y - inset.Y, $"{p} lands at {at} on a {width}x{height} picture");
            // Below the band the counters and the hint line cover at the top.
            Assert.True(at.Y >= OverviewFraming.TopBand * screen.Y / 2f, $"{p} lands at {at}, under the head-up display");
        }
        // And it is framed, not just far off: the spread fills a good part of the picture.
        var xs = points.Select(p => { camera.WorldToScreen(p, screen, out var s); return s; }).ToList();
        var spreadX = xs.Max(s => s.X) - xs.Min(s => s.X);
        var spreadY = xs.Max(s => s.Y) - xs.Min(s => s.Y);
        Assert.True(spreadX > 0.5f * width || spreadY > 0.5f * height, $"the framed spread is only {spreadX:0}x{spreadY:0} px");
    }
}

/// <summary>The arrow at the screen's edge towards a gate out of the picture.</summary>
public sealed class GatePointerTests : IDisposable
{
    private readonly HeadlessHost _host = new(seed: 3, frameTime: 1f / 60f);

    public void Dispose() => _host.Dispose();

    private Camera LookingNorth()
    {
        Camera cam = null!;
        _host.LoadScene(s =>
        {
            cam = s.CreateObject("Camera").AddComponent(new Camera { FieldOfView = 45f });
            cam.Transform.Position = new Vector3(0, 10, -10);
            cam.Transform.Rotation = MathUtil.LookRotation(new Vector3(0, -10, 10));
        });
        return cam;
    }

    [Theory]
    [InlineData(0f, 0f, 10f, false, 0f, 0f)]      // in the picture: no arrow
    [InlineData(60f, 0f, 5f, true, 1f, 0f)]       // far to the right
    [InlineData(-60f, 0f, 5f, true, -1f, 0f)]     // far to the left
    [InlineData(0f, 0f, 200f, true, 0f, -1f)]     // far ahead: up the screen
    [InlineData(0f, 0f, -40f, true, 0f, 1f)]      // behind the camera: down the screen
    [InlineData(-30f, 0f, -40f, true, -1f, 1f)]   // behind and to the left
    public void It_shows_only_for_a_gate_out_of_the_picture_at_the_edge_towards_it(float x, float y, float z, bool shows, float dx, float dy)
    {
        var cam = LookingNorth();
        var screen = new Vector2(1280, 720);
        var placed = GatePointer.Place(cam, new Vector3(x, y, z), screen);
        Assert.Equal(shows, placed != null);
        if (placed is not { } p) return;
        if (dx != 0f) Assert.Equal(MathF.Sign(dx), MathF.Sign(p.Direction.X));
        if (dy != 0f) Assert.Equal(MathF.Sign(dy), MathF.Sign(p.Direction.Y));
        // On the inset edge, inside the screen.
        var onEdge = MathF.Abs(p.At.X - GatePointer.Inset) < 0.5f || MathF.Abs(p.At.X - (screen.X - GatePointer.Inset)) < 0.5f
            || MathF.Abs(p.At.Y - GatePointer.Inset) < 0.5f || MathF.Abs(p.At.Y - (screen.Y - GatePointer.Inset)) < 0.5f;
        Assert.True(onEdge, $"arrow at {p.At}");
        Assert.InRange(p.At.X, GatePointer.Inset - 0.5f, screen.X - GatePointer.Inset + 0.5f);
        Assert.InRange(p.At.Y, GatePointer.Inset - 0.5f, screen.Y - GatePointer.Inset + 0.5f);
    }

    [Fact]
    public void In_the_game_it_points_at_the_first_gate_once_the_tutorial_sends_him_there_and_it_is_out_of_sight()
    {
        using var host = new HeadlessHost(seed: 3, frameTime: 1f / 60f, scenes: GameScenes.CreateCatalog());
        Preferences.SetInt(PreferenceKeys.TutorialCounter, 9);
        host.LoadScene(GameScenes.Game);
        host.Step(3);
        var pointer = host.Scene.FindObjectOfType<GatePointer>()!;
        var gate = OverviewFraming.NextGate(host.Scene, Vector3.Zero)!;
        var herdsman = host.Scene.FindWithTag("Player")!;
        void Put(Vector3 at) { herdsman.GetComponent<Isleherd.Engine.Navigation.NavMeshAgent>()?.Warp(at); herdsman.Transform.Position = at; }
        Put(gate.Transform.Position + new Vector3(-2, 0, -2));
        host.Advance(3f);
        Assert.False(pointer.Shows, "the gate is in the picture");
        // At the far side of the farm, the gate is out of the picture.
        Put(new Vector3(-30f, 0f, 0f));
        host.Advance(4f);
        gate = OverviewFraming.NextGate(host.Scene, herdsman.Transform.Position)!;
        var camera = Camera.MainOf(host.Scene)!;
        var inView = camera.WorldToScreen(gate.Transform.Position, new Vector2(1280, 720), out var at) && at.X > 0 && at.X < 1280 && at.Y > 0 && at.Y < 720;
        Assert.False(inView, $"the gate at {gate.Transform.Position} is in the picture at {at}");
        Assert.True(pointer.Shows);
        // Pointing from the middle of the screen towards where the gate is.
        var towards = GatePointer.Place(camera, gate.Transform.Position + Vector3.UnitY, new Vector2(1280, 720))!.Value.Direction;
        Assert.True(Vector2.Dot(towards, pointer.Direction) > 0.95f);
    }
}
