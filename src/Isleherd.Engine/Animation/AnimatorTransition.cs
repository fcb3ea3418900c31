namespace Isleherd.Engine;

/// <summary>
/// A way from one state (or from any state) to <see cref="Target"/>, taken when all conditions hold and,
/// with an exit time, once the source state reaches that normalised time (for a looping state: each
/// time a pass crosses it). <see cref="Duration"/> is the cross-fade in seconds.
/// </summary>
public sealed class AnimatorTransition
{
    private readonly List<AnimatorCondition> _conditions = new();

    internal AnimatorTransition(AnimatorState target) => Target = target;

    public AnimatorState Target { get; }
    public IReadOnlyList<AnimatorCondition> Conditions => _conditions;
    public bool HasExitTime { get; private set; }
    public float ExitTime { get; private set; }
    public float Duration { get; private set; }

    /// <summary>For an any-state transition: whether it may restart the state it leads to.</summary>
    public bool CanTransitionToSelf { get; private set; }

    public AnimatorTransition When(AnimatorCondition condition) { _conditions.Add(condition); _indicesFor = null; return this; }

    // Each condition's parameter index in the controller last asked for, while that controller has as many
    // parameters as then (they are only ever added): a transition is tested every frame of every animator.
    private AnimatorController? _indicesFor;
    private int _indicesCount;
    private int[] _indices = [];

    /// <summary>The index of each condition's parameter in <paramref name="controller"/> (-1: none), in condition order.</summary>
    internal int[] ParameterIndices(AnimatorController controller)
    {
        if (_indicesFor == controller && _indicesCount == controller.Parameters.Count) return _indices;
        if (_indices.Length != _conditions.Count) _indices = new int[_conditions.Count];
        for (var i = 0; i < _conditions.Count; i++) _indices[i] = controller.IndexOf(_conditions[i].Parameter);
        _indicesFor = controller;
        _indicesCount = controller.Parameters.Count;
        return _indices;
    }
    public AnimatorTransition WhenTrigger(string trigger) => When(new(trigger, AnimatorConditionMode.Trigger));
    public AnimatorTransition WhenBool(string name, bool value) => When(new(name, value ? AnimatorConditionMode.IsTrue : AnimatorConditionMode.IsFalse));
    public AnimatorTransition WhenGreater(string name, float threshold) => When(new(name, AnimatorConditionMode.Greater, threshold));
    public AnimatorTransition WhenLess(string name, float threshold) => When(new(name, AnimatorConditionMode.Less, threshold));
    public AnimatorTransition WhenEquals(string name, int value) => When(new(name, AnimatorConditionMode.Equals, value));
    public AnimatorTransition WhenNotEquals(string name, int value) => When(new(name, AnimatorConditionMode.NotEquals, value));

    public AnimatorTransition AfterExitTime(float normalizedTime)
    {
        HasExitTime = true;
        ExitTime = Math.Max(0f, normalizedTime);
        return this;
    }

    public AnimatorTransition WithDuration(float seconds)
    {
        Duration = Math.Max(0f, seconds);
        return this;
    }

    public AnimatorTransition AllowSelf(bool allow = true)
    {
        CanTransitionToSelf = allow;
        return this;
    }
}
