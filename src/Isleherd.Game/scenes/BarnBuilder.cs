using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Navigation;
using Isleherd.Engine.Rendering;
using Isleherd.Game.Scenes.Models;
using ZelkGames;
using static Isleherd.Game.Scenes.Models.ModelParts;
using M = Isleherd.Game.Scenes.Models.ModelMeshes;

namespace Isleherd.Game.Scenes;

/// <summary>
/// Gives the built barn its behaviour: the barn itself (line, pen, readout) on the farm, its four
/// stalls with their gates, carriers, staff members and buckets, and the barn's upgrade tracks from the
/// scene data. The tracks go on a root object made after the world, so that they wake after the barn
/// they staff.
/// </summary>
public static class BarnBuilder
{
    /// <summary>How fast a carrier moves a cow from the front of the line into its stall, in metres per second.</summary>
    private const float CarrySpeed = 2.6f;
    private const float CarryTurnSeconds = 0.4f;
    private const float GateSeconds = 0.45f;
    private const float ReadoutHeight = 3.05f;

    public static MilkyHouseManager Build(Scene scene, WorldRefs world)
    {
        var model = world.Barn.Transform;
        var holder = Node(scene, world.Farm.Transform, "Milking Barn", model.LocalPosition);
        var barn = new MilkyHouseManager
        {
            barnCenterTransform = world.BarnCenter.Transform,
            cowWaitArea = world.CowWaitArea.Transform,
            barnWaitAreaPoints = world.PenSpots.Select(p => p.Transform).ToList(),
            penSize = new Vector2(world.Data.Farm.Pen.Size[0], world.Data.Farm.Pen.Size[1]),
            points = world.MilkingLine.Select(p => new MilkyHouseCowLineData { point = p.Transform }).ToList(),
        };
        // A place of the line taken by a cow stands solid before the cow's tween gets there, so that no
        // walker is caught between two cows of the line (the approach point stays open ground).
        for (var i = MilkyHouseManager.Front; i <= MilkyHouseManager.LastPlace && i < world.MilkingLine.Count; i++)
            world.MilkingLine[i].AddComponent(new NavMeshObstacle { Radius = world.Data.Cow.AgentRadius }).Enabled = false;

        // Over the open front, below the loft, where it reads from the farmyard.
        var readout = scene.CreateObject("Milk Readout", holder.Transform);
        readout.Transform.Position = model.TransformPoint(new Vector3(0, ReadoutHeight, 2.9f));
        barn.milkTankText = readout.AddComponent(new TextLabel { Text = "", Size = 0.9f, Color = Color.FromHex("#FFFFFF") });

        var stallsRoot = scene.CreateObject("Stalls", holder.Transform);
        var doors = stallsRoot.AddComponent<DoorAnimator>();
        var front = world.MilkingLine[MilkyHouseManager.Front].Transform.Position;
        for (var i = 0; i < world.Stalls.Count; i++)
        {
            var bay = world.Stalls[i].Transform;
            var frontDoor = Gate(bay, "Front Door");
            var backDoor = Gate(bay, "Back Door");
            doors.frontDoors.Add(frontDoor);
            doors.backDoors.Add(backDoor);
            barn.staffHouses.Add(BuildStall(scene, stallsRoot.Transform, model, bay, i, front));
        }

        holder.AddComponent(barn);
        BuildTracks(scene, world.Data.BarnUpgrades);
        return barn;
    }

    /// <summary>The barn's three tracks, with the rows of the scene data.</summary>
    public static MilkingHouseManager BuildTracks(Scene scene, BarnTracks data, Transform? parent = null)
    {
        var go = scene.CreateObject("Barn Upgrades", parent);
        var tracks = new MilkingHouseManager
        {
            milkingStaffCount = Staff(data.Staff.Start),
            stafDatas = data.Staff.Steps.Select(Staff).ToList(),
            milkingRate = Rate(data.MilkingRate.Start),
            milkingRates = data.MilkingRate.Steps.Select(Rate).ToList(),
            milkingCapatity = Capacity(data.Capacity.Start),
            milkingCapasites = data.Capacity.Steps.Select(Capacity).ToList(),
        };
        go.AddComponent(tracks);
        return tracks;

        static MilkingStaffData Staff(BarnRow r) => new() { level = r.Level, cost = r.Cost, value = r.Value };
        static MilkingRateData Rate(BarnRow r) => new() { level = r.Level, cost = r.Cost, value = r.Value };
        static MilkingCapacityData Capacity(BarnRow r) => new() { level = r.Level, cost = r.Cost, value = r.Value };
    }

    // A gate of the bay's mouth, turned by its own animator: "Open" swings it in, "Close" back.
    private static GameObject Gate(Transform bay, string name)
    {
        var gate = bay.Find(name)!.GameObject;
        gate.AddComponent(new Animator { Controller = GateController(Buildings.GateOpenYaw(name)) });
        return gate;
    }

    private static readonly Dictionary<float, AnimatorController> GateControllers = new();

    private static AnimatorController GateController(float openYaw)
    {
        lock (GateControllers)
        {
            if (GateControllers.TryGetValue(openYaw, out var known)) return known;
            var c = new AnimatorController("Stall Gate " + openYaw).AddTrigger(DoorAnimator.OpenTrigger).AddTrigger(DoorAnimator.CloseTrigger);
            AnimationClip Hold(string clip, float yaw) => new AnimationClip(clip, 1f, looping: true).AddRotationKeys("", (0f, new Vector3(0, yaw, 0)), (1f, new Vector3(0, yaw, 0)));
            AnimationClip Swing(string clip, float from, float to) => new AnimationClip(clip, GateSeconds).AddRotationKeys("", (0f, new Vector3(0, from, 0)), (GateSeconds, new Vector3(0, to, 0)));
            var closed = c.AddState("Closed", Hold("Closed", 0f));
            var opening = c.AddState("Opening", Swing("Opening", 0f, openYaw));
            var open = c.AddState("Open", Hold("Open", openYaw));
            var closing = c.AddState("Closing", Swing("Closing", openYaw, 0f));
            closed.To(opening).WhenTrigger(DoorAnimator.OpenTrigger);
            opening.To(open).AfterExitTime(1f);
            open.To(closing).WhenTrigger(DoorAnimator.CloseTrigger);
            closing.To(closed).AfterExitTime(1f);
            opening.To(closing).WhenTrigger(DoorAnimator.CloseTrigger);
            closing.To(opening).WhenTrigger(DoorAnimator.OpenTrigger);
            // A gate told what it already is uses the trigger up, so that it cannot fire later by surprise.
            open.To(open).WhenTrigger(DoorAnimator.OpenTrigger).AllowSelf();
            closed.To(closed).WhenTrigger(DoorAnimator.CloseTrigger).AllowSelf();
            GateControllers[openYaw] = c;
            return c;
        }
    }

    /// <summary>
    /// One stall in front of bay <paramref name="bay"/> of the barn model: where the cow stands, the carrier
    /// that brings it from the front of the line, the staff member with the three buckets, the milk run to
    /// the tank and the tank-full warning.
    /// </summary>
    private static MilkyStaffHouse BuildStall(Scene scene, Transform parent, Transform model, Transform bay, int index, Vector3 lineFront)
    {
        var pal = scene.GetSystem<ModelPalette>();
        // Places in the bay, in the model's own units: +x of the model is the front door's side, +z its mouth.
        Vector3 InBay(float x, float z) => bay.TransformPoint(new Vector3(x, 0, z));
        var root = scene.CreateObject($"Milking Stall {index + 1}", parent);
        root.Transform.Position = InBay(0, 0);

        var cowPoint = scene.CreateObject("Cow Point", root.Transform);
        cowPoint.Transform.Position = InBay(-0.2f, 0.15f);

        // The carrier rides from the front of the line along the barn, turns in at the front door and stops inside the mouth.
        var start = lineFront with { Y = root.Transform.Position.Y };
        var inside = InBay(0.4f, 1.2f);
        var corner = new Vector3(inside.X, start.Y, start.Z);
        var carrier = scene.CreateObject("Carrier", root.Transform);
        carrier.Transform.Position = start;
        carrier.AddComponent(new Animator { Controller = CarrierMoves(root.Transform, start, corner, inside) });
        carrier.AddComponent<CarrierController>();

        // The staff member stands beside the cow, facing it.
        var staffAt = InBay(0.55f, 0.15f);
        var staff = Characters.Milker(scene, root.Transform);
        staff.Transform.Position = staffAt;
        staff.Transform.LookAt(new Vector3(cowPoint.Transform.Position.X, staffAt.Y, cowPoint.Transform.Position.Z));
        staff.AddComponent(new Animator { Controller = StaffController });

        var milkInBucket = pal.Get("Milk", "#FFFFFF").Clone($"Stall {index + 1} Bucket Milk");
        var milkRun = pal.Get("Milk", "#FFFFFF").Clone($"Stall {index + 1} Milk Run");
        var steel = pal.Get("Steel", "#C9D3DD");

        var hand = staff.Transform.Find("ArmR")!;
        var localBucket = Bucket(scene, hand, "Hand Bucket", new Vector3(0, -0.72f, 0.1f), steel, null);
        localBucket.SetActive(false);
        var rest = scene.CreateObject("Rest Bucket", root.Transform);
        rest.Transform.Position = InBay(0.6f, -1.0f);
        var restBucket = Bucket(scene, rest.Transform, "Bucket", Vector3.Zero, steel, milkInBucket);
        var underCow = scene.CreateObject("Cow Bucket", root.Transform);
        underCow.Transform.Position = cowPoint.Transform.Position + (staffAt - cowPoint.Transform.Position) * 0.25f;
        var cowBucket = Bucket(scene, underCow.Transform, "Bucket", Vector3.Zero, steel, null);
        cowBucket.SetActive(false);

        // The milk runs from the rest bucket up the back wall towards the tank: a drop climbing the pipe.
        var pipe = scene.CreateObject("Milk Run", root.Transform);
        pipe.Transform.Position = InBay(0.6f, -1.45f);
        Part(scene, pipe.Transform, "Pipe", M.Cylinder, steel, new Vector3(0, 1.6f, 0), new Vector3(0.08f, 3.0f, 0.08f));
        var drop = Part(scene, pipe.Transform, "Drop", M.SmallSphere, milkRun, new Vector3(0, 0.3f, 0), new Vector3(0.16f, 0.22f, 0.16f)).GameObject;
        drop.SetActive(false);
        pipe.AddComponent(new MilkFillView { material = milkRun, part = drop, empty = new Vector3(0, 0.3f, 0), full = new Vector3(0, 3.0f, 0) });

        var milkman = staff.AddComponent(new MilkmanStaff
        {
            localBucket = localBucket,
            bucket1 = restBucket,
            bucket2 = cowBucket,
            targetMaterial = milkInBucket,
            milk = milkRun,
            startValue = 0f,
            endValue = 1f,
        });

        var warning = Node(scene, root.Transform, "Tank Full", new Vector3(0, 3.4f, 0));
        warning.Transform.Position = InBay(0, 0.6f) + new Vector3(0, 3.4f, 0);
        warning.AddComponent(new SpriteRenderer { Sprite = "milk", Size = 0.9f, Color = Color.FromHex("#FF5A4E") });
        var caption = Node(scene, warning.Transform, "Caption", new Vector3(0, -0.75f, 0));
        caption.AddComponent(new TextLabel { Text = "FULL", Size = 0.45f, Color = Color.FromHex("#FF5A4E") });
        // With the colour-blind cues on, a no-entry sign over the bottle says "no room" by its shape too.
        var cue = Node(scene, warning.Transform, "Cue", new Vector3(0, 0.85f, 0));
        cue.AddComponent(new SpriteRenderer { Sprite = "stop", Size = 0.7f, Color = Color.White });
        cue.AddComponent<ColourCue>();
        cue.SetActive(false);

        var stall = root.AddComponent(new MilkyStaffHouse
        {
            cowPoint = cowPoint.Transform,
            _animatorObject = staff.GetComponent<Animator>(),
            doorId = index,
            warningIcon = warning,
        });
        milkman.staffHouse = stall;
        // Hidden until the barn's staffing takes the staff member on.
        staff.SetActive(false);
        return stall;
    }

    private static GameObject Bucket(Scene scene, Transform parent, string name, Vector3 at, Material steel, Material? milk)
    {
        var go = Node(scene, parent, name, at);
        Part(scene, go.Transform, "Pail", M.Cylinder, steel, new Vector3(0, 0.2f, 0), new Vector3(0.34f, 0.4f, 0.34f));
        if (milk != null)
        {
            var surface = Part(scene, go.Transform, "Milk", M.Cylinder, milk, new Vector3(0, 0.05f, 0), new Vector3(0.3f, 0.03f, 0.3f)).GameObject;
            surface.SetActive(false);
            go.AddComponent(new MilkFillView { material = milk, part = surface, empty = new Vector3(0, 0.05f, 0), full = new Vector3(0, 0.38f, 0) });
        }
        return go;
    }

    /// <summary>The carrier's "Go" clip for one stall: along the barn, a turn, into the bay; its last event ends the move.</summary>
    private static AnimatorController CarrierMoves(Transform stall, Vector3 start, Vector3 corner, Vector3 inside)
    {
        var a = stall.InverseTransformPoint(start);
        var b = stall.InverseTransformPoint(corner);
        var c = stall.InverseTransformPoint(inside);
        var along = Vector3.Distance(a, b) / CarrySpeed;
        var turned = along + CarryTurnSeconds;
        var end = turned + Vector3.Distance(b, c) / CarrySpeed;
        var alongYaw = Yaw(b - a, -90f);
        var inYaw = Yaw(c - b, 0f);
        var go = new AnimationClip("Go", end)
            .AddPositionKeys("", (0f, a), (along, b), (turned, b), (end, c))
            .AddRotationKeys("", (0f, new Vector3(0, alongYaw, 0)), (along, new Vector3(0, alongYaw, 0)), (turned, new Vector3(0, inYaw, 0)), (end, new Vector3(0, inYaw, 0)))
            .AddEvent(1f, CarrierController.EndEvent);
        var controller = new AnimatorController("Carrier " + stall.GameObject.Name).AddTrigger(CarrierController.GoTrigger);
        var idle = controller.AddState("Idle", new AnimationClip("Idle", 1f, looping: true));
        var moving = controller.AddState("Go", go);
        idle.To(moving).WhenTrigger(CarrierController.GoTrigger);
        moving.To(idle).AfterExitTime(1f);
        return controller;

        static float Yaw(Vector3 d, float otherwise) => d.LengthSquared() < 1e-6f ? otherwise : MathF.Atan2(d.X, d.Z) * MathUtil.Rad2Deg;
    }

    /// <summary>
    /// The staff member: "Start" takes the bucket to the cow and milks until "End"; then the bucket is taken
    /// back and set down at its place, which sends the milk to the tank.
    /// </summary>
    public static readonly AnimatorController StaffController = BuildStaffController();

    private static AnimatorController BuildStaffController()
    {
        var c = new AnimatorController("Milker").AddTrigger(MilkyStaffHouse.StartTrigger).AddTrigger(MilkyStaffHouse.EndTrigger);
        var idle = c.AddState("Idle", new AnimationClip("Idle", 3f, looping: true));
        var fetch = c.AddState("GetBucket", new AnimationClip("GetBucket", 0.8f)
            .AddEvent(0.15f, nameof(MilkmanStaff.GetTheBucket)).AddEvent(0.9f, nameof(MilkmanStaff.DropTheBucket)));
        var milking = c.AddState("Milking", new AnimationClip("Milking", 1f, looping: true));
        var back = c.AddState("Finish", new AnimationClip("Finish", 1.1f)
            .AddEvent(0.1f, nameof(MilkmanStaff.AbandonTake)).AddEvent(0.9f, nameof(MilkmanStaff.AbandonDrop)));
        idle.To(fetch).WhenTrigger(MilkyStaffHouse.StartTrigger).WithDuration(0.1f);
        fetch.To(milking).AfterExitTime(1f).WithDuration(0.1f);
        milking.To(back).WhenTrigger(MilkyStaffHouse.EndTrigger).WithDuration(0.1f);
        fetch.To(back).WhenTrigger(MilkyStaffHouse.EndTrigger).WithDuration(0.1f);
        back.To(idle).AfterExitTime(1f).WithDuration(0.1f);
        return c;
    }
}
