namespace Isleherd.Engine;

/// <summary>
/// Advances the scene's enabled animators once per frame in game time, at the end of the frame and
/// before the tweens (<see cref="Order"/> 100): a tween started by a clip event takes its first step
/// in the same frame, and a tween on a node that a clip also moves wins.
/// </summary>
public sealed class AnimatorSystem : SceneSystem
{
    private readonly List<Animator?> _animators = new();
    private int _holes;

    public override int Order => 100;

    public int Count => _animators.Count - _holes;

    /// <summary>The enabled animators in the order they were enabled; null where one left during this frame.</summary>
    internal IReadOnlyList<Animator?> Live => _animators;

    // Every scene with animators poses their models.
    protected override void OnAttach() => Scene.GetSystem<PoseSystem>();

    internal void Add(Animator a)
    {
        if (a.SystemSlot >= 0) return;
        a.SystemSlot = _animators.Count;
        _animators.Add(a);
    }

    internal void Remove(Animator a)
    {
        var slot = a.SystemSlot;
        if (slot < 0) return;
        _animators[slot] = null;
        a.SystemSlot = -1;
        _holes++;
    }

    public override void AfterLateUpdate(float dt)
    {
        // Animators enabled by an event of this pass start next frame.
        var n = _animators.Count;
        for (var i = 0; i < n; i++)
        {
            var a = _animators[i];
            if (a == null) continue;
            try { a.Advance(dt); }
            catch (Exception e) { Log.Exception(e, $"{a} animation"); }
        }
        Compact();
    }

    private void Compact()
    {
        if (_holes == 0) return;
        var w = 0;
        for (var r = 0; r < _animators.Count; r++)
        {
            var a = _animators[r];
            if (a == null) continue;
            _animators[w] = a;
            a.SystemSlot = w;
            w++;
        }
        _animators.RemoveRange(w, _animators.Count - w);
        _holes = 0;
    }

    public override void OnUnload()
    {
        foreach (var a in _animators) if (a != null) a.SystemSlot = -1;
        _animators.Clear();
        _holes = 0;
    }
}
