using Isleherd.Engine;
using Isleherd.Engine.Rendering;

namespace ZelkGames;

/// <summary>Turns a cow's movement and its state tasks' requests into animator parameters, with the sit-and-stand rule.</summary>
public sealed class CowAnimController
{
    /// <summary>A cow that stands up needs this long before it walks.</summary>
    public const float StandUpSeconds = 1.6f;

    public CowController? controller;
    /// <summary>The last animation kind asked for: 0 idle, 1 run, 2 eat.</summary>
    public int lastVoid;
    public bool sitting;
    /// <summary>Unscaled time of the last stand-up; long ago at first, so a fresh cow need not wait.</summary>
    public float lastSittingTime = -100f;

    private Animator? _animator;

    /// <summary>The animator of the model the cow shows now.</summary>
    public Animator? Animator
    {
        get
        {
            if (_animator != null && _animator.IsActiveAndEnabled) return _animator;
            if (controller == null) return null;
            _animator = controller.GetComponentInChildren<Animator>();
            if (_animator == null)
            {
                var t = controller.Transform;
                if (t.ChildCount > 0) _animator = t.GetChild(t.ChildCount - 1).GameObject.GetComponent<Animator>();
            }
            return _animator;
        }
    }

    private float Now => controller == null ? 0f : controller.Time.UnscaledTime;

    /// <summary>How long a cow asked to walk now must still wait since it last stood up.</summary>
    public float StandUpRemainder => MathF.Max(0f, StandUpSeconds - (Now - lastSittingTime));

    /// <summary>Sits down or stands up; false when the cow already was in that pose.</summary>
    public bool Sit(bool enable)
    {
        if (enable == sitting) return false;
        sitting = enable;
        if (!enable) lastSittingTime = Now;
        Animator?.SetTrigger(enable ? "Sit" : "Stand");
        return true;
    }

    public void SetEat()
    {
        lastVoid = 2;
        var animator = Animator;
        if (animator == null) return;
        animator.SetTrigger("Eat");
        animator.GetComponentInChildren<ParticleSystem>()?.Play();
    }

    public void SetIdle() => Animator?.SetTrigger("Idle");

    public void SetRun(bool enable)
    {
        if (enable)
        {
            lastVoid = 1;
            Sit(false);
        }
        else
        {
            Sit(false);
            lastVoid = 0;
        }
    }

    public void SetRun(bool enable, bool walk) => SetRun(enable);

    /// <summary>Maps the measured linear and turning speed onto the blend parameters.</summary>
    public void RunAndWalk(float value, float angularVelocity)
    {
        var animator = Animator;
        if (animator == null) return;
        if (value < 6f && angularVelocity > 0.01f)
        {
            animator.SetFloat("JustWalk", angularVelocity);
            return;
        }
        if (value > 0.01f)
        {
            var speed = value / 6f;
            animator.SetFloat("Speed", speed);
            if (speed < 1f)
            {
                animator.SetFloat("m", speed);
                animator.SetFloat("Tree", 0f);
            }
            else animator.SetFloat("Tree", 1.5f);
            animator.SetFloat("JustWalk", 0f);
            return;
        }
        animator.SetFloat("m", 0f);
        animator.SetFloat("Tree", 0f);
        animator.SetFloat("Speed", 0f);
        animator.SetFloat("JustWalk", 0f);
    }

    /// <summary>Takes the animator of a newly shown model and gives it the pose the cow had.</summary>
    public void SetAnimator(Animator animator)
    {
        _animator = animator;
        if (lastVoid == 2) SetEat();
        else Sit(false);
    }
}
