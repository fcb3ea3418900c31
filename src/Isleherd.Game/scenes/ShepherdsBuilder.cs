using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Navigation;
using Isleherd.Engine.Physics;
using Isleherd.Engine.Rendering;
using Isleherd.Engine.UI;
using Isleherd.Game.Scenes.Models;
using ZelkGames;
using static Isleherd.Game.Scenes.Models.ModelParts;
using M = Isleherd.Game.Scenes.Models.ModelMeshes;

namespace Isleherd.Game.Scenes;

/// <summary>
/// The hired shepherds: the workers' icon list and the shepherds' manager under "Managers" (so both
/// wake before any worker), the line's chairs beside the barn pen, the spawn point at the shepherd
/// house, and the shepherd's template that the manager and the hire button copy.
/// </summary>
public static class ShepherdsBuilder
{
    public const string LineName = "Shepherd Line";
    public const string SpawnName = "Shepherd Spawn";

    /// <summary>The shepherd's animator: "Run", "WalkId", "SitId" and the four sit and stand-up triggers.</summary>
    public static readonly AnimatorController Animator = BuildAnimator();

    public static void Build(Scene scene, WorldRefs world)
    {
        var settings = world.Data.Shepherds;
        BuildIcons(scene, world.Managers.Transform, settings);

        var line = scene.CreateObject(LineName, world.Farm.Transform).AddComponent<MilkyWaitHouse>();
        var pal = scene.GetSystem<ModelPalette>();
        foreach (var place in world.ShepherdLine)
        {
            place.Transform.LocalEulerAngles = new Vector3(0, settings.LineYaw, 0);
            Chair(scene, place.Transform, pal);
            line.waitLines.Add(new MilkyWaitHouseLine { linePoint = place.Transform });
        }

        var spawn = Node(scene, world.Farm.Transform, SpawnName, LayoutMath.Flat(settings.Spawn));
        var manager = scene.CreateObject("Shepherd Manager", world.Managers.Transform).AddComponent(new ShapherdManager
        {
            shaphardTemplate = Template(settings),
            templatePos = spawn.Transform,
        });
        _ = manager;
    }

    /// <summary>The icon list with the scene data's sets.</summary>
    public static ShapherdUi BuildIcons(Scene scene, Transform? parent, ShepherdSettings settings)
        => scene.CreateObject("Worker Icons", parent).AddComponent(new ShapherdUi
        {
            uiSet = settings.IconSets.Select(s => new UiSet { npcSprite = s.Npc, cowSprite = s.Cow }).ToList(),
        });

    public static Template Template(ShepherdSettings settings) => new("Shepherd", (s, p) => Shepherd(s, p, settings));

    /// <summary>
    /// One shepherd: agent, herd, behaviour, talking bubble and icons on the root; his model with the
    /// flute effect; the volume that meets the farmyard and the islands; his count and portrait above him.
    /// </summary>
    public static GameObject Shepherd(Scene scene, Transform? parent, ShepherdSettings settings)
    {
        var pal = scene.GetSystem<ModelPalette>();
        var root = scene.CreateObject("Shepherd", parent);
        root.AddComponent(new NavMeshAgent
        {
            Speed = 4f,
            Radius = settings.Radius,
            Height = settings.Height,
            Acceleration = 12f,
            AngularSpeed = 480f,
            StoppingDistance = 0.2f,
            AvoidancePriority = settings.AvoidancePriority,
        });

        var model = Characters.Shepherd(scene, root.Transform);
        model.AddComponent<Animator>().Controller = Animator;
        model.AddComponent<CowmanAnim>();
        // Little notes rising from his flute while he leads cows.
        var kaval = Node(scene, model.Transform, "Kaval", new Vector3(0.12f, 1.45f, 0.3f));
        Part(scene, kaval.Transform, "Flute", M.Cylinder, pal.Get("Wood", "#A0703C"), Vector3.Zero, new Vector3(0.04f, 0.36f, 0.04f), new Vector3(80, 0, 0));
        kaval.AddComponent(new ParticleSystem { Rate = 3f, Lifetime = 1.4f, Speed = 0.7f, Size = 0.1f, Color = Color.FromHex("#3A3A6A"), Spread = 25f, Gravity = -0.3f, Loop = true, PlayOnAwake = true, MaxParticles = 12 });
        kaval.SetActive(false);

        var bubble = Node(scene, root.Transform, "Talking Bubble", new Vector3(0.45f, settings.Height + 0.3f, 0));
        bubble.AddComponent(new TextLabel { Text = "...", Size = 0.45f, Color = Color.FromHex("#1E3A48"), Backing = Color.FromHex("#FFFFFF").WithAlpha(0.95f), Outline = Color.Clear });
        bubble.SetActive(false);

        var count = Node(scene, root.Transform, "Cow Count", new Vector3(0, settings.Height + 0.45f, 0));
        var text = count.AddComponent(new TextLabel { Text = "", Size = 0.45f, Backing = Color.FromHex("#1E3A48").WithAlpha(0.9f), Outline = Color.Clear });

        var bar = UiElements.WorkerPortrait(scene, root.Transform, "Shepherd Canvas", settings.Height);

        // The herd first: the behaviour finds it as it wakes.
        root.AddComponent(new Grazing { isPlayer = false, cowIndicator = "star", _text = text });
        root.AddComponent(new CowmanController { kavalParticle = kaval });
        root.AddComponent(new CowManParticleController { talkingBubble = bubble });
        root.AddComponent(new NpcIndicator { npcBar = bar });

        var body = scene.CreateObject("Shepherd Trigger", root.Transform);
        body.AddComponent(new SphereCollider { IsTrigger = true, Radius = settings.TouchRadius, Center = new Vector3(0, settings.Height / 2f, 0) });
        body.AddComponent<NpcInteraction>();
        return root;
    }

    // A wooden chair whose seat is at the place; its back behind the sitter.
    private static void Chair(Scene scene, Transform place, ModelPalette pal)
    {
        var wood = pal.Get("ChairWood", "#B07A43");
        var chair = Node(scene, place, "Chair", Vector3.Zero);
        Part(scene, chair.Transform, "Seat", M.SoftBox, wood, new Vector3(0, 0.42f, 0), new Vector3(0.6f, 0.08f, 0.55f), isStatic: true);
        Part(scene, chair.Transform, "Back", M.SoftBox, wood, new Vector3(0, 0.8f, -0.26f), new Vector3(0.6f, 0.7f, 0.07f), isStatic: true);
        foreach (var (x, z) in new[] { (-0.25f, -0.22f), (0.25f, -0.22f), (-0.25f, 0.22f), (0.25f, 0.22f) })
            Part(scene, chair.Transform, "Leg", M.Box, wood, new Vector3(x, 0.2f, z), new Vector3(0.06f, 0.4f, 0.06f), isStatic: true);
    }

    private static AnimatorController BuildAnimator()
    {
        var c = new AnimatorController("Shepherd")
            .AddBool(CowmanAnimController.Run).AddFloat(CowmanAnimController.WalkId).AddFloat(CowmanAnimController.SitId)
            .AddTrigger(CowmanAnimController.SitFloor).AddTrigger(CowmanAnimController.StandUpFloor)
            .AddTrigger(CowmanAnimController.SitChair).AddTrigger(CowmanAnimController.StandUpChair);
        // "Idle" leaves the pose to the parameters: walking with cows, running without, standing.
        var idle = c.AddState("Idle", new AnimationClip("Idle", 3f, looping: true));
        var sitDown = c.AddState("SitDown", new AnimationClip("SitDown", 0.8f));
        var sitting = c.AddState("Sitting", new AnimationClip("Sitting", 3f, looping: true));
        var standUp = c.AddState("StandUp", new AnimationClip("StandUp", 0.7f));
        var chairDown = c.AddState("Chair SitDown", new AnimationClip("Chair SitDown", 0.6f));
        chairDown.Pose = PoseKind.SitDown;
        var chairSitting = c.AddState("Chair Sitting", new AnimationClip("Chair Sitting", 3f, looping: true));
        chairSitting.Pose = PoseKind.Sitting;
        var chairUp = c.AddState("Chair StandUp", new AnimationClip("Chair StandUp", 0.5f));
        chairUp.Pose = PoseKind.StandUp;

        c.AnyStateTo(sitDown).WhenTrigger(CowmanAnimController.SitFloor).WithDuration(0.1f);
        sitDown.To(sitting).AfterExitTime(1f);
        sitDown.To(standUp).WhenTrigger(CowmanAnimController.StandUpFloor).WithDuration(0.1f);
        sitting.To(standUp).WhenTrigger(CowmanAnimController.StandUpFloor).WithDuration(0.1f);
        standUp.To(idle).AfterExitTime(1f).WithDuration(0.1f);

        c.AnyStateTo(chairDown).WhenTrigger(CowmanAnimController.SitChair).WithDuration(0.1f);
        chairDown.To(chairSitting).AfterExitTime(1f);
        chairDown.To(chairUp).WhenTrigger(CowmanAnimController.StandUpChair).WithDuration(0.1f);
        chairSitting.To(chairUp).WhenTrigger(CowmanAnimController.StandUpChair).WithDuration(0.1f);
        chairUp.To(idle).AfterExitTime(1f).WithDuration(0.1f);
        // Set off while still getting up: walk at once.
        foreach (var s in new[] { standUp, chairUp }) s.To(idle).WhenBool(CowmanAnimController.Run, true).WithDuration(0.15f);
        return c;
    }
}

/// <summary>The hired shepherds' scene data.</summary>
public sealed class ShepherdSettings
{
    public string Comment { get; init; } = "";
    /// <summary>Where new shepherds appear, in metres from the farm's centre tile.</summary>
    public float[] Spawn { get; init; } = [0, 0];
    /// <summary>Which way the shepherds sit on the line's chairs, degrees about the vertical.</summary>
    public float LineYaw { get; init; }
    public float Radius { get; init; } = 0.45f;
    public float Height { get; init; } = 1.8f;
    /// <summary>Radius of the volume that meets the farmyard and the islands.</summary>
    public float TouchRadius { get; init; } = 0.8f;
    public int AvoidancePriority { get; init; } = 5;
    public List<IconSet> IconSets { get; init; } = new();

    /// <summary>Five shepherds can be hired: the line seats them all, and each hire has his icons.</summary>
    public void Validate(FarmLayout farm, List<string> problems)
    {
        if (farm.ShepherdLine.Count < 5) problems.Add($"the shepherds' line needs at least 5 places, has {farm.ShepherdLine.Count}");
        if (IconSets.Count < 5) problems.Add($"the worker icon sets need at least 5 sets, have {IconSets.Count}");
        if (Spawn.Length != 2) problems.Add("the shepherds' spawn point needs 2 numbers");
    }
}

/// <summary>A worker's icons: his portrait and the icon over his cows.</summary>
public sealed class IconSet
{
    public string Npc { get; init; } = "person";
    public string Cow { get; init; } = "star";
}
