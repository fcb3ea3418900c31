using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Physics;
using Isleherd.Engine.Rendering;
using Isleherd.Game.Scenes.Models;
using static Isleherd.Game.Scenes.Models.ModelParts;

namespace Isleherd.Game.Scenes;

/// <summary>
/// The toll gates that sell the islands, and the hints at the shepherd and farmer houses: an arrow that
/// shows once the player could hire one, and a marker that opens at the house's island count.
/// </summary>
public static class GateBuilder
{
    private const float GateWidth = 2.6f;
    // Deep enough that walking up to the gate's middle puts the herdsman inside.
    private static readonly Vector3 GateVolume = new(GateWidth, 2.4f, 2.5f);
    private const float PriceSize = 1.0f;
    private const float PriceLift = 2.3f;
    private const float ArrowHeight = 6.3f;
    private const float ArrowSize = 2.2f;
    private const float MarkerHeight = 4.7f;

    /// <summary>
    /// A gate selling island <paramref name="sells"/> at <paramref name="position"/> under the ground of
    /// the island it stands on, facing <paramref name="yaw"/>. Its own axes stand upright on local z (the
    /// price counter drops along it); its first child holds the price counter.
    /// </summary>
    public static GameObject Gate(Scene scene, Transform ground, Vector3 position, float yaw, int sells, double price)
    {
        var gate = scene.CreateObject($"Gate to Island {sells}", ground);
        gate.Transform.LocalPosition = position;
        gate.Transform.LocalEulerAngles = new Vector3(-90f, yaw, 0f);
        var holder = Node(scene, gate.Transform, "Counter Holder", new Vector3(0, 0, 3.5f));
        // Hung above the holder, so the price reads over the herdsman's own icons while he stands in the gate.
        var counter = Node(scene, holder.Transform, "Price", new Vector3(0, 0, PriceLift));
        counter.AddComponent(new TextLabel { Text = MoneyConverter.GetMoneyString(price), Size = PriceSize, Color = Color.FromHex("#FFE066") });
        var model = Buildings.Gate(scene, gate.Transform, Vector3.Zero, 0f, GateWidth);
        model.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        gate.AddComponent(new BoxCollider { IsTrigger = true, Size = GateVolume, Center = new Vector3(0, 0, GateVolume.Z / 2f) });
        gate.AddComponent<IslandPriceLoader>();
        return gate;
    }

    /// <summary>Gives each built gate the island it sells, and puts the hints at the worker houses.</summary>
    public static void Build(Scene scene, WorldRefs world)
    {
        var islands = world.Islands;
        for (var i = 0; i < islands.Count; i++)
        {
            var gate = islands[i].Gate;
            var layout = islands[i].Layout.Gate;
            if (gate == null || layout == null || i + 1 >= islands.Count) continue;
            gate.AddComponent(new GateController
            {
                islandToOpen = islands[i + 1].Root.GetComponent<IslandController>(),
                affectCameraSide = layout.CameraSide != null,
                affectCameraSideToRight = layout.CameraSide == "right",
            });
        }

        var hints = world.Data.Hints;
        Hint(scene, world.FarmerHouse, shepherd: false, hints.Farmer);
        Hint(scene, world.ShepherdHouse, shepherd: true, hints.Shepherd);
    }

    private static void Hint(Scene scene, GameObject house, bool shepherd, HintLayout layout)
    {
        var hints = scene.CreateObject("Hints", house.Transform);
        // The house may be scaled; the hints keep their own size.
        hints.Transform.LocalScale = new Vector3(1f / MathF.Max(0.01f, house.Transform.LocalScale.X));

        var arrow = Node(scene, hints.Transform, "Arrow", new Vector3(0, ArrowHeight, 0));
        arrow.AddComponent(new SpriteRenderer { Sprite = "arrow", Size = ArrowSize, Color = Color.FromHex("#FFD23F") });
        arrow.SetActive(false);
        hints.AddComponent(new LandArrow { isShapherd = shepherd, targetLevel = layout.Islands, targetGold = layout.Gold, arrow = arrow });

        var marker = Node(scene, hints.Transform, "Marker", new Vector3(0, MarkerHeight, 0));
        var locked = Node(scene, marker.Transform, "Locked", Vector3.Zero);
        locked.AddComponent(new SpriteRenderer { Sprite = "lock", Size = 1.4f, Color = Color.FromHex("#DDE3E8") });
        var caption = Node(scene, locked.Transform, "Caption", new Vector3(0, -1.1f, 0));
        caption.AddComponent(new TextLabel { Text = $"ISLAND {layout.Islands}", Size = 0.6f });
        var open = Node(scene, marker.Transform, "Open", Vector3.Zero);
        open.AddComponent(new SpriteRenderer { Sprite = "check", Size = 1.4f, Color = Color.FromHex("#7ED957") });
        open.SetActive(false);
        marker.AddComponent(new Triger { targetLevel = layout.Islands, open = open, locked = locked });
    }
}
