namespace Isleherd.Engine;

/// <summary>A state of a controller: the clip it plays, at <see cref="Speed"/> times an optional float parameter, and its outgoing transitions in order of priority.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorTransition> _transitions = new();

    internal AnimatorState(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
    }

    public string Name { get; }
    public AnimationClip Clip { get; }
    public float Speed { get; set; } = 1f;

    /// <summary>A float parameter that multiplies <see cref="Speed"/>, or null.</summary>
    public string? SpeedParameter { get; set; }

    public IReadOnlyList<AnimatorTransition> Transitions => _transitions;

    public AnimatorTransition To(AnimatorState target)
    {
        var t = new AnimatorTransition(target);
        _transitions.Add(t);
        return t;
    }

    public override string ToString() => Name;
}
