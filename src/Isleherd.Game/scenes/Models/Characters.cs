/*
 * Assembles people and cows from primitive meshes hung on named joint nodes. Each human variant
 * passes its name and colours to Person, which builds the whole figure; Shepherd and Farmer then
 * look up a joint by name and hang one extra part on it. Cow works alone: it clamps the level,
 * reads that row of CowLooks, builds the animal at level 1 size under a scaled root, and adds
 * accessories by level thresholds. Materials come from the scene's ModelPalette, so that system is
 * needed before any builder runs.
 */
using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Rendering;
using static Isleherd.Game.Scenes.Models.ModelParts;
using M = Isleherd.Game.Scenes.Models.ModelMeshes;

namespace Isleherd.Game.Scenes.Models;

/// <summary>
/// People and cows, built facing +Z with their feet at the origin. Joints are named nodes ("Body",
/// "Head", "ArmL", "ArmR", "LegL", "LegR"; cows "LegFL", "LegFR", "LegBL", "LegBR", "Tail") so that
/// the engine's pose system can pose them by turning and shifting the node.
/// </summary>
public static class Characters
{
    /// <summary>The look of a cow per level 1..10: body colour, spot colour (null: plain), and extras.</summary>
    public static readonly (string Body, string? Spots, string Horns)[] CowLooks =
    [
        ("#FFFFFF", "#2B2B2B", "#F2E6C8"), // 1 black and white
        ("#FFFFFF", "#9A5B2E", "#F2E6C8"), // 2 brown spots
        ("#E8B67A", null, "#F5EBD3"),      // 3 golden jersey, with a bell
        ("#3A3A3E", "#FFFFFF", "#F2E6C8"), // 4 black, white spots
        ("#FFC2D6", "#FFFFFF", "#FFF3F7"), // 5 pink
        ("#7B4A2D", "#F6E2C0", "#F6E2C0"), // 6 chocolate
        ("#C9B6F2", "#FFFFFF", "#FFFFFF"), // 7 lavender, flower crown
        ("#9FE3C8", "#FFFFFF", "#FFFFFF"), // 8 mint
        ("#8EC9FF", "#FFFFFF", "#FFE27A"), // 9 sky blue, golden horns
        ("#FFD447", "#FFF4C2", "#FFFFFF"), // 10 gold, with a crown
    ];

    /// <summary>
    /// Supplies colours only; unlike Shepherd and Farmer, it hangs no extra part on the finished
    /// figure.
    /// </summary>
    public static GameObject Herdsman(Scene scene, Transform? parent = null, Vector3 position = default, float yaw = 0f)
        => Person(scene, parent, "Herdsman", position, yaw, shirt: "#E8453C", trousers: "#3D6FB6", hat: "#F2C14E", hatBand: "#8A4B2A", skin: "#F5C7A1");

    /// <summary>
    /// A person in green with a wooden staff at the right hand.
    /// </summary>
    public static GameObject Shepherd(Scene scene, Transform? parent = null, Vector3 position = default, float yaw = 0f)
    {
        var go = Person(scene, parent, "Shepherd", position, yaw, shirt: "#4CAF50", trousers: "#6D4C41", hat: "#5D4037", hatBand: "#2E7D32", skin: "#E0AC84");
        var pal = scene.GetSystem<ModelPalette>();
        // The name must match the "Arm" + side node made in Person. The ! has no effect at run
        // time, so after a rename a null from Find would go straight on to Part.
        var arm = go.Transform.Find("ArmR")!;
        // Being a child of the arm, the staff swings with it. At rest its centre is at 1.28 - 0.2
        // = 1.08, so its 1.6 length runs from 0.28 to 1.88 above the ground.
        Part(scene, arm, "Staff", M.Cylinder, pal.Get("Wood", "#A0703C"), new Vector3(0, -0.2f, 0.12f), new Vector3(0.06f, 1.6f, 0.06f));
        return go;
    }

    /// <summary>
    /// A person in a pale yellow shirt with a denim bib on the chest.
    /// </summary>
    public static GameObject Farmer(Scene scene, Transform? parent = null, Vector3 position = default, float yaw = 0f)
    {
        var go = Person(scene, parent, "Farmer", position, yaw, shirt: "#FFEB99", trousers: "#3F7FBF", hat: "#F7D774", hatBand: "#D84315", skin: "#F1C09C");
        var pal = scene.GetSystem<ModelPalette>();
        var body = go.Transform.Find("Body")!;
        // The torso's front is at z = 0.14 and the bib spans 0.105 to 0.155, so it is sunk into
        // the shirt and shows by 0.015. It follows the body when that is posed.
        Part(scene, body, "Bib", M.SoftBox, pal.Get("Denim", "#3F7FBF"), new Vector3(0, 0.08f, 0.13f), new Vector3(0.34f, 0.3f, 0.05f));
        return go;
    }

    /// <summary>The barn's milking staff: a white smock and a blue cap.</summary>
    public static GameObject Milker(Scene scene, Transform? parent = null, Vector3 position = default, float yaw = 0f)
        => Person(scene, parent, "Milker", position, yaw, shirt: "#F4F1EA", trousers: "#2F5E8C", hat: "#3C8DDE", hatBand: "#F4F1EA", skin: "#EDBB93");

    /// <summary>
    /// Builds the figure shared by the human variants. Legs, body, arms and head are all direct
    /// children of the root, so turning "Body" does not carry the arms or head along; a pose has to
    /// move each joint itself.
    /// </summary>
    private static GameObject Person(Scene scene, Transform? parent, string name, Vector3 position, float yaw,
        string shirt, string trousers, string hat, string hatBand, string skin)
    {
        var pal = scene.GetSystem<ModelPalette>();
        // The person's name prefixes these keys, so two variants never ask for different colours
        // under one key. Shoe and eye keep plain keys because their colour is the same for
        // everyone.
        var shirtM = pal.Get(name + "Shirt", shirt);
        var trousersM = pal.Get(name + "Trousers", trousers);
        var skinM = pal.Get(name + "Skin", skin);
        var hatM = pal.Get(name + "Hat", hat);
        var bandM = pal.Get(name + "HatBand", hatBand);
        var shoe = pal.Get("Shoe", "#4E342E");
        var eye = pal.Get("Eye", "#222222");

        var root = Root(scene, parent, name, position, yaw);
        root.AddComponent<Shadow>().Radius = 0.55f;
        foreach (var (side, x) in new[] { ("L", -0.12f), ("R", 0.12f) })
        {
            // The node sits at the hip and the meshes hang below it, so turning it swings the leg
            // from the top. The sole lands on the ground: 0.78 - 0.73 - half the shoe's 0.1 height
            // = 0.
            var leg = Node(scene, root.Transform, "Leg" + side, new Vector3(x, 0.78f, 0));
            Part(scene, leg.Transform, "Thigh", M.Capsule, trousersM, new Vector3(0, -0.36f, 0), new Vector3(0.17f, 0.38f, 0.17f));
            Part(scene, leg.Transform, "Shoe", M.SoftBox, shoe, new Vector3(0, -0.73f, 0.05f), new Vector3(0.17f, 0.1f, 0.28f));
        }
        var body = Node(scene, root.Transform, "Body", new Vector3(0, 1.05f, 0));
        Part(scene, body.Transform, "Torso", M.SoftBox, shirtM, Vector3.Zero, new Vector3(0.46f, 0.56f, 0.28f));
        // Slightly wider and deeper than the torso (0.47 by 0.29 against 0.46 by 0.28), so its
        // faces stand 0.005 outside the shirt instead of coinciding with it.
        Part(scene, body.Transform, "Belt", M.Box, shoe, new Vector3(0, -0.25f, 0), new Vector3(0.47f, 0.06f, 0.29f));
        foreach (var (side, x) in new[] { ("L", -0.3f), ("R", 0.3f) })
        {
            // The pivot is the shoulder, just below the torso's top at 1.33; the hand's centre
            // hangs at 1.28 - 0.52 = 0.76.
            var arm = Node(scene, root.Transform, "Arm" + side, new Vector3(x, 1.28f, 0));
            Part(scene, arm.Transform, "Sleeve", M.Capsule, shirtM, new Vector3(0, -0.25f, 0), new Vector3(0.14f, 0.3f, 0.14f));
            Part(scene, arm.Transform, "Hand", M.SmallSphere, skinM, new Vector3(0, -0.52f, 0), new Vector3(0.13f, 0.13f, 0.13f));
        }
        var head = Node(scene, root.Transform, "Head", new Vector3(0, 1.55f, 0));
        Part(scene, head.Transform, "Face", M.Sphere, skinM, new Vector3(0, 0.06f, 0), new Vector3(0.36f, 0.38f, 0.34f));
        Part(scene, head.Transform, "Nose", M.SmallSphere, skinM, new Vector3(0, 0.04f, 0.17f), new Vector3(0.08f, 0.08f, 0.08f));
        Part(scene, head.Transform, "EyeL", M.SmallSphere, eye, new Vector3(-0.07f, 0.1f, 0.155f), new Vector3(0.045f, 0.06f, 0.03f));
        Part(scene, head.Transform, "EyeR", M.SmallSphere, eye, new Vector3(0.07f, 0.1f, 0.155f), new Vector3(0.045f, 0.06f, 0.03f));
        Part(scene, head.Transform, "Brim", M.Cylinder12, hatM, new Vector3(0, 0.22f, 0), new Vector3(0.62f, 0.04f, 0.62f));
        Part(scene, head.Transform, "Crown", M.Cylinder12, hatM, new Vector3(0, 0.32f, 0), new Vector3(0.34f, 0.18f, 0.34f));
        // At 0.35 across, the band rings the 0.34 crown, and it starts just below the brim's top
        // at 0.24, leaving no gap.
        Part(scene, head.Transform, "Band", M.Cylinder12, bandM, new Vector3(0, 0.26f, 0), new Vector3(0.35f, 0.05f, 0.35f));
        return root;
    }

    /// <summary>A cow of <paramref name="level"/> (1..10); higher levels are a little bigger and better dressed.</summary>
    public static GameObject Cow(Scene scene, int level, Transform? parent = null, Vector3 position = default, float yaw = 0f)
    {
        // Out-of-range levels are accepted: 0 becomes 1 and 12 becomes 10. The object's name,
        // palette keys, size and accessories below all use the clamped value. A longer CowLooks
        // raises the limit, but the accessory thresholds stay where they are.
        level = Math.Clamp(level, 1, CowLooks.Length);
        var (bodyHex, spotsHex, hornHex) = CowLooks[level - 1];
        var pal = scene.GetSystem<ModelPalette>();
        // A null spot colour, as at level 3, asks for a single-colour material; otherwise the spot
        // pattern is laid over the body colour.
        var body = spotsHex == null
            ? pal.Get($"CowBody{level}", bodyHex)
            : pal.Get($"CowBody{level}", bodyHex, "CowSpots", spotsHex);
        // The body colour without spots, under its own key, for the shins, tail, skull and ears;
        // only the barrel wears the pattern.
        var plain = pal.Get($"CowPlain{level}", bodyHex);
        var pink = pal.Get("CowPink", "#F7A8B8");
        var horn = pal.Get($"CowHorn{level}", hornHex);
        var hoof = pal.Get("Hoof", "#4A3B33");
        var eye = pal.Get("Eye", "#222222");

        var root = Root(scene, parent, $"Cow L{level}", position, yaw);
        // Grows 3% per level, from 1 at level 1 to 1.27 at level 10. It is set on the root, so the
        // offsets and sizes below stay in level 1 units and scale together.
        var s = 1f + (level - 1) * 0.03f;
        root.Transform.LocalScale = new Vector3(s, s, s);
        root.AddComponent<Shadow>().Radius = 0.95f;

        // The barrel's underside is at 0.8 - 0.31 = 0.49 while the legs start at 0.58, so the
        // shins reach 0.09 into it and the joint stays covered.
        var trunk = Node(scene, root.Transform, "Body", new Vector3(0, 0.8f, 0));
        Part(scene, trunk.Transform, "Barrel", M.SoftBox, body, Vector3.Zero, new Vector3(0.72f, 0.62f, 1.3f));
        Part(scene, trunk.Transform, "Udder", M.Sphere, pink, new Vector3(0, -0.33f, -0.25f), new Vector3(0.3f, 0.2f, 0.3f));
        // The model faces +Z, so positive z is the front pair and negative x the left side, as in
        // Person.
        foreach (var (n, x, z) in new[] { ("LegFL", -0.24f, 0.45f), ("LegFR", 0.24f, 0.45f), ("LegBL", -0.24f, -0.45f), ("LegBR", 0.24f, -0.45f) })
        {
            var leg = Node(scene, root.Transform, n, new Vector3(x, 0.58f, z));
            Part(scene, leg.Transform, "Shin", M.Cylinder, plain, new Vector3(0, -0.24f, 0), new Vector3(0.17f, 0.48f, 0.17f));
            Part(scene, leg.Transform, "Hoof", M.Cylinder, hoof, new Vector3(0, -0.52f, 0), new Vector3(0.19f, 0.1f, 0.19f));
        }
        // Unlike the legs and head, the tail is a child of the body node, so it moves with the
        // trunk; its position is therefore relative to the trunk's centre.
        var tail = Node(scene, trunk.Transform, "Tail", new Vector3(0, 0.22f, -0.66f), new Vector3(25, 0, 0));
        Part(scene, tail.Transform, "Tail", M.Cylinder, plain, new Vector3(0, -0.25f, 0), new Vector3(0.05f, 0.5f, 0.05f));
        Part(scene, tail.Transform, "Tuft", M.SmallSphere, hoof, new Vector3(0, -0.52f, 0), new Vector3(0.1f, 0.14f, 0.1f));

        // Everything from here on, including the collar and bell, hangs from the head node and
        // turns with it.
        var head = Node(scene, root.Transform, "Head", new Vector3(0, 1.18f, 0.78f));
        Part(scene, head.Transform, "Skull", M.SoftBox, plain, Vector3.Zero, new Vector3(0.46f, 0.44f, 0.46f));
        Part(scene, head.Transform, "Snout", M.SoftBox, pink, new Vector3(0, -0.1f, 0.27f), new Vector3(0.42f, 0.26f, 0.2f));
        Part(scene, head.Transform, "NostrilL", M.SmallSphere, hoof, new Vector3(-0.09f, -0.08f, 0.375f), new Vector3(0.06f, 0.06f, 0.03f));
        Part(scene, head.Transform, "NostrilR", M.SmallSphere, hoof, new Vector3(0.09f, -0.08f, 0.375f), new Vector3(0.06f, 0.06f, 0.03f));
        Part(scene, head.Transform, "EyeL", M.SmallSphere, eye, new Vector3(-0.16f, 0.08f, 0.23f), new Vector3(0.07f, 0.09f, 0.05f));
        Part(scene, head.Transform, "EyeR", M.SmallSphere, eye, new Vector3(0.16f, 0.08f, 0.23f), new Vector3(0.07f, 0.09f, 0.05f));
        Part(scene, head.Transform, "EarL", M.SoftBox, plain, new Vector3(-0.3f, 0.1f, -0.02f), new Vector3(0.22f, 0.08f, 0.14f), new Vector3(0, 0, -20));
        Part(scene, head.Transform, "EarR", M.SoftBox, plain, new Vector3(0.3f, 0.1f, -0.02f), new Vector3(0.22f, 0.08f, 0.14f), new Vector3(0, 0, 20));
        Part(scene, head.Transform, "HornL", M.Cone, horn, new Vector3(-0.16f, 0.2f, -0.05f), new Vector3(0.1f, 0.2f, 0.1f), new Vector3(0, 0, 25));
        Part(scene, head.Transform, "HornR", M.Cone, horn, new Vector3(0.16f, 0.2f, -0.05f), new Vector3(0.1f, 0.2f, 0.1f), new Vector3(0, 0, -25));

        // Accessories overlap by level: the collar and bell start at 3 and stay through 10, with
        // the collar red for 3 to 5 and blue from 6.
        if (level >= 3)
        {
            var collar = level >= 6 ? pal.Get("CollarBlue", "#3F7FD9") : pal.Get("CollarRed", "#D9423F");
            Part(scene, head.Transform, "Collar", M.Cylinder12, collar, new Vector3(0, -0.28f, -0.12f), new Vector3(0.4f, 0.07f, 0.36f), new Vector3(-15, 0, 0));
            Part(scene, head.Transform, "Bell", M.Cone, pal.Get("Brass", "#F2B233"), new Vector3(0, -0.45f, 0.02f), new Vector3(0.14f, 0.16f, 0.14f));
        }
        // The flowers are for these two levels only, pink at 7 and yellow at 8; from 9 the crown
        // takes their place on the head.
        if (level is 7 or 8)
        {
            var petal = pal.Get(level == 7 ? "PetalPink" : "PetalYellow", level == 7 ? "#FF7FB0" : "#FFE066");
            for (var i = 0; i < 5; i++)
            {
                // Five flowers at 72 degree steps on an oval, wider across the head than along it:
                // i = 0 gives x 0.17, z 0, and i = 1 gives about x 0.053, z 0.114.
                var a = i * MathF.PI * 2 / 5;
                Part(scene, head.Transform, "Flower", M.SmallSphere, petal, new Vector3(MathF.Cos(a) * 0.17f, 0.25f, MathF.Sin(a) * 0.12f), new Vector3(0.09f, 0.07f, 0.09f));
            }
        }
        // Levels 9 and 10 get the same crown, whatever their body colours.
        if (level >= 9)
        {
            var gold = pal.Get("Crown", "#FFCC33");
            Part(scene, head.Transform, "Crown", M.Cylinder, gold, new Vector3(0, 0.28f, 0), new Vector3(0.26f, 0.1f, 0.26f));
            for (var i = 0; i < 5; i++)
            {
                // The same 72 degree steps, here on a true circle; its 0.11 radius keeps the
                // points' centres inside the crown's 0.13 radius.
                var a = i * MathF.PI * 2 / 5;
                Part(scene, head.Transform, "CrownPoint", M.Cone, gold, new Vector3(MathF.Cos(a) * 0.11f, 0.32f, MathF.Sin(a) * 0.11f), new Vector3(0.07f, 0.12f, 0.07f));
            }
        }
        return root;
    }
}
