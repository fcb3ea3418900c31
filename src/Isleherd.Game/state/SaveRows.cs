/*
 * Ties each save row class to a hand-written schema that lists its members in file order, with a
 * typed getter and setter for each. The table is built once, when the class is initialised, and
 * two dictionaries over it answer lookups by runtime type or by class name. SaveFileWriter takes a
 * row's schema from here and writes its fields in the order given, and SaveFolderCheck searches
 * the same fields for a level. Unsound walks them too, to judge the values of a loaded row.
 */
namespace Isleherd.Game.State;

/// <summary>Every plain row the save files may hold, by type and by class name; nothing else is ever read or written.</summary>
internal static class SaveRows
{
    /// <summary>
    /// The order of these entries is the order of names, type codes and values in the file, so
    /// moving one changes the layout. The five values take 4 + 4 + 4 + 1 + 1 = 14 bytes.
    /// </summary>
    public static readonly SaveRowSchema CowData = SaveRowSchema.Of<CowData>(
        SaveField.Int<CowData>("level", r => r.level, (r, v) => r.level = v),
        SaveField.Int<CowData>("milkingNumber", r => r.milkingNumber, (r, v) => r.milkingNumber = v),
        SaveField.Float<CowData>("currentRate", r => r.currentRate, (r, v) => r.currentRate = v),
        SaveField.Bool<CowData>("thisCowUsedOnceBefore", r => r.thisCowUsedOnceBefore, (r, v) => r.thisCowUsedOnceBefore = v),
        SaveField.Bool<CowData>("forArrow", r => r.forArrow, (r, v) => r.forArrow = v));

    /// <summary>
    /// Has its own field because the writer uses it directly for the records of the island list.
    /// Like CowData it must stay above Rows: static initialisers run in text order, and a null
    /// entry there would make the dictionaries below throw.
    /// </summary>
    public static readonly SaveRowSchema IslandData = SaveRowSchema.Of<IslandData>(
        SaveField.Int<IslandData>("dataId", r => r.dataId, (r, v) => r.dataId = v),
        SaveField.Double<IslandData>("price", r => r.price, (r, v) => r.price = v),
        SaveField.Bool<IslandData>("isActivated", r => r.isActivated, (r, v) => r.isActivated = v),
        SaveField.Float<IslandData>("grassHp", r => r.grassHp, (r, v) => r.grassHp = v));

    /// <summary>
    /// A class left out of this table makes SaveFileWriter throw ArgumentException. UpgradeData has
    /// no members but is listed so that it can still be found; it is written with a member count of
    /// 0.
    /// </summary>
    private static readonly SaveRowSchema[] Rows =
    [
        CowData,
        IslandData,
        SaveRowSchema.Of<ShapherdCount>(
            SaveField.Int<ShapherdCount>("Level", r => r.Level, (r, v) => r.Level = v),
            SaveField.Int<ShapherdCount>("count", r => r.count, (r, v) => r.count = v),
            SaveField.Double<ShapherdCount>("Cost", r => r.Cost, (r, v) => r.Cost = v)),
        SaveRowSchema.Of<FarmerCount>(
            SaveField.Int<FarmerCount>("Level", r => r.Level, (r, v) => r.Level = v),
            SaveField.Int<FarmerCount>("count", r => r.count, (r, v) => r.count = v),
            SaveField.Double<FarmerCount>("Cost", r => r.Cost, (r, v) => r.Cost = v)),
        SaveRowSchema.Of<Speed>(
            SaveField.Int<Speed>("Level", r => r.Level, (r, v) => r.Level = v),
            SaveField.Double<Speed>("Cost", r => r.Cost, (r, v) => r.Cost = v),
            SaveField.Float<Speed>("SpeedMultiplier", r => r.SpeedMultiplier, (r, v) => r.SpeedMultiplier = v)),
        SaveRowSchema.Of<Sowing>(
            SaveField.Int<Sowing>("Level", r => r.Level, (r, v) => r.Level = v),
            SaveField.Double<Sowing>("Cost", r => r.Cost, (r, v) => r.Cost = v),
            SaveField.Float<Sowing>("SowingRate", r => r.SowingRate, (r, v) => r.SowingRate = v)),
        SaveRowSchema.Of<CowCapacity>(
            SaveField.Int<CowCapacity>("Level", r => r.Level, (r, v) => r.Level = v),
            SaveField.Double<CowCapacity>("Cost", r => r.Cost, (r, v) => r.Cost = v),
            SaveField.Int<CowCapacity>("minCapacity", r => r.minCapacity, (r, v) => r.minCapacity = v),
            SaveField.Int<CowCapacity>("Capacity", r => r.Capacity, (r, v) => r.Capacity = v)),
        SaveRowSchema.Of<MilkTankCapacity>(
            SaveField.Int<MilkTankCapacity>("Level", r => r.Level, (r, v) => r.Level = v),
            SaveField.Double<MilkTankCapacity>("Cost", r => r.Cost, (r, v) => r.Cost = v),
            SaveField.Int<MilkTankCapacity>("Capacity", r => r.Capacity, (r, v) => r.Capacity = v)),
        Barn<MilkingRateData>(r => r.level, (r, v) => r.level = v, r => r.cost, (r, v) => r.cost = v, r => r.value, (r, v) => r.value = v),
        Barn<MilkingCapacityData>(r => r.level, (r, v) => r.level = v, r => r.cost, (r, v) => r.cost = v, r => r.value, (r, v) => r.value = v),
        Barn<MilkingStaffData>(r => r.level, (r, v) => r.level = v, r => r.cost, (r, v) => r.cost = v, r => r.value, (r, v) => r.value = v),
        SaveRowSchema.Of<MilkingBuildingCapacity>(
            SaveField.Int<MilkingBuildingCapacity>("Level", r => r.Level, (r, v) => r.Level = v),
            SaveField.Double<MilkingBuildingCapacity>("Cost", r => r.Cost, (r, v) => r.Cost = v),
            SaveField.Int<MilkingBuildingCapacity>("Capacity", r => r.Capacity, (r, v) => r.Capacity = v)),
        SaveRowSchema.Of<MilkingTime>(
            SaveField.Int<MilkingTime>("Level", r => r.Level, (r, v) => r.Level = v),
            SaveField.Double<MilkingTime>("Cost", r => r.Cost, (r, v) => r.Cost = v),
            SaveField.Float<MilkingTime>("M_Time", r => r.M_Time, (r, v) => r.M_Time = v)),
        SaveRowSchema.Of<UpgradeData>(),
    ];

    /// <summary>
    /// Must stay below Rows, which it reads while initialising. A class listed twice would throw
    /// here and make the whole type unusable.
    /// </summary>
    private static readonly Dictionary<Type, SaveRowSchema> ByType = Rows.ToDictionary(r => r.Type);
    /// <summary>
    /// The key is the bare type name without its namespace, so two listed classes with the same
    /// simple name would collide.
    /// </summary>
    private static readonly Dictionary<string, SaveRowSchema> ByName = Rows.ToDictionary(r => r.ClassName, StringComparer.Ordinal);

    public static IReadOnlyList<SaveRowSchema> All => Rows;

    /// <summary>
    /// Matches the exact type: a class derived from a listed one gives null.
    /// </summary>
    public static SaveRowSchema? Find(Type type) => ByType.GetValueOrDefault(type);

    /// <summary>
    /// Case matters: "speed" does not find Speed.
    /// </summary>
    public static SaveRowSchema? Find(string className) => ByName.GetValueOrDefault(className);

    /// <summary>
    /// Why a loaded row cannot be sound: a member that is not a finite number or is below zero (no row of
    /// the game has a negative level, count, cost, capacity, speed or time); null when every member is.
    /// </summary>
    public static string? Unsound(object row)
    {
        var schema = Find(row.GetType());
        // Null here means unchecked rather than sound. An IslandDatas root has no schema, so its
        // records have to be passed one at a time.
        if (schema == null) return null;
        foreach (var f in schema.Fields)
        {
            // Read returns the value boxed in its own type, which picks the arm; bools fall
            // through as sound. The IsFinite test is needed because NaN < 0 is false. Zero passes.
            var bad = f.Read(row) switch
            {
                int i => i < 0,
                float x => !float.IsFinite(x) || x < 0,
                double d => !double.IsFinite(d) || d < 0,
                _ => false,
            };
            // Stops at the first bad member in schema order; a price of -1 gives "IslandData.price
            // is -1".
            if (bad) return $"{schema.ClassName}.{f.Name} is {f.Read(row)}";
        }
        return null;
    }

    /// <summary>
    /// Shared by the rows whose three members are all floats, the level included, so their level is
    /// stored as a Single and not an Int32.
    /// </summary>
    private static SaveRowSchema Barn<T>(Func<T, float> getLevel, Action<T, float> setLevel, Func<T, float> getCost, Action<T, float> setCost,
        Func<T, float> getValue, Action<T, float> setValue) where T : class, new()
        => SaveRowSchema.Of<T>(
            SaveField.Float("level", getLevel, setLevel),
            SaveField.Float("cost", getCost, setCost),
            SaveField.Float("value", getValue, setValue));
}
