using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Rendering;
using Isleherd.Engine.UI;
using ZelkGames;

namespace Isleherd.Game.Scenes;

/// <summary>
/// The virtual cameras of the game scene and the logic that picks among them: the town cameras (left
/// side, right side and the farmyard) under one object the tutorial can switch off as a whole, the
/// overview camera with its button, and the tutorial's own camera. Built last, when the herdsman and
/// the labels they frame exist.
/// </summary>
public static class CamerasBuilder
{
    public const int TownPriority = 10;

    public sealed record Rig(GameObject Town, VirtualCamera Left, VirtualCamera Right, VirtualCamera Farmyard, VirtualCamera Overview,
        VirtualCamera Tutorial, CameraController Controller, BroadCam Broad, GameObject OverviewButton);

    public static Rig Build(Scene scene, WorldRefs world)
    {
        var settings = world.Data.Cameras;
        var herdsman = scene.FindWithTag(ActorsBuilder.PlayerTag)
            ?? throw new InvalidOperationException("The cameras need the herdsman in the scene.");
        var move = herdsman.GetComponent<MovePlayer>();

        var brain = world.MainCamera.GetComponent<CameraBrain>();
        if (brain != null) brain.DefaultBlend = new CameraBlend(settings.Blend, BlendCurve.EaseInOut);

        var town = scene.CreateObject("Town Cameras");
        var left = Follow(scene, town.Transform, "CM Left", herdsman.Transform, settings.Left, settings.Damping);
        var right = Follow(scene, town.Transform, "CM Right", herdsman.Transform, settings.Right, settings.Damping);
        foreach (var (cam, view) in new[] { (left, settings.Left), (right, settings.Right) })
        {
            var lean = new Vector3(CameraAnimator.LimitedLean(settings.Lean, view.OffsetVector), 0f, 0f);
            cam.GameObject.AddComponent(new CameraAnimator
            {
                player = move,
                startFollowOffset = view.OffsetVector,
                maxFollowOffset = view.OffsetVector + lean,
                minFollowOffset = view.OffsetVector - lean,
            });
        }
        var farmyard = scene.CreateObject("CM Farmyard", town.Transform).AddComponent(new VirtualCamera { Priority = TownPriority, FieldOfView = settings.Farmyard.FieldOfView });
        var farm = world.Farm.Transform.Position;
        farmyard.Transform.Position = farm + settings.Farmyard.PositionVector;
        farmyard.Transform.LookAt(farm + settings.Farmyard.LookAtVector, Vector3.UnitY);
        // The authored view until the first choice: the stored side's camera.
        var storedRight = CameraController.CameraSideIsRight;
        left.GameObject.SetActive(!storedRight);
        right.GameObject.SetActive(storedRight);
        farmyard.GameObject.SetActive(false);

        var controller = world.Managers.AddComponent(new CameraController
        {
            _grazing = herdsman.GetComponent<Grazing>(),
            cameras = [left.GameObject, right.GameObject, farmyard.GameObject],
        });

        var overview = Follow(scene, null, "CM Overview", herdsman.Transform, settings.Overview, settings.Damping);
        overview.Priority = BroadCam.OffPriority;
        overview.GameObject.SetActive(false);
        var (button, broad) = OverviewButton(scene, world.Hud.Transform, overview);
        // An arrow at the screen's edge towards the gate on sale while it is out of the picture.
        scene.CreateObject("Gate Pointer").AddComponent(new GatePointer { from = herdsman.Transform });

        var tutorial = scene.CreateObject("CM Tutorial").AddComponent(new VirtualCamera { Priority = 0, FieldOfView = settings.Tutorial.FieldOfView });
        tutorial.Body.FollowOffset = settings.Tutorial.OffsetVector;
        tutorial.GameObject.SetActive(false);

        // The level-up card hides the overview button while it shows.
        var panel = scene.FindObjectOfType<CowPanel>(includeInactive: true);
        if (panel != null) panel.camButton = button;

        // Trees and buildings that come between the camera and the herdsman step aside (not while the tutorial shows something else).
        var clearer = world.MainCamera.AddComponent(new ViewClearer { target = herdsman.Transform, showsOthers = tutorial });
        foreach (var building in new[] { world.Barn, world.MilkTank, world.Market, world.ShepherdHouse, world.FarmerHouse, world.SeedHouse }) clearer.Add(building);
        var scenery = scene.Find("Scenery")?.Transform;
        scene.Walk(go =>
        {
            if (go.Name == "Tree" && (scenery == null || !go.Transform.IsChildOf(scenery))) clearer.Add(go);
        });

        // Floating numbers (herd counts, gate prices) keep facing the player.
        foreach (var label in scene.FindObjectsOfType<TextLabel>(includeInactive: true))
            if (label.GetComponent<LookAt>() == null) label.GameObject.AddComponent<LookAt>();

        return new Rig(town, left, right, farmyard, overview, tutorial, controller, broad, button);
    }

    private static VirtualCamera Follow(Scene scene, Transform? parent, string name, Transform target, FollowView view, float damping)
    {
        var cam = scene.CreateObject(name, parent).AddComponent(new VirtualCamera { Priority = TownPriority, FieldOfView = view.FieldOfView, Follow = target });
        cam.Body.FollowOffset = view.OffsetVector;
        cam.Body.XDamping = damping;
        cam.Body.YDamping = damping;
        cam.Body.ZDamping = damping;
        // Looking from the offset at the aim point beside him; the rotation stays as he moves.
        cam.Transform.Position = target.Position + view.OffsetVector;
        cam.Transform.Rotation = MathUtil.LookRotation(view.AimVector - view.OffsetVector);
        return cam;
    }

    private static (GameObject, BroadCam) OverviewButton(Scene scene, Transform hud, VirtualCamera overview)
    {
        var go = scene.CreateObject("Overview Button", hud);
        go.AddComponent(new RectTransform { AnchorMin = new Vector2(1, 1), AnchorMax = new Vector2(1, 1), Pivot = new Vector2(1, 1), AnchoredPosition = new Vector2(-24, -100), SizeDelta = new Vector2(64, 64) });
        go.AddComponent(new Image { Color = Color.FromHex("#2B4C5E").WithAlpha(0.75f), CornerRadius = 16 });
        var button = go.AddComponent(new Button { Shortcut = "Map" }).Clicks();
        var label = scene.CreateObject("Label", go.Transform);
        label.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero });
        var text = label.AddComponent(new Text { Value = "MAP", FontSize = 20f, Bold = true, RaycastTarget = false });
        label.AddComponent(new KeyPrompt { text = text, label = "MAP", action = "Map" });
        var broad = go.AddComponent(new BroadCam { baseCam = overview });
        button.AddListener(broad.ButtonSellect);
        return (go, broad);
    }
}
