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

/// <summary>Puts the herdsman, the cows and the decorative life into the built world.</summary>
public static class ActorsBuilder
{
    public const string PlayerTag = SceneTags.Player;
    // The herdsman goes first among the walkers: cows and shepherds yield to him.
    private const int HerdsmanPriority = 0;

    public static void Build(Scene scene, WorldRefs world)
    {
        var settings = world.Data.Player;
        // The managers' object wakes before anything else, so his upgrades are known when he wakes.
        BuildUpgrades(scene, world.Managers.Transform, settings);
        var start = world.Farm.Transform.Position + LayoutMath.Flat(settings.Start);
        BuildHerdsman(scene, settings, start);
    }

    /// <summary>The herdsman's upgrade tracks with the rows of the scene data.</summary>
    public static PlayerUpgradeManager BuildUpgrades(Scene scene, Transform? parent, PlayerSettings settings)
    {
        var go = scene.CreateObject("Player Upgrades", parent);
        var manager = go.AddComponent<PlayerUpgradeManager>();
        manager.currentCowCapacity = CowRow(settings.HerdCapacity.Start);
        manager.CowCapacityData = settings.HerdCapacity.Steps.Select(CowRow).ToList();
        manager.currentMilkTankCapacity = MilkRow(settings.CarryCapacity.Start);
        manager.milkTankCapacityDatas = settings.CarryCapacity.Steps.Select(MilkRow).ToList();
        return manager;
    }

    private static CowCapacity CowRow(CapacityRow r) => new() { Level = r.Level, Cost = r.Cost, Capacity = r.Capacity };

    private static MilkTankCapacity MilkRow(CapacityRow r) => new() { Level = r.Level, Cost = r.Cost, Capacity = r.Capacity };

    /// <summary>
    /// The herdsman at <paramref name="position"/>: his body, walking, animation and herd on the root
    /// (tagged "Player"), his model with the bell, his contact volumes, his cow shield, the herd's count
    /// text and the canvas with his icons.
    /// </summary>
    public static GameObject BuildHerdsman(Scene scene, PlayerSettings settings, Vector3 position, Transform? parent = null)
    {
        var pal = scene.GetSystem<ModelPalette>();
        var root = scene.CreateObject("Player", parent);
        root.Tag = PlayerTag;
        root.Transform.LocalPosition = position;
        root.AddComponent(new CharacterController { Radius = settings.Radius, Height = settings.Height, Center = new Vector3(0, settings.Height / 2f, 0) });
        root.AddComponent(new NavMeshAgent
        {
            Speed = settings.Speed,
            Radius = settings.Radius,
            Height = settings.Height,
            AvoidancePriority = HerdsmanPriority,
            // He is walked by the joystick; the agent only tells the others where he is and how fast he goes.
            UpdateRotation = false,
            // So the crowd never shoves him: cows give way to him in full, walls are his character's to keep.
            ObstacleAvoidance = ObstacleAvoidanceType.None,
        });
        root.AddComponent<PlayerProperty>();
        var herd = root.AddComponent(new Grazing { isPlayer = true, cowIndicator = "heart" });
        root.AddComponent(new MovePlayer { speed = settings.Speed });
        root.AddComponent<PlayerAnim>();

        var model = Characters.Herdsman(scene, root.Transform);
        model.AddComponent<Animator>().Controller = ModelAnimators.Herdsman;
        var ball = Node(scene, model.Transform.Find("ArmR")!, "Bell", new Vector3(0, -0.62f, 0.08f));
        Part(scene, ball.Transform, "Cup", M.Cone, pal.Get("Brass", "#F2B233"), new Vector3(0, -0.08f, 0), new Vector3(0.2f, 0.22f, 0.2f), new Vector3(180, 0, 0));
        Part(scene, ball.Transform, "Handle", M.Cylinder, pal.Get("Wood", "#A0703C"), new Vector3(0, 0.06f, 0), new Vector3(0.05f, 0.14f, 0.05f));
        ball.SetActive(false);
        model.AddComponent(new BellAnimation { ball = ball });

        var waist = new Vector3(0, settings.Height / 2f, 0);
        var body = scene.CreateObject("Body Trigger", root.Transform);
        body.AddComponent(new SphereCollider { IsTrigger = true, Radius = settings.TouchRadius, Center = waist });
        body.AddComponent<PlayerInterection>();

        var finder = scene.CreateObject(PlayerGrassFounder.ObjectName, root.Transform);
        finder.AddComponent(new SphereCollider { IsTrigger = true, Radius = settings.GrassFinderRadius, Center = waist });
        finder.AddComponent<PlayerGrassFounder>();

        // The counting volume and the obstacle are apart: the obstacle is scaled so that its largest
        // radius reaches past his own body, the volume keeps its size.
        var shield = scene.CreateObject("Cow Shield", root.Transform);
        shield.AddComponent(new SphereCollider { IsTrigger = true, Radius = settings.ShieldRange, Center = waist });
        var obstacle = scene.CreateObject("Shield", shield.Transform);
        obstacle.Transform.LocalScale = new Vector3(settings.ShieldScale, 1f, settings.ShieldScale);
        obstacle.AddComponent(new NavMeshObstacle { Radius = 0f, Height = settings.Height });
        shield.AddComponent(new CowShield { Shield = obstacle });

        var count = Node(scene, root.Transform, "Cow Count", new Vector3(0, settings.Height + 0.45f, 0));
        // On a dark plate above the herd's own icons: the count must read over grass and a pressing herd.
        herd._text = count.AddComponent(new TextLabel { Text = "", Size = 0.45f, Backing = Color.FromHex("#1E3A48").WithAlpha(0.9f), Outline = Color.Clear });

        BuildCanvas(scene, root.Transform, settings);
        CarryStackBuilder.Build(scene, root.Transform, settings.Stack);
        return root;
    }

    // A small board above him: the cow icon, or the milk icon with what he carries against what he can carry beside it.
    private static void BuildCanvas(Scene scene, Transform herdsman, PlayerSettings settings)
    {
        var canvas = Node(scene, herdsman, "Player Canvas", new Vector3(0, settings.Height + 1.4f, 0));
        canvas.AddComponent(new Canvas { Mode = CanvasMode.WorldSpace, WorldUnitsPerPixel = 0.014f });
        canvas.AddComponent(new RectTransform { SizeDelta = new Vector2(190, 80) });

        GameObject Icon(string name, string sprite)
        {
            var go = scene.CreateObject(name, canvas.Transform);
            go.AddComponent(new RectTransform { SizeDelta = new Vector2(72, 72) });
            go.AddComponent(new Image { Sprite = sprite, RaycastTarget = false });
            return go;
        }
        var cow = Icon("Cow Icon", "cow");
        var milk = Icon("Milk Icon", "milk");
        milk.SetActive(false);

        var textGo = scene.CreateObject("Carried Milk", milk.Transform);
        textGo.AddComponent(new RectTransform { AnchorMin = new Vector2(1, 0.5f), AnchorMax = new Vector2(1, 0.5f), Pivot = new Vector2(0, 0.5f), AnchoredPosition = new Vector2(6, 0), SizeDelta = new Vector2(110, 60) });
        var text = textGo.AddComponent(new Text { Value = "", FontSize = 34f, Bold = true, Alignment = TextAnchor.MiddleLeft });

        canvas.AddComponent(new CanvasIndicator { cow = cow, milky = milk });
        canvas.AddComponent(new Player_MilkyIndicetor { milkyText = text });
    }
}
