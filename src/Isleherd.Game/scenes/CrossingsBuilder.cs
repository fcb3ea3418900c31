using System.Numerics;
using Isleherd.Engine;
using Isleherd.Game.Scenes.Models;
using static Isleherd.Game.Scenes.Models.ModelParts;
using M = Isleherd.Game.Scenes.Models.ModelMeshes;

namespace Isleherd.Game.Scenes;

/// <summary>
/// A plank crossing on every edge where two pieces of land meet (the farm and island 1, and each pair
/// of neighbouring islands), so that the way from one to the next shows where it is. A crossing lies on
/// the ground of the later of the two, and so appears with it; it goes once the walls of its seam have.
/// </summary>
public static class CrossingsBuilder
{
    public const string CrossingName = "Crossing";
    /// <summary>Deck size: along the edge, and across it (short of the grass slots near a tile's centre).</summary>
    public const float DeckWidth = 1.7f, DeckLength = 1.5f;

    public static void Build(Scene scene, WorldRefs world)
    {
        var data = world.Data;
        var grid = data.Grid;
        var pal = scene.GetSystem<ModelPalette>();
        var deck = pal.Get("LightWood", "#D9A866");
        var beam = pal.Get("Wood", "#A0703C");
        foreach (var (a, b, ground) in Seams(world))
        {
            var from = grid.Centre(a.Q, a.R);
            var to = grid.Centre(b.Q, b.R);
            var mid = (from + to) / 2f;
            var across = to - from;
            var yaw = MathF.Atan2(across.X, across.Z) * MathUtil.Rad2Deg;
            var crossing = Root(scene, ground.Transform, CrossingName, mid - ground.Transform.Position + new Vector3(0, 0.035f, 0), yaw);
            // Not merged with the ground: the crossing fades out on its own once its seam's walls have gone.
            Part(scene, crossing.Transform, "Deck", M.Box, deck, Vector3.Zero, new Vector3(DeckWidth, 0.05f, DeckLength));
            foreach (var x in new[] { -DeckWidth / 2f, DeckWidth / 2f })
                Part(scene, crossing.Transform, "Beam", M.Box, beam, new Vector3(x, 0.02f, 0), new Vector3(0.14f, 0.09f, DeckLength + 0.2f));
            crossing.AddComponent<CrossingController>();
        }
    }

    /// <summary>Every pair of neighbouring tiles of two different pieces of land, with the ground of the later piece.</summary>
    public static List<((int Q, int R) A, (int Q, int R) B, GameObject Ground)> Seams(WorldRefs world)
    {
        // The farm is piece 0; islands are their ids, bought in that order.
        var owner = new Dictionary<(int, int), int>();
        foreach (var t in HexGrid.Cluster(world.Data.Farm.CentreTile, world.Data.Farm.Radius)) owner[t] = 0;
        var grounds = new Dictionary<int, GameObject>();
        foreach (var isl in world.Islands)
        {
            grounds[isl.Layout.Id] = isl.Ground;
            foreach (var t in HexGrid.IslandTiles(isl.Layout.CentreTile)) owner.TryAdd(t, isl.Layout.Id);
        }
        var seams = new List<((int, int), (int, int), GameObject)>();
        foreach (var (tile, piece) in owner)
        {
            foreach (var (dq, dr) in HexGrid.Directions)
            {
                var next = (tile.Item1 + dq, tile.Item2 + dr);
                // Each seam once: from the earlier piece's tile.
                if (!owner.TryGetValue(next, out var other) || other <= piece) continue;
                // The farm opens onto island 1 only; elsewhere it keeps its shore.
                if (piece == 0 && other != 1) continue;
                seams.Add((tile, next, grounds[other]));
            }
        }
        return seams;
    }
}
