using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Input;
using Isleherd.Engine.Rendering;
using Isleherd.Engine.UI;
using Isleherd.Game.Scenes.Models;

namespace Isleherd.Game.Scenes;

/// <summary>
/// A small finished-looking world to show the models and the renderer until the game scene is
/// authored: a farm island with the barn, tank and market, a herdsman and cows of every level,
/// smaller islands around, the sea, a camera and a little HUD.
/// </summary>
public static class ShowcaseSceneBuilder
{
    public static void Build(Scene scene)
    {
        var world = scene.CreateObject("Showcase");
        var t = world.Transform;

        var sea = scene.CreateObject("Sea", t);
        sea.Transform.LocalPosition = new Vector3(0, -0.55f, 0);
        sea.AddComponent<WaterSurface>();

        Nature.Island(scene, t, Vector3.Zero, 4, seed: 11);
        var small = new[] { new Vector3(19f, 0, 9f), new Vector3(-18f, 0, 12f), new Vector3(3f, 0, 24f), new Vector3(22f, 0, -10f), new Vector3(-20f, 0, -8f) };
        for (var i = 0; i < small.Length; i++)
        {
            Nature.Island(scene, t, small[i], 2, seed: 20 + i);
            Nature.Tree(scene, t, small[i] + new Vector3(1.5f, 0, 1.2f), i, 1.1f);
            Nature.Tree(scene, t, small[i] + new Vector3(-1.8f, 0, -0.6f), i + 1, 0.9f);
            Nature.GrassPatch(scene, t, small[i] + new Vector3(-0.5f, 0, 2.2f), seed: i);
        }

        Buildings.Barn(scene, t, new Vector3(-5.5f, 0, 5.5f), 0f);
        Buildings.MilkTank(scene, t, new Vector3(1.8f, 0, 7.5f));
        Buildings.MarketStall(scene, t, new Vector3(6.5f, 0, 5.2f), -20f);
        Buildings.House(scene, t, new Vector3(9.5f, 0, -1f), -60f);
        Buildings.House(scene, t, new Vector3(-11f, 0, -3.5f), 50f, "#E86A5B");
        Buildings.Fence(scene, t, new Vector3(-10f, 0, 1.2f), 0f, 5f);
        Buildings.Wall(scene, t, new Vector3(4f, 0, -9.5f), 10f, 5f);
        Buildings.Gate(scene, t, new Vector3(9.8f, 0, 5.6f), 60f);
        for (var i = 0; i < 4; i++) Buildings.Bottle(scene, t, new Vector3(0.4f + i * 0.35f, 0, 5.6f));
        var coin = Buildings.GoldPiece(scene, t, new Vector3(5.2f, 1.8f, 3.3f));
        coin.AddComponent<Spin>();

        var trees = new[] { new Vector3(-9f, 0, 8f), new Vector3(-11.5f, 0, 4f), new Vector3(11f, 0, 3.2f), new Vector3(-3f, 0, -10f), new Vector3(8f, 0, -7f), new Vector3(-8.5f, 0, -8.5f), new Vector3(12f, 0, -4.5f) };
        for (var i = 0; i < trees.Length; i++) Nature.Tree(scene, t, trees[i], i, 0.9f + (i % 3) * 0.15f);

        var patches = new[] { new Vector3(-4f, 0, -4f), new Vector3(-1f, 0, -6f), new Vector3(2.5f, 0, -5f), new Vector3(5.5f, 0, -3.5f), new Vector3(-6.5f, 0, -1f) };
        for (var i = 0; i < patches.Length; i++)
        {
            var p = Nature.GrassPatch(scene, t, patches[i], seed: 40 + i);
            Nature.SetEaten(p, i * 25f);
        }

        var herdsman = Characters.Herdsman(scene, t, new Vector3(0.5f, 0, 0.5f), 160f);
        herdsman.Tag = "Player";
        herdsman.AddComponent<Stroll>().Radius = 0.6f;
        Characters.Shepherd(scene, t, new Vector3(-8f, 0, 3.5f), 120f);
        Characters.Farmer(scene, t, new Vector3(4.5f, 0, -6.5f), -30f);

        for (var level = 1; level <= 10; level++)
        {
            var a = (level - 1) / 10f * MathF.PI * 2f;
            var pos = new Vector3(MathF.Cos(a) * 4.6f, 0, MathF.Sin(a) * 3.6f - 1.5f);
            var cow = Characters.Cow(scene, level, t, pos, -a * MathUtil.Rad2Deg + 90f);
            cow.Tag = "Cow";
            cow.AddComponent<Graze>();
        }

        var dust = scene.CreateObject("Sparkles", t);
        dust.Transform.LocalPosition = new Vector3(1.8f, 3.2f, 7.5f);
        var ps = dust.AddComponent<ParticleSystem>();
        ps.Rate = 8; ps.Lifetime = 1.2f; ps.Speed = 1.2f; ps.Size = 0.25f; ps.Gravity = -0.3f;
        ps.Color = Color.FromHex("#FFF6A8"); ps.PlayOnAwake = true;

        var tankLabel = scene.CreateObject("TankLabel", t);
        tankLabel.Transform.LocalPosition = new Vector3(1.8f, 4.1f, 7.5f);
        var label = tankLabel.AddComponent<TextLabel>();
        label.Text = "12 / 40"; label.Size = 0.55f;

        var icon = scene.CreateObject("CowIcon", t);
        icon.Transform.LocalPosition = new Vector3(4.6f, 2.6f, -1.5f);
        var sprite = icon.AddComponent<SpriteRenderer>();
        sprite.Sprite = "heart"; sprite.Size = 0.7f;

        var camera = scene.CreateObject("Main Camera");
        camera.Transform.Position = new Vector3(0f, 17f, -15.5f);
        camera.Transform.LookAt(new Vector3(0f, 0f, 1.5f));
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 45f;
        cam.Background = Color.FromHex("#8FD3F4");

        scene.CreateObject("Joystick").AddComponent<Joystick>().Radius = 80f;
        Hud(scene);
    }

    private static void Hud(Scene scene)
    {
        var canvasGo = scene.CreateObject("HUD");
        canvasGo.AddComponent<Canvas>();

        var panel = Element(scene, canvasGo.Transform, "GoldPanel", new Vector2(0, 1), new Vector2(0, 1), new Vector2(24, -24), new Vector2(230, 64), new Vector2(0, 1));
        var bg = panel.AddComponent<Image>();
        bg.Color = new Color(0, 0, 0, 0.35f); bg.CornerRadius = 32;
        var coin = Element(scene, panel.Transform, "Coin", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(36, 0), new Vector2(48, 48));
        coin.AddComponent<Image>().Sprite = "coin";
        var gold = Element(scene, panel.Transform, "GoldText", new Vector2(0, 0), new Vector2(1, 1), new Vector2(34, 0), new Vector2(-80, 0));
        var text = gold.AddComponent<Text>();
        text.Value = "1.25K"; text.FontSize = 36; text.Bold = true; text.Alignment = TextAnchor.MiddleLeft;

        var button = Element(scene, canvasGo.Transform, "UpgradeButton", new Vector2(1, 0), new Vector2(1, 0), new Vector2(-24, 24), new Vector2(220, 76), new Vector2(1, 0));
        var img = button.AddComponent<Image>();
        img.Color = Color.FromHex("#4CAF50"); img.CornerRadius = 20;
        button.AddComponent<Button>().AddListener(() => Log.Info("Upgrade pressed"));
        var label = Element(scene, button.Transform, "Label", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var lt = label.AddComponent<Text>();
        lt.Value = "UPGRADE"; lt.FontSize = 30; lt.Bold = true;

        var bar = Element(scene, canvasGo.Transform, "MilkBar", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(300, 26), new Vector2(0.5f, 1));
        var back = bar.AddComponent<Image>();
        back.Color = new Color(0, 0, 0, 0.35f); back.CornerRadius = 13;
        var fill = Element(scene, bar.Transform, "Fill", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-8, -8));
        var f = fill.AddComponent<Image>();
        f.Color = Color.FromHex("#FFFFFF"); f.Fill = FillMethod.Horizontal; f.FillAmount = 0.3f; f.CornerRadius = 9;
    }

    internal static GameObject Element(Scene scene, Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var go = scene.CreateObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin; rt.AnchorMax = anchorMax; rt.AnchoredPosition = position; rt.SizeDelta = size;
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        return go;
    }

    /// <summary>Turns its object about the vertical axis.</summary>
    private sealed class Spin : Component, IUpdatable
    {
        public void Update() => Transform.Rotate(new Vector3(0, 120f * Time.DeltaTime, 0));
    }

    /// <summary>Walks a small circle with a bob, so that the showcase is alive.</summary>
    private sealed class Stroll : Component, IUpdatable
    {
        private Vector3 _centre;
        public float Radius { get; set; } = 1f;
        protected override void Start() => _centre = Transform.LocalPosition;

        public void Update()
        {
            var a = Time.Time * 0.8f;
            Transform.LocalPosition = _centre + new Vector3(MathF.Cos(a) * Radius, MathF.Abs(MathF.Sin(a * 6f)) * 0.05f, MathF.Sin(a) * Radius);
            Transform.LocalEulerAngles = new Vector3(0, -a * MathUtil.Rad2Deg, 0);
            var swing = MathF.Sin(a * 6f) * 30f;
            Transform.Find("LegL")!.LocalEulerAngles = new Vector3(swing, 0, 0);
            Transform.Find("LegR")!.LocalEulerAngles = new Vector3(-swing, 0, 0);
            Transform.Find("ArmL")!.LocalEulerAngles = new Vector3(-swing, 0, 0);
            Transform.Find("ArmR")!.LocalEulerAngles = new Vector3(swing, 0, 0);
        }
    }

    /// <summary>Lowers and raises the head now and then, as eating cows do.</summary>
    private sealed class Graze : Component, IUpdatable
    {
        private float _phase;
        protected override void Start() => _phase = Random.Range(0f, 10f);

        public void Update()
        {
            var head = Transform.Find("Head");
            if (head == null) return;
            var s = MathF.Sin(Time.Time * 0.7f + _phase);
            head.LocalEulerAngles = new Vector3(MathF.Max(0f, s) * 35f, 0, 0);
        }
    }
}
