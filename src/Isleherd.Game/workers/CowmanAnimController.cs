using Isleherd.Engine;

namespace ZelkGames;

/// <summary>
/// Drives a shepherd's model: walking (with or without cows), sitting on the ground at a pasture
/// and on a chair by the barn pen. The flute effect plays only while he walks with cows.
/// </summary>
public sealed class CowmanAnimController
{
    public const string Run = "Run", WalkId = "WalkId", SitId = "SitId";
    public const string SitFloor = "Sit-Floor", StandUpFloor = "StandUp-Floor", SitChair = "Sit-Chair", StandUpChair = "StandUp-Chair";
    /// <summary>Chair poses 0..4.</summary>
    public const int ChairPoses = 5;

    private readonly Animator? _animator;
    private readonly GameObject? _kavalParticle;
    private readonly GameRandom? _random;

    /// <summary>He sits on a chair in the shepherds' line.</summary>
    public bool sittingOnChair;
    private bool _sitting;

    /// <param name="animator">The model's animator; the flute effect is the one of the shepherd above it.</param>
    public CowmanAnimController(Animator? animator)
    {
        _animator = animator;
        if (animator == null) return;
        _kavalParticle = animator.GetComponentInParent<CowmanController>()?.kavalParticle;
        _random = animator.Random;
    }

    /// <summary>He sits on the ground.</summary>
    public bool IsSittingOnFloor => _sitting;

    public void SetRun(bool enable, bool hasCow)
    {
        sittingOnChair = false;
        _kavalParticle?.SetActive(enable && hasCow);
        SetFloor(false);
        _animator?.SetFloat(WalkId, hasCow ? 1f : 0f);
        _animator?.SetBool(Run, enable);
    }

    /// <summary>Sits down on the ground or gets up from it; a repeat of the current posture does nothing.</summary>
    public void SetFloor(bool sit)
    {
        if (sit == _sitting) return;
        if (sit) _kavalParticle?.SetActive(false);
        _sitting = sit;
        if (_animator == null) return;
        // A trigger left over from the opposite move would undo this one at once.
        _animator.ResetTrigger(sit ? StandUpFloor : SitFloor);
        _animator.SetTrigger(sit ? SitFloor : StandUpFloor);
    }

    /// <summary>Sits down on a chair or gets up from it, on every call, in one of five chair poses.</summary>
    public void SetChair(bool sit)
    {
        sittingOnChair = sit;
        if (sit) _kavalParticle?.SetActive(false);
        SetFloor(false);
        if (_animator == null) return;
        _animator.SetFloat(SitId, _random?.Range(0, ChairPoses) ?? 0);
        _animator.ResetTrigger(sit ? StandUpChair : SitChair);
        _animator.SetTrigger(sit ? SitChair : StandUpChair);
    }
}
