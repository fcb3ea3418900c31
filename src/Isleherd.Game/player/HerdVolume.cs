using Isleherd.Engine;

/// <summary>
/// A volume that acts for the herd of the leader it belongs to (the herdsman's or a shepherd's): it
/// finds that herd above itself, and says once when there is none.
/// </summary>
public abstract class HerdVolume : Component
{
    private ZelkGames.Grazing? _herd;
    private readonly LogOnce _log = new();

    /// <summary>The log line for a volume with no herd above it.</summary>
    protected abstract string NoHerdText { get; }

    protected override void Awake() => _herd = GetComponentInParent<ZelkGames.Grazing>();

    protected ZelkGames.Grazing? Herd
    {
        get
        {
            _herd ??= GetComponentInParent<ZelkGames.Grazing>();
            if (_herd == null) _log.Warning("no herd", NoHerdText);
            return _herd;
        }
    }
}
