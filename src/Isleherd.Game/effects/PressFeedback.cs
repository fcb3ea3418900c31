using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.UI;

/// <summary>
/// What an interface element does when something is bought or refused through it: a burst of little
/// stars flying out of it (a purchase), or a short sideways shake (a press the gold does not cover).
/// Its stars are made once, hidden, as its children.
/// </summary>
public sealed class PressFeedback : Component, IUpdatable
{
    public const int Stars = 8;
    public const float BurstSeconds = 0.55f, ShakeSeconds = 0.35f;
    /// <summary>How far the stars fly out, in canvas units, and how far the element swings in a shake.</summary>
    public const float BurstRadius = 90f, ShakeAmplitude = 9f;

    private readonly List<(RectTransform Rect, Image Image, Vector2 Way)> _stars = new();
    private RectTransform? _rect;
    private float _burst = -1f, _shake = -1f;
    private Vector2 _rest;

    /// <summary>Whether a burst or a shake is playing, for tests.</summary>
    public bool Bursting => _burst >= 0f;
    public bool Shaking => _shake >= 0f;

    protected override void Awake()
    {
        _rect = GetComponent<RectTransform>();
        for (var i = 0; i < Stars; i++)
        {
            var angle = i * MathF.Tau / Stars + 0.3f;
            var star = Scene.CreateObject("Star", Transform);
            var rect = star.AddComponent(new RectTransform { AnchorMin = new Vector2(0.5f), AnchorMax = new Vector2(0.5f), SizeDelta = new Vector2(22, 22) });
            var image = star.AddComponent(new Image { Sprite = "star", Color = Color.FromHex("#FFD23F"), RaycastTarget = false });
            star.SetActive(false);
            _stars.Add((rect, image, new Vector2(MathF.Cos(angle), MathF.Sin(angle))));
        }
    }

    /// <summary>A burst at the gold counter, whose panel carries one: the gold a purchase took went from there.</summary>
    public static void AtGold() => UiManager.Instance?.goldText?.Transform.Parent?.GameObject.GetComponent<PressFeedback>()?.Burst();

    /// <summary>A purchase: the stars fly out and fade.</summary>
    public void Burst()
    {
        _burst = 0f;
        foreach (var s in _stars) s.Rect.GameObject.SetActive(true);
        Step();
    }

    /// <summary>A refused press: the element swings side to side, less and less.</summary>
    public void Shake()
    {
        if (_rect == null) return;
        if (_shake < 0f) _rest = _rect.AnchoredPosition;
        _shake = 0f;
    }

    public void Update()
    {
        if (_burst < 0f && _shake < 0f) return;
        var dt = Time.DeltaTime;
        if (_burst >= 0f) _burst += dt / BurstSeconds;
        if (_shake >= 0f) _shake += dt / ShakeSeconds;
        Step();
    }

    private void Step()
    {
        if (_burst >= 0f)
        {
            var t = MathF.Min(_burst, 1f);
            var out_ = 1f - (1f - t) * (1f - t);
            foreach (var (rect, image, way) in _stars)
            {
                rect.AnchoredPosition = way * BurstRadius * out_;
                image.Color = image.Color.WithAlpha(1f - t * t);
            }
            if (_burst >= 1f)
            {
                _burst = -1f;
                foreach (var s in _stars) s.Rect.GameObject.SetActive(false);
            }
        }
        if (_shake >= 0f && _rect != null)
        {
            var t = MathF.Min(_shake, 1f);
            _rect.AnchoredPosition = _rest + new Vector2(MathF.Sin(t * MathF.PI * 6f) * ShakeAmplitude * (1f - t), 0f);
            if (_shake >= 1f)
            {
                _shake = -1f;
                _rect.AnchoredPosition = _rest;
            }
        }
    }

    protected override void OnDisable()
    {
        // Hidden mid-shake (the herdsman walked off the mat): back where it belongs.
        if (_shake >= 0f && _rect != null) _rect.AnchoredPosition = _rest;
        _shake = -1f;
        _burst = -1f;
        foreach (var s in _stars) s.Rect.GameObject.SetActive(false);
    }
}
