/*
 * Checks which idle pose and which walking state the herdsman's animator gets from the milk he
 * carries and the cows that follow him. Idle poses are drawn at random, so those tests call
 * SetIdle many times and judge the results together; the walking test moves the stick and steps
 * the host.
 */
using Isleherd.Engine;
using ZelkGames;

namespace Isleherd.Game.Tests.Player;

public sealed class HerdsmanAnimTests : IDisposable
{
    private readonly HerdsmanFixture _f = new();
    public HerdsmanAnimTests() => _f.Load();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Collects the distinct poses seen; the draw count must be high enough that a possible pose is
    /// hardly ever missed.
    /// </summary>
    private HashSet<float> Picks(int times)
    {
        var seen = new HashSet<float>();
        for (var i = 0; i < times; i++)
        {
            _f.Anim.SetIdle();
            seen.Add(_f.Animator.GetFloat("IdleId"));
        }
        return seen;
    }

    /// <summary>
    /// Milk outranks cows: with a bottle the poses are the same for zero and two cows.
    /// </summary>
    [Theory]
    [InlineData(true, 0, new[] { 2f, 3f })]
    [InlineData(true, 2, new[] { 2f, 3f })]
    [InlineData(false, 2, new[] { 1f })]
    [InlineData(false, 0, new[] { 0f, 2f, 3f })]
    public void The_idle_pose_follows_the_milk_on_his_back_and_his_herd(bool milk, int cows, float[] poses)
    {
        if (milk) _f.CarryBottles(1);
        for (var i = 0; i < cows; i++) _f.Herd.followerCows.Add(_f.Host.Scene.CreateObject("Cow " + i).AddComponent<CowController>());
        Assert.Equal(poses.ToHashSet(), Picks(200));
    }

    [Fact]
    public void Alone_and_empty_handed_half_the_picks_are_the_plain_pose()
    {
        var plain = 0;
        for (var i = 0; i < 2000; i++)
        {
            _f.Anim.SetIdle();
            if (_f.Animator.GetFloat("IdleId") == 0f) plain++;
        }
        // About 1000 are expected with a standard deviation near 22, so the margin of 100 is over
        // four deviations.
        Assert.InRange(plain, 900, 1100);
    }

    [Fact]
    public void Walking_off_with_cows_walks_and_without_runs()
    {
        _f.Stick.SetAxes(0f, 1f);
        _f.Host.Step(3);
        Assert.False(_f.Animator.GetBool("HasCow"));
        Assert.Equal("Run", _f.Animator.CurrentStateName);

        _f.Stick.SetAxes(0f, 0f);
        // Gives him 0.4 s with the stick at rest before the herd changes.
        _f.Host.Step(20);
        _f.Herd.followerCows.Add(_f.Host.Scene.CreateObject("Cow").AddComponent<CowController>());
        _f.Stick.SetAxes(0f, 1f);
        _f.Host.Step(20);
        Assert.True(_f.Animator.GetBool("HasCow"));
        Assert.Equal("Walk", _f.Animator.CurrentStateName);
    }
}
