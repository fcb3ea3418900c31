using Isleherd.Engine;

/// <summary>
/// A farmer's seed wagon: held in his hands while he walks, let go beside him while he digs or sits;
/// its seed sacks fill up at the seed house and vanish one by one over a sowing.
/// </summary>
public sealed class FarmerWagonController : Component
{
    private const float MoveSeconds = 0.5f;
    private const float SeedGrowSeconds = 0.2f;

    /// <summary>The wagon's model.</summary>
    public Transform? wagon;
    /// <summary>Its local position and rotation put the wagon in the farmer's hands.</summary>
    public Transform? holdingPos;
    /// <summary>Where the wagon stands, in the world, when he lets it go.</summary>
    public Transform? freePos;
    /// <summary>The seed sacks on the wagon.</summary>
    public GameObject[] seeds = [];

    private Transform? _parent;

    protected override void Awake()
    {
        if (wagon != null) _parent = wagon.Parent;
    }

    /// <summary>The farmer takes the wagon: back under its own parent, moved into his hands.</summary>
    public void HoldIt()
    {
        if (wagon == null || holdingPos == null) return;
        _parent ??= wagon.Parent;
        if (wagon.Parent != _parent) wagon.SetParent(_parent, worldPositionStays: true);
        wagon.KillTweens();
        wagon.TweenLocalMove(holdingPos.LocalPosition, MoveSeconds);
        wagon.TweenLocalRotate(holdingPos.LocalRotation, MoveSeconds);
    }

    /// <summary>The farmer lets the wagon go: it stands on its own where <see cref="freePos"/> is now.</summary>
    public void LetItFree()
    {
        if (wagon == null || freePos == null) return;
        _parent ??= wagon.Parent;
        if (wagon.Parent != null) wagon.SetParent(null, worldPositionStays: true);
        wagon.KillTweens();
        wagon.TweenMove(freePos.Position, MoveSeconds);
        wagon.TweenRotate(freePos.Rotation, MoveSeconds);
    }

    /// <summary>A seed was fetched: every sack grows to full size after its own short random delay.</summary>
    public void AddSeed()
    {
        foreach (var seed in seeds)
        {
            if (seed == null) continue;
            seed.Transform.KillTweens();
            seed.Transform.TweenScale(1f, SeedGrowSeconds).SetDelay(Random.Range(0.1f, 1f));
        }
    }

    /// <summary>The sacks vanish one after another over <paramref name="time"/> seconds.</summary>
    public void SetSeedAnim(float time)
    {
        var w = seeds.Length > 0 ? time / seeds.Length : 0f;
        if (w <= 0f) w = 1f;
        for (var i = 0; i < seeds.Length; i++)
        {
            var seed = seeds[i];
            if (seed == null) continue;
            seed.Transform.KillTweens();
            seed.Transform.TweenScale(0f, w).SetDelay(i * w);
        }
    }
}
