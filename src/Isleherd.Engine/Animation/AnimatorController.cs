namespace Isleherd.Engine;

/// <summary>
/// An animation state machine authored as data: parameters, states with clips, a default state and
/// transitions. One controller may drive many animators; each keeps its own parameter values and state.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorParameter> _parameters = new();
    private readonly Dictionary<string, int> _parameterIndex = new(StringComparer.Ordinal);
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorTransition> _anyState = new();

    public AnimatorController(string name) => Name = name;

    public string Name { get; }
    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;
    public IReadOnlyList<AnimatorState> States => _states;

    /// <summary>Transitions checked before the current state's own, from whatever state is playing.</summary>
    public IReadOnlyList<AnimatorTransition> AnyStateTransitions => _anyState;

    /// <summary>The state an animator enters first; the first state added unless set.</summary>
    public AnimatorState? DefaultState { get; set; }

    public AnimatorController AddFloat(string name, float value = 0f) => AddParameter(new(name, AnimatorParameterKind.Float, value));
    public AnimatorController AddInt(string name, int value = 0) => AddParameter(new(name, AnimatorParameterKind.Int, value));
    public AnimatorController AddBool(string name, bool value = false) => AddParameter(new(name, AnimatorParameterKind.Bool, value ? 1f : 0f));
    public AnimatorController AddTrigger(string name) => AddParameter(new(name, AnimatorParameterKind.Trigger));

    public AnimatorController AddParameter(AnimatorParameter parameter)
    {
        if (_parameterIndex.ContainsKey(parameter.Name)) throw new InvalidOperationException($"Controller '{Name}' already has a parameter '{parameter.Name}'.");
        _parameterIndex[parameter.Name] = _parameters.Count;
        _parameters.Add(parameter);
        return this;
    }

    public AnimatorState AddState(string name, AnimationClip clip)
    {
        if (FindState(name) != null) throw new InvalidOperationException($"Controller '{Name}' already has a state '{name}'.");
        var s = new AnimatorState(name, clip);
        _states.Add(s);
        DefaultState ??= s;
        return s;
    }

    public AnimatorState? FindState(string name)
    {
        foreach (var s in _states) if (s.Name == name) return s;
        return null;
    }

    public AnimatorTransition AnyStateTo(AnimatorState target)
    {
        var t = new AnimatorTransition(target);
        _anyState.Add(t);
        return t;
    }

    /// <summary>The index of a parameter, or -1.</summary>
    public int IndexOf(string name) => _parameterIndex.TryGetValue(name, out var i) ? i : -1;
}
