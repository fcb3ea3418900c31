using System.Numerics;
using Isleherd.Engine.Input;

namespace Isleherd.Engine.UI;

/// <summary>
/// Lays out the scene's canvases on the window and finds what a pointer press lands on.
/// <para>
/// Screen points are window pixels with the origin at the top-left and y growing downwards, as
/// windows report the pointer; canvas units have y growing upwards from the lower-left corner, so a
/// screen-space canvas maps canvas (x, y) to pixels (x·s, height − y·s) with s its scale.
/// </para>
/// <para>
/// Draw order, bottom first: world-space canvases, then screen-space canvases above them; within each,
/// by <see cref="Canvas.SortOrder"/>, then hierarchy order; within a canvas, parents before children and
/// earlier siblings before later ones. A canvas under another canvas is laid out as part of its parent.
/// An element's own <see cref="Transform.LocalScale"/> (x and y) scales it and its children about its pivot,
/// so that scale tweens on buttons show.
/// </para>
/// The layout is rebuilt at the end of every frame (after the cameras) and before each hit test. Screen-space
/// canvases are laid out then; world-space ones (the icons and labels over cows and buildings, hundreds of
/// them) on the first look at their elements after it, so that a frame nobody draws (headless) does not
/// project them.
/// </summary>
public sealed class UiSystem : SceneSystem
{
    public static readonly Vector2 DefaultScreenSize = new(1280, 720);

    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _roots = new();
    private readonly List<UiElement> _elements = new();
    private readonly Dictionary<RectTransform, int> _index = new();
    // The screen-space part of the last end-of-frame pass, while the world-space part waits to be asked for.
    private readonly List<UiElement> _screenElements = new();
    private readonly Dictionary<RectTransform, int> _screenIndex = new();
    private List<UiElement> _into = null!;
    private Dictionary<RectTransform, int> _intoIndex = null!;
    private bool _worldPending;
    private Camera? _mainCamera;

    /// <summary>The window size in pixels; the desktop host sets it each frame, headless runs keep 1280x720.</summary>
    public Vector2 ScreenSize { get; set; } = DefaultScreenSize;

    private float _interfaceScale = 1f;

    /// <summary>
    /// The player's interface size (1 = as designed; 0.75 to 2): screen-space canvases scale by it on top of
    /// fitting the window, each as far as its <see cref="Canvas.MinimumSize"/> still fits.
    /// </summary>
    public float InterfaceScale
    {
        get => _interfaceScale;
        set => _interfaceScale = float.IsFinite(value) ? Math.Clamp(value, 0.5f, 4f) : 1f;
    }

    /// <summary>The camera that world-space canvases are seen through; null means the scene's main camera.</summary>
    public Camera? WorldCamera { get; set; }

    /// <summary>Every laid-out element of the last pass, in draw order.</summary>
    public IReadOnlyList<UiElement> Elements
    {
        get
        {
            LayOutWorldSpace();
            return _elements;
        }
    }

    /// <summary>After the camera brain, so world-space canvases are projected through the final view of the frame.</summary>
    public override int Order => 1000;

    internal void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas)) _canvases.Add(canvas);
    }

    internal void Unregister(Canvas canvas) => _canvases.Remove(canvas);

    public override void AfterLateUpdate(float dt) => RefreshScreenSpace();

    /// <summary>A menu over a paused game is laid out and takes input.</summary>
    public override bool RunsWhilePaused => true;

    /// <summary>The element of <paramref name="rect"/> in the last layout pass; false when it was not laid out (hidden, or under no canvas).</summary>
    public bool TryGetElement(RectTransform rect, out UiElement element)
    {
        if (_worldPending && _screenIndex.TryGetValue(rect, out var s)) { element = _screenElements[s]; return true; }
        LayOutWorldSpace();
        if (_index.TryGetValue(rect, out var i)) { element = _elements[i]; return true; }
        element = default;
        return false;
    }

    /// <summary>The screen rectangle of <paramref name="rect"/> after a fresh layout pass, for tests and one-off questions.</summary>
    public ScreenRect ScreenRectOf(RectTransform rect)
    {
        Refresh();
        return TryGetElement(rect, out var e) ? e.ScreenRect : default;
    }

    /// <summary>A point of a world-space canvas, in canvas units about its centre, placed in the world.</summary>
    public static Vector3 CanvasToWorld(Canvas canvas, Vector2 canvasPoint)
        => canvas.Transform.TransformPoint(new Vector3(canvasPoint.X * canvas.WorldUnitsPerPixel, canvasPoint.Y * canvas.WorldUnitsPerPixel, 0f));

    /// <summary>Rebuilds <see cref="Elements"/> from the active canvases.</summary>
    public void Refresh()
    {
        _worldPending = false;
        _elements.Clear();
        _index.Clear();
        CollectRoots(null);
        SortRoots();
        LayOutRoots(_elements, _index);
    }

    // The end-of-frame pass: the screen-space canvases now, the world-space ones when first asked for.
    private void RefreshScreenSpace()
    {
        _screenElements.Clear();
        _screenIndex.Clear();
        CollectRoots(CanvasMode.ScreenSpace);
        SortRoots();
        LayOutRoots(_screenElements, _screenIndex);
        _worldPending = true;
    }

    // World-space canvases come first in draw order, then the screen-space elements already laid out.
    private void LayOutWorldSpace()
    {
        if (!_worldPending) return;
        _worldPending = false;
        _elements.Clear();
        _index.Clear();
        CollectRoots(CanvasMode.WorldSpace);
        SortRoots();
        LayOutRoots(_elements, _index);
        foreach (var e in _screenElements)
        {
            _index[e.Rect] = _elements.Count;
            _elements.Add(e);
        }
    }

    private void CollectRoots(CanvasMode? mode)
    {
        _roots.Clear();
        foreach (var c in _canvases)
            if ((mode == null || c.Mode == mode) && c.IsActiveAndEnabled && c.Transform.Parent?.GameObject.GetComponentInParent<Canvas>() == null) _roots.Add(c);
    }

    private void LayOutRoots(List<UiElement> into, Dictionary<RectTransform, int> index)
    {
        _into = into;
        _intoIndex = index;
        foreach (var c in _roots) LayOut(c);
    }

    // Canvases are ordered by mode, sort order, then place in the hierarchy. Each canvas's place is its
    // path of sibling indices from the scene root, worked out once per pass with every parent's children
    // indexed in one sweep, so that hundreds of cow canvases under one container sort cheaply.
    private readonly Dictionary<Transform, int> _siblingIndex = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Canvas, (int Start, int Length)> _pathOf = new(ReferenceEqualityComparer.Instance);
    private readonly List<int> _pathData = new();
    private readonly List<Transform> _chain = new();
    private Comparison<Canvas>? _compare;

    private void SortRoots()
    {
        if (_roots.Count < 2) return;
        _siblingIndex.Clear();
        _pathOf.Clear();
        _pathData.Clear();
        foreach (var c in _roots)
        {
            _chain.Clear();
            for (var t = c.Transform; t != null; t = t.Parent) _chain.Add(t);
            var start = _pathData.Count;
            for (var i = _chain.Count - 1; i >= 0; i--) _pathData.Add(SiblingIndex(_chain[i]));
            _pathOf[c] = (start, _chain.Count);
        }
        _roots.Sort(_compare ??= CompareCanvases);
    }

    private int SiblingIndex(Transform t)
    {
        if (_siblingIndex.TryGetValue(t, out var index)) return index;
        if (t.Parent != null)
        {
            var siblings = t.Parent.Children;
            for (var i = 0; i < siblings.Count; i++) _siblingIndex[siblings[i]] = i;
        }
        else
        {
            var roots = Scene.Roots;
            for (var i = 0; i < roots.Count; i++) _siblingIndex[roots[i].Transform] = i;
        }
        return _siblingIndex.TryGetValue(t, out index) ? index : 0;
    }

    /// <summary>
    /// The topmost element at <paramref name="screenPoint"/> that takes presses: one with a button, a
    /// joystick, or a graphic that is a raycast target, whose canvas groups let presses reach it.
    /// </summary>
    public UiHit HitTest(Vector2 screenPoint)
    {
        Refresh();
        for (var i = _elements.Count - 1; i >= 0; i--)
        {
            var e = _elements[i];
            if (!e.BlocksRaycasts || !e.Visible || !TakesPresses(e.GameObject) || !e.Screen.Contains(screenPoint)) continue;
            for (var t = e.Rect.Transform; t != null; t = t.Parent)
            {
                var go = t.GameObject;
                var button = go.GetComponent<Button>();
                if (button != null && button.Enabled) return new UiHit(e.Rect, button.IsClickable ? button : null, null);
                var joystick = go.GetComponent<Joystick>();
                if (joystick != null && joystick.Enabled) return new UiHit(e.Rect, null, joystick);
                if (go == e.Canvas.GameObject) break;
            }
            return new UiHit(e.Rect, null, null);
        }
        return default;
    }

    private static bool TakesPresses(GameObject go)
    {
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Button b when b.Enabled: return true;
                case Joystick j when j.Enabled: return true;
                case Graphic g when g.Enabled && g.RaycastTarget: return true;
            }
        }
        return false;
    }

    private void LayOut(Canvas canvas)
    {
        var root = canvas.RootRect(ScreenSize);
        Camera? camera = null;
        if (canvas.Mode == CanvasMode.WorldSpace)
        {
            camera = WorldCamera ?? MainCamera();
            if (camera == null) return;
        }
        var frame = new Frame(canvas, camera, Vector2.Zero, Vector2.One, 1f, true, true);
        frame = frame.WithGroup(canvas.GameObject.GetComponent<CanvasGroup>());
        var own = canvas.GetComponent<RectTransform>();
        if (own != null && own.Enabled) Add(own, root, frame);
        LayOutChildren(canvas.GameObject, root, frame);
    }

    private void LayOutChildren(GameObject parent, UiRect parentRect, Frame frame)
    {
        var children = parent.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var go = child.GameObject;
            if (!go.ActiveInHierarchy) continue;
            var f = frame.WithGroup(go.GetComponent<CanvasGroup>());
            var rt = go.GetComponent<RectTransform>();
            if (rt == null || !rt.Enabled) { LayOutChildren(go, parentRect, f); continue; }

            var r = rt.Resolve(parentRect);
            var pivot = new Vector2(r.X + r.Width * rt.Pivot.X, r.Y + r.Height * rt.Pivot.Y);
            var scale = new Vector2(child.LocalScale.X, child.LocalScale.Y);
            f = f with { Offset = f.Offset + f.Scale * (pivot - scale * pivot), Scale = f.Scale * scale };
            Add(rt, r, f);
            LayOutChildren(go, r, f);
        }
    }

    private void Add(RectTransform rt, UiRect local, Frame f)
    {
        var a = f.Offset + f.Scale * new Vector2(local.X, local.Y);
        var b = f.Offset + f.Scale * new Vector2(local.X + local.Width, local.Y + local.Height);
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        var rect = new UiRect(min.X, min.Y, max.X - min.X, max.Y - min.Y);

        ScreenQuad quad;
        float pixelScale;
        var visible = true;
        if (f.Camera == null)
        {
            var k = f.Canvas.ScaleFor(ScreenSize);
            var h = ScreenSize.Y;
            quad = new ScreenQuad(new(min.X * k, h - min.Y * k), new(min.X * k, h - max.Y * k), new(max.X * k, h - max.Y * k), new(max.X * k, h - min.Y * k));
            pixelScale = k * MathF.Abs(f.Scale.Y);
        }
        else
        {
            visible &= Project(f, new(min.X, min.Y), out var bl);
            visible &= Project(f, new(min.X, max.Y), out var tl);
            visible &= Project(f, new(max.X, max.Y), out var tr);
            visible &= Project(f, new(max.X, min.Y), out var br);
            quad = new ScreenQuad(bl, tl, tr, br);
            pixelScale = rect.Height > 1e-6f ? Vector2.Distance(bl, tl) / rect.Height * MathF.Abs(f.Scale.Y) : 0f;
        }
        _intoIndex[rt] = _into.Count;
        _into.Add(new UiElement(rt, f.Canvas, rect, quad, pixelScale, f.Alpha, f.Interactable, f.BlocksRaycasts, visible));
    }

    private bool Project(Frame f, Vector2 canvasPoint, out Vector2 screen)
        => f.Camera!.WorldToScreen(CanvasToWorld(f.Canvas, canvasPoint), ScreenSize, out screen);

    private Camera? MainCamera()
    {
        if (_mainCamera == null || !_mainCamera.IsActiveAndEnabled || _mainCamera.GameObject.Scene != Scene) _mainCamera = Camera.MainOf(Scene);
        return _mainCamera;
    }

    private int CompareCanvases(Canvas a, Canvas b)
    {
        var byMode = (a.Mode == CanvasMode.ScreenSpace).CompareTo(b.Mode == CanvasMode.ScreenSpace);
        if (byMode != 0) return byMode;
        var bySort = a.SortOrder.CompareTo(b.SortOrder);
        if (bySort != 0) return bySort;
        // Depth-first order: the first differing sibling index decides; a parent comes before its children.
        var (sa, la) = _pathOf[a];
        var (sb, lb) = _pathOf[b];
        for (var i = 0; i < la && i < lb; i++)
        {
            var d = _pathData[sa + i].CompareTo(_pathData[sb + i]);
            if (d != 0) return d;
        }
        return la.CompareTo(lb);
    }

    private readonly record struct Frame(Canvas Canvas, Camera? Camera, Vector2 Offset, Vector2 Scale, float Alpha, bool Interactable, bool BlocksRaycasts)
    {
        public Frame WithGroup(CanvasGroup? g) => g == null || !g.IsActiveAndEnabled
            ? this
            : this with { Alpha = Alpha * g.Alpha, Interactable = Interactable && g.Interactable, BlocksRaycasts = BlocksRaycasts && g.BlocksRaycasts };
    }
}
