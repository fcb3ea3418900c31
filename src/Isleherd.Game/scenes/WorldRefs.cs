using Isleherd.Engine;

namespace Isleherd.Game.Scenes;

/// <summary>The objects of the built world that the other scene builders attach behaviour to.</summary>
public sealed class WorldRefs
{
    public required WorldData Data { get; init; }
    public required GameObject Managers { get; init; }
    public required GameObject Hud { get; init; }
    public required Isleherd.Engine.UI.Text GoldText { get; init; }
    public required Isleherd.Engine.UI.Text LoadedMilkText { get; init; }
    public required Isleherd.Engine.UI.Text MilkText { get; init; }
    public required GameObject Farm { get; init; }
    public required GameObject Barn { get; init; }
    public required GameObject Farmyard { get; init; }
    public required GameObject BellSpot { get; init; }
    public required IReadOnlyList<GameObject> MilkingLine { get; init; }
    public required IReadOnlyList<GameObject> Stalls { get; init; }
    public required GameObject BarnCenter { get; init; }
    public required GameObject CowWaitArea { get; init; }
    public required IReadOnlyList<GameObject> PenSpots { get; init; }
    public required GameObject MilkTank { get; init; }
    public required GameObject Market { get; init; }
    public required GameObject UpgradeStand { get; init; }
    public required GameObject ShepherdHouse { get; init; }
    public required IReadOnlyList<GameObject> ShepherdLine { get; init; }
    public required GameObject FarmerHouse { get; init; }
    public required GameObject SeedHouse { get; init; }
    public required GameObject PlayerCowContainer { get; init; }
    public required GameObject OtherCowContainer { get; init; }
    public required IReadOnlyList<IslandRefs> Islands { get; init; }
    public required GameObject MainCamera { get; init; }
}

/// <summary>One built island: its root (which carries its volume, tagged "Island") and its "Ground".</summary>
public sealed class IslandRefs
{
    public required IslandLayout Layout { get; init; }
    public required GameObject Root { get; init; }
    public required GameObject Ground { get; init; }
    /// <summary>Its seven tiles: index 0 the centre, 1..6 the ring.</summary>
    public required IReadOnlyList<GameObject> Tiles { get; init; }
    /// <summary>The gate object selling the next island, on this island's ground; null on the last island.</summary>
    public GameObject? Gate { get; init; }
}
