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
}
