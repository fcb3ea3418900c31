using System.Numerics;
using Isleherd.Engine;

namespace Isleherd.Desktop.Animation;

/// <summary>
/// Poses the named joints of the models that have an animator (on the model or on its parent) from the
/// animator's state, cross-fade and parameters, once per drawn frame. Only joints move, never a model's
/// root; a state whose clip has its own node tracks is left to the clip.
/// </summary>
internal sealed class PosePlayer
{
    private readonly Dictionary<Animator, Rig> _rigs = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AnimatorState, PoseKind> _kinds = new(ReferenceEqualityComparer.Instance);

    /// <summary>Animators whose models were posed in the last call.</summary>
    public int Posed { get; private set; }

    /// <summary>Drops what it knows of the models of a scene that is gone.</summary>
    public void Clear()
    {
        _rigs.Clear();
        _kinds.Clear();
    }

    public void Apply(IReadOnlyList<Animator> animators, float dt, float clock)
    {
        Posed = 0;
        for (var i = 0; i < animators.Count; i++)
        {
            var a = animators[i];
            if (a.Controller == null || a.CurrentState == null) continue;
            if (!_rigs.TryGetValue(a, out var rig)) _rigs[a] = rig = new Rig();
            if (!rig.Bind(a)) continue;
            var current = a.CurrentState;
            if (current.Clip.Tracks.Count > 0) continue;

            var pose = PoseOf(a, rig, current, a.NormalizedTime, dt, clock, advance: true);
            var previous = a.PreviousState;
            if (previous != null && a.BlendWeight < 1f && previous.Clip.Tracks.Count == 0)
                pose = ModelPose.Lerp(PoseOf(a, rig, previous, a.PreviousNormalizedTime, 0f, clock, advance: false), pose, a.BlendWeight);
            rig.Write(pose);
            Posed++;
        }
    }

    private ModelPose PoseOf(Animator a, Rig rig, AnimatorState state, float time, float dt, float clock, bool advance)
    {
        if (!_kinds.TryGetValue(state, out var kind)) _kinds[state] = kind = Poses.Classify(state.Name);
        var p = rig.Params;
        var stride = 1f;
        var speed = p.Speed ? a.GetFloat("Speed") : 0f;
        var hasCow = p.HasCow && a.GetBool("HasCow");
        if (kind is PoseKind.Unknown or PoseKind.Idle)
        {
            // No telling state: the parameters the game sets decide.
            if (p.Sitting && a.GetBool("Sitting")) kind = PoseKind.Sitting;
            else if (p.Digging && a.GetBool("Digging")) kind = PoseKind.Dig;
            else if (p.Run && a.GetBool("Run")) kind = hasCow ? PoseKind.Walk : PoseKind.Run;
            else if (speed > 0.02f) kind = speed >= 1f ? PoseKind.Run : PoseKind.Walk;
            else if (p.JustWalk && a.GetFloat("JustWalk") > 0.01f) { kind = PoseKind.Walk; stride = 0.35f; }
            if (kind == PoseKind.Sitting) time = 1f;
            if (Poses.IsGait(kind))
            {
                // A gait the state does not time keeps its own stride clock.
                var rate = rig.IsCow ? 0.9f + speed * 1.4f : kind == PoseKind.Run ? 1.6f : 1.1f;
                if (advance) rig.Phase = (rig.Phase + dt * rate) % 1f;
                time = rig.Phase;
            }
        }
        if (rig.IsCow && Poses.IsGait(kind) && p.Speed && stride == 1f) stride = Math.Clamp(0.35f + speed * 1.3f, 0.35f, 1.2f);
        var idle = p.IdleId ? Math.Clamp((int)MathF.Round(a.GetFloat("IdleId")), 0, 3) : 0;
        var input = new PoseInput(kind, time, stride, idle, hasCow, clock + rig.ClockOffset);
        return rig.IsCow ? Poses.Cow(input) : Poses.Person(input);
    }

    /// <summary>Which of the known parameters a controller has, so that no name is asked for that is not there.</summary>
    internal readonly record struct KnownParameters(bool Run, bool HasCow, bool IdleId, bool Speed, bool JustWalk, bool Sitting, bool Digging)
    {
        public static KnownParameters Of(AnimatorController c)
        {
            bool Is(string name, AnimatorParameterKind kind) { var i = c.IndexOf(name); return i >= 0 && c.Parameters[i].Kind == kind; }
            return new(Is("Run", AnimatorParameterKind.Bool), Is("HasCow", AnimatorParameterKind.Bool), Is("IdleId", AnimatorParameterKind.Float),
                Is("Speed", AnimatorParameterKind.Float), Is("JustWalk", AnimatorParameterKind.Float),
                Is("Sitting", AnimatorParameterKind.Bool), Is("Digging", AnimatorParameterKind.Bool));
        }
    }

    /// <summary>The joints of one animator's model with their rest placements.</summary>
    private sealed class Rig
    {
        private static readonly string[] PersonJoints = ["Body", "Head", "LegL", "LegR", "", "", "ArmL", "ArmR", ""];
        private static readonly string[] CowJoints = ["Body", "Head", "LegFL", "LegFR", "LegBL", "LegBR", "", "", "Tail"];

        private readonly Transform?[] _joints = new Transform?[9];
        private readonly Vector3[] _restPosition = new Vector3[9];
        private readonly Quaternion[] _restRotation = new Quaternion[9];
        private Transform? _model;
        private Transform? _owner;
        private AnimatorController? _controller;
        private int _retryIn;

        public bool IsCow;
        public float Phase;
        public float ClockOffset;
        public KnownParameters Params;

        public bool Bind(Animator a)
        {
            if (a.Controller != _controller)
            {
                _controller = a.Controller;
                Params = KnownParameters.Of(a.Controller!);
            }
            var t = a.Transform;
            if (_model != null && _owner == t && _model.GameObject.ActiveInHierarchy && (_model == t || _model.Parent == t)) return true;
            if (_model != null) Restore();
            _model = null;
            if (_retryIn-- > 0) return false;
            _owner = t;
            _model = FindModel(t);
            if (_model == null) { _retryIn = 30; return false; }
            IsCow = _model.Find("LegFL") != null;
            var names = IsCow ? CowJoints : PersonJoints;
            for (var i = 0; i < names.Length; i++)
            {
                var j = names[i].Length == 0 ? null : FindJoint(_model, names[i]);
                _joints[i] = j;
                if (j == null) continue;
                _restPosition[i] = j.LocalPosition;
                _restRotation[i] = j.LocalRotation;
            }
            ClockOffset = (System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(a) % 1000) * 0.137f;
            return true;
        }

        /// <summary>The animator's own object when it holds the joints, else its first active child that does.</summary>
        private static Transform? FindModel(Transform t)
        {
            if (IsModel(t)) return t;
            var children = t.Children;
            for (var i = 0; i < children.Count; i++)
                if (children[i].GameObject.ActiveInHierarchy && IsModel(children[i])) return children[i];
            return null;
        }

        private static bool IsModel(Transform t) => t.Find("Head") != null && (t.Find("LegL") != null || t.Find("LegFL") != null);

        /// <summary>A joint among the model's children, or one level deeper (a cow's tail hangs off its body).</summary>
        private static Transform? FindJoint(Transform model, string name)
        {
            var j = model.Find(name);
            if (j != null) return j;
            var children = model.Children;
            for (var i = 0; i < children.Count; i++)
            {
                j = children[i].Find(name);
                if (j != null) return j;
            }
            return null;
        }

        public void Write(in ModelPose pose)
        {
            Set(0, pose.Body); Set(1, pose.Head); Set(2, pose.LegL); Set(3, pose.LegR);
            Set(4, pose.LegBL); Set(5, pose.LegBR); Set(6, pose.ArmL); Set(7, pose.ArmR); Set(8, pose.Tail);
        }

        private void Set(int i, in JointPose p)
        {
            var j = _joints[i];
            if (j == null) return;
            var rotation = p.Euler == Vector3.Zero ? _restRotation[i] : _restRotation[i] * MathUtil.FromEuler(p.Euler);
            var position = _restPosition[i] + p.Offset;
            if (j.LocalRotation != rotation) j.LocalRotation = rotation;
            if (j.LocalPosition != position) j.LocalPosition = position;
        }

        /// <summary>Puts the joints of a model that is no longer shown back as they were made.</summary>
        private void Restore()
        {
            for (var i = 0; i < _joints.Length; i++)
            {
                var j = _joints[i];
                if (j == null) continue;
                j.LocalRotation = _restRotation[i];
                j.LocalPosition = _restPosition[i];
                _joints[i] = null;
            }
        }
    }
}
