/*
 * Turns a controller's states, parameters and transitions into node poses and event calls for one
 * game object. Assigning Controller fills the parameter arrays and enters the default state, and
 * enabling registers the animator with the scene's AnimatorSystem. Advance then moves the clocks,
 * poses the nodes, fires events and tests transitions, in that order. Play, CrossFade and taken
 * transitions all go through Enter, which raises _entries; Advance compares that count to notice
 * that an event callback has switched the state.
 */
using System.Numerics;

namespace Isleherd.Engine;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object. Each frame (in game time, by the scene's
/// <see cref="AnimatorSystem"/>) the current state advances, the clip events it passes are sent to the
/// <see cref="IAnimationEventReceiver"/>s of this object, at most one transition is taken, and the clip
/// tracks pose their nodes. Parameters are read and written by name; an unknown name or a name of
/// another kind is warned about once and ignored. When re-enabled after being disabled the animator
/// starts over from the default state with the controller's parameter values.
/// </summary>
public sealed class Animator : Component
{
    /// <summary>
    /// Bounds the looping branch of FireEvents, so a huge time step or a very short clip cannot
    /// hold up the frame; events in passes beyond the bound are dropped.
    /// </summary>
    private const int MaxPassesPerFrame = 64;

    private AnimatorController? _controller;
    /// <summary>
    /// The three arrays are as long as the controller's parameter list and share its indices. A
    /// parameter's live value sits in the array of its kind, with triggers kept in _bools beside
    /// the bools.
    /// </summary>
    private float[] _floats = [];
    private int[] _ints = [];
    private bool[] _bools = [];
    private LogOnce? _log;
    /// <summary>
    /// Nodes already found for the tracks, so paths are not resolved each frame. Assigning
    /// Controller empties it.
    /// </summary>
    private readonly Dictionary<ClipTrack, Transform?> _bindings = new();

    private AnimatorState? _current;
    /// <summary>
    /// Clip seconds since the state was entered, with speed already applied and not wrapped for
    /// loops, so events and exit times can count passes: 2.5 s into a 1 s clip is 2.5 clip lengths.
    /// </summary>
    private double _time;
    /// <summary>
    /// Set by Enter and cleared by the next Advance, so that an event at time 0 fires on the
    /// state's first frame and not again.
    /// </summary>
    private bool _entryPending;
    /// <summary>
    /// Counts state entries. Comparing counts also catches a re-entry of the same state, which
    /// comparing _current would miss.
    /// </summary>
    private int _entries;
    private AnimatorState? _previous;
    private double _previousTime;
    /// <summary>
    /// Seconds of the cross-fade, advanced by the plain frame time, so neither Speed nor a state's
    /// speed shortens or stretches a fade.
    /// </summary>
    private float _blendElapsed, _blendDuration;
    private bool _wasDisabled;

    public AnimatorController? Controller
    {
        // Assigning restarts from the default state even when the controller is the same one, and
        // discards parameter values set before. Validation only logs, so a controller with bad
        // references still plays.
        get => _controller;
        set
        {
            _controller = value;
            _bindings.Clear();
            ResetToDefaults();
            if (value != null) Validate(value);
        }
    }

    /// <summary>Multiplies the speed of every state.</summary>
    public float Speed { get; set; } = 1f;

    public AnimatorState? CurrentState => _current;
    public string? CurrentStateName => _current?.Name;

    /// <summary>Time in the current state in clip lengths; keeps growing past 1 (a looping clip's pass is its whole part).</summary>
    public float NormalizedTime => _current == null ? 0f : (float)(_time / _current.Clip.Duration);

    /// <summary>The state being faded out, during a cross-fade.</summary>
    public AnimatorState? PreviousState => _previous;
    public string? PreviousStateName => _previous?.Name;
    public float PreviousNormalizedTime => _previous == null ? 0f : (float)(_previousTime / _previous.Clip.Duration);

    /// <summary>Weight of the current state: from 0 to 1 during a cross-fade, 1 otherwise.</summary>
    public float BlendWeight => _previous == null || _blendDuration <= 0f ? 1f : Math.Clamp(_blendElapsed / _blendDuration, 0f, 1f);

    public bool IsInTransition => _previous != null;

    public bool IsInState(string name) => _current?.Name == name;

    // ---- Parameters -------------------------------------------------------------------------

    public void SetFloat(string name, float value)
    {
        var i = Index(name, AnimatorParameterKind.Float);
        if (i >= 0) _floats[i] = value;
    }

    public void SetInteger(string name, int value)
    {
        var i = Index(name, AnimatorParameterKind.Int);
        if (i >= 0) _ints[i] = value;
    }

    public void SetBool(string name, bool value)
    {
        var i = Index(name, AnimatorParameterKind.Bool);
        if (i >= 0) _bools[i] = value;
    }

    /// <summary>
    /// The trigger stays set over later frames until a transition that tests it is taken,
    /// ResetTrigger clears it, or the parameters are reset.
    /// </summary>
    public void SetTrigger(string name)
    {
        var i = Index(name, AnimatorParameterKind.Trigger);
        if (i >= 0) _bools[i] = true;
    }

    public void ResetTrigger(string name)
    {
        var i = Index(name, AnimatorParameterKind.Trigger);
        if (i >= 0) _bools[i] = false;
    }

    /// <summary>
    /// The getters go through the same check as the setters, so a missing controller, an unknown
    /// name or another kind gives 0 or false, with a warning.
    /// </summary>
    public float GetFloat(string name)
    {
        var i = Index(name, AnimatorParameterKind.Float);
        return i >= 0 ? _floats[i] : 0f;
    }

    public int GetInteger(string name)
    {
        var i = Index(name, AnimatorParameterKind.Int);
        return i >= 0 ? _ints[i] : 0;
    }

    public bool GetBool(string name)
    {
        var i = Index(name, AnimatorParameterKind.Bool);
        return i >= 0 && _bools[i];
    }

    /// <summary>Whether a trigger is set and waiting for a transition to use it.</summary>
    public bool IsTriggerSet(string name)
    {
        var i = Index(name, AnimatorParameterKind.Trigger);
        return i >= 0 && _bools[i];
    }

    /// <summary>
    /// Accepts a parameter of any kind and logs nothing, so it can be asked before a set or get
    /// that would warn.
    /// </summary>
    public bool HasParameter(string name) => _controller != null && _controller.IndexOf(name) >= 0;

    /// <summary>
    /// Gives the slot shared by the controller's list and the value arrays, or -1 after a warning.
    /// Callers must test for -1 before indexing.
    /// </summary>
    private int Index(string name, AnimatorParameterKind kind)
    {
        if (_controller == null) { WarnOnce(name, $"Animator on '{GameObject.Name}' has no controller; parameter '{name}' ignored"); return -1; }
        var i = _controller.IndexOf(name);
        if (i < 0) { WarnOnce(name, $"Animator on '{GameObject.Name}' has no parameter '{name}'"); return -1; }
        if (_controller.Parameters[i].Kind != kind)
        {
            WarnOnce(name, $"Animator parameter '{name}' on '{GameObject.Name}' is a {_controller.Parameters[i].Kind}, not a {kind}");
            return -1;
        }
        return i;
    }

    /// <summary>
    /// Messages are grouped by key, not text: a parameter name already reported as unknown is not
    /// reported again for its kind. The prefixes "state:", "event:" and "track:" keep other names
    /// from clashing with parameter names.
    /// </summary>
    private void WarnOnce(string key, string message)
    {
        _log ??= new LogOnce();
        _log.Warning(key, message);
    }

    // ---- States -----------------------------------------------------------------------------

    /// <summary>Switches to a state at once, from its start, with no cross-fade.</summary>
    public void Play(string stateName) => CrossFade(stateName, 0f);

    /// <summary>Switches to a state from its start, fading the current one out over <paramref name="seconds"/>.</summary>
    public void CrossFade(string stateName, float seconds)
    {
        var state = _controller?.FindState(stateName);
        if (state == null) { WarnOnce("state:" + stateName, $"Animator on '{GameObject.Name}' has no state '{stateName}'"); return; }
        Enter(state, seconds);
    }

    /// <summary>
    /// Restarts the state from 0 even if it is already current. Only one outgoing state is kept:
    /// switching to C halfway through a fade from A to B makes B the previous state and drops A at
    /// once. With no blend time or no current state it is a plain cut.
    /// </summary>
    private void Enter(AnimatorState state, float blend)
    {
        if (blend > 0f && _current != null)
        {
            _previous = _current;
            _previousTime = _time;
            _blendDuration = blend;
            _blendElapsed = 0f;
        }
        else _previous = null;
        _current = state;
        _time = 0;
        _entryPending = true;
        _entries++;
    }

    private void ResetToDefaults()
    {
        _current = null;
        _previous = null;
        var c = _controller;
        var n = c?.Parameters.Count ?? 0;
        _floats = new float[n];
        _ints = new int[n];
        _bools = new bool[n];
        for (var i = 0; i < n; i++)
        {
            var p = c!.Parameters[i];
            _floats[i] = p.DefaultValue;
            // The default is stored as a float, so an Int drops its fraction: 2.9 becomes 2.
            _ints[i] = (int)p.DefaultValue;
            // Triggers start unset whatever their default value; only a Bool takes a nonzero
            // default as true.
            _bools[i] = p.Kind == AnimatorParameterKind.Bool && p.DefaultValue != 0f;
        }
        if (c?.DefaultState != null) Enter(c.DefaultState, 0f);
    }

    /// <summary>
    /// Reports bad references once at assignment, because Passes and StateSpeed tolerate them
    /// silently while playing. Greater and Less map to no kind, so for them only a missing name is
    /// reported.
    /// </summary>
    private void Validate(AnimatorController c)
    {
        void Check(string name, AnimatorParameterKind? kind)
        {
            var i = c.IndexOf(name);
            if (i < 0) Log.Warning($"Controller '{c.Name}' refers to a missing parameter '{name}'");
            else if (kind != null && c.Parameters[i].Kind != kind) Log.Warning($"Controller '{c.Name}' uses parameter '{name}' as a {kind}");
        }
        void CheckTransitions(IReadOnlyList<AnimatorTransition> list)
        {
            foreach (var t in list)
            foreach (var cond in t.Conditions)
                Check(cond.Parameter, cond.Mode switch
                {
                    AnimatorConditionMode.Trigger => AnimatorParameterKind.Trigger,
                    AnimatorConditionMode.IsTrue or AnimatorConditionMode.IsFalse => AnimatorParameterKind.Bool,
                    AnimatorConditionMode.Equals or AnimatorConditionMode.NotEquals => AnimatorParameterKind.Int,
                    _ => null,
                });
        }
        CheckTransitions(c.AnyStateTransitions);
        foreach (var s in c.States)
        {
            CheckTransitions(s.Transitions);
            if (s.SpeedParameter != null) Check(s.SpeedParameter, AnimatorParameterKind.Float);
        }
    }

    // ---- Lifecycle --------------------------------------------------------------------------

    protected override void OnEnable()
    {
        // The first enable skips the reset, so parameters and states set beforehand survive; only
        // a return from being disabled starts over.
        if (_wasDisabled) ResetToDefaults();
        _wasDisabled = false;
        Scene.GetSystem<AnimatorSystem>().Add(this);
    }

    protected override void OnDisable()
    {
        _wasDisabled = true;
        // Uses the lookup that may give null, so disabling also goes through when the scene has no
        // animator system.
        Scene.FindSystem<AnimatorSystem>()?.Remove(this);
    }

    // ---- Frame ------------------------------------------------------------------------------

    internal int SystemSlot = -1;

    /// <summary>One frame of <paramref name="dt"/> seconds of game time.</summary>
    internal void Advance(float dt)
    {
        var state = _current;
        if (state == null) return;
        // Taken before any event is sent; a later difference means a callback entered a state, and
        // the rest of this frame's work for the old one is dropped.
        var entries = _entries;

        var before = _time / state.Clip.Duration;
        // Time never runs backwards: a negative speed holds the clip still, which keeps after at
        // or above before for the event and exit-time tests.
        _time += Math.Max(0f, dt * Speed * StateSpeed(state));
        var after = _time / state.Clip.Duration;
        var inclusive = _entryPending;
        // Cleared before events are sent, since a callback may call Play, which sets it again for
        // the new state's first frame.
        _entryPending = false;

        var prev = _previous;
        var prevBefore = 0.0;
        if (prev != null)
        {
            prevBefore = _previousTime / prev.Clip.Duration;
            _previousTime += Math.Max(0f, dt * Speed * StateSpeed(prev));
            _blendElapsed += dt;
        }

        // Events see the pose of their own frame, so one that lets go of a carried node leaves it where the clip put it.
        ApplyPose();
        // Both times are in clip lengths. With a 2 s clip at speed 1, going from 0.9 s to 1.1 s
        // gives 0.45 to 0.55, so an event at 0.5 fires.
        FireEvents(state, before, after, inclusive, entries);
        if (prev != null && _entries == entries)
        {
            // The state fading out still sends its events, but its start is never inclusive,
            // because its first moment belonged to its own time as current state.
            FireEvents(prev, prevBefore, _previousTime / prev.Clip.Duration, false, entries);
            if (_entries == entries && _blendElapsed >= _blendDuration) _previous = null;
        }

        // An event that switched the state has already decided this frame.
        if (_entries == entries) TakeTransition(state, before, after);
        // Poses again after a switch, so a cut shows the new state's first pose in this frame
        // instead of one frame late. At the start of a fade the new state has weight 0 and the old
        // pose remains.
        if (_entries != entries) ApplyPose();
    }

    private float StateSpeed(AnimatorState s)
    {
        if (s.SpeedParameter == null) return s.Speed;
        var i = _controller!.IndexOf(s.SpeedParameter);
        return i >= 0 ? s.Speed * _floats[i] : s.Speed;
    }

    /// <summary>
    /// Fires events in the span after before, up to and including after, so adjoining frames
    /// neither repeat nor miss one. It stops as soon as a callback enters a state.
    /// </summary>
    private void FireEvents(AnimatorState state, double before, double after, bool inclusive, int entries)
    {
        var events = state.Clip.Events;
        if (events.Count == 0 || after < before) return;
        if (!state.Clip.Looping)
        {
            for (var i = 0; i < events.Count; i++)
            {
                var e = events[i].NormalizedTime;
                if ((inclusive ? e >= before : e > before) && e <= after)
                {
                    Send(events[i].Name);
                    if (_entries != entries) return;
                }
            }
            return;
        }
        // Each pass of a looping clip fires its events again, also passes skipped over in one long frame.
        var first = Math.Floor(before);
        // Going from 0.9 to 1.2 covers passes 0 and 1: an event at 0.95 fires at 0.95, and one at
        // 0.1 fires at 1.1.
        var last = Math.Min(Math.Floor(after), first + MaxPassesPerFrame);
        for (var pass = first; pass <= last; pass++)
        {
            for (var i = 0; i < events.Count; i++)
            {
                var at = pass + events[i].NormalizedTime;
                if ((inclusive ? at >= before : at > before) && at <= after)
                {
                    Send(events[i].Name);
                    if (_entries != entries) return;
                }
            }
        }
    }

    /// <summary>
    /// Only components on this same object are asked, not those of its children. A receiver that
    /// throws is logged and counts as delivered, and the remaining receivers are still called.
    /// </summary>
    private void Send(string name)
    {
        var comps = GameObject.Components;
        var delivered = false;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IAnimationEventReceiver r) continue;
            delivered = true;
            try { r.OnAnimationEvent(name); }
            catch (Exception e) { Log.Exception(e, $"Animation event '{name}' on {comps[i]}"); }
        }
        if (!delivered) WarnOnce("event:" + name, $"Animation event '{name}' on '{GameObject.Name}' has no receiver");
    }

    private void TakeTransition(AnimatorState state, double before, double after)
    {
        var c = _controller!;
        // Any-state transitions come before the state's own, and within each list the first that
        // passes wins, so list order is priority.
        var any = c.AnyStateTransitions;
        for (var i = 0; i < any.Count; i++)
        {
            var t = any[i];
            // Without this, an any-state transition whose conditions stay true would restart its
            // own target every frame.
            if (t.Target == state && !t.CanTransitionToSelf) continue;
            if (Passes(t, state, before, after)) { Take(t); return; }
        }
        var own = state.Transitions;
        for (var i = 0; i < own.Count; i++)
        {
            if (Passes(own[i], state, before, after)) { Take(own[i]); return; }
        }
    }

    private bool Passes(AnimatorTransition t, AnimatorState from, double before, double after)
    {
        if (t.HasExitTime)
        {
            if (!from.Clip.Looping)
            {
                // In a clip that does not loop, the exit time stays passed once reached, so
                // conditions may come true on any later frame.
                if (after < t.ExitTime) return false;
            }
            else
            {
                // The latest crossing of exit time + n (n = 0, 1, ...) must lie in this frame's advance.
                var n = Math.Floor(after - t.ExitTime);
                if (n < 0) return false;
                var at = t.ExitTime + n;
                // With exit time 0.75, a frame from 1.7 to 1.8 gives n = 1 and a crossing at 1.75,
                // which passes. The next frame, 1.8 to 1.9, finds the same 1.75 behind it and
                // fails, so unmet conditions wait for the next pass.
                if (at <= before) return false;
            }
        }
        var conditions = t.Conditions;
        var controller = _controller!;
        var indices = t.ParameterIndices(controller);
        // Conditions must all hold, and an empty list passes. Triggers are only read here, so a
        // transition that fails on another condition leaves them set.
        for (var i = 0; i < conditions.Count; i++)
        {
            var cond = conditions[i];
            var p = indices[i];
            if (p < 0) return false;
            var kind = controller.Parameters[p].Kind;
            var number = kind == AnimatorParameterKind.Int ? _ints[p] : _floats[p];
            var ok = cond.Mode switch
            {
                AnimatorConditionMode.Trigger => kind == AnimatorParameterKind.Trigger && _bools[p],
                AnimatorConditionMode.IsTrue => kind == AnimatorParameterKind.Bool && _bools[p],
                AnimatorConditionMode.IsFalse => kind == AnimatorParameterKind.Bool && !_bools[p],
                AnimatorConditionMode.Greater => number > cond.Threshold,
                AnimatorConditionMode.Less => number < cond.Threshold,
                AnimatorConditionMode.Equals => number == cond.Threshold,
                AnimatorConditionMode.NotEquals => number != cond.Threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Take(AnimatorTransition t)
    {
        var conditions = t.Conditions;
        for (var i = 0; i < conditions.Count; i++)
        {
            // Clears the triggers this transition tested, so one SetTrigger drives one transition;
            // other triggers stay waiting.
            if (conditions[i].Mode != AnimatorConditionMode.Trigger) continue;
            var p = _controller!.IndexOf(conditions[i].Parameter);
            if (p >= 0) _bools[p] = false;
        }
        Enter(t.Target, t.Duration);
    }

    // ---- Pose -------------------------------------------------------------------------------

    private void ApplyPose()
    {
        // The order matters: the fading state is written at full weight, then the current one is
        // blended over it. With x at 0 from the old state and 10 from the new, weight 0.25 gives
        // 2.5.
        if (_previous != null) ApplyTracks(_previous, _previousTime, 1f);
        if (_current != null) ApplyTracks(_current, _time, BlendWeight);
    }

    private void ApplyTracks(AnimatorState state, double time, float weight)
    {
        var clip = state.Clip;
        var tracks = clip.Tracks;
        if (tracks.Count == 0) return;
        // A looping clip wraps, so 2.5 s in a 1 s clip samples 0.5 s; any other clip holds its
        // last pose.
        var clipTime = (float)(clip.Looping ? time % clip.Duration : Math.Min(time, clip.Duration));
        for (var i = 0; i < tracks.Count; i++)
        {
            var track = tracks[i];
            var node = Bind(track);
            if (node == null) continue;
            if (track.HasPosition)
            {
                var current = node.LocalPosition;
                var target = track.PositionAt(clipTime, current);
                node.LocalPosition = weight >= 1f ? target : Vector3.Lerp(current, target, weight);
            }
            if (track.HasRotation)
            {
                var current = node.LocalRotation;
                var target = MathUtil.FromEuler(track.EulerAt(clipTime, MathUtil.ToEuler(current)));
                // Blends along the arc between the two rotations rather than mixing Euler angles,
                // which could swing the wrong way round at the 360 degree wrap.
                node.LocalRotation = weight >= 1f ? target : Quaternion.Slerp(current, target, weight);
            }
        }
    }

    private Transform? Bind(ClipTrack track)
    {
        // A null entry does not count as found, so a missing node is looked up again each frame
        // and starts moving once it exists. A found node stays bound until Controller is assigned.
        if (_bindings.TryGetValue(track, out var node) && node != null) return node;
        node = track.Resolve(Transform);
        _bindings[track] = node;
        if (node == null) WarnOnce("track:" + track.Path, $"Animator on '{GameObject.Name}' finds no node '{track.Path}'");
        return node;
    }
}
