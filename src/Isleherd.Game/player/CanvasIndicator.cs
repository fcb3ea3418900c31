/*
 * Caches whether milk is carried, kept current by a change event, and picks the icon from it each
 * frame.
 */
using Isleherd.Engine;
using Isleherd.Game.State;

/// <summary>The icon above the herdsman: milk while he carries any, otherwise a cow.</summary>
public sealed class CanvasIndicator : Component, IUpdatable
{
    public GameObject? cow;
    public GameObject? milky;

    private bool _carries;
    private Action<MoneyChange>? _onLoadedMilk;

    protected override void Awake()
    {
        // Sets the starting state, since the handler below runs only on later changes.
        _carries = SaveAndLoadManager.PlayerLoadedMilk > 0;
        SaveAndLoadManager.LoadedMilkChanged += _onLoadedMilk ??= c => _carries = c.New > 0;
    }

    /// <summary>
    /// Unsubscribing needs the same delegate instance, hence the field.
    /// </summary>
    protected override void OnDestroy() => SaveAndLoadManager.LoadedMilkChanged -= _onLoadedMilk;

    public void Update()
    {
        milky?.SetActive(_carries);
        cow?.SetActive(!_carries);
    }
}
