/*
 * Builds canvases, elements and buttons for the interface tests. AddButton goes through
 * AddElement, and the parent passed in decides where the new object sits in the hierarchy. The
 * calls belong in a scene's build callback, which is where the tests make them.
 */
using System.Numerics;
using Isleherd.Engine.UI;

namespace Isleherd.Engine.Tests.UI;

/// <summary>Small builders for interface scenes.</summary>
internal static class UiFixture
{
    public static Canvas AddCanvas(Scene scene, string name = "Canvas", int sortOrder = 0)
    {
        var go = scene.CreateObject(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    public static RectTransform AddElement(Scene scene, Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = scene.CreateObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        // With both anchors on one point the parent's size adds nothing, so SizeDelta is the
        // element's full size. A stretched element must move an anchor afterwards.
        rt.AnchorMin = rt.AnchorMax = anchor;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>A 200x100 button with an image, centred on the canvas and counting its clicks.</summary>
    public static Button AddButton(Scene scene, Transform parent, string name, List<string> clicks)
    {
        var rt = AddElement(scene, parent, name, new(0.5f, 0.5f), Vector2.Zero, new(200, 100));
        rt.GameObject.AddComponent<Image>();
        var b = rt.GameObject.AddComponent<Button>();
        // Buttons may share one list, which then holds the names in click order.
        b.AddListener(() => clicks.Add(name));
        return b;
    }
}
