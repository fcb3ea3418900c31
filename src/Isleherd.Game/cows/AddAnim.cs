using Isleherd.Engine;

namespace ZelkGames;

/// <summary>Sits on a cow's model: hands its animator to the cow above it, so the cow animates whichever model shows.</summary>
public sealed class AddAnim : Component
{
    protected override void Awake() => Hand();

    protected override void OnEnable() => Hand();

    private void Hand()
    {
        var animator = GetComponent<Animator>() ?? GetComponentInChildren<Animator>();
        var cow = GetComponentInParent<CowController>();
        if (animator == null || cow == null) return;
        cow.anim.controller ??= cow;
        cow.anim.SetAnimator(animator);
    }
}
