using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Physics;
using Isleherd.Engine.Rendering;
using Isleherd.Game.Scenes.Models;
using static Isleherd.Game.Scenes.Models.ModelParts;

namespace Isleherd.Game.Scenes;

/// <summary>
/// The market's behaviour on the built stall: the selling spot in front of its counter, the point the
/// bottles fly to, and the launcher whose arc carries each gold piece from the counter to the gold
/// counter of the head-up display (a point kept just in front of the camera where its coin icon is seen).
/// </summary>
public static class MarketBuilder
{
    public static MilkToGold Build(Scene scene, WorldRefs world)
    {
        var s = world.Data.Market;
        var stall = world.Market.Transform;

        var convert = Node(scene, stall, "Convert Point", LayoutMath.Point(s.ConvertPoint));
        var goldStart = Node(scene, stall, "Gold Start", LayoutMath.Point(s.GoldStart));
        var spot = Node(scene, stall, "Selling Spot", LayoutMath.Flat(s.TriggerAt, 0.05f));
        spot.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(s.TriggerSize[0], 2f, s.TriggerSize[1]), Center = new Vector3(0, 1f, 0) });
        var sprite = spot.AddComponent(new SpriteRenderer { Sprite = "coin", Size = 1.1f, Color = Color.FromHex("#FFC928") });
        var market = spot.AddComponent(new MilkToGold { convertItemPoint = convert.Transform, triggerSprite = sprite, PosSet = [goldStart.Transform] });

        var counter = Node(scene, world.Managers.Transform, "Gold Counter Target", world.MainCamera.Transform.Position);
        var launcher = Node(scene, world.Managers.Transform, "Gold Launcher", Vector3.Zero).AddComponent(new BallLauncher
        {
            ball = goldStart.Transform,
            target = counter.Transform,
            h = s.ApexHeight,
            gravity = s.Gravity,
            debugPath = s.LiveArc,
        });
        var icon = world.GoldText.Transform.Parent?.Find("Icon")?.GameObject.GetComponent<Isleherd.Engine.UI.RectTransform>();
        counter.AddComponent(new GoldCounterTarget { icon = icon, depth = s.CounterDepth, launcher = launcher, apexAbove = s.ApexAboveCounter });
        // The authored arc: the same ballistics from where the ends stand when the scene is built.
        launcher.currentPos[0] = goldStart.Transform.Position;
        launcher.currentPos[^1] = counter.Transform.Position;
        launcher.DrawPath();
        return market;
    }

    /// <summary>A gold piece: a small group of coins that bursts apart and gathers again on its way along the arc.</summary>
    public static GameObject FlyingGold(Scene scene, Transform? parent, int sparks, float radius)
    {
        var group = scene.CreateObject("Gold", parent);
        var coins = new GameObject[Math.Max(1, sparks)];
        for (var i = 0; i < coins.Length; i++)
        {
            coins[i] = Buildings.GoldPiece(scene, group.Transform);
            coins[i].Transform.LocalScale = new Vector3(i == 0 ? 0.8f : 0.55f);
            coins[i].Transform.LocalEulerAngles = new Vector3(0, i * 360f / coins.Length, i * 17f);
        }
        // Twice a coin's size: it is seen from the far side of the farm.
        group.Transform.LocalScale = new Vector3(2f);
        group.AddComponent(new TweenPartical { chileds = coins, AwekOnPlaye = true, radius = radius });
        return group;
    }
}
