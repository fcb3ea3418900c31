namespace Isleherd.Engine.UI;

/// <summary>
/// One laid-out element of the last layout pass: where it is on the window and what its canvas
/// groups allow. The renderer draws the list in order; hit-testing walks it backwards.
/// </summary>
public readonly record struct UiElement(
    RectTransform Rect,
    Canvas Canvas,
    UiRect CanvasRect,
    ScreenQuad Screen,
    float PixelScale,
    float Alpha,
    bool Interactable,
    bool BlocksRaycasts,
    bool Visible)
{
    public GameObject GameObject => Rect.GameObject;

    /// <summary>The upright screen rectangle of the element (for a world-space element, around its projected corners).</summary>
    public ScreenRect ScreenRect => Screen.Bounds;
}
