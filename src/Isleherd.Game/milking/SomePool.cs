using Isleherd.Engine;

namespace ZelkGames;

/// <summary>
/// A pool of inactive copies of one template, kept as the pool's children. A returned object is
/// hidden and parented under the pool at once, but handed out again only after a one-second delay.
/// </summary>
public sealed class SomePool : Component
{
    private const float ReturnDelay = 1f;
    private static readonly WaitForSeconds ReturnWait = new(ReturnDelay);

    public Template? PooledObject;
    public int Count = 10;
    public bool CreateNewIfNull = true;
    public bool PoolIsCreated;
    public Queue<GameObject>? PooledObjects;

    /// <summary>Copies in the queue or within their return delay: a second return of one of them would hand it out twice.</summary>
    private readonly HashSet<GameObject> _inPool = new();

    protected override void Awake() => CreatePool();

    private void CreatePool()
    {
        if (PoolIsCreated) return;
        if (PooledObject == null)
        {
            Log.Error("Zelk Error : Pooled Object is Null");
            return;
        }
        PooledObjects = new Queue<GameObject>(Count);
        for (var i = 0; i < Count; i++)
        {
            var copy = PooledObject.Create(Scene);
            copy.SetActive(false);
            copy.Transform.SetParent(Transform);
            PooledObjects.Enqueue(copy);
            _inPool.Add(copy);
        }
        PoolIsCreated = true;
    }

    /// <summary>The oldest waiting copy, else a new one at the scene root when allowed, else null; shown when asked.</summary>
    public GameObject? GetPoolObject(bool setActive)
    {
        if (PooledObjects == null || PooledObject == null)
        {
            Log.Error($"Zelk Error : pool {Name} was taken from before it was created");
            return null;
        }
        GameObject? obj;
        if (PooledObjects.Count > 0)
        {
            obj = PooledObjects.Dequeue();
            _inPool.Remove(obj);
        }
        else if (CreateNewIfNull)
        {
            obj = PooledObject.Create(Scene);
            obj.SetActive(false);
        }
        else return null;
        if (setActive) obj.SetActive(true);
        return obj;
    }

    /// <summary>Takes an object back: hidden when asked, parented under the pool now, available again after the delay.</summary>
    public void AddPoolObject(GameObject obj, bool setActive)
    {
        if (PooledObjects == null)
        {
            Log.Error($"Zelk Error : pool {Name} was given an object before it was created");
            return;
        }
        if (setActive) obj.SetActive(false);
        obj.Transform.SetParent(Transform);
        if (!_inPool.Add(obj))
        {
            Log.Error($"Zelk Error : {obj.Name} was returned to pool {Name} twice; it is kept once");
            return;
        }
        // A return waits in a task of its own, so that it is takeable exactly when such a task resumes; the
        // ended ones are started again, and a new one is made only while more returns wait than ever before.
        Return? free = null;
        foreach (var r in _returns)
        {
            if (!r.Waiting) { free = r; break; }
        }
        if (free == null)
        {
            free = new Return(this);
            _returns.Add(free);
        }
        free.Start(obj);
    }

    private readonly List<Return> _returns = new();

    /// <summary>One object's way back: the return delay, then the queue. Started again for each return once ended.</summary>
    private sealed class Return(SomePool pool) : IEnumerator<Wait?>
    {
        private GameTask? _task;
        private GameObject? _obj;
        private int _step;

        public bool Waiting => _task is { IsRunning: true };
        public Wait? Current { get; private set; }
        object? System.Collections.IEnumerator.Current => Current;

        public void Start(GameObject obj)
        {
            _obj = obj;
            _step = 0;
            _task = pool.StartTask(_task, this, "pool return");
        }

        public bool MoveNext()
        {
            switch (_step++)
            {
                case 0:
                    Current = ReturnWait;
                    return true;
                case 1:
                    pool.PooledObjects!.Enqueue(_obj!);
                    goto default;
                default:
                    _obj = null;
                    Current = null;
                    return false;
            }
        }

        public void Reset() => _step = 0;

        // Stopped early (the pool hidden), the object is not queued, as before.
        public void Dispose() => _obj = null;
    }
}
