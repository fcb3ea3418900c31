using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Rendering;
using static Isleherd.Game.Scenes.Models.ModelParts;
using M = Isleherd.Game.Scenes.Models.ModelMeshes;

namespace Isleherd.Game.Scenes.Models;

/// <summary>The farm's buildings and props, standing on y = 0 and facing +Z. Parts that never move are static.</summary>
public static class Buildings
{
    /// <summary>
    /// The barn: red walls, a white-trimmed roof and an open front of <paramref name="stalls"/> milking bays
    /// ("Stall 1"...), each closed by two half gates ("Front Door", "Back Door") that open by turning 90 degrees.
    /// </summary>
    public static GameObject Barn(Scene scene, Transform? parent = null, Vector3 position = default, float yaw = 0f, int stalls = 3)
    {
        var pal = scene.GetSystem<ModelPalette>();
        var red = pal.Get("BarnRed", "#D64541");
        var white = pal.Get("Trim", "#FFF8EE");
        var roof = pal.Get("BarnRoof", "#7A4E3A");
        var wood = pal.Get("Wood", "#A0703C");
        var floor = pal.Get("Straw", "#E9C46A");
        var root = Root(scene, parent, "Barn", position, yaw);
        var t = root.Transform;
        const float w = 7f, d = 5f, h = 3.2f;
        Part(scene, t, "Floor", M.Box, floor, new Vector3(0, 0.05f, 0), new Vector3(w, 0.1f, d), isStatic: true);
        Part(scene, t, "BackWall", M.Box, red, new Vector3(0, h / 2, -d / 2), new Vector3(w, h, 0.2f), isStatic: true);
        Part(scene, t, "WallL", M.Box, red, new Vector3(-w / 2, h / 2, 0), new Vector3(0.2f, h, d), isStatic: true);
        Part(scene, t, "WallR", M.Box, red, new Vector3(w / 2, h / 2, 0), new Vector3(0.2f, h, d), isStatic: true);
        // The front is open: the stalls' bays face out over the farmyard under a beam that carries the gable.
        Part(scene, t, "Beam", M.Box, red, new Vector3(0, h - 0.3f, d / 2), new Vector3(w, 0.6f, 0.22f), isStatic: true);
        foreach (var x in new[] { -w / 2, w / 2 })
            Part(scene, t, "Corner", M.Box, white, new Vector3(x, h / 2, d / 2), new Vector3(0.3f, h, 0.3f), isStatic: true);
        // Gable roof: two slabs meeting at the ridge; the gables are stepped boxes tucked under them.
        foreach (var side in new[] { -1f, 1f })
        {
            Part(scene, t, "Roof", M.Box, roof, new Vector3(side * w * 0.26f, h + 0.95f, 0), new Vector3(w * 0.58f, 0.22f, d + 0.6f), new Vector3(0, 0, -side * 33f), isStatic: true);
            Part(scene, t, "RoofTrim", M.Box, white, new Vector3(side * w * 0.26f, h + 0.92f, d / 2 + 0.32f), new Vector3(w * 0.58f, 0.18f, 0.1f), new Vector3(0, 0, -side * 33f), isStatic: true);
        }
        for (var i = 0; i < 4; i++)
        {
            // As wide as the roof allows at the top of this row, so that no step shows through the slabs.
            var top = h + (i + 1) * 0.5f;
            var gw = MathF.Max(0.3f, 2f * (w * 0.26f + (h + 0.95f - top) / MathF.Tan(33f * MathF.PI / 180f)) - 0.2f);
            Part(scene, t, "GableFront", M.Box, red, new Vector3(0, h + 0.25f + i * 0.5f, d / 2 - 0.05f), new Vector3(gw, 0.5f, 0.15f), isStatic: true);
            Part(scene, t, "GableBack", M.Box, red, new Vector3(0, h + 0.25f + i * 0.5f, -d / 2 + 0.05f), new Vector3(gw, 0.5f, 0.15f), isStatic: true);
        }
        Part(scene, t, "Loft", M.Box, white, new Vector3(0, h + 0.8f, d / 2 + 0.02f), new Vector3(0.9f, 0.9f, 0.1f), isStatic: true);
        Part(scene, t, "LoftDoor", M.Box, roof, new Vector3(0, h + 0.8f, d / 2 + 0.05f), new Vector3(0.7f, 0.7f, 0.1f), isStatic: true);
        var bay = w / Math.Max(1, stalls);
        for (var i = 0; i <= stalls; i++)
        {
            var x = -w / 2 + bay * i;
            Part(scene, t, "Post", M.Box, white, new Vector3(x, (h - 0.6f) / 2, d / 2), new Vector3(0.18f, h - 0.6f, 0.18f), isStatic: true);
            if (i > 0 && i < stalls) Part(scene, t, "Divider", M.Box, wood, new Vector3(x, 0.6f, 0.1f), new Vector3(0.1f, 1.2f, d - 0.4f), isStatic: true);
        }
        for (var i = 0; i < stalls; i++)
        {
            var x = -w / 2 + bay * (i + 0.5f);
            var stall = Node(scene, t, $"Stall {i + 1}", new Vector3(x, 0, 0));
            // Two half gates close the bay's mouth, hinged at its posts and swinging inwards: the cow comes
            // in through the "Front Door" and leaves through the "Back Door".
            Gate(stall.Transform, "Front Door", 1f);
            Gate(stall.Transform, "Back Door", -1f);
        }
        return root;

        void Gate(Transform stall, string name, float side)
        {
            var half = bay / 2f - 0.1f;
            var hinge = Node(scene, stall, name, new Vector3(side * (bay / 2f - 0.08f), 0, d / 2 - 0.05f));
            Part(scene, hinge.Transform, "Rail", M.Box, wood, new Vector3(-side * half / 2, 0.95f, 0), new Vector3(half, 0.12f, 0.08f));
            Part(scene, hinge.Transform, "Rail", M.Box, wood, new Vector3(-side * half / 2, 0.45f, 0), new Vector3(half, 0.12f, 0.08f));
            Part(scene, hinge.Transform, "Stile", M.Box, white, new Vector3(-side * (half - 0.05f), 0.65f, 0), new Vector3(0.1f, 0.8f, 0.1f));
        }
    }

    /// <summary>The turn, in degrees about Y, that opens a stall gate made by <see cref="Barn"/>: inwards, away from its post.</summary>
    public static float GateOpenYaw(string gateName) => gateName == "Front Door" ? -90f : 90f;

    /// <summary>The milk tank: a steel drum on legs with a blue band and a tap.</summary>
    public static GameObject MilkTank(Scene scene, Transform? parent = null, Vector3 position = default, float yaw = 0f)
    {
        var pal = scene.GetSystem<ModelPalette>();
        var steel = pal.Get("Steel", "#C9D3DD");
        var blue = pal.Get("MilkBlue", "#3C8DDE");
        var root = Root(scene, parent, "MilkTank", position, yaw);
        var t = root.Transform;
        Part(scene, t, "Drum", M.Cylinder12, steel, new Vector3(0, 1.6f, 0), new Vector3(1.8f, 2f, 1.8f), isStatic: true);
        Part(scene, t, "Dome", M.Sphere, steel, new Vector3(0, 2.6f, 0), new Vector3(1.8f, 0.7f, 1.8f), isStatic: true);
        Part(scene, t, "Band", M.Cylinder12, blue, new Vector3(0, 1.7f, 0), new Vector3(1.84f, 0.45f, 1.84f), isStatic: true);
        Part(scene, t, "Cap", M.Cylinder, blue, new Vector3(0, 3.0f, 0), new Vector3(0.4f, 0.2f, 0.4f), isStatic: true);
        foreach (var (x, z) in new[] { (-0.6f, -0.6f), (0.6f, -0.6f), (-0.6f, 0.6f), (0.6f, 0.6f) })
            Part(scene, t, "Leg", M.Cylinder, steel, new Vector3(x, 0.35f, z), new Vector3(0.14f, 0.7f, 0.14f), isStatic: true);
        Part(scene, t, "Tap", M.Cylinder, blue, new Vector3(0, 0.9f, 0.95f), new Vector3(0.14f, 0.3f, 0.14f), new Vector3(90, 0, 0), isStatic: true);
        return root;
    }

    /// <summary>A milk bottle (about 0.45 m tall), its base at the origin.</summary>
    public static GameObject Bottle(Scene scene, Transform? parent = null, Vector3 position = default)
    {
        var pal = scene.GetSystem<ModelPalette>();
        var root = Root(scene, parent, "Bottle", position);
        Part(scene, root.Transform, "Glass", M.Bottle, pal.Get("Milk", "#FFFFFF"), new Vector3(0, 0.16f, 0), new Vector3(0.26f, 0.32f, 0.26f));
        Part(scene, root.Transform, "Neck", M.Cylinder, pal.Get("Milk", "#FFFFFF"), new Vector3(0, 0.36f, 0), new Vector3(0.14f, 0.1f, 0.14f));
        Part(scene, root.Transform, "Label", M.Cylinder, pal.Get("MilkBlue", "#3C8DDE"), new Vector3(0, 0.15f, 0), new Vector3(0.27f, 0.1f, 0.27f));
        Part(scene, root.Transform, "Cap", M.Cylinder, pal.Get("MilkBlue", "#3C8DDE"), new Vector3(0, 0.43f, 0), new Vector3(0.16f, 0.05f, 0.16f));
        return root;
    }

    /// <summary>A gold coin standing on its edge, facing +Z.</summary>
    public static GameObject GoldPiece(Scene scene, Transform? parent = null, Vector3 position = default)
    {
        var pal = scene.GetSystem<ModelPalette>();
        var gold = pal.Get("Gold", "#FFC928");
        if (gold.Emission == 0f) gold.Emission = 0.25f;
        var root = Root(scene, parent, "GoldPiece", position);
        Part(scene, root.Transform, "Coin", M.Coin, gold, Vector3.Zero, new Vector3(0.4f, 0.07f, 0.4f), new Vector3(90, 0, 0));
        Part(scene, root.Transform, "Face", M.Coin, pal.Get("GoldDark", "#E9A814"), Vector3.Zero, new Vector3(0.28f, 0.075f, 0.28f), new Vector3(90, 0, 0));
        return root;
    }

    /// <summary>The market stall: a counter under a striped awning with milk crates.</summary>
    public static GameObject MarketStall(Scene scene, Transform? parent = null, Vector3 position = default, float yaw = 0f)
    {
        var pal = scene.GetSystem<ModelPalette>();
        var wood = pal.Get("Wood", "#A0703C");
        var light = pal.Get("LightWood", "#D9A866");
        var awning = pal.Get("Awning", "#E84A5F", "Stripes", "#FFFFFF");
        var root = Root(scene, parent, "Market", position, yaw);
        var t = root.Transform;
        Part(scene, t, "Counter", M.SoftBox, light, new Vector3(0, 0.5f, 0.6f), new Vector3(3f, 1f, 0.9f), isStatic: true);
        Part(scene, t, "CounterTop", M.Box, wood, new Vector3(0, 1.03f, 0.6f), new Vector3(3.2f, 0.08f, 1.05f), isStatic: true);
        foreach (var x in new[] { -1.5f, 1.5f })
        {
            Part(scene, t, "PoleFront", M.Cylinder, wood, new Vector3(x, 1.3f, 1.0f), new Vector3(0.12f, 2.6f, 0.12f), isStatic: true);
            Part(scene, t, "PoleBack", M.Cylinder, wood, new Vector3(x, 1.4f, -0.4f), new Vector3(0.12f, 2.8f, 0.12f), isStatic: true);
        }
        var a = Part(scene, t, "Awning", M.Box, awning, new Vector3(0, 2.75f, 0.35f), new Vector3(3.5f, 0.1f, 1.9f), new Vector3(-14, 0, 0));
        a.GameObject.Transform.LocalEulerAngles = new Vector3(-14, 0, 0);
        Part(scene, t, "Sign", M.SoftBox, pal.Get("Trim", "#FFF8EE"), new Vector3(0, 3.2f, -0.4f), new Vector3(1.8f, 0.5f, 0.1f), isStatic: true);
        for (var i = 0; i < 3; i++) Bottle(scene, t, new Vector3(-0.8f + i * 0.35f, 1.07f, 0.6f));
        // The counter and its poles are solid for the herdsman; he trades from in front of the counter.
        root.Layer = WorldBuilder.WallLayer;
        root.AddComponent(new Isleherd.Engine.Physics.BoxCollider { Size = new Vector3(3.3f, 2.8f, 1.7f), Center = new Vector3(0, 1.4f, 0.3f) });
        return root;
    }

    /// <summary>A cottage: cream walls, a pyramid roof, a door and windows.</summary>
    public static GameObject House(Scene scene, Transform? parent = null, Vector3 position = default, float yaw = 0f, string roofHex = "#3F88C5")
    {
        var pal = scene.GetSystem<ModelPalette>();
        var root = Root(scene, parent, "House", position, yaw);
        var t = root.Transform;
        Part(scene, t, "Walls", M.SoftBox, pal.Get("Cream", "#FFF1D6"), new Vector3(0, 1.1f, 0), new Vector3(3f, 2.2f, 2.6f), isStatic: true);
        Part(scene, t, "Roof", M.Pyramid, pal.Get("Roof" + roofHex, roofHex), new Vector3(0, 2.2f, 0), new Vector3(4.6f, 1.7f, 4.2f), new Vector3(0, 45, 0), isStatic: true);
        Part(scene, t, "Door", M.Box, pal.Get("Door", "#8D5A3B"), new Vector3(0, 0.65f, 1.31f), new Vector3(0.7f, 1.3f, 0.06f), isStatic: true);
        foreach (var x in new[] { -0.95f, 0.95f })
        {
            Part(scene, t, "Window", M.Box, pal.Get("Window", "#9AD7F5"), new Vector3(x, 1.3f, 1.31f), new Vector3(0.6f, 0.6f, 0.05f), isStatic: true);
            Part(scene, t, "Sill", M.Box, pal.Get("Trim", "#FFF8EE"), new Vector3(x, 0.98f, 1.33f), new Vector3(0.72f, 0.08f, 0.1f), isStatic: true);
        }
        Part(scene, t, "Chimney", M.Box, pal.Get("Brick", "#B5533C"), new Vector3(0.8f, 2.9f, -0.4f), new Vector3(0.4f, 1.0f, 0.4f), isStatic: true);
        return root;
    }

    /// <summary>A toll gate: two posts, an arch with a sign, and a bar ("Bar") that swings up when paid.</summary>
    public static GameObject Gate(Scene scene, Transform? parent = null, Vector3 position = default, float yaw = 0f, float width = 3f)
    {
        var pal = scene.GetSystem<ModelPalette>();
        var wood = pal.Get("Wood", "#A0703C");
        var root = Root(scene, parent, "Gate", position, yaw);
        var t = root.Transform;
        foreach (var x in new[] { -width / 2, width / 2 })
        {
            Part(scene, t, "Post", M.SoftBox, wood, new Vector3(x, 1.3f, 0), new Vector3(0.35f, 2.6f, 0.35f));
            Part(scene, t, "PostCap", M.Pyramid, pal.Get("GateCap", "#F2B233"), new Vector3(x, 2.6f, 0), new Vector3(0.5f, 0.35f, 0.5f), new Vector3(0, 45, 0));
        }
        Part(scene, t, "Arch", M.SoftBox, wood, new Vector3(0, 2.45f, 0), new Vector3(width + 0.4f, 0.3f, 0.3f));
        Part(scene, t, "Sign", M.SoftBox, pal.Get("GateSign", "#FFD447"), new Vector3(0, 2.45f, 0.18f), new Vector3(1.4f, 0.5f, 0.08f));
        var bar = Node(scene, t, "Bar", new Vector3(-width / 2 + 0.2f, 1.0f, 0.25f));
        Part(scene, bar.Transform, "Pole", M.Box, pal.Get("BarRed", "#E84A5F"), new Vector3(width / 2 - 0.2f, 0, 0), new Vector3(width - 0.4f, 0.16f, 0.12f));
        return root;
    }

    /// <summary>A low stone wall of <paramref name="length"/> along +X from the origin.</summary>
    public static GameObject Wall(Scene scene, Transform? parent = null, Vector3 position = default, float yaw = 0f, float length = 4f)
    {
        var pal = scene.GetSystem<ModelPalette>();
        var stones = new[] { pal.Get("Stone", "#B8B2A7"), pal.Get("StoneDark", "#9C968C") };
        var root = Root(scene, parent, "Wall", position, yaw);
        var n = Math.Max(1, (int)MathF.Round(length / 0.8f));
        var step = length / n;
        for (var i = 0; i < n; i++)
        {
            Part(scene, root.Transform, "Stone", M.SoftBox, stones[i % 2], new Vector3((i + 0.5f) * step, 0.3f, 0), new Vector3(step * 0.96f, 0.6f, 0.6f), isStatic: true);
            Part(scene, root.Transform, "Stone", M.SoftBox, stones[(i + 1) % 2], new Vector3((i + 0.5f) * step + (i % 2 == 0 ? 0.05f : -0.05f), 0.8f, 0), new Vector3(step * 0.8f, 0.4f, 0.5f), isStatic: true);
        }
        return root;
    }

    /// <summary>A white picket fence of <paramref name="length"/> along +X from the origin.</summary>
    public static GameObject Fence(Scene scene, Transform? parent = null, Vector3 position = default, float yaw = 0f, float length = 4f)
    {
        var pal = scene.GetSystem<ModelPalette>();
        var paint = pal.Get("FenceWhite", "#FFFDF7");
        var root = Root(scene, parent, "Fence", position, yaw);
        var n = Math.Max(1, (int)MathF.Round(length / 0.5f));
        for (var i = 0; i <= n; i++)
            Part(scene, root.Transform, "Picket", M.Box, paint, new Vector3(i * length / n, 0.45f, 0), new Vector3(0.1f, 0.9f, 0.06f), isStatic: true);
        foreach (var y in new[] { 0.3f, 0.65f })
            Part(scene, root.Transform, "Rail", M.Box, paint, new Vector3(length / 2, y, -0.05f), new Vector3(length, 0.08f, 0.05f), isStatic: true);
        // Solid for the herdsman; cows walk the navigation mesh and are not held by it.
        root.Layer = WorldBuilder.WallLayer;
        root.AddComponent(new Isleherd.Engine.Physics.BoxCollider { Size = new Vector3(length + 0.1f, 1.0f, 0.25f), Center = new Vector3(length / 2, 0.5f, -0.02f) });
        return root;
    }
}
