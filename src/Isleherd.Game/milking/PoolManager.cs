using Isleherd.Engine;
using ZelkGames;

/// <summary>The one way the game takes bottles, gold pieces and cow models out of their pools and back: out shown, back hidden.</summary>
public sealed class PoolManager : Component
{
    public static PoolManager? Instance { get; private set; }

    public SomePool? goldPool;
    public SomePool? milkPool;
    /// <summary>Indexed by cow level: entry n holds the models of level-n cows.</summary>
    public SomePool?[] cowPools = [];

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public GameObject? GetMilk => Take(milkPool, "milk");
    public void AddMilk(GameObject obj) => Give(milkPool, "milk", obj);

    public GameObject? GetGold => Take(goldPool, "gold");
    public void AddGold(GameObject obj) => Give(goldPool, "gold", obj);

    // The pool's name is made only for the error that needs it.
    public GameObject? GetCow(int index) => CowPool(index) is { } pool ? pool.GetPoolObject(true) : NoPool($"cow level {index}");

    public void AddCow(int index, GameObject obj)
    {
        if (CowPool(index) is { } pool) pool.AddPoolObject(obj, true);
        else NoPool($"cow level {index}");
    }

    private SomePool? CowPool(int index) => index >= 0 && index < cowPools.Length ? cowPools[index] : null;

    private static GameObject? Take(SomePool? pool, string what) => pool != null ? pool.GetPoolObject(true) : NoPool(what);

    private static void Give(SomePool? pool, string what, GameObject obj)
    {
        if (pool == null) { NoPool(what); return; }
        pool.AddPoolObject(obj, true);
    }

    private static GameObject? NoPool(string what)
    {
        Log.Error($"Zelk Error : no {what} pool");
        return null;
    }
}
