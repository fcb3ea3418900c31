using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Rendering;
using static Isleherd.Game.Scenes.Models.ModelParts;
using M = Isleherd.Game.Scenes.Models.ModelMeshes;

namespace Isleherd.Game.Scenes.Models;

/// <summary>Islands, trees and grass.</summary>
public static class Nature
{
    /// <summary>Distance between neighbouring tile centres for tiles of corner radius 1.</summary>
    public static readonly float TileSpacing = MathF.Sqrt(3f);

    /// <summary>The centre of hex tile (q, r) in axial coordinates, for tiles of corner radius <paramref name="radius"/>.</summary>
    public static Vector3 HexCentre(int q, int r, float radius)
        => new(radius * 1.5f * q, 0, radius * MathF.Sqrt(3f) * (r + q / 2f));

    /// <summary>
    /// A hexagonal island of hex tiles: every tile within <paramref name="rings"/> steps of the centre,
    /// grass on top, a sandy cliff beneath, heights varied a little per tile. The ground is static.
    /// </summary>
    public static GameObject Island(Scene scene, Transform? parent, Vector3 centre, int rings, float tileRadius = 1.6f, int seed = 1)
    {
        var pal = scene.GetSystem<ModelPalette>();
        var grass = new[] { pal.Get("Grass", "#7CC242"), pal.Get("GrassLight", "#8ED14F"), pal.Get("GrassDeep", "#6DB33A") };
        var cliff = pal.Get("Cliff", "#D9B779");
        var root = Root(scene, parent, "Island", centre);
        root.Tag = "Island";
        var rnd = new Random(seed);
        for (var q = -rings; q <= rings; q++)
        for (var r = Math.Max(-rings, -q - rings); r <= Math.Min(rings, -q + rings); r++)
        {
            var p = HexCentre(q, r, tileRadius);
            var ring = Math.Max(Math.Abs(q), Math.Max(Math.Abs(r), Math.Abs(-q - r)));
            var y = (float)(rnd.NextDouble() * 0.06) - (ring == rings ? 0.04f : 0f);
            var tile = Node(scene, root.Transform, $"Tile {q},{r}", p + new Vector3(0, y, 0));
            Part(scene, tile.Transform, "Top", M.Tile, grass[rnd.Next(grass.Length)], Vector3.Zero, new Vector3(tileRadius, 1f, tileRadius), isStatic: true);
            Part(scene, tile.Transform, "Cliff", M.TileBase, cliff, new Vector3(0, -0.3f, 0), new Vector3(tileRadius, 1f, tileRadius), isStatic: true);
        }
        return root;
    }

    /// <summary>A round tree: a trunk under two or three stacked crowns; variant 1 is a pine.</summary>
    public static GameObject Tree(Scene scene, Transform? parent = null, Vector3 position = default, int variant = 0, float size = 1f)
    {
        var pal = scene.GetSystem<ModelPalette>();
        var bark = pal.Get("Bark", "#8B5A2B");
        var root = Root(scene, parent, "Tree", position, variant * 37f);
        root.Transform.LocalScale = new Vector3(size, size, size);
        Part(scene, root.Transform, "Trunk", M.Trunk, bark, new Vector3(0, 0.5f, 0), new Vector3(0.35f, 1f, 0.35f), isStatic: true);
        if (variant % 2 == 1)
        {
            var pine = pal.Get("Pine", "#2E9E5B");
            for (var i = 0; i < 3; i++)
                Part(scene, root.Transform, "Crown", M.Cone, pine, new Vector3(0, 0.8f + i * 0.6f, 0), new Vector3(1.6f - i * 0.4f, 1.1f, 1.6f - i * 0.4f), isStatic: true);
        }
        else
        {
            var leaf = new[] { pal.Get("Leaf", "#4CBF4F"), pal.Get("LeafLight", "#67D45A") };
            Part(scene, root.Transform, "Crown", M.Sphere, leaf[0], new Vector3(0, 1.7f, 0), new Vector3(1.7f, 1.5f, 1.7f), isStatic: true);
            Part(scene, root.Transform, "Crown", M.Sphere, leaf[1], new Vector3(0.35f, 2.25f, 0.1f), new Vector3(1.1f, 1f, 1.1f), isStatic: true);
            Part(scene, root.Transform, "Crown", M.Sphere, leaf[1], new Vector3(-0.45f, 1.9f, -0.2f), new Vector3(0.9f, 0.8f, 0.9f), isStatic: true);
        }
        return root;
    }

    /// <summary>Metres from the camera beyond which grass tufts are not drawn: past the far edge of the usual view.</summary>
    public const float GrassCullDistance = 40f;

    /// <summary>A grass patch: tufts whose blend shape 0 (0..100) shows how much of it is eaten.</summary>
    public static GameObject GrassPatch(Scene scene, Transform? parent = null, Vector3 position = default, int tufts = 5, float radius = 0.9f, int seed = 3)
    {
        var pal = scene.GetSystem<ModelPalette>();
        var green = pal.Get("GrassTuft", "#5DBB3A");
        var root = Root(scene, parent, "N_Grass", position);
        var rnd = new Random(seed);
        for (var i = 0; i < tufts; i++)
        {
            var a = (float)(rnd.NextDouble() * Math.PI * 2);
            var d = i == 0 ? 0f : radius * (0.45f + 0.55f * (float)rnd.NextDouble());
            var go = scene.CreateObject("Tuft", root.Transform);
            go.Transform.LocalPosition = new Vector3(MathF.Cos(a) * d, 0, MathF.Sin(a) * d);
            go.Transform.LocalEulerAngles = new Vector3(0, (float)(rnd.NextDouble() * 360), 0);
            var s = 0.8f + 0.4f * (float)rnd.NextDouble();
            go.Transform.LocalScale = new Vector3(s, s, s);
            var r = go.AddComponent<SkinnedMeshRenderer>();
            r.Mesh = M.Grass;
            r.Material = green;
            // Far grass is a haze of blades that costs more triangles than the whole farm.
            r.CullDistance = GrassCullDistance;
        }
        return root;
    }

    /// <summary>Sets how much of a grass patch is eaten, 0..100, on every tuft.</summary>
    public static void SetEaten(GameObject patch, float amount)
    {
        foreach (var r in patch.GetComponentsInChildren<SkinnedMeshRenderer>(true)) r.SetBlendShapeWeight(0, amount);
    }
}
