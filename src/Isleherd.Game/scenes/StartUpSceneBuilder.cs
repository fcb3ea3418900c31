using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.UI;

namespace Isleherd.Game.Scenes;

/// <summary>Builds the start-up scene: a title splash with a progress bar, and the components that start the services and load the game scene.</summary>
public static class StartUpSceneBuilder
{
    public static void Build(Scene scene)
    {
        var root = scene.CreateObject("StartUp");
        var camera = root.AddComponent<Camera>();
        camera.Background = Color.FromHex("#7CC242");

        var canvas = scene.CreateObject("Splash");
        canvas.AddComponent<Canvas>().SortOrder = 100;
        var title = UiElements.Create(scene, canvas.Transform, "Title", new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 70), new Vector2(0, 140));
        var t = title.AddComponent<Text>();
        t.Value = "Isleherd"; t.FontSize = 110; t.Bold = true;
        var sub = UiElements.Create(scene, canvas.Transform, "Subtitle", new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, -10), new Vector2(0, 50));
        var st = sub.AddComponent<Text>();
        st.Value = "lead the herd across the islands"; st.FontSize = 30; st.Color = new Color(1, 1, 1, 0.85f);
        var bar = UiElements.Create(scene, canvas.Transform, "Progress", new Vector2(0.5f, 0.3f), new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(520, 28));
        var back = bar.AddComponent<Image>();
        back.Color = new Color(0, 0, 0, 0.25f); back.CornerRadius = 14;
        var fill = UiElements.Create(scene, bar.Transform, "Fill", Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-8, -8));
        var f = fill.AddComponent<Image>();
        f.Color = Color.FromHex("#FFD447"); f.Fill = FillMethod.Horizontal; f.FillAmount = 0f; f.CornerRadius = 10;

        root.AddComponent<SceneLoader>().Progress = f;
        // On its own object: a second one of a run removes itself and leaves the others alone.
        var events = scene.CreateObject("ZelkEvent", root.Transform);
        events.AddComponent<ZelkEvent>();
    }
}
