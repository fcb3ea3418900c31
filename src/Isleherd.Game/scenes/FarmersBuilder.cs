using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Navigation;
using Isleherd.Engine.Rendering;
using Isleherd.Engine.UI;
using Isleherd.Game.Scenes.Models;
using static Isleherd.Game.Scenes.Models.ModelParts;
using M = Isleherd.Game.Scenes.Models.ModelMeshes;

namespace Isleherd.Game.Scenes;

/// <summary>
/// The farmers: their manager under "Managers" (it wakes before any farmer), the spawn point at the
/// farmer house, the hired farmer's template that the manager and the hire button copy, and the
/// seed-house farmer who works at the seed house from the start.
/// </summary>
public static class FarmersBuilder
{
    public const string SpawnName = "Farmer Spawn";
    public const string SeedHouseFarmerName = "Seed House Farmer";
    public const int SeedSacks = 5;

    /// <summary>The farmer's animator: "Run", "WalkBlendIndex", "IdleBlendIndex", "Digging" and "Sitting"; the pose follows the parameters.</summary>
    public static readonly AnimatorController Animator = new AnimatorController("Farmer")
        .AddBool(ZelkGames.FarmerAnimController.Run).AddFloat(ZelkGames.FarmerAnimController.WalkBlendIndex)
        .AddFloat(ZelkGames.FarmerAnimController.IdleBlendIndex).AddBool(ZelkGames.FarmerAnimController.Digging)
        .AddBool(ZelkGames.FarmerAnimController.Sitting)
        .WithIdle();

    public static void Build(Scene scene, WorldRefs world)
    {
        var settings = world.Data.Farmers;
        var speed = world.Data.Workers.Farmer.Speed.Start.Value;
        var spawn = Node(scene, world.Farm.Transform, SpawnName, LayoutMath.Flat(settings.Spawn));
        scene.CreateObject("Farmer Manager", world.Managers.Transform).AddComponent(new FarmerManager
        {
            farmerTemplate = Template(settings, speed),
            templatePos = spawn.Transform,
        });
        if (settings.SeedHouseFarmer is { Length: 2 } at)
            SeedHouseFarmer(scene, world.Farm.Transform, settings, speed, world.SeedHouse.Transform.Position + LayoutMath.Flat(at));
    }

    public static Template Template(FarmerSettings settings, float speed) => new("Farmer", (s, p) => Farmer(s, p, settings, speed));

    /// <summary>
    /// One hired farmer: agent, wagon, behaviour and icons on the root; his model; the wagon with its
    /// seed sacks in front of him; the dust of his digging; the sowing bar and his portrait above him.
    /// </summary>
    public static GameObject Farmer(Scene scene, Transform? parent, FarmerSettings settings, float speed)
    {
        var pal = scene.GetSystem<ModelPalette>();
        var root = scene.CreateObject("Farmer", parent);
        root.AddComponent(Agent(settings, speed));
        var model = Characters.Farmer(scene, root.Transform);
        model.AddComponent<Animator>().Controller = Animator;

        // The wagon in his hands; let go, it stands where "Wagon Free" is, to his right.
        var holding = Node(scene, root.Transform, "Wagon Holding", new Vector3(0, 0, 0.95f));
        var free = Node(scene, root.Transform, "Wagon Free", new Vector3(1.0f, 0, 0.5f), new Vector3(0, 30, 0));
        var wagon = Node(scene, root.Transform, "Wagon", holding.Transform.LocalPosition);
        var wood = pal.Get("WagonWood", "#B07A43");
        var dark = pal.Get("WagonWheel", "#4E342E");
        Part(scene, wagon.Transform, "Bed", M.SoftBox, wood, new Vector3(0, 0.45f, 0.25f), new Vector3(0.75f, 0.22f, 0.8f));
        Part(scene, wagon.Transform, "Wheel", M.Cylinder12, dark, new Vector3(0, 0.22f, 0.55f), new Vector3(0.4f, 0.08f, 0.4f), new Vector3(0, 0, 90));
        foreach (var x in new[] { -0.22f, 0.22f })
            Part(scene, wagon.Transform, "Handle", M.Box, wood, new Vector3(x, 0.62f, -0.3f), new Vector3(0.05f, 0.05f, 0.55f), new Vector3(-20, 0, 0));
        var sack = pal.Get("SeedSack", "#E6CF9A");
        var seeds = new GameObject[SeedSacks];
        for (var i = 0; i < SeedSacks; i++)
        {
            var at = new Vector3(-0.2f + 0.2f * (i % 3), 0.66f + 0.12f * (i / 3), 0.1f + 0.25f * (i / 3) + 0.05f * (i % 2));
            seeds[i] = Node(scene, wagon.Transform, "Seed " + (i + 1), at);
            Part(scene, seeds[i].Transform, "Sack", M.Sphere, sack, Vector3.Zero, new Vector3(0.2f, 0.18f, 0.2f));
        }
        root.AddComponent(new FarmerWagonController { wagon = wagon.Transform, holdingPos = holding.Transform, freePos = free.Transform, seeds = seeds });

        var dust = Node(scene, root.Transform, "Digging Dust", new Vector3(0, 0.1f, 0.45f));
        var puff = dust.AddComponent(new ParticleSystem
        {
            Rate = 0f, Burst = 10, Duration = 0.05f, Loop = false, Lifetime = 0.8f, Speed = 1.4f,
            Size = 0.2f, Spread = 70f, Gravity = 1.5f, Color = Color.FromHex("#A1887F"), MaxParticles = 30,
        });

        var bar = Node(scene, root.Transform, "Sowing Bar", new Vector3(0, settings.Height + 0.45f, 0));
        bar.AddComponent(new Canvas { Mode = CanvasMode.WorldSpace, WorldUnitsPerPixel = 0.012f });
        bar.AddComponent(new RectTransform { SizeDelta = new Vector2(110, 22) });
        bar.AddComponent(new Image { Color = new Color(0, 0, 0, 0.45f), CornerRadius = 10, RaycastTarget = false });
        var fillObject = UiElements.Create(scene, bar.Transform, "Fill", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-6, -6));
        var fill = fillObject.AddComponent(new Image { Color = Color.FromHex("#8BC34A"), Fill = FillMethod.Horizontal, FillAmount = 0f, CornerRadius = 8, RaycastTarget = false });

        var portraitImage = UiElements.WorkerPortrait(scene, root.Transform, "Farmer Canvas", settings.Height);

        root.AddComponent(new ZelkGames.FarmerController { diggingStartParticle = puff, fillImage = fill, progressBar = bar });
        root.AddComponent(new NpcIndicator { npcBar = portraitImage });
        return root;
    }

    /// <summary>The seed-house farmer with his mover, standing at <paramref name="position"/>.</summary>
    public static GameObject SeedHouseFarmer(Scene scene, Transform? parent, FarmerSettings settings, float speed, Vector3 position)
    {
        var root = scene.CreateObject(SeedHouseFarmerName, parent);
        root.Transform.Position = position;
        root.AddComponent(Agent(settings, speed));
        var model = Characters.Farmer(scene, root.Transform);
        model.AddComponent<Animator>().Controller = Animator;
        root.AddComponent<FarmerController>();
        root.AddComponent<GoToDestination>();
        return root;
    }

    private static NavMeshAgent Agent(FarmerSettings settings, float speed) => new()
    {
        Speed = speed,
        Radius = settings.Radius,
        Height = settings.Height,
        Acceleration = 12f,
        AngularSpeed = 480f,
        StoppingDistance = 0.2f,
        AvoidancePriority = FarmerManager.FirstAvoidancePriority,
    };

    private static AnimatorController WithIdle(this AnimatorController c)
    {
        // One state: the pose system reads walking, digging and sitting from the parameters.
        c.AddState("Idle", new AnimationClip("Idle", 3f, looping: true));
        return c;
    }
}

/// <summary>The farmers' scene data.</summary>
public sealed class FarmerSettings
{
    public string Comment { get; init; } = "";
    /// <summary>Where new farmers appear, in metres from the farm's centre tile.</summary>
    public float[] Spawn { get; init; } = [0, 0];
    /// <summary>Where the seed-house farmer stands at start, in metres from the seed house; null: no seed-house farmer.</summary>
    public float[]? SeedHouseFarmer { get; init; }
    public float Radius { get; init; } = 0.45f;
    public float Height { get; init; } = 1.8f;

    public void Validate(List<string> problems)
    {
        if (Spawn.Length != 2) problems.Add("the farmers' spawn point needs 2 numbers");
        if (SeedHouseFarmer is { Length: not 2 }) problems.Add("the seed-house farmer's place needs 2 numbers");
    }
}
