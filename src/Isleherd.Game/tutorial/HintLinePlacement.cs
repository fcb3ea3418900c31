using Isleherd.Engine;
using Isleherd.Engine.UI;

/// <summary>
/// Keeps the tutorial's line clear of the counters at the top left and the buttons at the top right. The
/// line is centred between them; once the interface scale grows the HUD so far that the top row has no
/// room for it, it moves down below the counters and the map button instead of running over them.
/// </summary>
public sealed class HintLinePlacement : Component, ILateUpdatable
{
    /// <summary>The line's place under the top edge while the row has room, and below the counters (canvas units).</summary>
    public float top = -24f, below = -176f;
    /// <summary>The HUD width the top row needs: the line, and on each side the wider of the two corners' blocks and a gap.</summary>
    public float rowWidth;

    private RectTransform? _rect;
    private Canvas? _canvas;

    protected override void Start()
    {
        _rect = GetComponent<RectTransform>();
        _canvas = GetComponentInParent<Canvas>();
        Place();
    }

    public void LateUpdate() => Place();

    private void Place()
    {
        if (_rect == null || _canvas == null) return;
        var width = _canvas.RootRect(Scene.GetSystem<UiSystem>().ScreenSize).Width;
        var y = width >= rowWidth ? top : below;
        if (_rect.AnchoredPosition.Y != y) _rect.AnchoredPosition = _rect.AnchoredPosition with { Y = y };
    }
}
