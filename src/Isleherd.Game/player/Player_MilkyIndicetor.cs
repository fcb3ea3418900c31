using System.Globalization;
using Isleherd.Engine;
using Isleherd.Engine.UI;
using Isleherd.Game.State;

/// <summary>The herdsman's carried milk against how much he can carry, such as 12/20.</summary>
public sealed class Player_MilkyIndicetor : Component, IUpdatable
{
    public Text? milkyText;

    private readonly LogOnce _log = new();
    private double _shownMilk = double.NaN;
    private int _shownCapacity;
    private double _milk;
    private Action<MoneyChange>? _onLoadedMilk;

    protected override void Awake()
    {
        _milk = SaveAndLoadManager.PlayerLoadedMilk;
        SaveAndLoadManager.LoadedMilkChanged += _onLoadedMilk ??= c => _milk = c.New;
    }

    protected override void OnDestroy() => SaveAndLoadManager.LoadedMilkChanged -= _onLoadedMilk;

    public void Update()
    {
        if (milkyText == null || !milkyText.Enabled) return;
        var manager = PlayerUpgradeManager.instance;
        if (manager == null)
        {
            _log.Warning("no manager", "ZELK : no herdsman upgrades in the scene; the carried milk has no limit to show");
            return;
        }
        var milk = _milk;
        var capacity = manager.currentMilkTankCapacity.Capacity;
        // The text is rebuilt only when one of its numbers changed.
        if (milk.Equals(_shownMilk) && capacity == _shownCapacity && milkyText.Value.Length > 0) return;
        _shownMilk = milk;
        _shownCapacity = capacity;
        milkyText.Value = Join(milk, capacity);
    }

    // "12/20", written straight into the one string it makes: the amount as stored, the capacity as the current culture writes it.
    private static string Join(double milk, int capacity)
    {
        Span<char> text = stackalloc char[64];
        if (milk.TryFormat(text, out var a, "G15", CultureInfo.InvariantCulture) && a < text.Length)
        {
            text[a++] = '/';
            if (capacity.TryFormat(text[a..], out var b, default, CultureInfo.CurrentCulture)) return new string(text[..(a + b)]);
        }
        return MoneyText.Format(milk) + "/" + capacity;
    }
}
