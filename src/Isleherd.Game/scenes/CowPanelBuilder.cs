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

    /// <param name="camButton">The camera button hidden while the panel shows, when the scene has one.</param>
    public static CowPanel Build(Scene scene, GameObject? camButton = null)
    {
        var root = scene.CreateObject("Cow Panel");
        // The panel stays on a 1280x720 screen at any interface scale.
        root.AddComponent(new Canvas { ReferenceResolution = new Vector2(1280, 720), SortOrder = SortOrder, MinimumSize = new Vector2(700, 440) });
        root.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero });

        var panel = scene.CreateObject("Panel", root.Transform);
        panel.AddComponent(new RectTransform { SizeDelta = new Vector2(440, 400) });
        panel.AddComponent(new Image { Color = Color.FromHex("#2B4C5E").WithAlpha(0.92f), CornerRadius = 28 });

        Label(scene, panel.Transform, "Title", "New cow level!", new Vector2(0, 160), new Vector2(400, 50), 36f);

        var previews = scene.CreateObject("Previews", panel.Transform);
        previews.AddComponent(new RectTransform { AnchoredPosition = new Vector2(0, 30), SizeDelta = new Vector2(200, 200) });
        var cows = new List<GameObject>();
        for (var n = 0; n < Previews; n++)
        {
            var preview = scene.CreateObject($"Preview {n + 1}", previews.Transform);
            preview.AddComponent(new RectTransform { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, SizeDelta = Vector2.Zero });
            // The icon's white body takes the level's coat colour; its spots stay dark.
            preview.AddComponent(new Image { Sprite = "cow", Color = Color.FromHex(Characters.CowLooks[n].Body), RaycastTarget = false });
            preview.SetActive(false);
            cows.Add(preview);
        }

        var badge = scene.CreateObject("Badge", panel.Transform);
        badge.AddComponent(new RectTransform { AnchoredPosition = new Vector2(120, -80), SizeDelta = new Vector2(84, 84) });
        badge.AddComponent(new Image { Sprite = "star", Color = Color.FromHex("#FFD23F"), RaycastTarget = false });
        var text = Label(scene, badge.Transform, "Level Text", "0", Vector2.Zero, new Vector2(84, 84), 34f);
        text.Color = Color.FromHex("#2B4C5E");

        var close = scene.CreateObject("Close Button", panel.Transform);
        close.AddComponent(new RectTransform { AnchoredPosition = new Vector2(0, -150), SizeDelta = new Vector2(180, 64) });
        close.AddComponent(new Image { Color = Color.FromHex("#6BBF59"), CornerRadius = 24 });
        var button = close.AddComponent<Button>().Clicks();
        Label(scene, close.Transform, "Label", "OK", Vector2.Zero, new Vector2(180, 64), 32f);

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
