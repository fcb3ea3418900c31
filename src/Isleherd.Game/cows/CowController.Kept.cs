using System.Collections;
using System.Numerics;
using Isleherd.Engine;

namespace ZelkGames;

// Routines a cow starts again and again (a walk's arrival watch, the leash of a meal, an agent's retry) are
// kept: one whose task has ended is started again, in its new turn as a new task would be, and a new one is
// made only while more of its kind run at once than ever before.
public sealed partial class CowController
{
    private interface IKept
    {
        bool Running { get; }
    }

    private static T EndedOrNew<T>(ref List<T>? kept, CowController cow, Func<CowController, T> make) where T : class, IKept
    {
        var list = kept ??= new List<T>(2);
        foreach (var routine in list)
        {
            if (!routine.Running) return routine;
        }
        var made = make(cow);
        list.Add(made);
        return made;
    }

    private List<Watch>? _watches;

    private GameTask StartWatch(Vector3 target, float minDistance, Action? onEnd)
        => EndedOrNew(ref _watches, this, static c => new Watch(c)).Start(target, minDistance, onEnd);

    /// <summary>
    /// Frees the agent, walks to the target the next frame, then checks each tenth of a second until the
    /// cow is there or stuck (stood still 2 s within half a metre); then freezes it and raises the end.
    /// </summary>
    private sealed class Watch(CowController cow) : IEnumerator<Wait?>, IKept
    {
        private GameTask? _task;
        private int _step;
        private Vector3 _target, _stoppedAt;
        private float _minDistance;
        private Action? _onEnd;
        private int _stallChecks;
        private bool _stopped;

        public bool Running => _task is { IsRunning: true };
        public Wait? Current { get; private set; }
        object? IEnumerator.Current => Current;

        public GameTask Start(Vector3 target, float minDistance, Action? onEnd)
        {
            _target = target;
            _minDistance = minDistance;
            _onEnd = onEnd;
            _step = 0;
            return _task = cow.StartTask(_task, this, "walk to a point");
        }

        public bool MoveNext()
        {
            switch (_step)
            {
                case 0:
                    cow.SetMoveable(true, false);
                    _step = 1;
                    Current = Wait.NextFrame;
                    return true;
                case 1:
                    cow.Destinate(_target);
                    cow.GetComponent<CowParticleCC>()?.Run();
                    _step = 2;
                    Current = Wait.NextFrame;
                    return true;
                case 2:
                    // Checked in tenths of a second: 20 checks make the 2 s a cow may stand still before it counts as stuck.
                    _stallChecks = 20;
                    _stopped = false;
                    _stoppedAt = cow.Transform.Position;
                    _step = 3;
                    Current = Tenth;
                    return true;
                case 3:
                    if (cow.DistanceToDestination() <= _minDistance) return End();
                    if (!_stopped)
                    {
                        if (cow.AgentSpeed <= 0.1f)
                        {
                            _stoppedAt = cow.Transform.Position;
                            _stopped = true;
                        }
                    }
                    else if (--_stallChecks <= 0 && cow.AgentSpeed <= 0.1f && Vector3.Distance(cow.Transform.Position, _stoppedAt) <= 0.5f) return End();
                    Current = Tenth;
                    return true;
                default:
                    return false;
            }
        }

        private bool End()
        {
            _step = 4;
            var onEnd = _onEnd;
            _onEnd = null;
            cow.SetMoveable(false, false);
            onEnd?.Invoke();
            return false;
        }

        public void Reset() => _step = 0;

        public void Dispose() => _onEnd = null;
    }
}
