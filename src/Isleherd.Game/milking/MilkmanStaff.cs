using Isleherd.Engine;
using Isleherd.Game;
using Isleherd.Engine.Rendering;
using ZelkGames;

/// <summary>
/// A stall's staff member. The milking clips call the four bucket operations; when the full bucket is
/// set down the milk runs into the tank (two materials fill) and the stall's released cow is credited.
/// </summary>
public sealed class MilkmanStaff : Component, IAnimationEventReceiver
{
    /// <summary>The fill property both milk materials carry.</summary>
    public const string FillProperty = "Vector1_386C6BEE";

    private static readonly WaitForSeconds PourWait = new(1f);
    private static readonly WaitForSeconds RunWait = new(0.9f);

    public GameObject? localBucket;
    public GameObject? bucket1;
    public GameObject? bucket2;
    public Material? targetMaterial;
    public Material? milk;
    public float startValue;
    public float endValue = 1f;
    public MilkyStaffHouse? staffHouse;

    private readonly LogOnce _log = new();

    public void GetTheBucket()
    {
        localBucket?.SetActive(true);
        bucket1?.SetActive(false);
    }

    public void DropTheBucket()
    {
        localBucket?.SetActive(false);
        bucket2?.SetActive(true);
    }

    public void AbandonTake()
    {
        localBucket?.SetActive(true);
        bucket2?.SetActive(false);
    }

    public void AbandonDrop()
    {
        localBucket?.SetActive(false);
        bucket1?.SetActive(true);
        StartTask(Deliver(), "milk delivery");
    }

    public void OnAnimationEvent(string name)
    {
        switch (name)
        {
            case nameof(GetTheBucket): GetTheBucket(); break;
            case nameof(DropTheBucket): DropTheBucket(); break;
            case nameof(AbandonTake): AbandonTake(); break;
            case nameof(AbandonDrop): AbandonDrop(); break;
        }
    }

    // The fills' getters and setters, made once: the two materials are set when the stall is built.
    private Func<float>? _bucketFill, _pipeFill;
    private Action<float>? _setBucketFill, _setPipeFill;
    private float BucketFill() => targetMaterial!.GetFloat(FillProperty);
    private void SetBucketFill(float v) => targetMaterial!.SetFloat(FillProperty, v);
    private float PipeFill() => milk!.GetFloat(FillProperty);
    private void SetPipeFill(float v) => milk!.SetFloat(FillProperty, v);

    private IEnumerator<Wait?> Deliver()
    {
        var target = targetMaterial;
        var pipe = milk;
        target?.SetFloat(FillProperty, startValue);
        pipe?.SetFloat(FillProperty, -0.5f);
        if (target != null) this.TweenFloat(_bucketFill ??= BucketFill, _setBucketFill ??= SetBucketFill, endValue, 1f);
        yield return PourWait;
        if (pipe != null) this.TweenFloat(_pipeFill ??= PipeFill, _setPipeFill ??= SetPipeFill, 1.5f, 1f);
        yield return RunWait;

        var stall = staffHouse;
        if (stall == null)
        {
            _log.Warning("no stall", $"ZELK : the staff member {Name} has no stall; the milk is not counted");
            yield break;
        }
        // The bucket may be set down while its cow still waits for room in the tank: its milk is
        // counted once that cow is let out, never before and never twice.
        while (stall.OwedMilk == 0) yield return null;
        SaveAndLoadManager.Milk += stall.TakeOwedMilk();
        Sounds.At(Sounds.Pour, Transform.Position);
        MilkyHouseManager.Instance?.UpdateText(-1);
    }
}
