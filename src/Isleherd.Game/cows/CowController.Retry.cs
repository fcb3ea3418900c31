using System.Collections;
using System.Numerics;
using Isleherd.Engine;

namespace ZelkGames;

// A cow's agent that cannot take a request just now (off the mesh, as in the line) gets one retry 0.1 s later.
public sealed partial class CowController
{
    private const float RetryDelay = 0.1f;
    private static readonly WaitForSeconds RetryWait = new(RetryDelay);

    // A walk's retry and a freeing or freezing one may wait at once.
    private List<Retry>? _retries;

    private void StartRetry(bool walk, bool enable, Vector3 target) => EndedOrNew(ref _retries, this, static c => new Retry(c)).Start(walk, enable, target);

    /// <summary>Waits the retry delay, then walks to the target again or asks again to free or freeze.</summary>
    private sealed class Retry(CowController cow) : IEnumerator<Wait?>, IKept
    {
        private GameTask? _task;
        private int _step;
        private bool _walk, _enable;
        private Vector3 _target;

        public bool Running => _task is { IsRunning: true };
        public Wait? Current { get; private set; }
        object? IEnumerator.Current => Current;

        public void Start(bool walk, bool enable, Vector3 target)
        {
            _walk = walk;
            _enable = enable;
            _target = target;
            _step = 0;
            _task = cow.StartTask(_task, this, walk ? "retry a walk" : "retry freeing or freezing");
        }

        public bool MoveNext()
        {
            switch (_step)
            {
                case 0:
                    Log.Info("DELAY");
                    _step = 1;
                    Current = RetryWait;
                    return true;
                case 1:
                    _step = 2;
                    try
                    {
                        if (_walk) cow.Destinate(_target);
                        else cow.SetMoveable(_enable, true);
                    }
                    finally { cow.numeratorWorking = false; }
                    return false;
                default:
                    return false;
            }
        }

        public void Reset() => _step = 0;

        // A retry stopped early (the cow hidden, or released with its tasks stopped) must not leave the
        // flag set, or no later request would ever get its retry.
        public void Dispose()
        {
            if (_step == 1) cow.numeratorWorking = false;
            _step = 2;
        }
    }
}
