using System.Numerics;
using Isleherd.Engine;

namespace Isleherd.Game;

/// <summary>
/// When the gold covers a step it buys, walk into the zone of the building that sells it and press its
/// button, as a player would: the cheapest such step first. It buys the herdsman's own steps (herd and
/// carrying capacity) and the barn's; a zone whose buttons do not show when he stands in it is left
/// alone for a while.
/// </summary>
public sealed class BuyUpgradesErrand : AutopilotErrand
{
    private const float GiveUpAfter = 3f;
    private const float RetryAfter = 20f;
    private const float Near = 1.6f;

    private readonly Func<UpgradePanel, bool> _buys;
    private readonly Dictionary<BuildingInteractions, List<UpgradePanel>> _panels = new();
    private readonly Dictionary<BuildingInteractions, float> _skipUntil = new();
    private BuildingInteractions? _target;
    private float _nearSince = -1f;

    public BuyUpgradesErrand() : this(p => p is PlayerUpgradePanel || p.GetType().Name == "MilkingHousePanel") { }

    /// <summary>An errand that buys the steps of the panels <paramref name="buys"/> accepts.</summary>
    public BuyUpgradesErrand(Func<UpgradePanel, bool> buys) => _buys = buys;

    public override Vector3? Goal(AutopilotView view)
    {
        var now = view.Scene!.Loop.Time.Time;
        BuildingInteractions? best = null;
        UpgradePanel? bestPanel = null;
        var bestPrice = double.PositiveInfinity;
        foreach (var zone in view.All<BuildingInteractions>())
        {
            if (zone.openPanel == null || (_skipUntil.TryGetValue(zone, out var until) && now < until)) continue;
            foreach (var panel in PanelsOf(zone))
            {
                if (!_buys(panel) || !panel.Sells(out var price) || price >= bestPrice) continue;
                best = zone;
                bestPanel = panel;
                bestPrice = price;
            }
        }
        if (best == null || bestPanel == null)
        {
            _target = null;
            return null;
        }
        if (best != _target) { _target = best; _nearSince = -1f; }

        var at = best.Transform.Position;
        if (best.openPanel!.ActiveInHierarchy && bestPanel.Button is { IsClickable: true } button)
        {
            view.Press(button);
            _nearSince = -1f;
            return at;
        }
        // Standing on the spot with no buttons showing: the zone does not work for him; try others.
        var distance = Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(view.At.X, view.At.Z));
        if (distance > Near) _nearSince = -1f;
        else if (_nearSince < 0) _nearSince = now;
        else if (now - _nearSince > GiveUpAfter)
        {
            Log.Warning($"ZELK : autopilot: the buttons of {best.Name} do not show; leaving it for {RetryAfter:0} s");
            _skipUntil[best] = now + RetryAfter;
            _target = null;
            return null;
        }
        return at;
    }

    private List<UpgradePanel> PanelsOf(BuildingInteractions zone)
    {
        if (!_panels.TryGetValue(zone, out var list))
        {
            list = zone.openPanel!.GetComponentsInChildren<UpgradePanel>(includeInactive: true);
            _panels[zone] = list;
        }
        return list;
    }
}
