using Isleherd.Engine;
using Isleherd.Engine.Physics;
using ZelkGames;

/// <summary>A shepherd's volume: the farmyard hands his herd to the barn, and an island gives it its grass.</summary>
public sealed class NpcInteraction : HerdVolume, ITriggerHandler
{
    protected override string NoHerdText => "ZELK : a shepherd's volume has no herd above it";

    public void OnTriggerEnter(Collider other)
    {
        var herd = Herd;
        if (herd == null) return;
        if (other.GameObject.Tag == PlayerInterection.StaticTriggerTag) herd.Entered_StaticArea();
        herd.IslandaDedector(other);
    }

    public void OnTriggerExit(Collider other)
    {
        if (other.GameObject.Tag != PlayerInterection.StaticTriggerTag) return;
        Herd?.Exited_StaticArea();
    }
}
