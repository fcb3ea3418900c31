using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.UI;

namespace Isleherd.Game.Scenes;

/// <summary>Builders' shorthand for a UI element: an object with its rectangle placed under a parent.</summary>
public static class UiElements
{
    public static GameObject Create(Scene scene, Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var go = scene.CreateObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        rt.AnchorMin = anchorMin; rt.AnchorMax = anchorMax; rt.AnchoredPosition = position; rt.SizeDelta = size;
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        return go;
    }

    /// <summary>
    /// A hired hand's portrait over his head (world-space canvas with the "person" icon), whose image
    /// the worker's indicator sets to his own icon.
    /// </summary>
    public static Image WorkerPortrait(Scene scene, Transform worker, string name, float height)
    {
        var canvas = scene.CreateObject(name, worker);
        canvas.Transform.LocalPosition = new Vector3(0, height + 1.15f, 0);
        canvas.AddComponent(new Canvas { Mode = CanvasMode.WorldSpace, WorldUnitsPerPixel = 0.012f });
        canvas.AddComponent(new RectTransform { SizeDelta = new Vector2(64, 64) });
        var portrait = scene.CreateObject("Portrait", canvas.Transform);
        portrait.AddComponent(new RectTransform { SizeDelta = new Vector2(60, 60) });
        return portrait.AddComponent(new Image { Sprite = "person", RaycastTarget = false });
    }
}
