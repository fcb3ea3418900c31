using System.Numerics;
using Isleherd.Engine;
using Isleherd.Game.Scenes;
using Isleherd.Game.Tests.Cows;
using ZelkGames;

namespace Isleherd.Game.Tests.Workers;

/// <summary>
/// The shepherds' line on the small pasture: a few places, shepherds from the game's template whose own
/// doings are switched off (the tests queue them), and cows put on the barn pen list by hand.
/// </summary>
internal sealed class LineWorld : IDisposable
{
    public required HerdWorld World { get; init; }
    public required MilkyWaitHouse Line { get; init; }
    public required List<CowmanController> Shepherds { get; init; }
    public CaptureSink Log { get; } = new();

    public MilkyHouseManager Barn => World.Barn.Manager;

    public static LineWorld Make(int places, int shepherds, int cows, int capacity = 4)
    {
        MilkyWaitHouse line = null!;
        var list = new List<CowmanController>();
        // The cows stand in a row away from the places, the shepherds start beside their places.
        var cowsAt = Enumerable.Range(0, cows).Select(i => new Vector3(-12f + 2f * i, 0f, 14f)).ToArray();
        var world = HerdWorld.Make(cowsAt, more: (s, ground) =>
        {
            s.CreateObject("Shepherd Tracks").AddComponent(new ShapherdDataManager { currentCowCapacity = new() { Capacity = capacity } });
            line = s.CreateObject("Shepherd Line").AddComponent<MilkyWaitHouse>();
            for (var i = 0; i < places; i++)
            {
                var place = s.CreateObject("Place " + i, ground.Transform);
                place.Transform.Position = new Vector3(-8f + 3f * i, 0f, -10f);
                place.Transform.LocalEulerAngles = new Vector3(0, 180, 0);
                line.waitLines.Add(new MilkyWaitHouseLine { linePoint = place.Transform });
            }
            for (var i = 0; i < shepherds; i++)
            {
                var go = ShepherdsBuilder.Shepherd(s, ground.Transform, new ShepherdSettings());
                go.Transform.Position = new Vector3(-8f + 3f * i, 0f, -5f);
                var shepherd = go.GetComponent<CowmanController>()!;
                shepherd.Enabled = false;
                list.Add(shepherd);
            }
        });
        var w = new LineWorld { World = world, Line = line, Shepherds = list };
        Engine.Log.AddSink(w.Log);
        world.Host.Step();
        return w;
    }

    /// <summary>Puts cows on the pen list in this order.</summary>
    public void Pen(params int[] cows)
    {
        foreach (var i in cows) Barn.AddCow(World.Cows[i]);
    }

    public bool Seated(CowmanController s) => s.anim!.sittingOnChair;

    public void StepUntil(Func<bool> done, float seconds) => World.StepUntil(done, seconds);

    public void Dispose()
    {
        Engine.Log.RemoveSink(Log);
        World.Dispose();
    }
}

public sealed class ShepherdLineTests
{
    [Fact]
    public void Places_run_out_and_a_refused_shepherd_gets_a_place_once_one_is_freed()
    {
        using var l = LineWorld.Make(places: 2, shepherds: 3, cows: 4);
        var (a, b, c) = (l.Shepherds[0], l.Shepherds[1], l.Shepherds[2]);
        Assert.True(l.Line.AddControllerToLine(a));
        Assert.True(l.Line.AddControllerToLine(b));
        Assert.False(l.Line.AddControllerToLine(c));
        Assert.Null(l.Line.GetEmptyHouseLine);

        // Left to himself, the refused one asks again every second.
        c.Enabled = true;
        c._isGetinLine = true;
        l.StepUntil(() => l.Seated(a) && l.Seated(b), 20f);
        Assert.True(l.Seated(a) && l.Seated(b));
        Assert.Same(l.Line.waitLines[0].controller, a);
        // Seated on his chair, facing the way his place faces, sitting as the model shows it.
        Assert.True(Vector3.Distance(a.Transform.Position, l.Line.waitLines[0].linePoint!.Position) <= MilkyWaitHouse.ReachDistance);
        Assert.True(Vector3.Dot(a.Transform.Forward, l.Line.waitLines[0].linePoint!.Forward) > 0.99f);
        l.World.Host.Step(60);
        var model = a.GetComponentInChildren<Animator>()!;
        Assert.Equal("Chair Sitting", model.CurrentStateName);
        Assert.Equal(PoseKind.Sitting, l.World.Scene.GetSystem<PoseSystem>().ChoiceOf(model)!.Value.Kind);

        l.Pen(0, 1, 2, 3);
        l.StepUntil(() => a.Herd!.followerCows.Count > 0, 5f);
        Assert.Equal(4, a.Herd!.followerCows.Count);
        l.StepUntil(() => l.Line.waitLines[0].controller == c, 3f);
        Assert.Same(c, l.Line.waitLines[0].controller);
    }

    public static TheoryData<int, int, bool, int, int> Pens() => new()
    {
        // pen cows, capacity, barn busy, cows added during the 0.4 s before collection, cows taken
        { 6, 4, false, 0, 4 },  // a full herd: the first four of the pen, in order
        { 6, 4, true, 0, 4 },   // a full herd is taken however busy the barn is
        { 4, 10, true, 0, 0 },  // a cow walking back from a stall counts as milking: no small herd
        { 2, 10, false, 0, 0 }, // fewer than three wait however idle the barn
        { 3, 4, false, 3, 4 },  // the pen grew while he got up: never more than his capacity
    };

    [Theory]
    [MemberData(nameof(Pens))]
    public void The_served_shepherd_takes_a_full_herd_or_at_least_three_from_an_idle_barn(int pen, int capacity, bool busy, int grow, int taken)
    {
        using var l = LineWorld.Make(places: 1, shepherds: 1, cows: pen + grow, capacity: capacity);
        var s = l.Shepherds[0];
        if (busy) l.Barn.goingToBarnCowCount = 1;
        l.Pen(Enumerable.Range(0, pen).ToArray());
        var order = l.Barn.GetCows.ToList();
        Assert.True(l.Line.AddControllerToLine(s));

        var collecting = false;
        for (var f = 0; f < 60 * 50 && s.Herd!.followerCows.Count == 0; f++)
        {
            if (!collecting && grow > 0 && l.Log.Contains("Getted min capacity"))
            {
                collecting = true;
                l.Pen(Enumerable.Range(pen, grow).ToArray());
            }
            l.World.Host.Step();
        }

        var herd = s.Herd!.followerCows;
        Assert.Equal(taken, herd.Count);
        if (taken == 0)
        {
            // A minute later he still sits there, and the pen is untouched.
            Assert.True(l.Seated(s));
            Assert.Equal(order, l.Barn.GetCows);
            return;
        }
        var all = order.Concat(l.World.Cows.Skip(pen)).ToList();
        Assert.Equal(all.Take(taken), herd);
        Assert.Equal(all.Skip(taken), l.Barn.GetCows);
        Assert.All(herd, c => Assert.Same(s.Herd, c.followTo));
        Assert.False(s._isGetinLine);
        Assert.Null(l.Line.firstEnter);
        Assert.Null(l.Line.waitLines[0].controller);
        Assert.True(l.Log.Contains(busy || pen >= capacity ? "Getted max capacity" : "Getted min capacity"));
    }

    [Fact]
    public void Seated_shepherds_are_served_one_at_a_time()
    {
        using var l = LineWorld.Make(places: 3, shepherds: 3, cows: 11);
        foreach (var s in l.Shepherds) Assert.True(l.Line.AddControllerToLine(s));
        l.StepUntil(() => l.Shepherds.All(l.Seated), 20f);
        Assert.True(l.Shepherds.All(l.Seated));
        l.World.Host.Advance(2f);
        var first = l.Line.firstEnter;
        Assert.NotNull(first);

        // The one served takes the four; the two behind him must not both start on an empty pen.
        l.Pen(0, 1, 2, 3);
        l.StepUntil(() => first!.Herd!.followerCows.Count > 0, 3f);
        Assert.Equal(4, first!.Herd!.followerCows.Count);
        l.World.Host.Advance(2f);
        var rest = l.Shepherds.Where(s => s != first).ToList();
        Assert.All(rest, s => Assert.Empty(s.Herd!.followerCows));
        Assert.All(rest, s => Assert.True(l.Seated(s)));
        var second = l.Line.firstEnter;
        Assert.Contains(second, rest);

        l.Pen(4, 5, 6, 7);
        l.StepUntil(() => second!.Herd!.followerCows.Count > 0, 3f);
        Assert.Equal([l.World.Cows[4], l.World.Cows[5], l.World.Cows[6], l.World.Cows[7]], second!.Herd!.followerCows);
        var third = rest.Single(s => s != second);
        l.World.Host.Advance(1f);
        Assert.Empty(third.Herd!.followerCows);
        Assert.Same(third, l.Line.firstEnter);

        l.Pen(8, 9, 10);
        l.StepUntil(() => third.Herd!.followerCows.Count > 0, 3f);
        Assert.Equal(3, third.Herd!.followerCows.Count);
        Assert.Null(l.Line.firstEnter);
    }
}
