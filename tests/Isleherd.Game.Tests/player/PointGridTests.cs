using System.Numerics;
using Isleherd.Engine;

namespace Isleherd.Game.Tests.Player;

/// <summary>
/// The grid that narrows the autopilot's grass choice gives, for any place, every point within the reach
/// (as the choice measures it), in ascending order: the choice then adds and counts the same points as a
/// look at all of them would, so it chooses the same patch.
/// </summary>
public class PointGridTests
{
    [Theory]
    [InlineData(1, 2.8f, 40f)]   // patches spread over a few islands
    [InlineData(2, 2.8f, 3f)]    // crowded into a cell or two
    [InlineData(3, 0.4f, 20f)]   // a reach much smaller than the spread
    [InlineData(4, 9f, 25f)]     // a reach wider than most gaps
    public void Near_gives_every_point_within_reach_in_ascending_order(int seed, float reach, float spread)
    {
        var rng = new Random(seed);
        var points = new List<Vector3>();
        for (var i = 0; i < 300; i++)
        {
            var p = new Vector3((float)(rng.NextDouble() - 0.3) * spread, (float)rng.NextDouble(), (float)(rng.NextDouble() - 0.7) * spread);
            points.Add(p);
            // Some at exactly the reach from another, along an axis and across: the edge cases of the cells.
            if (i % 10 == 0) points.Add(p + new Vector3(reach, 0, 0));
            if (i % 15 == 0) points.Add(p + new Vector3(0, 0, -reach));
        }
        var grid = new PointGrid();
        grid.Build(points, reach);
        var near = new List<int>();
        for (var q = 0; q < 400; q++)
        {
            // The points themselves and places around and outside them.
            var at = q < points.Count ? points[q] : new Vector3((float)(rng.NextDouble() - 0.5) * spread * 2, 0, (float)(rng.NextDouble() - 0.5) * spread * 2);
            grid.Near(at, near);
            var expected = Enumerable.Range(0, points.Count).Where(i => MathUtil.FlatDistance(points[i], at) <= reach).ToList();
            Assert.Equal(expected, near.Where(i => MathUtil.FlatDistance(points[i], at) <= reach).ToList());
            Assert.True(near.SequenceEqual(near.Order()), "indices come in ascending order");
            Assert.True(near.Count <= points.Count);
        }
    }

    [Fact]
    public void No_points_give_none()
    {
        var grid = new PointGrid();
        grid.Build(new List<Vector3>(), 2.8f);
        var near = new List<int> { 7 };
        grid.Near(Vector3.Zero, near);
        Assert.Empty(near);
    }
}
