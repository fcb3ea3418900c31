using System.Globalization;
using Isleherd.Engine;
using Isleherd.Game;
using Isleherd.Engine.Devices;
using Isleherd.Engine.Input;
using Isleherd.Engine.UI;
using Isleherd.Game.State;

/// <summary>
/// One buy button of an upgrade track, the part the four panel kinds share. While shown it redraws
/// itself at once and then every second: "MAX REACHED" at the track's limit, the island it waits for
/// below its island threshold, else its caption and the price, greyed (alpha 0.75, not pressable) while
/// the gold does not cover it. A press buys one step: limits and gold are checked, then the gold is
/// taken, the step done, its design event sent and the button redrawn.
/// </summary>
public abstract class UpgradePanel : Component, IUpdatable
{
    public const string MaxReached = "MAX REACHED";
    public const string NotEnoughGold = "Yetersiz Para";
    public const float GreyAlpha = 0.75f;

    private static readonly WaitForSeconds RedrawWait = new(1f);

    /// <summary>The caption while a step can be bought.</summary>
    public string tag = "";
    public Text? buttonText;
    public Text? priceText;
    public Text? levelText;
    /// <summary>The coin beside the price; hidden while no price shows.</summary>
    public GameObject? priceIcon;
    /// <summary>The bar that carries the price; gone once the track is finished.</summary>
    public GameObject? priceBar;
    /// <summary>The card's face, tinted once the track is finished.</summary>
    public Image? face;
    public static readonly Color FinishedFace = Color.FromHex("#DFF3D6");

    private Color? _faceColour;

    private Button? _button;
    private CanvasGroup? _group;
    // The texts of the last price and level shown: a redraw with nothing new formats nothing.
    private double _priceShown = double.NaN;
    private string _priceString = "";
    private float _levelShown = float.NaN;
    private string _levelString = "";
    private string? _waitCaption;
    private readonly LogOnce _log = new();

    /// <summary>The button this panel listens to.</summary>
    public Button? Button => _button;

    protected override void Awake()
    {
        _button = GetComponent<Button>();
        _group = GetComponent<CanvasGroup>();
        if (_button == null) Log.Warning($"ZELK : the upgrade panel {Name} has no button to press");
        else _button.AddListener(TaskOnClick);
        TakeManager();
    }

    protected override void OnEnable() => StartTask(Redraw(), "upgrade panel redraw");

    protected override void OnDisable() => StopAllTasks();

    private IEnumerator<Wait?> Redraw()
    {
        while (true)
        {
            UpdateData();
            yield return RedrawWait;
        }
    }

    /// <summary>Redraws the button from its track and the gold.</summary>
    public void UpdateData()
    {
        if (!HasManager()) { _log.Warning("manager", $"ZELK : the upgrade panel {Name} has no track manager in the scene"); return; }
        var finished = AtLimit();
        ShowFinished(finished);
        if (finished)
        {
            SetText(buttonText, MaxReached);
            SetText(priceText, "");
        }
        else if (IslandThreshold > 0 && IslandRecords < IslandThreshold)
        {
            SetText(buttonText, _waitCaption ??= "REACH ISLAND " + IslandThreshold.ToString(CultureInfo.InvariantCulture));
            SetLook(GreyAlpha, false);
        }
        else
        {
            var price = NextPrice();
            SetText(buttonText, tag);
            if (!price.Equals(_priceShown))
            {
                _priceShown = price;
                _priceString = MoneyText.Format(price);
            }
            SetText(priceText, _priceString);
            var affordable = Covers(price, SaveAndLoadManager.Gold);
            SetLook(affordable ? 1f : GreyAlpha, affordable);
        }
        var level = LevelValue();
        if (level is { } shown)
        {
            if (!shown.Equals(_levelShown))
            {
                _levelShown = shown;
                _levelString = shown.ToString(CultureInfo.InvariantCulture);
            }
            SetText(levelText, _levelString);
        }
        if (priceIcon != null && priceText != null) priceIcon.SetActive(priceText.Value.Length > 0);
    }

    /// <summary>Buys one step of the button's track when the limits and the gold allow it.</summary>
    public void TaskOnClick()
    {
        if (!HasManager()) return;
        if (AtLimit() || (IslandThreshold > 0 && IslandRecords < IslandThreshold))
        {
            Refused();
            return;
        }
        var price = NextPrice();
        var gold = SaveAndLoadManager.Gold;
        if (!Covers(price, gold))
        {
            Log.Info(NotEnoughGold);
            Refused();
            return;
        }
        // What cannot be delivered is refused before the gold is taken.
        if (!CanDeliver()) return;
        // The gold and the step land together: a stop between their writes must not take one without the other.
        using (SaveGroup.Begin(PurchaseName))
        {
            // A purse that covers the price within rounding pays it off to exactly nothing, never below.
            SaveAndLoadManager.Gold = Math.Max(0.0, gold - price);
            Deliver();
        }
        Sounds.Ui(BoughtSound);
        if (SaveAndLoadManager.Haptic) DeviceServices.Haptics.Play(HapticPattern.RigidImpact);
        GetComponent<PressFeedback>()?.Burst();
        PressFeedback.AtGold();
        UpdateData();
    }

    // A press that buys nothing knocks dully and shakes the button.
    private void Refused()
    {
        Sounds.Ui(Sounds.Knock);
        GetComponent<PressFeedback>()?.Shake();
    }

    /// <summary>What a purchase from this button rings: the register, unless a panel says otherwise.</summary>
    protected virtual string BoughtSound => Sounds.Register;

    /// <summary>A press on the button while it is greyed (it takes no click then) knocks dully.</summary>
    public void Update()
    {
        if (_button == null) return;
        var pointer = Scene.GetSystem<InputState>().Pointer;
        if (!pointer.WentDown || _button.IsClickable || !_button.IsActiveAndEnabled) return;
        var hit = Scene.GetSystem<UiSystem>().HitTest(pointer.Position);
        if (hit.Element != null && hit.Element.Transform.IsChildOf(Transform)) Refused();
    }

    /// <summary>Whether a press would buy a step now: a track below its limit and its island threshold met, with gold enough for the price.</summary>
    public bool Sells(out double price)
    {
        price = 0;
        if (!HasManager() || AtLimit() || (IslandThreshold > 0 && IslandRecords < IslandThreshold)) return false;
        price = NextPrice();
        return Covers(price, SaveAndLoadManager.Gold);
    }

    /// <summary>Whether <paramref name="gold"/> pays <paramref name="price"/>, forgiving the residue that sums of doubles leave.</summary>
    public static bool Covers(double price, double gold) => price <= gold + 1e-9 * Math.Max(1.0, Math.Abs(price));

    /// <summary>The number of island records, the player's level for the worker panels.</summary>
    public static int IslandRecords => IslandManager.instance?.islandData.Count ?? 0;

    /// <summary>Sends a design event of the analytics.</summary>
    protected static void DesignEvent(string name, float value) => DeviceServices.Analytics.DesignEvent(name, value);

    /// <summary>Takes the track manager from its single instance (again, when it went missing).</summary>
    protected virtual void TakeManager() { }

    protected abstract bool HasManager();

    /// <summary>The island records needed before anything is sold; 0 for none.</summary>
    protected virtual int IslandThreshold => 0;

    /// <summary>The button's track is at its level limit, or its list holds no next row.</summary>
    protected abstract bool AtLimit();

    protected abstract double NextPrice();

    /// <summary>The current row's level, shown in its default decimal text (2 and 2.0 both show as 2); null leaves the text as it is.</summary>
    protected abstract float? LevelValue();

    /// <summary>False, with the reason logged, when the step cannot be delivered now (a hire with nobody to hire).</summary>
    protected virtual bool CanDeliver() => true;

    /// <summary>
    /// False, with one warning, while the track's save file could not be read at start: the step would
    /// last only this run while its gold stays spent.
    /// </summary>
    protected bool Keeps(string saveName)
    {
        if (!ZelkGames.SerializationManager.IsHeld(saveName)) return true;
        _log.Warning("held " + saveName, $"ZELK : '{saveName}' could not be read at start; its steps are not sold this run, so no gold goes on one that would not be kept");
        return false;
    }

    /// <summary>The saves of one purchase, as the save group names them.</summary>
    protected virtual string PurchaseName => UpgradeStep;

    /// <summary>A step of the herdsman's or the barn's tracks: the gold and the step count, both preferences, so one file.</summary>
    public const string UpgradeStep = "upgrade step";

    /// <summary>The step itself and its design event, after the gold was taken.</summary>
    protected abstract void Deliver();

    // A finished track's card is no button any more: no price bar, a calm green face, nothing to press,
    // full colour rather than the grey of a step the gold does not cover yet.
    private void ShowFinished(bool finished)
    {
        if (_button != null && _button.Enabled == finished) _button.Enabled = !finished;
        if (priceBar != null && priceBar.ActiveSelf == finished) priceBar.SetActive(!finished);
        if (face != null)
        {
            _faceColour ??= face.Color;
            var colour = finished ? FinishedFace : _faceColour.Value;
            if (face.Color != colour) face.Color = colour;
        }
        if (finished) SetLook(1f, false);
    }

    private void SetLook(float alpha, bool interactable)
    {
        if (_group == null) return;
        _group.Alpha = alpha;
        _group.Interactable = interactable;
    }

    private static void SetText(Text? text, string value)
    {
        if (text != null && text.Value != value) text.Value = value;
    }
}
