using Isleherd.Engine;

/// <summary>A cow's dust puff when it sets off and its sparkle when it levels up.</summary>
public sealed class CowParticleCC : Component
{
    public GameObject? particle;
    public GameObject? particleUpgrade;
    public System.Numerics.Vector3 particleStartPos;
    public float lastTime = float.NegativeInfinity;

    public void Run() { }

    public void Run_Upgrade() { }
}
