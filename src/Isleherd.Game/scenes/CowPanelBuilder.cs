using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.UI;
using Isleherd.Game.Scenes.Models;

namespace Isleherd.Game.Scenes;

/// <summary>
/// The level-up panel on its own screen canvas, drawn over the HUD: a card with the new level's
/// preview (a cow icon in that level's colours), the level text and a button that closes it.
/// </summary>
public static class CowPanelBuilder
{
    /// <summary>Previews for the levels the panel can announce: index n is level n + 1.</summary>
    public const int Previews = 8;
    private const int SortOrder = 20;

    /// <summary>Where the card sits on the 1280x720 reference canvas: its left edge and its rise above the middle, and its size.</summary>
    public static readonly (Vector2 Position, Vector2 Size) Placement = (new Vector2(24, 40), new Vector2(320, 300));
    public static readonly Color LightColor = Color.FromHex("#FFF3D1");
    public static readonly Color OutlineColor = Color.FromHex("#16303D");

    /// <summary>A coat colour as the preview shows it: dark coats lifted towards white, so the dark face stays readable.</summary>
    public static Color LitCoat(Color coat)
    {
        var luminance = 0.2126f * coat.R + 0.7152f * coat.G + 0.0722f * coat.B;
        return luminance >= MinCoatLuminance ? coat : Color.Lerp(coat, Color.White, (MinCoatLuminance - luminance) / (1f - luminance));
    }

    /// <summary>The least brightness a preview's coat keeps (0 black, 1 white).</summary>
    public const float MinCoatLuminance = 0.55f;

    /// <param name="camButton">The camera button hidden while the panel shows, when the scene has one.</param>
    public static CowPanel Build(Scene scene, GameObject? camButton = null)
    {
        var root = scene.CreateObject("Cow Panel");
        // The panel stays on a 1280x720 screen at any interface scale.
        root.AddComponent(new Canvas { ReferenceResolution = new Vector2(1280, 720), SortOrder = SortOrder, MinimumSize = new Vector2(700, 440) });
        root.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero });

        // At the left, between the counters and the buy buttons: the herdsman in the middle of the
        // screen and every button stay in sight while it shows.
        var panel = scene.CreateObject("Panel", root.Transform);
        panel.AddComponent(new RectTransform { AnchorMin = new Vector2(0, 0.5f), AnchorMax = new Vector2(0, 0.5f), Pivot = new Vector2(0, 0.5f), AnchoredPosition = Placement.Position, SizeDelta = Placement.Size });
        panel.AddComponent(new Image { Color = Color.FromHex("#2B4C5E").WithAlpha(0.92f), CornerRadius = 26 });

        Label(scene, panel.Transform, "Title", "New cow level!", new Vector2(0, 118), new Vector2(300, 44), 30f);

        // The preview stands in a pool of light, outlined, its coat lifted where it is dark, so that the
        // dark face reads on every level's colour.
        var light = scene.CreateObject("Light", panel.Transform);
        light.AddComponent(new RectTransform { AnchoredPosition = new Vector2(0, 14), SizeDelta = new Vector2(176, 176) });
        light.AddComponent(new Image { Color = LightColor, CornerRadius = 88, RaycastTarget = false });
        var previews = scene.CreateObject("Previews", panel.Transform);
        previews.AddComponent(new RectTransform { AnchoredPosition = new Vector2(0, 14), SizeDelta = new Vector2(150, 150) });
        var cows = new List<GameObject>();
        for (var n = 0; n < Previews; n++)
        {
            var preview = scene.CreateObject($"Preview {n + 1}", previews.Transform);
            preview.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero });
            var outline = scene.CreateObject("Outline", preview.Transform);
            outline.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = new Vector2(12, 12) });
            outline.AddComponent(new Image { Sprite = "cow", Color = OutlineColor, RaycastTarget = false });
            var face = scene.CreateObject("Face", preview.Transform);
            face.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero });
            // The icon's white body takes the level's coat colour; its spots stay dark.
            face.AddComponent(new Image { Sprite = "cow", Color = LitCoat(Color.FromHex(Characters.CowLooks[n].Body)), RaycastTarget = false });
            preview.SetActive(false);
            cows.Add(preview);
        }

        var badge = scene.CreateObject("Badge", panel.Transform);
        badge.AddComponent(new RectTransform { AnchoredPosition = new Vector2(100, -50), SizeDelta = new Vector2(72, 72) });
        badge.AddComponent(new Image { Sprite = "star", Color = Color.FromHex("#FFD23F"), RaycastTarget = false });
        var text = Label(scene, badge.Transform, "Level Text", "0", Vector2.Zero, new Vector2(72, 72), 30f);
        text.Color = Color.FromHex("#2B4C5E");

        var close = scene.CreateObject("Close Button", panel.Transform);
        close.AddComponent(new RectTransform { AnchoredPosition = new Vector2(0, -112), SizeDelta = new Vector2(160, 56) });
        close.AddComponent(new Image { Color = Color.FromHex("#6BBF59"), CornerRadius = 22 });
        var button = close.AddComponent<Button>().Clicks();
        Label(scene, close.Transform, "Label", "OK", Vector2.Zero, new Vector2(160, 56), 28f);

        var cowPanel = root.AddComponent(new CowPanel { Panel = panel, _text = text, cows = cows, camButton = camButton });
        button.AddListener(cowPanel.ClosePanel);
        panel.SetActive(false);
        return cowPanel;
    }

    private static Text Label(Scene scene, Transform parent, string name, string value, Vector2 at, Vector2 size, float fontSize)
    {
        var go = scene.CreateObject(name, parent);
        go.AddComponent(new RectTransform { AnchoredPosition = at, SizeDelta = size });
        return go.AddComponent(new Text { Value = value, FontSize = fontSize, Bold = true });
    }
}
