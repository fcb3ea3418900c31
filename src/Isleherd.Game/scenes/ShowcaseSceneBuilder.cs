/*
 * Composes a demonstration scene entirely in code, from positions and figures typed in here. Build
 * places the scenery, actors, camera and HUD in one pass, and IslandCentres supplies the outer
 * island positions that the scenery loop and the later cows both use. After that, only the private
 * components Spin, Stroll and CowShow carry the motion scripted here: each reads the engine's
 * clock in Update, and the last two steer an Animator through named parameters. Those two also
 * take their circle's centre from the object's position in Start, so an object has to be placed
 * before its Start runs.
 */
using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Input;
using Isleherd.Engine.Rendering;
using Isleherd.Engine.UI;
using Isleherd.Game.Scenes.Models;

namespace Isleherd.Game.Scenes;

/// <summary>
/// A developer's world for looking at the models and measuring the renderer (`--showcase-cows`): a farm
/// island with the barn, tank and market, a herdsman and cows of every level, smaller islands around,
/// the sea, a camera and a little HUD. The models stroll and spin; none of the game's components run.
/// </summary>
public static class ShowcaseSceneBuilder
{
    /// <summary>The showcase at its small default size.</summary>
    public static void Build(Scene scene) => Build(scene, cows: 10, islands: 5);

    /// <summary>
    /// The showcase with <paramref name="cows"/> cows and <paramref name="islands"/> islands around the
    /// farm. Up to 5 islands keeps the look of the default; more builds a world the size of the game's
    /// (a 37-tile farm and small 7-tile islands around it), for measuring the renderer.
    /// </summary>
    public static void Build(Scene scene, int cows, int islands)
    {
        // Scenery, actors and world labels hang under this one node, while the camera, joystick
        // and HUD are created without a parent.
        var world = scene.CreateObject("Showcase");
        var t = world.Transform;
        // This flag must reach IslandCentres as well as the island sizes below, because the wide
        // rings are spaced for the small islands.
        var large = islands > 5;

        var sea = scene.CreateObject("Sea", t);
        sea.Transform.LocalPosition = new Vector3(0, -0.55f, 0);
        sea.AddComponent<WaterSurface>();

        Nature.Island(scene, t, Vector3.Zero, large ? 3 : 4, seed: 11);
        var small = IslandCentres(islands, large);
        for (var i = 0; i < small.Count; i++)
        {
            Nature.Island(scene, t, small[i], large ? 1 : 2, seed: 20 + i);
            Nature.Tree(scene, t, small[i] + new Vector3(1.5f, 0, 1.2f), i, 1.1f);
            Nature.Tree(scene, t, small[i] + new Vector3(-1.8f, 0, -0.6f), i + 1, 0.9f);
            Nature.GrassPatch(scene, t, small[i] + new Vector3(-0.5f, 0, 2.2f), seed: i);
            // The farm is at the origin, so scaling a centre by 0.8 puts the gate on the straight
            // line to that island, four fifths of the way out. Atan2(X, Z) is the heading from +Z
            // towards the island, and the 90 degrees turn the gate from it. An island at (19, 0,
            // 0) gets its gate at (15.2, 0, 0) with yaw 90 + 90 = 180.
            if (large) Buildings.Gate(scene, t, small[i] * 0.8f, MathF.Atan2(small[i].X, small[i].Z) * MathUtil.Rad2Deg + 90f);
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
        // The scale cycles through 0.9, 1.05 and 1.2, so neighbours in the list differ in size.
        for (var i = 0; i < trees.Length; i++) Nature.Tree(scene, t, trees[i], i, 0.9f + (i % 3) * 0.15f);

        var patches = new[] { new Vector3(-4f, 0, -4f), new Vector3(-1f, 0, -6f), new Vector3(2.5f, 0, -5f), new Vector3(5.5f, 0, -3.5f), new Vector3(-6.5f, 0, -1f) };
        for (var i = 0; i < patches.Length; i++)
        {
            var p = Nature.GrassPatch(scene, t, patches[i], seed: 40 + i);
            // The five patches get 0, 25, 50, 75 and 100, showing the stages of grazing side by
            // side.
            Nature.SetEaten(p, i * 25f);
        }

        var herdsman = Characters.Herdsman(scene, t, new Vector3(0.5f, 0, 0.5f), 160f);
        herdsman.Tag = SceneTags.Player;
        herdsman.AddComponent<Animator>().Controller = ModelAnimators.Herdsman;
        herdsman.AddComponent<Stroll>().Radius = 0.6f;
        Characters.Shepherd(scene, t, new Vector3(-8f, 0, 3.5f), 120f);
        Characters.Farmer(scene, t, new Vector3(4.5f, 0, -6.5f), -30f);

        // The fixed seed scatters the cows the same way on each run, which keeps measurements
        // comparable. Adding or reordering draws in the loop moves the cows that come after.
        var rnd = new System.Random(7);
        for (var n = 0; n < cows; n++)
        {
            // Levels run 1 to 10 and then repeat: cow 0 is level 1, cow 9 level 10, cow 10 level 1
            // again.
            var level = n % 10 + 1;
            Vector3 pos;
            float yaw;
            if (n < 10)
            {
                // The first ten stand 36 degrees apart on an ellipse centred at z = -1.5. The
                // divisor stays 10 whatever the count, so fewer cows leave part of the ellipse
                // empty. Cow 0 is at (4.6, 0, -1.5) with yaw 90.
                var a = n / 10f * MathF.PI * 2f;
                pos = new Vector3(MathF.Cos(a) * 4.6f, 0, MathF.Sin(a) * 3.6f - 1.5f);
                yaw = -a * MathUtil.Rad2Deg + 90f;
            }
            else
            {
                // The rest spread over the islands, a few metres from each centre.
                var centre = small.Count > 0 ? small[n % small.Count] : Vector3.Zero;
                var a = (float)(rnd.NextDouble() * Math.PI * 2);
                // Distance from the centre runs from 1 up to 3.6. With no outer islands the centre
                // is the farm's origin, which also avoids a modulo by zero above.
                var d = 1f + (float)rnd.NextDouble() * 2.6f;
                pos = centre + new Vector3(MathF.Cos(a) * d, 0, MathF.Sin(a) * d);
                yaw = (float)(rnd.NextDouble() * 360);
            }
            var cow = Characters.Cow(scene, level, t, pos, yaw);
            cow.Tag = "Cow";
            cow.AddComponent<Animator>().Controller = ModelAnimators.Cow;
            // The cast relies on CowAct having four members numbered from 0, so a new act needs a
            // new modulus. CowShow.Start reads Act, so it has to be set before Start runs.
            cow.AddComponent<CowShow>().Act = (CowAct)(n % 4);
        }

        var dust = scene.CreateObject("Sparkles", t);
        // Shares x and z with the milk tank, as the label below does; moving the tank means moving
        // all three.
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
        // Needs the position set first, since the direction is worked out from it. The target is
        // 17 below and 17 ahead, so the view looks down at 45 degrees.
        camera.Transform.LookAt(new Vector3(0f, 0f, 1.5f));
        var cam = camera.AddComponent<Camera>();
        cam.FieldOfView = 45f;
        cam.Background = Color.FromHex("#8FD3F4");

        scene.CreateObject("Joystick").AddComponent<Joystick>().Radius = 80f;
        Hud(scene);
    }

    /// <summary>
    /// Values shown here are fixed samples that nothing updates, and the button's listener only
    /// writes to the log.
    /// </summary>
    private static void Hud(Scene scene)
    {
        var canvasGo = scene.CreateObject("HUD");
        canvasGo.AddComponent<Canvas>();

        // Anchor and pivot are both the top left corner, so (24, -24) insets the panel 24 units
        // from each of those edges. The button and milk bar pair anchor and pivot in the same way.
        var panel = Element(scene, canvasGo.Transform, "GoldPanel", new Vector2(0, 1), new Vector2(0, 1), new Vector2(24, -24), new Vector2(230, 64), new Vector2(0, 1));
        var bg = panel.AddComponent<Image>();
        bg.Color = new Color(0, 0, 0, 0.35f); bg.CornerRadius = 32;
        var coin = Element(scene, panel.Transform, "Coin", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(36, 0), new Vector2(48, 48));
        coin.AddComponent<Image>().Sprite = "coin";
        // The anchors stretch across the panel, so the size is a difference from the parent's: 230
        // - 80 leaves 150 units of width beside the coin.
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
        // Eight units less than the bar each way gives 292 by 18. The corner radius of 9 is half
        // that height, as 13 is half of the bar's 26, so both have fully round ends.
        var fill = Element(scene, bar.Transform, "Fill", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-8, -8));
        var f = fill.AddComponent<Image>();
        f.Color = Color.FromHex("#FFFFFF"); f.Fill = FillMethod.Horizontal; f.FillAmount = 0.3f; f.CornerRadius = 9;
    }

    private static GameObject Element(Scene scene, Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Vector2? pivot = null)
        => UiElements.Create(scene, parent, name, anchorMin, anchorMax, position, size, pivot);

    /// <summary>Turns its object about the vertical axis.</summary>
    private sealed class Spin : Component, IUpdatable
    {
        /// <summary>
        /// Scaling by the frame time keeps the turn at 120 degrees a second at any frame rate, one
        /// revolution in 3 seconds.
        /// </summary>
        public void Update() => Transform.Rotate(new Vector3(0, 120f * Time.DeltaTime, 0));
    }

    /// <summary>Circle centres of the islands around the farm: the default ring of five, or rings of small ones.</summary>
    private static List<Vector3> IslandCentres(int count, bool large)
    {
        var list = new List<Vector3>();
        if (!large)
        {
            Vector3[] five = [new(19f, 0, 9f), new(-18f, 0, 12f), new(3f, 0, 24f), new(22f, 0, -10f), new(-20f, 0, -8f)];
            // Takes the first centres in order; a count of zero gives an empty list, which callers
            // must allow for.
            for (var i = 0; i < Math.Min(count, five.Length); i++) list.Add(five[i]);
            return list;
        }
        var ring = 0;
        while (list.Count < count)
        {
            // Ring 0 holds 6 islands at radius 19, ring 1 holds 10 at 30, ring 2 holds 14 at 41. A
            // count of 20 fills the first two and puts 4 on the third.
            var radius = 19f + ring * 11f;
            var onRing = 6 + ring * 4;
            for (var i = 0; i < onRing && list.Count < count; i++)
            {
                // Each ring shifts by half of its own step more than the last, so ring 1 starts at
                // 0.5 / 10 of a turn, or 18 degrees. Steps are sized for a full ring, so a partly
                // filled last ring covers only an arc.
                var a = (i + ring * 0.5f) / onRing * MathF.PI * 2f;
                list.Add(new Vector3(MathF.Cos(a) * radius, 0, MathF.Sin(a) * radius));
            }
            ring++;
        }
        return list;
    }

    /// <summary>Walks a small circle, stops now and then for an idle or the bell, so that the showcase is alive; the animator poses him.</summary>
    private sealed class Stroll : Component, IUpdatable
    {
        private Vector3 _centre;
        private Animator? _anim;
        private float _angle;
        private bool _walking = true;
        private float _until = 6f;
        private int _stops;
        public float Radius { get; set; } = 1f;

        protected override void Start()
        {
            _centre = Transform.LocalPosition;
            _anim = GetComponent<Animator>();
            _anim?.SetBool("Run", true);
        }

        public void Update()
        {
            if (Time.Time >= _until)
            {
                _walking = !_walking;
                // Walks last 6 seconds and stops 3, timed from the frame that noticed the change.
                _until = Time.Time + (_walking ? 6f : 3f);
                _anim?.SetBool("Run", _walking);
                if (!_walking)
                {
                    _stops++;
                    // Each third stop rings the bell; the others choose an idle from the stop
                    // count. Stops 1 to 8 give 1, 2, bell, 0, 1, bell, 3, 0.
                    if (_stops % 3 == 0) _anim?.SetTrigger("Bell");
                    else _anim?.SetFloat("IdleId", _stops % 4);
                }
            }
            // Leaving before the angle advances makes him resume from the spot where he stopped.
            if (!_walking) return;
            _angle += Time.DeltaTime * 0.8f;
            Transform.LocalPosition = _centre + new Vector3(MathF.Cos(_angle) * Radius, 0, MathF.Sin(_angle) * Radius);
            // At angle a the motion points along (-sin a, cos a) in x and z, a heading of -a from
            // +Z, so this yaw keeps him facing along the circle.
            Transform.LocalEulerAngles = new Vector3(0, -_angle * MathUtil.Rad2Deg, 0);
        }
    }

    /// <summary>
    /// The order matters: Build casts 0 to 3 straight to these members.
    /// </summary>
    private enum CowAct { Eat, Sit, Walk, Idle }

    /// <summary>Has a cow eat, lie down and get up, walk a little circle or stand, through its animator's parameters only.</summary>
    private sealed class CowShow : Component, IUpdatable
    {
        private Animator? _anim;
        private float _next;
        private bool _sitting;
        private Vector3 _centre;
        private float _angle;
        public CowAct Act { get; set; }

        protected override void Start()
        {
            _anim = GetComponent<Animator>();
            _centre = Transform.LocalPosition;
            // A random first delay keeps the sitting cows from all lying down together; only the
            // Sit act reads it.
            _next = Random.Range(0.5f, 4f);
            // Eat is triggered once here and has no case in Update, and neither has Idle.
            if (Act == CowAct.Eat) _anim?.SetTrigger("Eat");
        }

        public void Update()
        {
            if (_anim == null) return;
            switch (Act)
            {
                // The guard makes a sitting cow do nothing until its time comes, then it
                // alternates 6 seconds down with 4 up.
                case CowAct.Sit when Time.Time >= _next:
                    _sitting = !_sitting;
                    _anim.SetTrigger(_sitting ? "Sit" : "Stand");
                    _next = Time.Time + (_sitting ? 6f : 4f);
                    break;
                case CowAct.Walk:
                    const float radius = 0.8f, speed = 1.5f;
                    // Dividing speed by radius turns it into an angle rate: 1.5 / 0.8 = 1.875
                    // radians a second, a lap in about 3.4 seconds.
                    _angle += Time.DeltaTime * speed / radius;
                    Transform.LocalPosition = _centre + new Vector3(MathF.Cos(_angle) * radius, 0, MathF.Sin(_angle) * radius);
                    Transform.LocalEulerAngles = new Vector3(0, -_angle * MathUtil.Rad2Deg, 0);
                    _anim.SetFloat("Speed", speed / 6f);
                    break;
            }
        }
    }
}
