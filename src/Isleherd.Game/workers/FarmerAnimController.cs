using Isleherd.Engine;

namespace ZelkGames;

/// <summary>Drives a hired farmer's model: walking with or without his wagon, standing, digging and sitting beside the wagon.</summary>
public sealed class FarmerAnimController
{
    public const string Run = "Run", WalkBlendIndex = "WalkBlendIndex", IdleBlendIndex = "IdleBlendIndex", Digging = "Digging", Sitting = "Sitting";

    private readonly Animator? _animator;

    public FarmerAnimController(Animator? animator) => _animator = animator;

    public Animator? Animator => _animator;

    /// <summary>Stands, in one of two idle poses drawn now.</summary>
    public void SetIdle()
    {
        if (_animator == null) return;
        _animator.SetFloat(IdleBlendIndex, _animator.Random.Range(0, 2));
        _animator.SetBool(Run, false);
        _animator.SetBool(Digging, false);
    }

    public void SetRun(bool withWagon)
    {
        if (_animator == null) return;
        _animator.SetFloat(WalkBlendIndex, withWagon ? 1f : 0f);
        _animator.SetBool(Run, true);
        _animator.SetBool(Digging, false);
    }

    public void SetDigging() => _animator?.SetBool(Digging, true);

    public void Sit() => _animator?.SetBool(Sitting, true);

    public void EndSit() => _animator?.SetBool(Sitting, false);
}
