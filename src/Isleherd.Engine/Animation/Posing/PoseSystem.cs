using System.Numerics;

namespace Isleherd.Engine;

/// <summary>
/// Poses the jointed models of the scene's animators once per frame, at the end of the frame right after
/// the animators have advanced (<see cref="Order"/> 110), from each animator's state, cross-fade and
/// parameters; the same with or without a window, which only reads the joints, and skipped where nobody
/// sees the frames (<see cref="FrameLoop.Unseen"/>). A model is the animator's
/// own object, or its first active child, with a "Head" and "LegL" (people: "Body", "Head", "LegL",
/// "LegR", "ArmL", "ArmR") or "LegFL" (cows: "LegFL", "LegFR", "LegBL", "LegBR", and a "Tail" on the
/// body). Only joints move, never the model's root; a state whose clip has node tracks is left to the clip.
/// <para>The choice: the state's <see cref="AnimatorState.Pose"/>; for an idle or unnamed state the
/// parameters decide: "Sitting", "Digging", "Run" (a walk when "HasCow", "WalkId" or "WalkBlendIndex"
/// says he leads or carries), "Speed" (a walk, a run from 1), "JustWalk" (a short turning step). In a gait
/// a "Speed" of 1 or more is a run. The idle variant is "IdleId" (0..3) or "IdleBlendIndex".</para>
/// </summary>
public sealed class PoseSystem : SceneSystem
{
    /// <summary>A "Speed" from which a gait is a run.</summary>
    public const float RunSpeed = 1f;

    private readonly Dictionary<Animator, Rig> _rigs = new(ReferenceEqualityComparer.Instance);
    private int _bound;

    public override int Order => 110;

    /// <summary>Animators whose models were posed in the last frame.</summary>
    public int Posed { get; private set; }

    /// <summary>The pose chosen for <paramref name="animator"/> in the last frame; null when its model was not posed.</summary>
    public PoseChoice? ChoiceOf(Animator animator)
        => _rigs.TryGetValue(animator, out var rig) && rig.PosedFrame == Scene.Loop.Time.FrameCount ? rig.Choice : null;

    public override void AfterLateUpdate(float dt)
    {
        Posed = 0;
        // The joints carry nothing but what is drawn.
        if (Scene.Loop.Unseen) return;
        var animators = Scene.FindSystem<AnimatorSystem>()?.Live;
        if (animators == null) return;
        var clock = (float)Scene.Loop.Time.Time;
        var frame = Scene.Loop.Time.FrameCount;
        for (var i = 0; i < animators.Count; i++)
        {
            var a = animators[i];
            if (a == null || a.Controller == null || a.CurrentState == null) continue;
            try
            {
                if (Pose(a, dt, clock, frame)) Posed++;
            }
            catch (Exception e) { Log.Exception(e, $"{a} pose"); }
        }
    }

    public override void OnUnload()
    {
        _rigs.Clear();
        _bound = 0;
    }

    private bool Pose(Animator a, float dt, float clock, int frame)
    {
        if (!_rigs.TryGetValue(a, out var rig))
        {
            // A fixed offset per model, in the order they are first posed, so that no two breathe in step
            // and a run repeats exactly.
            _rigs[a] = rig = new Rig { ClockOffset = (_bound++ % 1000) * 0.137f };
        }
        if (!rig.Bind(a)) return false;
        var current = a.CurrentState!;
        if (current.Clip.Tracks.Count > 0) return false;

        var pose = PoseOf(a, rig, current, a.NormalizedTime, dt, clock, advance: true, out var choice);
        var previous = a.PreviousState;
        if (previous != null && a.BlendWeight < 1f && previous.Clip.Tracks.Count == 0)
            pose = ModelPose.Lerp(PoseOf(a, rig, previous, a.PreviousNormalizedTime, 0f, clock, advance: false, out _), pose, a.BlendWeight);
        rig.Write(pose);
        rig.Choice = choice;
        rig.PosedFrame = frame;
        return true;
    }

    private static ModelPose PoseOf(Animator a, Rig rig, AnimatorState state, float time, float dt, float clock, bool advance, out PoseChoice choice)
    {
        var kind = state.Pose;
        var p = rig.Params;
        var stride = 1f;
        var speed = p.Speed ? a.GetFloat("Speed") : 0f;
        var laden = (p.HasCow && a.GetBool("HasCow")) || (p.WalkId && a.GetFloat("WalkId") > 0.5f) || (p.WalkBlendIndex && a.GetFloat("WalkBlendIndex") > 0.5f);
        if (kind is PoseKind.Unknown or PoseKind.Idle)
        {
            // No telling state: the parameters the game sets decide.
            if (p.Sitting && a.GetBool("Sitting")) kind = PoseKind.Sitting;
            else if (p.Digging && a.GetBool("Digging")) kind = PoseKind.Dig;
            else if (p.Run && a.GetBool("Run")) kind = laden ? PoseKind.Walk : PoseKind.Run;
            else if (speed > 0.02f) kind = speed >= RunSpeed ? PoseKind.Run : PoseKind.Walk;
            else if (p.JustWalk && a.GetFloat("JustWalk") > 0.01f) { kind = PoseKind.Walk; stride = 0.35f; }
            else kind = PoseKind.Idle;
            if (kind == PoseKind.Sitting) time = 1f;
            if (Poses.IsGait(kind))
            {
                // A gait the state does not time keeps its own stride clock.
                var rate = rig.IsCow ? 0.9f + speed * 1.4f : kind == PoseKind.Run ? 1.6f : 1.1f;
                if (advance) rig.Phase = (rig.Phase + dt * rate) % 1f;
                time = rig.Phase;
            }
        }
        else if (kind == PoseKind.Walk && p.Speed && speed >= RunSpeed) kind = PoseKind.Run;
        if (rig.IsCow && Poses.IsGait(kind) && p.Speed && stride == 1f) stride = Math.Clamp(0.35f + speed * 1.3f, 0.35f, 1.2f);
        var idle = p.IdleId ? Math.Clamp((int)MathF.Round(a.GetFloat("IdleId")), 0, 3)
            : p.IdleBlendIndex ? Math.Clamp((int)MathF.Round(a.GetFloat("IdleBlendIndex")), 0, 3) : 0;
        choice = new PoseChoice(kind, kind == PoseKind.Idle ? idle : 0, stride, laden);
        var input = new PoseInput(kind, time, stride, idle, laden, clock + rig.ClockOffset);
        return rig.IsCow ? Poses.Cow(input) : Poses.Person(input);
    }

    /// <summary>Which of the known parameters a controller has, so that no name is asked for that is not there.</summary>
    internal readonly record struct KnownParameters(bool Run, bool HasCow, bool WalkId, bool WalkBlendIndex, bool IdleId, bool IdleBlendIndex,
        bool Speed, bool JustWalk, bool Sitting, bool Digging)
    {
        public static KnownParameters Of(AnimatorController c)
        {
            bool Is(string name, AnimatorParameterKind kind) { var i = c.IndexOf(name); return i >= 0 && c.Parameters[i].Kind == kind; }
            const AnimatorParameterKind B = AnimatorParameterKind.Bool, F = AnimatorParameterKind.Float;
            return new(Is("Run", B), Is("HasCow", B), Is("WalkId", F), Is("WalkBlendIndex", F), Is("IdleId", F), Is("IdleBlendIndex", F),
                Is("Speed", F), Is("JustWalk", F), Is("Sitting", B), Is("Digging", B));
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
        public PoseChoice Choice;
        public int PosedFrame = -1;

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
            // A pooled model is swapped in now and then; looking for it every frame would cost more than the pose.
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
