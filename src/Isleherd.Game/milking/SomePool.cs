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
        StartTask(EnqueueLater(obj), "pool return");
    }

    private IEnumerator<Wait?> EnqueueLater(GameObject obj)
    {
        yield return ReturnWait;
        PooledObjects!.Enqueue(obj);
    }
}
