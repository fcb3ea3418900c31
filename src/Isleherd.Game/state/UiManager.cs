/*
 * Copies the saved gold and carried milk into two texts at start and on each later call; nothing
 * polls, so a changed amount stays stale on screen until its update method runs.
 */
using System.Globalization;
using Isleherd.Engine;
using Isleherd.Engine.UI;

/// <summary>The head-up display's texts: the herdsman's gold and the milk he carries.</summary>
public sealed class UiManager : Component
{
    public static UiManager? Instance { get; private set; }

    public Text? goldText;
    public Text? loadedMilkText;
    /// <summary>In the scene but never written.</summary>
    public Text? milkText;

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        Update_Gold();
        Update_LoadedMilk();
    }

    protected override void OnDestroy()
    {
        // A newer instance may already have taken the field, and must stay registered.
        if (Instance == this) Instance = null;
    }

    public void Update_Gold()
    {
        if (goldText != null) goldText.Value = MoneyConverter.GetMoneyString(SaveAndLoadManager.Gold);
    }

    public void Update_LoadedMilk()
    {
        // "F0" rounds to whole units, so 12.6 shows as 13.
        if (loadedMilkText != null) loadedMilkText.Value = SaveAndLoadManager.PlayerLoadedMilk.ToString("F0", CultureInfo.CurrentCulture);
    }

    public void Update_Milk() { }
}
