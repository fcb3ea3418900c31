using Isleherd.Engine;
using Isleherd.Engine.UI;
using Isleherd.Game.State;

/// <summary>
/// The level-up panel: shows the preview of a cow level the first time any cow of the saved game
/// reaches it. The highest level announced so far is kept in the preferences, so each level from 2
/// to 8 is announced once per saved game.
/// </summary>
public sealed class CowPanel : Component
{
    /// <summary>The last preview index: level 8 is the highest level announced.</summary>
    private const int LastPreview = 7;

    public static CowPanel? instance { get; private set; }

    public GameObject? Panel;
    public Text? _text;
    /// <summary>Model previews, indexed by level - 1.</summary>
    public List<GameObject> cows = new();
    public int idCount;
    public GameObject? camButton;

    /// <summary>The highest preview index announced so far; written without a flush, it persists with the next flushing write.</summary>
    public static int CowId
    {
        get => Preferences.GetInt(PreferenceKeys.CowId, 0);
        set => Preferences.SetInt(PreferenceKeys.CowId, value);
    }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnDisable() => camButton?.SetActive(true);

    /// <summary>Announces <paramref name="getCowId"/>, a cow's new level, unless it was announced before or has no preview.</summary>
    public void SetActivePanel(int getCowId)
    {
        Log.Info("//_> cow paneli aç");
        var n = getCowId - 1;
        if (CowId >= n || n > LastPreview) return;

        // The camera button hides only while the panel shows, so a level-up with nothing to announce never takes it away.
        camButton?.SetActive(false);
        Panel?.SetActive(true);
        if (_text != null) _text.Value = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        CowId = n;
        foreach (var preview in cows) preview?.SetActive(false);
        if (n >= 0 && n < cows.Count) cows[n]?.SetActive(true);
        idCount = n;
    }

    /// <summary>Closes the panel (its button); the camera button comes back.</summary>
    public void ClosePanel()
    {
        Panel?.SetActive(false);
        camButton?.SetActive(true);
    }
}
