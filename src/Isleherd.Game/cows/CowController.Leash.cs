using System.Collections;
using System.Numerics;
using Isleherd.Engine;

namespace ZelkGames;

// The leash of a grazing cow: a cow that the herd's leader has left too far behind follows him again.
public sealed partial class CowController
{
    // Each grazed patch starts a leash check, and a chain of meals keeps the earlier ones checking until the cow stops grazing.
    private List<Leash>? _leashes;
    private WaitUntil? _untilGrazing;

    private void StartLeash() => EndedOrNew(ref _leashes, this, static c => new Leash(c)).Start();

    /// <summary>Waits until the cow grazes, then checks each frame, while it grazes, how far its leader is.</summary>
    private sealed class Leash(CowController cow) : IEnumerator<Wait?>, IKept
    {
        private GameTask? _task;
        private bool _waited;

        public bool Running => _task is { IsRunning: true };
        public Wait? Current { get; private set; }
        object? IEnumerator.Current => Current;

        public void Start()
        {
            _waited = false;
            _task = cow.StartTask(_task, this, "leash of a grazing cow");
        }

        public bool MoveNext()
        {
            if (!_waited)
            {
                _waited = true;
                Current = cow._untilGrazing ??= Wait.Until(cow.IsGrazing);
                return true;
            }
            if (cow.state != CowStates.Graze) return false;
            var leader = cow.followTo;
            if (leader != null && Vector3.Distance(cow.Transform.Position, leader.Transform.Position) >= cow._returnPlayerMaxDistance)
            {
                cow.SetToFollow(leader);
                return false;
            }
            Current = Wait.NextFrame;
            return true;
        }

        public void Reset() => _waited = false;

        public void Dispose() { }
    }

    private bool IsGrazing() => state == CowStates.Graze;
}
