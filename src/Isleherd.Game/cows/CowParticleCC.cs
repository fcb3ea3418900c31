using Isleherd.Engine;
using Isleherd.Engine.Rendering;

/// <summary>A cow's dust puff when it sets off and its sparkle when it levels up.</summary>
public sealed class CowParticleCC : Component
{
    // Made once: turning a method into a delegate at each call would make a new one each time.
    private Action? _reattach;

    /// <summary>Puffs closer together than this merge into one.</summary>
    private const float MinGap = 0.5f;
    /// <summary>How long a puff stays where the cow set off before it rejoins the cow.</summary>
    private const float PuffSeconds = 0.4f;

    public GameObject? particle;
    public GameObject? particleUpgrade;
    public System.Numerics.Vector3 particleStartPos;
    public float lastTime = float.NegativeInfinity;

    protected override void Awake()
    {
        if (particle != null) particleStartPos = particle.Transform.LocalPosition;
    }

    /// <summary>A dust puff left behind where the cow starts walking.</summary>
    public void Run()
    {
        if (particle == null) return;
        var now = Time.UnscaledTime;
        if (now - lastTime < MinGap) return;
        lastTime = now;
        // Detached, so the dust stays where the cow set off.
        particle.Transform.SetParent(null, true);
        particle.SetActive(true);
        particle.GetComponent<ParticleSystem>()?.Play();
        // A delayed call rather than a task: it still runs when the cow is hidden meanwhile (the puff lies in
        // the world, not under the cow), and one comes with every walk a cow starts, where a task would make garbage.
        Invoke(_reattach ??= Reattach, PuffSeconds);
    }

    private void Reattach()
    {
        if (particle == null) return;
        particle.SetActive(false);
        particle.Transform.SetParent(Transform, false);
        particle.Transform.LocalPosition = particleStartPos;
    }

    /// <summary>The level-up sparkle.</summary>
    public void Run_Upgrade()
    {
        if (particleUpgrade == null) return;
        particleUpgrade.SetActive(true);
        particleUpgrade.GetComponent<ParticleSystem>()?.Play();
    }
}
