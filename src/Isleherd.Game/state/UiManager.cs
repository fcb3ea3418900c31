using System.Globalization;
using Isleherd.Engine;
using Isleherd.Engine.UI;
using Isleherd.Game.State;

/// <summary>The head-up display's texts: the herdsman's gold and the milk he carries.</summary>
public sealed class UiManager : Component
{
    public static UiManager? Instance { get; private set; }

    public Text? goldText;
    public Text? loadedMilkText;
    /// <summary>In the scene but never written.</summary>
    public Text? milkText;

    private Action<MoneyChange>? _onGold, _onLoadedMilk;

    protected override void Awake()
    {
        Instance = this;
        SaveAndLoadManager.GoldChanged += _onGold ??= c => ShowGold(c.New);
        SaveAndLoadManager.LoadedMilkChanged += _onLoadedMilk ??= c => ShowLoadedMilk(c.New);
    }

    protected override void Start()
    {
        Update_Gold();
        Update_LoadedMilk();
    }

    protected override void OnDestroy()
    {
        SaveAndLoadManager.GoldChanged -= _onGold;
        SaveAndLoadManager.LoadedMilkChanged -= _onLoadedMilk;
        if (Instance == this) Instance = null;
    }

    /// <summary>Shows the stored gold; each write of it shows the amount it announces.</summary>
    public void Update_Gold() => ShowGold(SaveAndLoadManager.Gold);

    /// <summary>Shows the stored carried milk; each write of it shows the amount it announces.</summary>
    public void Update_LoadedMilk() => ShowLoadedMilk(SaveAndLoadManager.PlayerLoadedMilk);

    private void ShowGold(double gold)
    {
        if (goldText != null) goldText.Value = MoneyConverter.GetMoneyString(gold);
    }

    private void ShowLoadedMilk(double milk)
    {
        if (loadedMilkText != null) loadedMilkText.Value = milk.ToString("F0", CultureInfo.CurrentCulture);
    }

    public void Update_Milk() { }
}
