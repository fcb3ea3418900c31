/*
 * Checks what happens when the herdsman touches a cow, the bell spot or the edge of the farmyard:
 * who joins the herd, whether the carried milk goes back to the tank, and which haptic pulses
 * play. Cow and Volume build the triggers inside the Load callback, and he starts at a distance
 * from those he must reach. He is then moved by WalkTo or directly by the stick, so every contact
 * comes from real walking. Tests about milk call CarryBottles after Load and read the tank through
 * Returned.
 */
using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Devices;
using Isleherd.Engine.Navigation;
using Isleherd.Engine.Physics;
using Isleherd.Game.Scenes.Models;
using ZelkGames;

namespace Isleherd.Game.Tests.Player;

public sealed class PlayerInteractionTests : IDisposable
{
    private readonly HerdsmanFixture _f = new();

    // He carries one bottle in these tests; sending it back puts its unit in the tank.
    private static int Returned => (int)SaveAndLoadManager.Milk;

    public void Dispose() => _f.Dispose();

    private static CowController Cow(Scene scene, int id, Vector3 position)
    {
        var go = scene.CreateObject("Cow " + id);
        go.Tag = "Cow";
        go.Transform.Position = position;
        go.AddComponent(new NavMeshAgent { Radius = 0.5f });
        go.AddComponent(new SphereCollider { IsTrigger = true, Radius = 0.5f, Center = new Vector3(0, 0.8f, 0) });
        return go.AddComponent(new CowController { cowId = id });
    }

    private static GameObject Volume(Scene scene, string name, string tag, Vector3 position, Vector3 size)
    {
        var go = scene.CreateObject(name);
        go.Tag = tag;
        go.Transform.Position = position;
        // Half the height as centre puts the bottom of the box on the ground: a height of 3 gives
        // a centre at 1.5.
        go.AddComponent(new BoxCollider { IsTrigger = true, Size = size, Center = new Vector3(0, size.Y / 2f, 0) });
        return go;
    }

    /// <summary>
    /// Walks along Z only. The direction is chosen once at the start, and he stops within 0.2 of
    /// the goal or after 500 frames, so callers must check the outcome themselves. The last step,
    /// with the stick released, lets him come to a halt.
    /// </summary>
    private void WalkTo(float z)
    {
        _f.Stick.SetAxes(0f, _f.Position.Z < z ? 1f : -1f);
        for (var i = 0; i < 500 && MathF.Abs(_f.Position.Z - z) > 0.2f; i++) _f.Host.Step();
        _f.Stick.SetAxes(0f, 0f);
        _f.Host.Step();
    }

    [Fact]
    public void With_a_full_herd_touching_one_more_cow_does_nothing_not_even_a_pulse()
    {
        CowController extra = null!;
        _f.Load(scene =>
        {
            var herd = scene.FindObjectOfType<Grazing>()!;
            // Three cows fill the starting capacity. They go straight into the list and stand far
            // from his path, so the fourth cow is the only one he touches.
            for (var i = 1; i <= 3; i++) herd.followerCows.Add(Cow(scene, i, new Vector3(10 + 2 * i, 0, -10)));
            extra = Cow(scene, 4, new Vector3(0, 0, 4));
        });
        WalkTo(4f);
        Assert.Empty(_f.Haptics.Played);
        Assert.Equal(3, _f.Herd.followerCows.Count);
        Assert.DoesNotContain(extra, _f.Herd.followerCows);
        Assert.Null(extra.followTo);
    }

    [Fact]
    public void Touching_a_cow_with_room_takes_it_with_one_pulse_and_hides_its_arrow()
    {
        CowController cow = null!;
        _f.Load(scene => cow = Cow(scene, 1, new Vector3(0, 0, 4)));
        WalkTo(4f);
        Assert.Equal(new[] { HapticPattern.LightImpact }, _f.Haptics.Played);
        Assert.Equal(new[] { cow }, _f.Herd.followerCows);
        Assert.Same(_f.Herd, cow.followTo);
        Assert.True(cow.GetData.forArrow);
    }

    [Fact]
    public void A_cow_in_the_barn_pen_is_not_taken_by_touch()
    {
        CowController cow = null!;
        _f.Load(scene => cow = Cow(scene, 1, new Vector3(0, 0, 4)));
        // Set after loading but before he walks, while the cow is still out of his reach.
        cow.state = CowStates.Barn;
        WalkTo(4f);
        Assert.Empty(_f.Haptics.Played);
        Assert.Empty(_f.Herd.followerCows);
    }

    [Fact]
    public void The_bell_takes_the_first_takeable_penned_cows_up_to_the_free_places_and_returns_the_milk()
    {
        MilkyHouseManager barn = null!;
        _f.Load(scene =>
        {
            // A barn that is only its pen.
            barn = scene.CreateObject("Barn").AddComponent<MilkyHouseManager>();
            for (var i = 1; i <= 8; i++)
            {
                // The pen lies at z = -12, behind him, so he cannot pick up these cows by touch on
                // his way to the bell at z = 4.
                var cow = Cow(scene, i, new Vector3(-12 + 1.5f * i, 0, -12));
                barn.cowsInBarn.Add(cow);
            }
            Volume(scene, "Bell Spot", "Barn_CowTrigger", new Vector3(0, 0, 4), new Vector3(1.5f, 1f, 1.5f));
        });
        _f.CarryBottles(1);
        foreach (var cow in barn.GetCows) cow.state = CowStates.Barn;
        // A copy, because the bell removes cows from the barn's own list and the checks below need
        // the original order.
        var pen = barn.GetCows.ToList();
        // With three free places and the second cow barred, the bell must take the first, third
        // and fourth. That leaves the second and the last four: five in the pen.
        pen[1].canTake = false;

        _f.Stick.SetAxes(0f, 1f);
        // Stops at the first frame in which he is frozen, so the checks below see the state right
        // after the bell was set off.
        for (var i = 0; i < 200 && !_f.Move.stop; i++) _f.Host.Step();
        _f.Stick.SetAxes(0f, 0f);

        Assert.True(_f.Move.stop, "the bell freezes him");
        Assert.Equal(new[] { pen[0], pen[2], pen[3] }, _f.Herd.followerCows);
        // Each cow taken is off the pen list; the others keep their order.
        Assert.All(new[] { pen[0], pen[2], pen[3] }, c => Assert.DoesNotContain(c, barn.GetCows));
        Assert.Equal(new[] { pen[1] }.Concat(pen.Skip(4)), barn.GetCows);
        Assert.Equal(5, barn.GetCows.Count);
        // Three cows in one frame: the throttle lets one pulse through.
        Assert.Equal(new[] { HapticPattern.LightImpact }, _f.Haptics.Played);
        Assert.Equal(1, Returned);

        var bell = _f.Herdsman.GetComponentInChildren<BellAnimation>()!;
        var frozenAt = _f.Position;
        // The stick is held all through the ringing, to show that the freeze beats input. It stays
        // held after the clip, which is why he has moved again by the last check.
        _f.Stick.SetAxes(0f, 1f);
        _f.Host.Advance(0.5f);
        Assert.True(bell.ball!.ActiveSelf, "the bell shows while it rings");
        Assert.Equal(frozenAt, _f.Position);
        _f.Host.Advance(ModelAnimators.BellSeconds);
        Assert.False(bell.ball!.ActiveSelf);
        Assert.False(_f.Move.stop, "the end of the clip releases him");
        Assert.NotEqual(frozenAt, _f.Position);
    }

    [Fact]
    public void Without_a_barn_the_bell_spot_only_returns_the_milk()
    {
        _f.Load(scene => Volume(scene, "Bell Spot", "Barn_CowTrigger", new Vector3(0, 0, 3), new Vector3(1.5f, 1f, 1.5f)));
        _f.CarryBottles(1);
        WalkTo(3f);
        Assert.False(_f.Move.stop);
        Assert.Equal(1, Returned);
        Assert.True(_f.Log.Contains("no barn in the scene"));
    }

    /// <summary>
    /// The rows lie on either side of the half second: 0.3 outside keeps the bottle with him, 0.7
    /// sends it back.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0)]
    [InlineData(0.7f, 1)]
    public void Leaving_the_farmyard_returns_the_milk_unless_he_is_back_within_half_a_second(float outside, int returned)
    {
        _f.Load(scene => Volume(scene, "Farmyard", "StaticTrigger", new Vector3(0, 0, 0), new Vector3(8f, 3f, 8f)));
        _f.CarryBottles(1);
        Assert.True(_f.Herd.isInStaticArea);
        // Out over the edge at z = 4, a while outside, and back in.
        WalkTo(5.5f);
        Assert.False(_f.Herd.isInStaticArea);
        // He also spends time outside while walking between the edge at 4 and the turning point at
        // 5.5, so 0.25 is taken off the wait. The rows wait 0.05 and 0.45 seconds here.
        _f.Host.Advance(outside - 0.25f);
        WalkTo(2f);
        // Longer than the half second, so a return still pending after he is back inside would
        // show up in the count.
        _f.Host.Advance(1f);
        Assert.Equal(returned, Returned);
    }
}
