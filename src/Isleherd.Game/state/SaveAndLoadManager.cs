using Isleherd.Engine;
using Isleherd.Game.State;
using ZelkGames;

/// <summary>
/// The game's persistent counters. Every read goes to the preference store (or to a row's save file)
/// and every write goes there at once; there is no cache. Money is kept as invariant-culture text so
/// that a file written under one locale reads the same under any other. The three amounts announce each
/// write (<see cref="GoldChanged"/>, <see cref="MilkChanged"/>, <see cref="LoadedMilkChanged"/>); their
/// listeners subscribe as they wake and leave as they are destroyed.
/// </summary>
public static class SaveAndLoadManager
{
    // One per run: these problems belong to the scene, not to one caller.
    private static readonly LogOnce _log = new();

    /// <summary>
    /// Haptics start switched on: a missing key reads as 1. Only a stored 1 counts as on, so 0, 2
    /// or -1 all read as off.
    /// </summary>
    public static bool Haptic
    {
        get => Preferences.GetInt(PreferenceKeys.Haptic, 1) == 1;
        set => SetFlushed(PreferenceKeys.Haptic, value ? 1 : 0);
    }

    public static int Player_CowCapacity
    {
        get => Preferences.GetInt(PreferenceKeys.PlayerCowCapacity);
        set => SetFlushed(PreferenceKeys.PlayerCowCapacity, value);
    }

    public static int Player_MilkTankCapacity
    {
        get => Preferences.GetInt(PreferenceKeys.PlayerMilkTankCapacity);
        set => SetFlushed(PreferenceKeys.PlayerMilkTankCapacity, value);
    }

    public static int FarmerCount
    {
        get => Preferences.GetInt(PreferenceKeys.FarmerCounter);
        set => SetFlushed(PreferenceKeys.FarmerCounter, value);
    }

    public static int CowmanCount
    {
        get => Preferences.GetInt(PreferenceKeys.CowmanCount);
        set => SetFlushed(PreferenceKeys.CowmanCount, value);
    }

    /// <summary>Raised after each write of <see cref="Gold"/>: the head-up display and whoever shows gold listen.</summary>
    public static event Action<MoneyChange>? GoldChanged;

    /// <summary>Raised after each write of <see cref="Milk"/>: the milk tank listens and shows its bottles.</summary>
    public static event Action<MoneyChange>? MilkChanged;

    /// <summary>Raised after each write of <see cref="PlayerLoadedMilk"/>: the head-up display and the herdsman's indicators listen.</summary>
    public static event Action<MoneyChange>? LoadedMilkChanged;

    public static double Gold
    {
        get => GetMoney(PreferenceKeys.Gold);
        set => WriteMoney(PreferenceKeys.Gold, value, GoldChanged, NoDisplay);
    }

    public static double Milk
    {
        get => GetMoney(PreferenceKeys.Milk);
        set => WriteMoney(PreferenceKeys.Milk, value, MilkChanged, NoTank);
    }

    public static double PlayerLoadedMilk
    {
        get => GetMoney(PreferenceKeys.LoadedMilk);
        set => WriteMoney(PreferenceKeys.LoadedMilk, value, LoadedMilkChanged, NoDisplay);
    }

    /// <summary>
    /// Only the setter saves a row: a change made to the returned object stays in memory until that
    /// object is assigned back here. The same holds for the other row properties below.
    /// </summary>
    public static ShapherdCount? GetSetCowManCount
    {
        get => SerializationManager.Load<ShapherdCount>(SaveFileNames.CowManCount);
        set => SaveRow(SaveFileNames.CowManCount, value);
    }

    public static CowCapacity? GetSetCowManCapacity
    {
        get => SerializationManager.Load<CowCapacity>(SaveFileNames.CowManCapacity);
        set => SaveRow(SaveFileNames.CowManCapacity, value);
    }

    public static Speed? GetSetCowManSpeed
    {
        get => SerializationManager.Load<Speed>(SaveFileNames.CowManSpeed);
        set => SaveRow(SaveFileNames.CowManSpeed, value);
    }

    /// <summary>
    /// The global:: prefix marks the row class, as opposed to this class's int property
    /// FarmerCount, which is a separate value kept in the preferences.
    /// </summary>
    public static global::FarmerCount? GetSetFarmerCount
    {
        get => SerializationManager.Load<global::FarmerCount>(SaveFileNames.FarmerCount);
        set => SaveRow(SaveFileNames.FarmerCount, value);
    }

    public static Sowing? GetSetFarmerSowing
    {
        get => SerializationManager.Load<Sowing>(SaveFileNames.FarmerSowing);
        set => SaveRow(SaveFileNames.FarmerSowing, value);
    }

    public static Speed? GetSetFarmerSpeed
    {
        get => SerializationManager.Load<Speed>(SaveFileNames.FarmerSpeed);
        set => SaveRow(SaveFileNames.FarmerSpeed, value);
    }

    public static int MilkingStaffCap
    {
        get => Preferences.GetInt(PreferenceKeys.MilkingStaffCap);
        set => SetFlushed(PreferenceKeys.MilkingStaffCap, value);
    }

    public static int MilkingRate
    {
        get => Preferences.GetInt(PreferenceKeys.MilkingRate);
        set => SetFlushed(PreferenceKeys.MilkingRate, value);
    }

    public static int WarehouseCapacity
    {
        get => Preferences.GetInt(PreferenceKeys.WarehouseCapacity);
        set => SetFlushed(PreferenceKeys.WarehouseCapacity, value);
    }

    /// <summary>
    /// The flush covers the whole preference store, so keys that were set elsewhere without a flush
    /// are persisted along with this one.
    /// </summary>
    private static void SetFlushed(string key, int value)
    {
        Preferences.SetInt(key, value);
        Preferences.Flush();
    }

    /// <summary>
    /// A key never written reads as "0" and gives 0 without a log entry. Unusable text also gives 0
    /// but stays in the store until the next write of that key. Each of the two problems has its
    /// own log key, shared by all three amounts.
    /// </summary>
    private static double GetMoney(string key)
    {
        var text = Preferences.GetString(key, "0");
        if (MoneyText.TryParse(text, out var value))
        {
            if (double.IsFinite(value)) return value;
            // "NaN" or "Infinity" parse, but no sum or purchase could ever move such an amount again.
            if (_log.First("odd money")) Log.Warning($"ZELK : stored money '{text}' under {key} is not an amount; reading it as 0");
            return 0;
        }
        // Only this class writes money, so a bad text means a hand-edited or damaged store; it counts as none.
        if (_log.First("bad money")) Log.Error($"ZELK : stored money '{text}' under {key} is not a number; reading it as 0");
        return 0;
    }

    /// <summary>
    /// Formatting keeps 15 significant digits, so a value read back can differ slightly from the
    /// one set: 0.1 + 0.2 is stored as "0.3".
    /// </summary>
    private static void SetMoney(string key, double value)
    {
        Preferences.SetString(key, MoneyText.Format(value));
        Preferences.Flush();
    }

    private static readonly (string Key, string Text) NoDisplay = ("no ui", "ZELK : no UiManager in the scene; the value is stored but not shown");
    private static readonly (string Key, string Text) NoTank = ("no tank", "ZELK : no milk tank in the scene; the milk is stored but not shown");

    // Stores the amount and flushes, then tells the listeners the amount before and the amount as stored.
    private static void WriteMoney(string key, double value, Action<MoneyChange>? listeners, (string Key, string Text) nobody)
    {
        var old = listeners == null ? 0 : StoredOrZero(key);
        SetMoney(key, value);
        if (listeners == null)
        {
            _log.Warning(nobody.Key, nobody.Text);
            return;
        }
        _log.Clear(nobody.Key);
        listeners(new MoneyChange(old, GetMoney(key)));
    }

    // The amount before a write, read without a word: a damaged text is reported when it is read, not when it is replaced.
    private static double StoredOrZero(string key)
        => MoneyText.TryParse(Preferences.GetString(key, "0"), out var value) && double.IsFinite(value) ? value : 0;

    /// <summary>
    /// Row properties are nullable for the sake of their getters, so a null can reach this point;
    /// it is stopped before Save and the earlier row survives.
    /// </summary>
    private static void SaveRow(string name, object? row)
    {
        if (row == null)
        {
            Log.Error($"ZELK : no row to save as '{name}'; the saved row stays as it was");
            return;
        }
        SerializationManager.Save(name, row);
    }
}
