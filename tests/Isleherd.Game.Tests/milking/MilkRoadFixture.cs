using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Physics;
using Isleherd.Engine.Rendering;
using Isleherd.Game.Scenes;
using Isleherd.Game.Tests.Player;
using ZelkGames;

namespace Isleherd.Game.Tests.Milking;

/// <summary>
/// The herdsman on his square with the milk road around him: pools, a tank with its display bottles at
/// z = 6, a market at z = -6 and the gold launcher whose counter hangs 8 m up. He is put into a spot
/// by placing him there, so that tests read in seconds rather than in walking.
/// </summary>
public sealed class MilkRoadFixture : IDisposable
{
    public static readonly Vector3 TankSpot = new(0, 0, 6);
    public static readonly Vector3 MarketSpot = new(0, 0, -6);
    public static readonly Vector3 Away = new(8, 0, 0);

    public HerdsmanFixture F { get; } = new();
    public MilkTankGate Tank { get; private set; } = null!;
    public MilkToGold Market { get; private set; } = null!;
    public BallLauncher Launcher { get; private set; } = null!;
    public GameObject CreateMilk { get; private set; } = null!;
    /// <summary>The barn's readout of the tank's milk.</summary>
    public TextLabel Readout { get; private set; } = null!;
    public PlayerStacking Stack => F.Stack;
    public HeadlessHost Host => F.Host;

    /// <summary>Display bottles of the tank; the tank's capacity, read by its full sparkle.</summary>
    public int DisplayBottles { get; set; } = 40;
    public float TankCapacity { get; set; } = 50f;
    /// <summary>Arc points of the launcher; null computes the usual twelve.</summary>
    public Vector3[]? Arc { get; set; }
    public float ApexHeight { get; set; } = 12f;

    public MilkRoadFixture Load(int carryStepsBought = 2)
    {
        SaveAndLoadManager.Player_MilkTankCapacity = carryStepsBought;
        F.Load(scene =>
        {
            var pools = scene.CreateObject("Pools");
            var pm = pools.AddComponent<PoolManager>();
            pm.milkPool = scene.CreateObject("Milk Pool", pools.Transform).AddComponent(new SomePool { PooledObject = new Template("Bottle", (s, p) => s.CreateObject("Bottle", p)), Count = 30 });
            pm.goldPool = scene.CreateObject("Gold Pool", pools.Transform).AddComponent(new SomePool { PooledObject = new Template("Gold", (s, p) => MarketBuilder.FlyingGold(s, p, 3, 0.4f)), Count = 30 });

            var barn = scene.CreateObject("Barn");
            Readout = barn.AddComponent(new TextLabel());
            barn.AddComponent(new MilkyHouseManager { milkTankText = Readout });
            var barnTracks = scene.CreateObject("Barn Upgrades").AddComponent(new MilkingHouseManager());
            barnTracks.milkingCapatity = new MilkingCapacityData { value = TankCapacity };

            var tank = scene.CreateObject("Tank");
            tank.Transform.Position = TankSpot;
            CreateMilk = scene.CreateObject("Create Milk", tank.Transform);
            CreateMilk.Transform.LocalPosition = new Vector3(0, 3, 2);
            var display = Enumerable.Range(0, DisplayBottles).Select(i =>
            {
                var b = scene.CreateObject("Display " + i, tank.Transform);
                b.Transform.LocalPosition = new Vector3(i % 10 * 0.3f, 0.4f * (i / 10), 1.5f);
                b.SetActive(false);
                return b;
            }).ToList();
            var full = scene.CreateObject("Full", tank.Transform);
            full.SetActive(false);
            tank.AddComponent(new SphereCollider { IsTrigger = true, Radius = 1f, Center = new Vector3(0, 0.9f, 0) });
            tank.AddComponent(new SpriteRenderer { Sprite = "milk" });
            Tank = tank.AddComponent(new MilkTankGate { createMilkTransform = CreateMilk.Transform, milks = display, fullParticle = full });

            var market = scene.CreateObject("Market");
            market.Transform.Position = MarketSpot;
            var convert = scene.CreateObject("Convert", market.Transform);
            convert.Transform.LocalPosition = new Vector3(0, 1.2f, -1.5f);
            market.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(2f, 2f, 2f), Center = new Vector3(0, 1f, 0) });
            var sprite = market.AddComponent(new SpriteRenderer { Sprite = "coin" });
            Market = market.AddComponent(new MilkToGold { convertItemPoint = convert.Transform, triggerSprite = sprite, PosSet = [convert.Transform] });

            var counter = scene.CreateObject("Counter");
            counter.Transform.Position = MarketSpot + new Vector3(-6, 8, -4);
            Launcher = scene.CreateObject("Launcher").AddComponent(new BallLauncher { ball = convert.Transform, target = counter.Transform, h = ApexHeight });
            if (Arc != null) Launcher.currentPos = Arc;
            else Launcher.DrawPath();
        });
        return this;
    }

    /// <summary>Puts the herdsman at <paramref name="at"/>; his volumes meet what stands there at the next physics step.</summary>
    public void Place(Vector3 at) => F.Herdsman.Transform.Position = at;

    public void Dispose() => F.Dispose();
}
