/*
 * Checks the CowShield around the herdsman: the cows near him set a target radius, the radius
 * grows towards it while he stands still, and walking drops it to zero. LoadAmongCows builds the
 * cows during scene setup, so they are already counted when Load returns. The tests then use the
 * stick and host steps to start and stop the growth, and compare the shield's own radius with that
 * of its NavMeshObstacle.
 */
using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Navigation;

namespace Isleherd.Game.Tests.Player;

public sealed class HerdsmanShieldTests : IDisposable
{
    private readonly HerdsmanFixture _f = new();

    public void Dispose() => _f.Dispose();

    private List<GameObject> LoadAmongCows(int cows)
    {
        var list = new List<GameObject>();
        _f.Load(scene =>
        {
            for (var i = 0; i < cows; i++)
            {
                // Spreads the cows evenly on a ring 1.5 from the origin: four cows stand at 0, 90,
                // 180 and 270 degrees.
                var a = i * MathF.PI * 2f / Math.Max(cows, 1);
                list.Add(HerdsmanFixture.CowVolume(scene, new Vector3(MathF.Cos(a) * 1.5f, 0, MathF.Sin(a) * 1.5f), $"Cow {i}"));
            }
        });
        return list;
    }

    private float ObstacleRadius => _f.Shield.Shield!.GetComponent<NavMeshObstacle>()!.Radius;

    /// <summary>
    /// All rows grow at 0.25 a second: 0.2 takes 0.8 seconds and 0.5 takes 2. The target is the
    /// same for 45 cows as for 30, so extra cows no longer widen it there.
    /// </summary>
    [Theory]
    [InlineData(10, 0.2f, 0.8f)]
    [InlineData(30, 0.5f, 2.0f)]
    [InlineData(45, 0.5f, 2.0f)]
    public void Standing_still_among_cows_grows_the_shield_to_its_target_in_time(int cows, float target, float seconds)
    {
        LoadAmongCows(cows);
        Assert.Equal(cows, _f.Shield.cowCount);
        Assert.Equal(target, _f.Shield.targetRagdius, 4);

        // One step resets it; from the first frame he stands still again it grows.
        _f.Stick.SetAxes(0f, 0.01f);
        _f.Host.Step();
        _f.Stick.SetAxes(0f, 0f);
        Assert.Equal(0f, _f.Shield._radius);
        var frames = 0;
        // The limit of 1000 frames keeps a shield that never reaches its target from hanging the
        // test.
        while (_f.Shield._radius < target && frames < 1000)
        {
            _f.Host.Step();
            frames++;
        }
        Assert.Equal(seconds, frames * _f.Host.FrameTime, 1);
        Assert.Equal(_f.Shield._radius, ObstacleRadius);

        // It grows no further.
        var reached = _f.Shield._radius;
        _f.Host.Advance(1f);
        Assert.Equal(reached, _f.Shield._radius);
    }

    [Fact]
    public void One_step_drops_the_shield_at_once()
    {
        LoadAmongCows(10);
        // Ten cows need 0.8 seconds to reach 0.2, so after one second the shield is fully grown.
        _f.Host.Advance(1f);
        Assert.True(ObstacleRadius > 0.19f);
        _f.Stick.SetAxes(1f, 0f);
        _f.Host.Step();
        Assert.Equal(0f, _f.Shield._radius);
        Assert.Equal(0f, ObstacleRadius);
        _f.Stick.SetAxes(0f, 0f);
        _f.Host.Step(2);
        Assert.True(_f.Shield._radius > 0f, "standing again, it grows again");
    }

    [Fact]
    public void Cows_that_leave_or_are_hidden_inside_stop_counting()
    {
        var cows = LoadAmongCows(4);
        Assert.Equal(4f, _f.Shield.cowCount);
        // One cow leaves by moving out of range and one by being switched off, so the count falls
        // from 4 to 2. Only the second comes back, which makes 3.
        cows[0].Transform.Position = new Vector3(20, 0, 0);
        cows[1].SetActive(false); // hidden inside: no exit is sent
        _f.Host.Step(2);
        Assert.Equal(2f, _f.Shield.cowCount);
        cows[1].SetActive(true);
        _f.Host.Step(2);
        Assert.Equal(3f, _f.Shield.cowCount);
    }

    [Fact]
    public void Nothing_but_cows_counts()
    {
        _f.Load(scene =>
        {
            var sheep = HerdsmanFixture.CowVolume(scene, new Vector3(1, 0, 0), "Not a cow");
            // The volume is built like a counted cow's and stands within reach, so the tag is what
            // keeps it out.
            sheep.Tag = "Untagged";
        });
        Assert.Equal(0f, _f.Shield.cowCount);
        _f.Host.Advance(1f);
        Assert.Equal(0f, _f.Shield._radius);
    }
}
