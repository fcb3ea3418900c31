using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Physics;
using Isleherd.Engine.Rendering;
using Isleherd.Game.Scenes.Models;
using static Isleherd.Game.Scenes.Models.ModelParts;
using M = Isleherd.Game.Scenes.Models.ModelMeshes;

namespace Isleherd.Game.Scenes;

/// <summary>
/// The milk tank's behaviour on the tank of the built farm: a pallet of display bottles beside it that
/// fills bottom layer first, the spot in front of it where the herdsman loads, and the sparkle that shows
/// while it is full. It is made before anything writes the milk.
/// </summary>
public static class MilkTankBuilder
{
    public static MilkTankGate Build(Scene scene, WorldRefs world)
    {
        var s = world.Data.Tank;
        var tank = world.MilkTank.Transform;
        var pal = scene.GetSystem<ModelPalette>();

        var create = Node(scene, tank, "Create Milk", LayoutMath.Point(s.CreateMilk));
        var pallet = Node(scene, tank, "Display", LayoutMath.Point(s.DisplayStart));
        var per = Math.Max(1, s.Grid[0]);
        var rows = Math.Max(1, s.Grid[1]);
        var step = LayoutMath.Point(s.DisplayStep);
        Part(scene, pallet.Transform, "Pallet", M.Box, pal.Get("Wood", "#A0703C"),
            new Vector3((per - 1) * step.X / 2f, -0.06f, (rows - 1) * step.Z / 2f), new Vector3(per * step.X + 0.1f, 0.1f, rows * step.Z + 0.1f), isStatic: true);

        var bottles = new List<GameObject>(s.DisplayBottles);
        for (var i = 0; i < s.DisplayBottles; i++)
        {
            var layer = i / (per * rows);
            var row = i / per % rows;
            var col = i % per;
            var b = Buildings.Bottle(scene, pallet.Transform, new Vector3(col * step.X, layer * step.Y, row * step.Z));
            b.Transform.LocalScale = new Vector3(s.BottleScale);
            b.Name = $"Display Bottle {i + 1}";
            b.SetActive(false);
            bottles.Add(b);
        }

        var full = Node(scene, tank, "Full", new Vector3(0, 3.1f, 0));
        full.AddComponent(new ParticleSystem { Rate = 24f, Lifetime = 1.2f, Speed = 2.2f, Size = 0.32f, Color = Color.FromHex("#FFD23F"), Spread = 45f, Gravity = 0.8f, Loop = true, PlayOnAwake = true });
        full.SetActive(false);

        var spot = Node(scene, tank, "Loading Spot", LayoutMath.Flat(s.TriggerAt, 0.05f));
        spot.AddComponent(new SphereCollider { IsTrigger = true, Radius = s.TriggerRadius, Center = new Vector3(0, 0.9f, 0) });
        spot.AddComponent(new SpriteRenderer { Sprite = "milk", Size = 1.1f, Color = Color.FromHex("#3C8DDE") });
        return spot.AddComponent(new MilkTankGate
        {
            createMilkTransform = create.Transform,
            milks = bottles,
            fullParticle = full,
            milkMoveTime = s.MilkMoveTime,
            milkWaitTime = s.MilkWaitTime,
        });
    }
}
