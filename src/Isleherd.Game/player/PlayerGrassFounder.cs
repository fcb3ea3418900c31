using Isleherd.Engine;
using Isleherd.Engine.Physics;
using ZelkGames;

/// <summary>
/// The herdsman's wide grass-finding volume: the patches it reaches are his herd's to graze, and a
/// following cow that bumps into it slows down.
/// </summary>
public sealed class PlayerGrassFounder : HerdVolume, ITriggerHandler
{
    /// <summary>The finder's object under the herdsman.</summary>
    public const string ObjectName = "Grass Finder";

    protected override string NoHerdText => "ZELK : the grass finder has no herd above it";

    public void OnTriggerEnter(Collider other)
    {
        var herd = Herd;
        if (herd == null) return;
        herd.Trigger_Grass(other);
        if (other.GameObject.Tag == PlayerInterection.CowTag) other.GetComponentInParent<CowController>()?.Cool();
    }

    public void OnTriggerExit(Collider other) => Herd?.Trigger_Exit_Grass(other);
}
