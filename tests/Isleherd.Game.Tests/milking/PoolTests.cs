/*
 * Covers the object pool and the manager that picks a pool by kind or cow level. Make builds a
 * host with one pool, and the tests take copies, give them back and step past the return delay to
 * see when they may be used again. A returned object is hidden and put under the pool at once, but
 * joins PooledObjects only after a second; until then a take has to make a new copy. Tests that
 * count log lines add a sink and remove it in a finally block, because the log is shared.
 */
using Isleherd.Engine;
using ZelkGames;

namespace Isleherd.Game.Tests.Milking;

public class PoolTests
{
    private static readonly Template Bottle = new("Bottle", (scene, parent) => scene.CreateObject("Bottle", parent));

    /// <summary>
    /// Frames of 0.1 s make ten steps one second, the return delay. The host goes back to the
    /// caller, who has to dispose it.
    /// </summary>
    private static (HeadlessHost Host, SomePool Pool) Make(Template? template, int count = 10, float frameTime = 0.1f)
    {
        var host = new HeadlessHost(frameTime: frameTime);
        SomePool pool = null!;
        host.LoadScene(s =>
        {
            pool = s.CreateObject("MilkPool").AddComponent(new SomePool { PooledObject = template, Count = count });
        });
        return (host, pool);
    }

    [Fact]
    public void A_pool_hands_out_its_ready_copies_first_and_then_makes_new_ones_outside_itself()
    {
        var (host, pool) = Make(Bottle);
        using var _ = host;
        Assert.True(pool.PoolIsCreated);
        Assert.Equal(10, pool.Transform.ChildCount);
        Assert.All(pool.Transform.Children, c => Assert.False(c.GameObject.ActiveSelf));

        var taken = Enumerable.Range(0, 10).Select(_ => pool.GetPoolObject(true)!).ToList();
        Assert.All(taken, t => Assert.True(t.ActiveSelf));
        // The one object subtracted is the pool's own, which leaves the ten copies made at start.
        Assert.Equal(10, host.Scene.CountObjects() - 1); // no copy was made

        var eleventh = pool.GetPoolObject(false)!;
        Assert.False(eleventh.ActiveSelf);
        // A copy made on demand starts without a parent and joins the pool's children only when it
        // is returned.
        Assert.Null(eleventh.Transform.Parent);
        Assert.Equal(11, host.Scene.CountObjects() - 1);
    }

    [Fact]
    public void A_returned_object_is_hidden_under_the_pool_at_once_and_handed_out_again_only_a_second_later()
    {
        var (host, pool) = Make(Bottle, count: 1);
        using var _ = host;
        var stackTop = host.Scene.CreateObject("Stack");
        var bottle = pool.GetPoolObject(true)!;
        bottle.Transform.SetParent(stackTop.Transform);

        pool.AddPoolObject(bottle, true);
        Assert.False(bottle.ActiveSelf);
        Assert.Same(pool.Transform, bottle.Transform.Parent);

        var immediate = pool.GetPoolObject(true)!;
        Assert.NotSame(bottle, immediate); // still within its return delay: a new copy instead
        pool.AddPoolObject(immediate, true);

        // Nine steps stop just short of the delay, so the list must still be empty; the tenth
        // brings both objects back, and the one returned first is handed out first.
        host.Step(9); // 0.9 s
        Assert.Empty(pool.PooledObjects!);
        host.Step(1);
        Assert.Same(bottle, pool.GetPoolObject(true));
    }

    [Fact]
    public void An_object_returned_twice_is_handed_out_once()
    {
        var capture = new CaptureSink();
        Log.AddSink(capture);
        try
        {
            var (host, pool) = Make(Bottle, count: 1);
            using var _ = host;
            var bottle = pool.GetPoolObject(true)!;
            pool.AddPoolObject(bottle, true);
            pool.AddPoolObject(bottle, true);
            // The second return comes while the first is still waiting, so it neither logs again
            // nor adds a second entry. Otherwise two callers could be given the same bottle.
            Assert.Equal(1, capture.Count("returned to pool"));
            host.Step(10);
            Assert.Single(pool.PooledObjects!);
            Assert.Same(bottle, pool.GetPoolObject(true));
            Assert.NotSame(bottle, pool.GetPoolObject(true));

            // Back again after its delay, it is a normal return once more.
            pool.AddPoolObject(bottle, true);
            host.Step(10);
            Assert.Same(bottle, pool.GetPoolObject(true));
        }
        finally { Log.RemoveSink(capture); }
    }

    [Fact]
    public void A_pool_without_a_template_logs_its_error_once_and_refuses_takes_and_returns()
    {
        var capture = new CaptureSink();
        Log.AddSink(capture);
        try
        {
            var (host, pool) = Make(null);
            using var _ = host;
            // The line is logged once at start; the refused take and return below must not add
            // another.
            Assert.Equal(1, capture.Count("Zelk Error : Pooled Object is Null"));
            Assert.False(pool.PoolIsCreated);
            Assert.Null(pool.GetPoolObject(true));
            pool.AddPoolObject(host.Scene.CreateObject("Stray"), true);
            Assert.Equal(1, capture.Count("Zelk Error : Pooled Object is Null"));
        }
        finally { Log.RemoveSink(capture); }
    }

    [Fact]
    public void The_manager_takes_cow_models_by_level_shown_and_returns_them_hidden()
    {
        using var host = new HeadlessHost(frameTime: 0.1f);
        // Eleven templates give levels 0 to 10, which makes 11 the first level without a pool.
        var levels = Enumerable.Range(0, 11).Select(l => new Template($"Cow{l}", (s, p) => s.CreateObject($"CowModel{l}", p))).ToArray();
        host.LoadScene(s =>
        {
            var pm = s.CreateObject("Pools").AddComponent<PoolManager>();
            pm.cowPools = levels.Select((t, l) => s.CreateObject($"CowPool{l}").AddComponent(new SomePool { PooledObject = t, Count = 2 })).ToArray();
            pm.milkPool = s.CreateObject("MilkPool").AddComponent(new SomePool { PooledObject = Bottle, Count = 2 });
        });
        var pm = PoolManager.Instance!;
        var model = pm.GetCow(3)!;
        Assert.Equal("CowModel3", model.Name);
        Assert.True(model.ActiveSelf);
        pm.AddCow(3, model);
        Assert.False(model.ActiveSelf);
        Assert.Equal("Bottle", pm.GetMilk!.Name);
        Assert.Null(pm.GetCow(11)); // no such level: logged, nothing handed out
        // No gold pool was assigned in this scene, so the property gives null instead of throwing.
        Assert.Null(pm.GetGold);
    }
}
