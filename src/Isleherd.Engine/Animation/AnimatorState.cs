namespace Isleherd.Engine;

/// <summary>A state of a controller: the clip it plays, at <see cref="Speed"/> times an optional float parameter, and its outgoing transitions in order of priority.</summary>
public sealed class AnimatorState
{
    private readonly List<AnimatorTransition> _transitions = new();

    internal AnimatorState(string name, AnimationClip clip)
    {
        Name = name;
        Clip = clip;
        Pose = Poses.OfName(name);
    }

    public string Name { get; }
    public AnimationClip Clip { get; }
    public float Speed { get; set; } = 1f;

    /// <summary>
    /// How the pose system poses a model in this state (see <see cref="PoseSystem"/>); by default the pose
    /// its name gives ("Walk", "Run", "Milking" …), <see cref="PoseKind.Unknown"/> for other names, which
    /// leaves the choice to the parameters.
    /// </summary>
    public PoseKind Pose { get; set; }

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
