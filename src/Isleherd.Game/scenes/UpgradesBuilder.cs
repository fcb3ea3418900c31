/*
 * Sets up the upgrade shop in a scene: the level rows behind the hired hands' upgrades, the cards
 * that sell upgrades and the ground mats that bring the cards up. Build needs a finished world,
 * because the track managers hang under world.Managers and the mats under world.Farm. For each
 * building the cards are made first, Group then lays them out and hides them, and Zone hands the
 * hidden group to the BuildingInteractions on its mat. Card writes references to its own texts and
 * images into the panel it is given, so a panel instance belongs to one card.
 */
using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Physics;
using Isleherd.Engine.Rendering;
using Isleherd.Engine.UI;
using Isleherd.Game.Scenes.Models;
using static Isleherd.Game.Scenes.Models.ModelParts;
using M = Isleherd.Game.Scenes.Models.ModelMeshes;

namespace Isleherd.Game.Scenes;

/// <summary>
/// The hired hands' upgrade tracks, the buy buttons beside the buildings (a screen canvas with one
/// hidden group per building) and the zones on the ground that show each group while the herdsman
/// stands in them.
/// </summary>
public static class UpgradesBuilder
{
    public const string CanvasName = "Upgrade Panels";
    /// <summary>
    /// Card sizes itself from the first two and Group spaces the row with all three, so a change
    /// here moves both together. The barn's three cards set the limit: their row has to stay
    /// narrower than the canvas's minimum width of 760.
    /// </summary>
    public const float CardWidth = 220f, CardHeight = 170f, CardGap = 14f;

    public static void Build(Scene scene, WorldRefs world)
    {
        // The returned managers are dropped here; the tuple is for callers that want the tracks
        // without the cards and mats.
        BuildWorkerTracks(scene, world.Managers.Transform, world.Data.Workers);
        var canvas = BuildCanvas(scene);
        var zones = world.Data.Farm.UpgradeZones;

        // The collection expression is an argument, so both cards exist, still without a parent,
        // before Group creates the row that adopts them.
        var herdsman = Group(scene, canvas.Transform, "Herdsman Panels", "HERDSMAN",
        [
            Card(scene, "Herd Capacity", "cow", "MORE COWS", new PlayerUpgradePanel { buttonType = PlayerUpgradeButtons.CowCap }),
            Card(scene, "Carry Capacity", "milk", "MORE BOTTLES", new PlayerUpgradePanel { buttonType = PlayerUpgradeButtons.MilkTank }),
        ]);
        Zone(scene, world.Farm.Transform, "Herdsman Upgrade Zone", zones.Herdsman, zones.Radius, "#3F88C5", herdsman, "person");

        var barn = Group(scene, canvas.Transform, "Barn Panels", "BARN",
        [
            Card(scene, "Barn Staff", "person", "MORE STAFF", new MilkingHousePanel { buttonType = MilkingHouseButtonsTypes.Buy }),
            Card(scene, "Milking Time", "timer", "QUICK MILKING", new MilkingHousePanel { buttonType = MilkingHouseButtonsTypes.SpeedUp }),
            Card(scene, "Tank Capacity", "tank", "BIGGER TANK", new MilkingHousePanel { buttonType = MilkingHouseButtonsTypes.Capacity }),
        ]);
        Zone(scene, world.Farm.Transform, "Barn Upgrade Zone", zones.Barn, zones.Radius, "#E8574A", barn, "milk");

        // The farmers have no capacity track: their third card uses ButtonType.Capacity for
        // sowing, while the shepherds' third card uses the same value for herd size. The panel
        // type, not the button type alone, decides which track is meant.
        var farmer = Group(scene, canvas.Transform, "Farmer Panels", "FARMERS",
        [
            Card(scene, "Hire Farmer", "person", "HIRE FARMER", new FarmerPanel { buttonType = ButtonType.Buy }),
            Card(scene, "Farmer Speed", "speed", "FASTER FEET", new FarmerPanel { buttonType = ButtonType.SpeedUp }),
            Card(scene, "Sowing", "seed", "QUICK SOWING", new FarmerPanel { buttonType = ButtonType.Capacity }),
        ]);
        Zone(scene, world.Farm.Transform, "Farmer Upgrade Zone", zones.Farmer, zones.Radius, "#3F88C5", farmer, "grass");

        var shepherd = Group(scene, canvas.Transform, "Shepherd Panels", "SHEPHERDS",
        [
            Card(scene, "Hire Shepherd", "person", "HIRE SHEPHERD", new ShepherdPanel { buttonType = ButtonType.Buy }),
            Card(scene, "Shepherd Speed", "speed", "FASTER FEET", new ShepherdPanel { buttonType = ButtonType.SpeedUp }),
            Card(scene, "Shepherd Herd", "cow", "BIGGER HERDS", new ShepherdPanel { buttonType = ButtonType.Capacity }),
        ]);
        Zone(scene, world.Farm.Transform, "Shepherd Upgrade Zone", zones.Shepherd, zones.Radius, "#E86A5B", shepherd, "cow");
    }

    /// <summary>The farmers' and the shepherds' track managers with the rows of the scene data.</summary>
    public static (FarmerDataManager Farmers, ShapherdDataManager Shepherds) BuildWorkerTracks(Scene scene, Transform? parent, WorkerTracks data)
    {
        // Start becomes the current row and Steps become the list of further rows, in the order of
        // the data. ToList copies them now, so the manager owns its own list and row objects.
        var farmers = scene.CreateObject("Farmer Upgrades", parent).AddComponent(new FarmerDataManager
        {
            currentWorker = FarmerCountRow(data.Farmer.Count.Start),
            workerCountDatas = data.Farmer.Count.Steps.Select(FarmerCountRow).ToList(),
            currentSpeed = SpeedRow(data.Farmer.Speed.Start),
            movmentSpeedDatas = data.Farmer.Speed.Steps.Select(SpeedRow).ToList(),
            currentSowing = SowingRow(data.Farmer.Sowing.Start),
            sowingDatas = data.Farmer.Sowing.Steps.Select(SowingRow).ToList(),
        });
        // Built from the same UpgradeRow shape as the farmers, but with its own count type and a
        // capacity track in place of sowing. A null parent is accepted for both managers.
        var shepherds = scene.CreateObject("Shepherd Upgrades", parent).AddComponent(new ShapherdDataManager
        {
            currentWorker = ShepherdCountRow(data.Shepherd.Count.Start),
            workerCountDatas = data.Shepherd.Count.Steps.Select(ShepherdCountRow).ToList(),
            currentSpeed = SpeedRow(data.Shepherd.Speed.Start),
            movmentSpeedDatas = data.Shepherd.Speed.Steps.Select(SpeedRow).ToList(),
            currentCowCapacity = CapacityRow(data.Shepherd.Capacity.Start),
            cowCapacity = data.Shepherd.Capacity.Steps.Select(CapacityRow).ToList(),
        });
        return (farmers, shepherds);
    }

    /// <summary>
    /// The cast cuts the fraction off rather than rounding, so a data value of 2.9 gives a count of
    /// 2. The same holds for the shepherds' count and the herd capacity; speed and sowing keep
    /// their fractions.
    /// </summary>
    private static FarmerCount FarmerCountRow(UpgradeRow r) => new() { Level = r.Level, Cost = r.Cost, count = (int)r.Value };
    private static ShapherdCount ShepherdCountRow(UpgradeRow r) => new() { Level = r.Level, Cost = r.Cost, count = (int)r.Value };
    private static Speed SpeedRow(UpgradeRow r) => new() { Level = r.Level, Cost = r.Cost, SpeedMultiplier = r.Value };
    private static Sowing SowingRow(UpgradeRow r) => new() { Level = r.Level, Cost = r.Cost, SowingRate = r.Value };
    private static CowCapacity CapacityRow(UpgradeRow r) => new() { Level = r.Level, Cost = r.Cost, Capacity = (int)r.Value };

    /// <summary>The screen canvas above the head-up display that holds every building's group.</summary>
    public static GameObject BuildCanvas(Scene scene)
    {
        var go = scene.CreateObject(CanvasName);
        // The widest group (the barn's three buttons) stays on a 1280x720 screen at any interface scale.
        go.AddComponent(new Canvas { ReferenceResolution = new Vector2(1280, 720), SortOrder = 10, MinimumSize = new Vector2(760, 460) });
        // Anchors from zero to one with a zero SizeDelta stretch the root over the whole canvas,
        // which lets each group anchor itself to the bottom centre of the screen.
        go.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero });
        // The focus component sits on the canvas root, above every group, and shares its FocusName
        // constant with the ring that Card builds.
        go.AddComponent<UpgradePanelFocus>();
        return go;
    }

    /// <summary>A hidden row of cards at the bottom centre of the screen, under a title.</summary>
    public static GameObject Group(Scene scene, Transform canvas, string name, string title, GameObject[] cards)
    {
        // Gaps lie only between cards, so there is one fewer than there are cards: three give 3 *
        // 220 + 2 * 14 = 688 and two give 454.
        var width = cards.Length * CardWidth + (cards.Length - 1) * CardGap;
        var group = scene.CreateObject(name, canvas);
        // The extra 50 units above the cards hold the title: its 36 units hang from the top edge,
        // which leaves 14 between title and cards. With the offset of 26, the group's top is 246
        // units above the bottom of the screen.
        group.AddComponent(new RectTransform { AnchorMin = new Vector2(0.5f, 0), AnchorMax = new Vector2(0.5f, 0), Pivot = new Vector2(0.5f, 0), AnchoredPosition = new Vector2(0, 26), SizeDelta = new Vector2(width, CardHeight + 50) });

        var header = scene.CreateObject("Title", group.Transform);
        header.AddComponent(new RectTransform { AnchorMin = new Vector2(0.5f, 1), AnchorMax = new Vector2(0.5f, 1), Pivot = new Vector2(0.5f, 1), SizeDelta = new Vector2(240, 36) });
        header.AddComponent(new Image { Color = Color.FromHex("#2B4C5E").WithAlpha(0.85f), CornerRadius = 18, RaycastTarget = false });
        var headerText = scene.CreateObject("Text", header.Transform);
        headerText.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero });
        headerText.AddComponent(new Text { Value = title, FontSize = 22, Bold = true, Color = Color.FromHex("#FFE27A") });

        for (var i = 0; i < cards.Length; i++)
        {
            // Cards arrive without a parent, so they have to be adopted before their offsets mean
            // anything: the anchors and pivot Card gave them are the lower left corner of whatever
            // holds them.
            cards[i].Transform.SetParent(group.Transform, false);
            // Offsets run 0, 234, 468 for three cards, and the last card ends at 468 + 220 = 688,
            // exactly the group's width. The component is assumed present, so only objects made
            // with a RectTransform may be passed in.
            cards[i].GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(i * (CardWidth + CardGap), 0);
        }
        // Hidden only once everything is in place. The group starts out of sight and is left for
        // the zone that receives it to show.
        group.SetActive(false);
        return group;
    }

    /// <summary>
    /// One buy button: a cream card with the track's icon in a disc, its level in a blue pill, the
    /// caption, and the price on a green bar with a coin. The card greys out while it cannot be pressed.
    /// </summary>
    public static GameObject Card(Scene scene, string name, string icon, string caption, UpgradePanel panel)
    {
        // The card starts as a parentless object, because its group does not exist yet when the
        // card is made.
        var card = scene.CreateObject(name);
        card.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.Zero, Pivot = Vector2.Zero, SizeDelta = new Vector2(CardWidth, CardHeight) });
        card.AddComponent<CanvasGroup>();
        card.AddComponent<Button>();
        card.AddComponent<PressFeedback>();

        // Anchors and pivot use fractions of the parent with the origin at the lower left. Where
        // the anchors span the parent, size is added to the parent's size, so a negative value
        // insets the child and a positive one lets it overhang.
        GameObject Child(Transform parent, string childName, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
        {
            var go = scene.CreateObject(childName, parent);
            go.AddComponent(new RectTransform { AnchorMin = anchorMin, AnchorMax = anchorMax, Pivot = pivot, AnchoredPosition = position, SizeDelta = size });
            return go;
        }
        var centre = new Vector2(0.5f, 0.5f);

        // Stretched over the card with 14 units added and a centred pivot, the highlight overhangs
        // by 7 on each side and forms a rim around the face. It takes its name from
        // UpgradePanelFocus, so rename it there and not here.
        var focus = Child(card.Transform, UpgradePanelFocus.FocusName, Vector2.Zero, Vector2.One, centre, Vector2.Zero, new Vector2(14, 14));
        focus.AddComponent(new Image { Color = Color.FromHex("#FFD23F"), CornerRadius = 28, RaycastTarget = false });
        focus.SetActive(false);
        Child(card.Transform, "Shadow", Vector2.Zero, Vector2.One, centre, new Vector2(0, -6), Vector2.Zero)
            .AddComponent(new Image { Color = new Color(0.1f, 0.18f, 0.22f, 0.35f), CornerRadius = 22, RaycastTarget = false });
        // The face is the one image on the card that does not switch RaycastTarget off, so the
        // decorations cannot take pointer hits away from it.
        var face = Child(card.Transform, "Face", Vector2.Zero, Vector2.One, centre, Vector2.Zero, Vector2.Zero)
            .AddComponent(new Image { Color = Color.FromHex("#FFF8EC"), CornerRadius = 22 });

        // A corner radius of half the side turns the 68 unit square into a circle; the icon inside
        // is inset by 7 on each side and so measures 54.
        var disc = Child(card.Transform, "Icon Disc", new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(12, -12), new Vector2(68, 68));
        disc.AddComponent(new Image { Color = Color.FromHex("#D8EEFA"), CornerRadius = 34, RaycastTarget = false });
        Child(disc.Transform, "Icon", Vector2.Zero, Vector2.One, centre, Vector2.Zero, new Vector2(-14, -14))
            .AddComponent(new Image { Sprite = icon, RaycastTarget = false });

        // The pill is split in half: the right-aligned "LV" ends 44 units in and the left-aligned
        // number starts at 54, so the pair reads as one label however many digits the level has.
        var pill = Child(card.Transform, "Level", new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(-12, -18), new Vector2(84, 34));
        pill.AddComponent(new Image { Color = Color.FromHex("#3F88C5"), CornerRadius = 17, RaycastTarget = false });
        Child(pill.Transform, "Caption", Vector2.Zero, new Vector2(0.5f, 1), centre, new Vector2(2, 0), Vector2.Zero)
            .AddComponent(new Text { Value = "LV", FontSize = 17, Bold = true, Color = Color.FromHex("#CFE6F7"), Alignment = TextAnchor.MiddleRight });
        var level = Child(pill.Transform, "Level Text", new Vector2(0.5f, 0), Vector2.One, centre, new Vector2(8, 0), new Vector2(-8, 0))
            .AddComponent(new Text { Value = "0", FontSize = 22, Bold = true, Alignment = TextAnchor.MiddleLeft });

        var title = Child(card.Transform, "Caption", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 62), new Vector2(-16, 32))
            .AddComponent(new Text { Value = caption, FontSize = 22, Bold = true, Color = Color.FromHex("#2B3A42") });

        var bar = Child(card.Transform, "Price Bar", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(-24, 46));
        bar.AddComponent(new Image { Color = Color.FromHex("#4CB944"), CornerRadius = 16, RaycastTarget = false });
        var coin = Child(bar.Transform, "Coin", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(34, 34));
        coin.AddComponent(new Image { Sprite = "coin", RaycastTarget = false });
        // The bar is 220 - 24 = 196 wide and the coin covers 10 to 44. The text is 196 - 52 = 144
        // wide and shifted by 18, so it covers 44 to 188 and is centred beside the coin instead of
        // under it.
        var price = Child(bar.Transform, "Price Text", Vector2.Zero, Vector2.One, centre, new Vector2(18, 0), new Vector2(-52, 0))
            .AddComponent(new Text { Value = "", FontSize = 26, Bold = true });

        // The tag is the caption and not the object's name, so it is not unique: the farmers' and
        // the shepherds' speed cards both carry "FASTER FEET".
        panel.tag = caption;
        panel.buttonText = title;
        panel.priceText = price;
        panel.levelText = level;
        panel.priceIcon = coin;
        panel.priceBar = bar;
        panel.face = face;
        // Added last, so that whatever the panel does on being attached already finds its
        // references filled in.
        card.AddComponent(panel);
        return card;
    }

    /// <summary>
    /// A mat on the ground with a hovering arrow; its volume shows <paramref name="group"/> while the herdsman
    /// stands in it. With the colour-blind cues on, the <paramref name="cue"/> icon over the mat says what it sells.
    /// </summary>
    public static GameObject Zone(Scene scene, Transform farm, string name, float[] xz, float radius, string colour, GameObject group, string cue)
    {
        var pal = scene.GetSystem<ModelPalette>();
        // The position is a pair of ground coordinates local to the farm, so the mat moves with
        // the farm.
        var zone = Node(scene, farm, name, LayoutMath.Flat(xz));
        zone.AddComponent(new SphereCollider { IsTrigger = true, Radius = radius, Center = new Vector3(0, 0.6f, 0) });
        // Both fields get this zone's own group, so a zone holds no reference to another
        // building's cards.
        zone.AddComponent(new BuildingInteractions { openPanel = group, passivePanels = [group] });
        // The colour is part of the material's name, so zones of different colours ask the palette
        // for different entries, while the herdsman's and the farmers' mats share one. The mat's
        // width follows the trigger radius, so a larger zone also looks larger.
        Part(scene, zone.Transform, "Mat", M.Cylinder12, pal.Get("ZoneMat" + colour, colour), new Vector3(0, 0.03f, 0), new Vector3(radius * 1.6f, 0.06f, radius * 1.6f), isStatic: true);
        var arrow = Node(scene, zone.Transform, "Arrow", new Vector3(0, 1.6f, 0));
        arrow.AddComponent(new SpriteRenderer { Sprite = "arrow", Size = 0.9f });
        var icon = Node(scene, zone.Transform, "Cue", new Vector3(0, 0.9f, 0));
        icon.AddComponent(new SpriteRenderer { Sprite = cue, Size = 0.8f, Color = Color.White });
        icon.AddComponent<ColourCue>();
        // The cue starts hidden, 0.7 below the arrow, and the ColourCue added just before is what
        // ties it to the setting.
        icon.SetActive(false);
        return zone;
    }
}
