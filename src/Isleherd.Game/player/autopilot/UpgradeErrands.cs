using System.Numerics;
using Isleherd.Engine;

namespace Isleherd.Game;

/// <summary>
/// When the gold covers a step it buys, walk into the zone of the building that sells it and press its
/// button, as a player would: the cheapest such step first (with <see cref="Budgeted"/>, none dearer than
/// <see cref="Spending.UpgradeBudget"/> while an island is on offer). It buys the herdsman's own steps (herd and
/// carrying capacity) and the barn's; a zone whose buttons do not show when he stands in it is left
/// alone for a while.
/// </summary>
public sealed class BuyUpgradesErrand : AutopilotErrand
{
    private const float GiveUpAfter = 3f;
    private const float RetryAfter = 20f;
    private const float Near = 1.6f;
    // Presses that bought nothing (a host that does not feed the autopilot's finger, a button covered
    // by another) before the zone is left alone for a while.
    private const int FruitlessPresses = 6;

    private readonly Func<UpgradePanel, bool> _buys;
    private readonly Dictionary<BuildingInteractions, List<UpgradePanel>> _panels = new();
    private readonly Dictionary<BuildingInteractions, float> _skipUntil = new();
    private BuildingInteractions? _target;
    private float _nearSince = -1f;
    private int _fruitless;
    private double _goldAtPress = double.NaN;

    public BuyUpgradesErrand() : this(p => p is PlayerUpgradePanel or MilkingHousePanel) { }

    /// <summary>An errand that buys the steps of the panels <paramref name="buys"/> accepts.</summary>
    public BuyUpgradesErrand(Func<UpgradePanel, bool> buys) => _buys = buys;

    /// <summary>Whether steps dearer than <see cref="Spending.UpgradeBudget"/> wait while an island is on offer (the career's errands); otherwise any step the purse covers is bought.</summary>
    public bool Budgeted { get; init; }

    public override Vector3? Goal(AutopilotView view)
    {
        var now = view.Scene!.Loop.Time.Time;
        BuildingInteractions? best = null;
        UpgradePanel? bestPanel = null;
        var bestPrice = double.PositiveInfinity;
        var budget = Budgeted ? Spending.UpgradeBudget(view) : double.PositiveInfinity;
        // Indexed: a foreach over the list's interface would make an enumerator every frame.
        var zones = view.All<BuildingInteractions>();
        for (var z = 0; z < zones.Count; z++)
        {
            var zone = zones[z];
            if (zone.openPanel == null || (_skipUntil.TryGetValue(zone, out var until) && now < until)) continue;
            foreach (var panel in PanelsOf(zone))
            {
                if (!_buys(panel) || !panel.Sells(out var price) || price >= bestPrice || price > budget) continue;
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
            var gold = SaveAndLoadManager.Gold;
            _fruitless = gold == _goldAtPress ? _fruitless + 1 : 0;
            _goldAtPress = gold;
            if (_fruitless >= FruitlessPresses)
            {
                Log.Warning($"ZELK : autopilot: pressing the buttons of {best.Name} buys nothing; leaving it for {RetryAfter:0} s");
                Skip(best, now);
                return null;
            }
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
            Skip(best, now);
            return null;
        }
        return at;
    }

    private void Skip(BuildingInteractions zone, float now)
    {
        _skipUntil[zone] = now + RetryAfter;
        _target = null;
        _fruitless = 0;
        _goldAtPress = double.NaN;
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
