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

    public AnimatorTransition When(AnimatorCondition condition) { _conditions.Add(condition); return this; }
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
