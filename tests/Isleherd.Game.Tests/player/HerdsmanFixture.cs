using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Devices;
using Isleherd.Engine.Input;
using Isleherd.Engine.Navigation;
using Isleherd.Engine.Physics;
using Isleherd.Game.Scenes;
using ZelkGames;

namespace Isleherd.Game.Tests.Player;

/// <summary>
/// A small walkable square with a joystick, a main camera, the herdsman's upgrades and the herdsman
/// himself, run by the headless host at a fixed frame time. Each test shapes it before it loads.
/// </summary>
public sealed class HerdsmanFixture : IDisposable
{
    public const float Ground = 60f;

    public HeadlessHost Host { get; }
    public RecordingHaptics Haptics { get; } = new();
    public CaptureSink Log { get; } = new();
    public PlayerSettings Settings { get; set; } = new()
    {
        Speed = 7f,
        HerdCapacity = new CapacityTrack
        {
            Start = new CapacityRow { Level = 0, Capacity = 3 },
            Steps = [new CapacityRow { Level = 1, Cost = 40, Capacity = 4 }, new CapacityRow { Level = 2, Cost = 90, Capacity = 5 }],
        },
        CarryCapacity = new CapacityTrack
        {
            Start = new CapacityRow { Level = 0, Capacity = 10 },
            Steps = [new CapacityRow { Level = 1, Cost = 50, Capacity = 15 }, new CapacityRow { Level = 2, Cost = 110, Capacity = 20 }],
        },
    };

    /// <summary>The camera's yaw in degrees; the stick is read relative to it.</summary>
    public float CameraYaw { get; set; }

    public GameObject Herdsman { get; private set; } = null!;
    public Joystick Stick { get; private set; } = null!;
    public PlayerUpgradeManager Upgrades { get; private set; } = null!;

    public MovePlayer Move => Herdsman.GetComponent<MovePlayer>()!;
    public PlayerAnim Anim => Herdsman.GetComponent<PlayerAnim>()!;
    public Grazing Herd => Herdsman.GetComponent<Grazing>()!;
    public Animator Animator => Herdsman.GetComponentInChildren<Animator>()!;
    public CowShield Shield => Herdsman.GetComponentInChildren<CowShield>()!;
    public PlayerStacking Stack => Herdsman.GetComponent<PlayerStacking>()!;
    public Vector3 Position => Herdsman.Transform.Position;

    public HerdsmanFixture(float frameTime = 0.02f, int seed = 1)
    {
        Host = new HeadlessHost(seed: seed, frameTime: frameTime);
        Isleherd.Engine.Log.AddSink(Log);
        DeviceServices.Use(haptics: Haptics);
    }

    /// <summary>Builds the scene; <paramref name="extra"/> adds objects after the herdsman.</summary>
    public HerdsmanFixture Load(Action<Scene>? extra = null)
    {
        Host.LoadScene(scene =>
        {
            var ground = scene.CreateObject("Ground");
            ground.AddComponent(new NavMeshSurface { Outline = NavMeshSurface.Rectangle(Ground, Ground) });
            var cam = scene.CreateObject("Main Camera");
            cam.Transform.Position = new Vector3(0, 15, -12.5f);
            cam.Transform.Rotation = MathUtil.FromEuler(50f, CameraYaw, 0f);
            cam.AddComponent<Camera>();
            Stick = scene.CreateObject("Joystick").AddComponent<Joystick>();
            var managers = scene.CreateObject("Managers");
            Upgrades = ActorsBuilder.BuildUpgrades(scene, managers.Transform, Settings);
            Herdsman = ActorsBuilder.BuildHerdsman(scene, Settings, Vector3.Zero);
            extra?.Invoke(scene);
        });
        Haptic.UseTime(Host.Time);
        // Past the first tenth of a second, so that the first pulse is not swallowed by the throttle.
        Host.Step(10);
        return this;
    }

    /// <summary>A plain volume tagged "Cow" (no behaviour) at <paramref name="position"/>.</summary>
    public static GameObject CowVolume(Scene scene, Vector3 position, string name = "Cow")
    {
        var go = scene.CreateObject(name);
        go.Tag = "Cow";
        go.Transform.Position = position;
        go.AddComponent(new SphereCollider { IsTrigger = true, Radius = 0.5f, Center = new Vector3(0, 0.8f, 0) });
        return go;
    }

    /// <summary>Puts <paramref name="count"/> plain bottles on his back and counts them as carried.</summary>
    public void CarryBottles(int count)
    {
        for (var i = 0; i < count; i++) Stack.stackDictionaries[0].milks.Add(Host.Scene.CreateObject("Bottle " + i));
        SaveAndLoadManager.PlayerLoadedMilk = count;
    }

    public void Dispose()
    {
        Haptic.UseTime(null);
        Isleherd.Engine.Log.RemoveSink(Log);
        DeviceServices.Reset();
        Host.Dispose();
    }
}
