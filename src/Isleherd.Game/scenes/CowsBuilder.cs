using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Navigation;
using Isleherd.Engine.Physics;
using Isleherd.Engine.Rendering;
using Isleherd.Engine.UI;
using Isleherd.Game.Scenes.Models;
using ZelkGames;

namespace Isleherd.Game.Scenes;

/// <summary>
/// Puts every cow of the world data on its island: the cow's body with its navigation agent, its touch
/// volume (tagged "Cow"), the model slot whose animator poses whichever model the cow shows, the
/// board above it with the leader's icon and the full-udder icon, its dust and level-up effects, and the
/// arrow over a cow not taken yet.
/// The cow takes its model from the pools when it starts.
/// </summary>
public static class CowsBuilder
{
    public const string CowTag = "Cow";
    /// <summary>Levels whose model placements a cow carries; index 0 is the slot's own node.</summary>
    public const int Levels = 10;
    /// <summary>Each level's model is this much bigger than the one before.</summary>
    public const float GrowthPerLevel = 0.03f;
    private const float TouchRadius = 0.9f;
    private const float BoardHeight = 2.3f;
    private const float ArrowHeight = 3.1f;

    public static void Build(Scene scene, WorldRefs world)
    {
        var settings = world.Data.Cow;
        var placed = new List<Vector3>();
        foreach (var island in world.Islands)
        {
            placed.Clear();
            foreach (var placement in island.Layout.Cows)
            {
                var tile = island.Tiles[placement.Tile].Transform;
                var at = Apart(placed, tile.LocalPosition, LayoutMath.Flat(placement.Offset), settings.AgentRadius);
                placed.Add(at);
                BuildCow(scene, island.Ground.Transform, settings, placement.Id, at, placement.Id * 137f % 360f);
            }
        }
    }

    // Two cows placed on one spot would stand inside each other when their island rises: a cow too
    // close to one placed before it steps round its tile's centre until it stands clear, on the tile.
    private static Vector3 Apart(List<Vector3> placed, Vector3 tile, Vector3 offset, float radius)
    {
        var at = tile + offset;
        for (var k = 0; k < 24 && placed.Any(p => MathUtil.FlatDistance(p, at) < 2.2f * radius); k++)
        {
            var angle = k * 2.39996f;
            var reach = 0.6f + 0.08f * k;
            at = tile + new Vector3(MathF.Cos(angle) * reach, offset.Y, MathF.Sin(angle) * reach);
        }
        return at;
    }

    /// <summary>One cow with id <paramref name="cowId"/> at <paramref name="localPosition"/> under <paramref name="parent"/>.</summary>
    public static CowController BuildCow(Scene scene, Transform? parent, CowSettings settings, int cowId, Vector3 localPosition, float yaw = 0f)
    {
        var root = scene.CreateObject("Cow - " + cowId, parent);
        root.Tag = CowTag;
        root.Transform.LocalPosition = localPosition;
        root.Transform.LocalRotation = MathUtil.FromEuler(0f, yaw, 0f);

        root.AddComponent(new NavMeshAgent
        {
            Radius = settings.AgentRadius,
            Speed = settings.Speed,
            Acceleration = settings.Acceleration,
            AngularSpeed = settings.AngularSpeed,
            StoppingDistance = settings.StoppingDistance,
        });
        root.AddComponent(new SphereCollider { IsTrigger = true, Radius = TouchRadius, Center = new Vector3(0f, 0.8f, 0f) });

        var cow = new CowController { cowId = cowId, followSpread = settings.FollowSpread };
        cow.anim.controller = cow;

        // The slot holds the shown model and one placement per level; its animator poses the model it holds.
        var slot = scene.CreateObject("Model", root.Transform);
        slot.AddComponent<Animator>().Controller = ModelAnimators.Cow;
        slot.AddComponent<AddAnim>();
        for (var level = 0; level <= Levels; level++)
        {
            var place = scene.CreateObject("Level " + level, slot.Transform);
            var s = level == 0 ? 1f : 1f + (level - 1) * GrowthPerLevel;
            place.Transform.LocalScale = new Vector3(s);
            cow.cowModels.Add(place.Transform);
            cow.agentRadius.Add(settings.AgentRadius * s);
        }

        BuildBoard(scene, root.Transform, cow);
        root.AddComponent(cow);
        cow.body = root.AddComponent(new NavMeshObstacle { Radius = settings.AgentRadius });
        cow.body.Enabled = false;
        root.AddComponent(new SpeedMater { anim = cow.anim, UpdateDelay = 0.1f });
        BuildEffects(scene, root);

        // Marks a cow nobody has taken yet.
        var arrow = scene.CreateObject("Arrow", root.Transform);
        arrow.Transform.LocalPosition = new Vector3(0f, ArrowHeight, 0f);
        arrow.AddComponent(new SpriteRenderer { Sprite = "arrow", Size = 0.8f });
        arrow.SetActive(false);
        root.AddComponent(new ArrowController { arrow = arrow });
        return cow;
    }

    // The board above the cow: the leader's icon filling up as the cow eats, and the pulsing udder once it is full.
    private static void BuildBoard(Scene scene, Transform cow, CowController controller)
    {
        var canvas = scene.CreateObject("Cow Canvas", cow);
        canvas.Transform.LocalPosition = new Vector3(0f, BoardHeight, 0f);
        canvas.AddComponent(new Canvas { Mode = CanvasMode.WorldSpace, WorldUnitsPerPixel = 0.01f });
        canvas.AddComponent(new RectTransform { SizeDelta = new Vector2(80, 80) });

        var back = scene.CreateObject("Indicator Back", canvas.Transform);
        back.AddComponent(new RectTransform { SizeDelta = new Vector2(64, 64) });
        back.AddComponent(new Image { Sprite = "circle", Color = new Color(0f, 0f, 0f, 0.35f), RaycastTarget = false });

        var indicator = scene.CreateObject("Follower Indicator", canvas.Transform);
        indicator.AddComponent(new RectTransform { SizeDelta = new Vector2(60, 60) });
        controller.followerIndicator = indicator.AddComponent(new Image { Fill = FillMethod.Radial360, FillAmount = 0f, RaycastTarget = false });

        var udder = scene.CreateObject("Breast Icon", canvas.Transform);
        udder.AddComponent(new RectTransform { AnchoredPosition = new Vector2(0, 62), SizeDelta = new Vector2(48, 48) });
        udder.AddComponent(new Image { Sprite = "milk", RaycastTarget = false });
        controller.breastIcon = udder;

        controller.canvas = canvas;
    }

    private static void BuildEffects(Scene scene, GameObject cow)
    {
        var dust = scene.CreateObject("Dust", cow.Transform);
        dust.AddComponent(new ParticleSystem { Burst = 12, Rate = 0f, Lifetime = 0.5f, Speed = 1.2f, Size = 0.18f, Color = new Color(0.85f, 0.78f, 0.62f, 0.8f), Spread = 70f, Gravity = 0.5f, Loop = false, Duration = 0.3f });
        dust.SetActive(false);
        var sparkle = scene.CreateObject("Level Up", cow.Transform);
        sparkle.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        sparkle.AddComponent(new ParticleSystem { Burst = 30, Rate = 0f, Lifetime = 1f, Speed = 2.5f, Size = 0.14f, Color = new Color(1f, 0.85f, 0.3f, 1f), Spread = 180f, Gravity = -0.5f, Loop = false, Duration = 0.5f });
        sparkle.SetActive(false);
        cow.AddComponent(new CowParticleCC { particle = dust, particleUpgrade = sparkle, particleStartPos = dust.Transform.LocalPosition });
    }
}
