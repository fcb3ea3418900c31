/*
 * Runs the full game scene headless at 0.02 s a frame and drives the herdsman through the
 * joystick, as a player would. The constructor sets the tutorial counter before the scene loads
 * and then steps three frames, so each test begins in a scene that is already running. Herdsman,
 * Stick and Nav are looked up afresh on each use. The walking tests turn a world direction into
 * stick axes with StickFor, step the host and read his position back from the navigation mesh.
 */
using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Input;
using Isleherd.Engine.Navigation;
using Isleherd.Game.Scenes;
using ZelkGames;

namespace Isleherd.Game.Tests.Player;

public sealed class HerdsmanGameSceneTests : IDisposable
{
    private readonly HeadlessHost _host = new(scenes: GameScenes.CreateCatalog(), frameTime: 0.02f);
    private readonly CaptureSink _log = new();

    public HerdsmanGameSceneTests()
    {
        // The sink goes in before the scene loads, so errors logged during loading are caught too.
        Log.AddSink(_log);
        // Past the first-run tutorial, which freezes him at its steps.
        Preferences.SetInt(Isleherd.Game.State.PreferenceKeys.TutorialCounter, 9);
        _host.LoadScene(GameScenes.Game);
        _host.Step(3);
    }

    public void Dispose()
    {
        Log.RemoveSink(_log);
        _host.Dispose();
    }

    private GameObject Herdsman => _host.Scene.FindWithTag("Player")!;
    private Joystick Stick => _host.Scene.FindObjectOfType<Joystick>()!;
    private NavigationWorld Nav => _host.Scene.GetSystem<NavigationWorld>();

    // The stick value that walks him along a world direction, seen from the main camera.
    private Vector2 StickFor(Vector3 world)
    {
        // The inverse camera rotation brings the world direction into camera space, where X is
        // stick right and Z is stick up. With the camera turned 90 degrees, world (1, 0, 0)
        // becomes local (0, 0, 1) and so the stick value (0, 1).
        var cam = Camera.MainOf(_host.Scene)!.Transform;
        var local = Vector3.Transform(new Vector3(world.X, 0, world.Z), Quaternion.Inverse(cam.Rotation));
        var flat = new Vector2(local.X, local.Z);
        // Normalizing a zero vector would give NaN axes, so a direction shorter than about 0.0001
        // counts as no input.
        return flat.LengthSquared() < 1e-8f ? Vector2.Zero : Vector2.Normalize(flat);
    }

    [Fact]
    public void One_herdsman_stands_on_the_farm_with_his_upgrades_and_the_camera_on_him()
    {
        var players = _host.Scene.FindAllWithTag("Player");
        var herdsman = Assert.Single(players);
        Assert.NotNull(herdsman.GetComponent<MovePlayer>());
        Assert.True(herdsman.GetComponent<Grazing>()!.isPlayer);
        Assert.NotNull(PlayerUpgradeManager.instance);
        Assert.Same(herdsman.GetComponent<MovePlayer>(), PlayerUpgradeManager.instance!.player);
        // He starts in the farmyard, framed by its camera: well inside the picture.
        var screen = new Vector2(1280, 720);
        Assert.True(Camera.MainOf(_host.Scene)!.WorldToScreen(herdsman.Transform.Position, screen, out var at), "he is behind the camera");
        // Inside the picture means at least a tenth from each edge: X from 128 to 1152 here, Y
        // from 72 to 648.
        Assert.InRange(at.X, screen.X * 0.1f, screen.X * 0.9f);
        Assert.InRange(at.Y, screen.Y * 0.1f, screen.Y * 0.9f);
        Assert.True(Nav.IsOnMesh(herdsman.Transform.Position), $"he starts off the ground at {herdsman.Transform.Position}");
        Assert.Equal(Stick, herdsman.GetComponent<MovePlayer>()!.Joystick);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(60f)]
    [InlineData(120f)]
    [InlineData(180f)]
    [InlineData(240f)]
    [InlineData(300f)]
    public void Walking_one_way_for_long_never_takes_him_off_the_ground(float heading)
    {
        var rad = heading * MathUtil.Deg2Rad;
        // Heading 0 is +Z and 90 would be +X; 60 gives about (0.87, 0, 0.5).
        var world = new Vector3(MathF.Sin(rad), 0, MathF.Cos(rad));
        var start = Herdsman.Transform.Position;
        // 600 frames are 12 seconds. The ground is checked in each frame, so a short slip off the
        // mesh fails even if he comes back.
        for (var i = 0; i < 600; i++)
        {
            Stick.SetAxes(StickFor(world));
            _host.Step();
            Assert.True(Nav.IsOnMesh(Herdsman.Transform.Position), $"heading {heading}: off the ground at {Herdsman.Transform.Position} after {i} frames");
        }
        // Without this, a herdsman who never moved would pass the loop above.
        Assert.True(Vector3.Distance(start, Herdsman.Transform.Position) > 2f, "he walked");
    }

    [Fact]
    public void Standing_still_on_the_farm_he_does_not_drift()
    {
        Stick.SetAxes(1f, 0f);
        _host.Step(20);
        Stick.SetAxes(0f, 0f);
        _host.Step(2);
        var at = Herdsman.Transform.Position;
        _host.Advance(2f);
        // The comparison is exact, so even a tiny drift over the two seconds fails.
        Assert.Equal(at, Herdsman.Transform.Position);
        Assert.Equal(0f, Herdsman.GetComponentInChildren<CowShield>()!.dest);
    }

    [Fact]
    public void He_walks_to_a_cow_on_the_first_island_and_takes_it()
    {
        var cows = _host.Scene.FindObjectsOfType<CowController>();
        Assert.NotEmpty(cows);
        var herd = Herdsman.GetComponent<Grazing>()!;
        var target = cows.OrderBy(c => Vector3.Distance(c.Transform.Position, Herdsman.Transform.Position)).First();
        var path = new NavMeshPath();
        // The limit of 3000 frames, one minute, ends the loop if he never gets the cow; the
        // assertion after it then reports the failure.
        for (var i = 0; i < 3000 && !herd.followerCows.Contains(target); i++)
        {
            // The path is planned again each tenth frame, in case the cow has moved. Frame 0 is
            // one of them, so the path is filled before its corners are first read.
            if (i % 10 == 0) Assert.True(Nav.CalculatePath(Herdsman.Transform.Position, target.Transform.Position, path));
            var corners = path.Corners;
            // Corner 0 is where he stood when the path was planned, so he steers for corner 1.
            // With fewer than two corners he heads straight for the cow.
            var next = corners.Length > 1 ? corners[1] : target.Transform.Position;
            Stick.SetAxes(StickFor(next - Herdsman.Transform.Position));
            _host.Step();
        }
        Assert.Contains(target, herd.followerCows);
        Assert.Same(herd, target.followTo);
        Assert.DoesNotContain(_log.Lines, l => l.Level == LogLevel.Error);
    }
}
