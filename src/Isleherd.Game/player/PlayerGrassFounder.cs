using Isleherd.Engine;
using Isleherd.Engine.Physics;
using ZelkGames;

/// <summary>
/// The herdsman's wide grass-finding volume: the patches it reaches are his herd's to graze, and a
/// following cow that bumps into it slows down.
/// </summary>
public sealed class PlayerGrassFounder : Component, ITriggerHandler
{
    private Grazing? _herd;
    private bool _noHerdLogged;

    protected override void Awake() => _herd = GetComponentInParent<Grazing>();

    public void OnTriggerEnter(Collider other)
    {
        var herd = Herd();
        if (herd == null) return;
        herd.Trigger_Grass(other);
        if (other.GameObject.Tag == PlayerInterection.CowTag) other.GetComponentInParent<CowController>()?.Cool();
    }

    public void OnTriggerExit(Collider other) => Herd()?.Trigger_Exit_Grass(other);

    private Grazing? Herd()
    {
        _herd ??= GetComponentInParent<Grazing>();
        if (_herd == null && !_noHerdLogged)
        {
            _noHerdLogged = true;
            Log.Warning("ZELK : the grass finder has no herd above it");
        }
        return _herd;
    }
}
