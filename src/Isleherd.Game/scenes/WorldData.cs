using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Isleherd.Game.Scenes;

/// <summary>
/// The authored world read from content/world.json: the hex grid, the farm's layout, every island
/// with its cows, grass and gate, and the tuning of the herdsman and the cows.
/// </summary>
public sealed class WorldData
{
    public string About { get; init; } = "";
    public HexSettings Hex { get; init; } = new();
    public PlayerSettings Player { get; init; } = new();
    public CowSettings Cow { get; init; } = new();
    public CameraSettings Cameras { get; init; } = new();
    public TutorialSettings Tutorial { get; init; } = new();
    public FarmLayout Farm { get; init; } = new();
    /// <summary>The hired hands' upgrade tracks.</summary>
    public WorkerTracks Workers { get; init; } = new();
    /// <summary>The barn's upgrade tracks: staffed stalls, milking time and the milk tank's capacity.</summary>
    public BarnTracks BarnUpgrades { get; init; } = new();
    public TankSettings Tank { get; init; } = new();
    public MarketSettings Market { get; init; } = new();
    public List<IslandLayout> Islands { get; init; } = new();
    /// <summary>The hint arrows and unlock markers at the shepherd and farmer houses.</summary>
    public WorkerHints Hints { get; init; } = new();
    /// <summary>The hired shepherds: their spawn point, the chairs of their line, their build and their icon sets.</summary>
    public ShepherdSettings Shepherds { get; init; } = new();
    /// <summary>The farmers: their spawn point, their build and the seed-house farmer's place.</summary>
    public FarmerSettings Farmers { get; init; } = new();

    public HexGrid Grid => new(Hex.Size);

    private static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        // A misspelt name in the data is an authoring fault, not something to ignore.
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>The world shipped inside the game.</summary>
    public static WorldData LoadBuiltIn()
    {
        using var stream = typeof(WorldData).Assembly.GetManifestResourceStream("Isleherd.Game.content.world.json")
            ?? throw new InvalidOperationException("The game's world data is missing from the build.");
        return Parse(stream);
    }

    /// <summary>Reads world data, failing with a message that names what is wrong.</summary>
    public static WorldData Parse(Stream json)
    {
        var world = JsonSerializer.Deserialize<WorldData>(json, Options) ?? throw new InvalidDataException("The world data is empty.");
        var problems = world.Validate();
        if (problems.Count > 0) throw new InvalidDataException("The world data is inconsistent: " + string.Join("; ", problems));
        return world;
    }

    /// <summary>Every rule the scene builders rely on that the data breaks; empty when all hold.</summary>
    public List<string> Validate()
    {
        var problems = new List<string>();
        if (Hex.Size <= 0) problems.Add("hex size must be positive");
        if (Islands.Count == 0) problems.Add("no islands");
        if (Islands.Count > 0 && !Islands[0].Bought) problems.Add("island 1 must be bought from the start");
        foreach (var (name, v) in new[] { ("left", Cameras.Left.Offset), ("right", Cameras.Right.Offset), ("overview", Cameras.Overview.Offset), ("tutorial", Cameras.Tutorial.Offset),
                     ("left aim", Cameras.Left.Aim), ("right aim", Cameras.Right.Aim), ("overview aim", Cameras.Overview.Aim), ("tutorial aim", Cameras.Tutorial.Aim),
                     ("farmyard position", Cameras.Farmyard.Position), ("farmyard look-at", Cameras.Farmyard.LookAt) })
            if (v.Length != 3) problems.Add($"the {name} camera vector needs 3 numbers, has {v.Length}");
        if (Farm.MilkingLine.Count != 9) problems.Add($"the milking line needs 9 points, has {Farm.MilkingLine.Count}");
        BarnUpgrades.Validate(problems);

        var occupied = new Dictionary<(int, int), string>();
        void Claim((int, int) tile, string who)
        {
            if (occupied.TryGetValue(tile, out var other)) problems.Add($"tile {tile} belongs to both {other} and {who}");
            else occupied[tile] = who;
        }
        foreach (var t in HexGrid.Cluster(Farm.CentreTile, Farm.Radius)) Claim(t, "the farm");

        var cowIds = new HashSet<int>();
        double lastPrice = 0;
        for (var i = 0; i < Islands.Count; i++)
        {
            var isl = Islands[i];
            var name = $"island {isl.Id}";
            if (isl.Id != i + 1) problems.Add($"{name} is listed at place {i + 1}");
            foreach (var t in HexGrid.IslandTiles(isl.CentreTile)) Claim(t, name);
            if (isl.ReadyPatches is < 6 or > 15) problems.Add($"{name} starts with {isl.ReadyPatches} ready patches (6 to 15)");
            if (isl.Cows.Count is < 3 or > 6) problems.Add($"{name} has {isl.Cows.Count} cows (3 to 6)");
            foreach (var cow in isl.Cows)
            {
                if (!cowIds.Add(cow.Id)) problems.Add($"cow {cow.Id} appears twice");
                if (cow.Tile is < 0 or > 6) problems.Add($"cow {cow.Id} stands on tile {cow.Tile}");
            }
            var last = i == Islands.Count - 1;
            if (!last && isl.Gate == null) problems.Add($"{name} has no gate selling island {isl.Id + 1}");
            if (isl.Gate != null)
            {
                if (isl.Gate.Tile is < 1 or > 6) problems.Add($"the gate of {name} stands on tile {isl.Gate.Tile}");
                if (isl.Gate.Price <= lastPrice) problems.Add($"the gate of {name} does not cost more than the one before");
                lastPrice = isl.Gate.Price;
                if (isl.Gate.CameraSide is not (null or "left" or "right")) problems.Add($"the gate of {name} turns the camera to '{isl.Gate.CameraSide}' (left or right)");
            }
            if (!last && !Touch(isl.CentreTile, Islands[i + 1].CentreTile)) problems.Add($"{name} does not touch island {isl.Id + 1}");
        }
        Workers.Validate(problems);
        Shepherds.Validate(Farm, problems);
        Farmers.Validate(problems);
        foreach (var (who, hint) in new[] { ("farmer", Hints.Farmer), ("shepherd", Hints.Shepherd) })
            if (hint.Islands < 1 || hint.Islands > Islands.Count || hint.Gold < 0) problems.Add($"the {who} hint needs 1 to {Islands.Count} islands and no negative gold");
        if (Islands.Count > 0 && !HexGrid.Cluster(Farm.CentreTile, Farm.Radius).Any(f => HexGrid.IslandTiles(Islands[0].CentreTile).Any(t => HexGrid.Distance(f, t) == 1)))
            problems.Add("the farm does not touch island 1");
        return problems;
    }

    private static bool Touch((int, int) a, (int, int) b)
        => HexGrid.IslandTiles(a).Any(x => HexGrid.IslandTiles(b).Any(y => HexGrid.Distance(x, y) == 1));
}

public sealed class HexSettings
{
    public float Size { get; init; } = 3.2f;
    public float TileHeight { get; init; } = 0.7f;
    /// <summary>How far from a tile's centre the outer grass patches stand.</summary>
    public float PatchSlotRadius { get; init; } = 1.5f;
}

public sealed class PlayerSettings
{
    public float Speed { get; init; } = 7f;
    public float[] Start { get; init; } = [0, 0];
    public float Radius { get; init; } = 0.45f;
    public float Height { get; init; } = 1.8f;
    /// <summary>Radius of the body volume that touches cows, the farmyard and the bell spot.</summary>
    public float TouchRadius { get; init; } = 0.8f;
    /// <summary>Radius of the wider volume that finds grass patches for his herd.</summary>
    public float GrassFinderRadius { get; init; } = 3.5f;
    /// <summary>Radius of the volume that counts the cows around him for his shield.</summary>
    public float ShieldRange { get; init; } = 2.5f;
    /// <summary>Scale of the shield's obstacle: its radius, 0 to 0.5, grows to this many times that in metres.</summary>
    public float ShieldScale { get; init; } = 4f;
    /// <summary>How many cows he leads: the starting row and the rows bought in turn.</summary>
    public CapacityTrack HerdCapacity { get; init; } = new();
    /// <summary>How much milk he carries: the starting row and the rows bought in turn.</summary>
    public CapacityTrack CarryCapacity { get; init; } = new();
    /// <summary>The columns of bottles on his back.</summary>
    public StackSettings Stack { get; init; } = new();
}

/// <summary>The columns on the herdsman's back, filled in turn: their places on him, their height in bottles and the spacing.</summary>
public sealed class StackSettings
{
    public string Comment { get; init; } = "";
    public List<float[]> Columns { get; init; } = [[0f, 0.85f, -0.3f]];
    public float MaxCount { get; init; } = 20f;
    /// <summary>The spacing node's scale y: bottles stand 0.5 x this + <see cref="AdditiveY"/> apart.</summary>
    public float SpacingScale { get; init; } = 1f;
    public float AdditiveY { get; init; } = 0.27f;
}

/// <summary>The milk tank's display and loading spot, in metres from the tank.</summary>
public sealed class TankSettings
{
    public string Comment { get; init; } = "";
    /// <summary>Display bottles: at least the largest tank capacity plus what stalls may add beyond it.</summary>
    public int DisplayBottles { get; init; } = 60;
    /// <summary>Display bottles stand on a pallet beside the tank: bottles per row and rows per layer, layers from the bottom.</summary>
    public int[] Grid { get; init; } = [10, 5];
    public float[] DisplayStart { get; init; } = [1.4f, 0.1f, -0.6f];
    public float[] DisplayStep { get; init; } = [0.27f, 0.42f, 0.27f];
    /// <summary>Where a new bottle appears before it flies to its place.</summary>
    public float[] CreateMilk { get; init; } = [0f, 3.2f, 0f];
    public float TriggerRadius { get; init; } = 1.6f;
    public float[] TriggerAt { get; init; } = [0f, 2.4f];
    public float MilkMoveTime { get; init; } = 0.5f;
    public float MilkWaitTime { get; init; } = 0.25f;
    /// <summary>Pool of flying bottles: enough for a full stack and the tank's flights at once.</summary>
    public int BottlePool { get; init; } = 60;
    public float BottleScale { get; init; } = 1f;
}

/// <summary>The market's selling spot and the gold pieces' arc to the gold counter.</summary>
public sealed class MarketSettings
{
    public string Comment { get; init; } = "";
    public float[] TriggerSize { get; init; } = [3f, 2.5f];
    public float[] TriggerAt { get; init; } = [0f, 2.2f];
    /// <summary>Where the bottles fly to, from the stall.</summary>
    public float[] ConvertPoint { get; init; } = [0f, 1.3f, 0.6f];
    /// <summary>Where gold pieces appear, from the stall; also the start of their arc.</summary>
    public float[] GoldStart { get; init; } = [0f, 1.6f, 0.6f];
    /// <summary>The end of the arc stands in front of the camera where the head-up display's coin is seen, at this share of the camera's distance to the market.</summary>
    public float CounterDepth { get; init; } = 0.5f;
    /// <summary>The arc's apex before the counter is first placed; then it stays <see cref="ApexAboveCounter"/> above the counter.</summary>
    public float ApexHeight { get; init; } = 25f;
    public float ApexAboveCounter { get; init; } = 1f;
    public float Gravity { get; init; } = -18f;
    /// <summary>Recomputes the arc every frame, so that it follows the camera the counter hangs on.</summary>
    public bool LiveArc { get; init; } = true;
    public int GoldPool { get; init; } = 60;
    public int Sparks { get; init; } = 6;
    public float BurstRadius { get; init; } = 0.5f;
}

/// <summary>An upgrade track of capacities: the starting row has level 0, the row at place i level i + 1.</summary>
public sealed class CapacityTrack
{
    public CapacityRow Start { get; init; } = new();
    public List<CapacityRow> Steps { get; init; } = new();
}

public sealed class CapacityRow
{
    public int Level { get; init; }
    public double Cost { get; init; }
    public int Capacity { get; init; }
}

/// <summary>The barn's three tracks; each starting row has level 0 and the row at place i level i + 1.</summary>
public sealed class BarnTracks
{
    /// <summary>Stalls the barn has; the staff track may not ask for more.</summary>
    public const int Stalls = 4;

    public string Comment { get; init; } = "";
    /// <summary>Level n staffs n + 1 stalls; value is the number of stalls, for reading only.</summary>
    public BarnTrack Staff { get; init; } = new();
    /// <summary>Value: seconds a stall milks one cow.</summary>
    public BarnTrack MilkingRate { get; init; } = new();
    /// <summary>Value: how much milk the tank holds.</summary>
    public BarnTrack Capacity { get; init; } = new();

    internal void Validate(List<string> problems)
    {
        Staff.Validate("barn staff", 3, problems);
        MilkingRate.Validate("milking rate", 4, problems);
        Capacity.Validate("tank capacity", 4, problems);
        var top = Staff.Steps.Count > 0 ? Staff.Steps[^1].Level : Staff.Start.Level;
        if (top + 1 > Stalls) problems.Add($"the barn staff track staffs {top + 1} stalls but the barn has {Stalls}");
    }
}

public sealed class BarnTrack
{
    public BarnRow Start { get; init; } = new();
    public List<BarnRow> Steps { get; init; } = new();

    internal void Validate(string name, int rows, List<string> problems)
    {
        if (Start.Level != 0) problems.Add($"the {name} track starts at level {Start.Level}, not 0");
        if (Steps.Count != rows) problems.Add($"the {name} track has {Steps.Count} steps, needs {rows}");
        for (var i = 0; i < Steps.Count; i++)
        {
            if (Steps[i].Level != i + 1) problems.Add($"step {i + 1} of the {name} track has level {Steps[i].Level}");
            if (Steps[i].Cost <= 0) problems.Add($"step {i + 1} of the {name} track costs nothing");
        }
        foreach (var row in Steps.Prepend(Start))
            if (row.Value <= 0) problems.Add($"a row of the {name} track has value {row.Value}");
    }
}

public sealed class BarnRow
{
    public float Level { get; init; }
    public float Cost { get; init; }
    public float Value { get; init; }
}

public sealed class CowSettings
{
    public float AgentRadius { get; init; } = 0.55f;
    public float Speed { get; init; } = 3.5f;
    public float Acceleration { get; init; } = 14f;
    public float AngularSpeed { get; init; } = 420f;
    public float StoppingDistance { get; init; } = 0.2f;
    /// <summary>How widely followers spread around their leader (1 = a box 40 m wide; our islands are about 16 m across).</summary>
    public float FollowSpread { get; init; } = 1f;
    /// <summary>Why the follow box has the scale it has.</summary>
    public string FollowSpreadComment { get; init; } = "";
}

/// <summary>
/// How each camera frames the game: the two side cameras and the overview follow the herdsman from an
/// offset while looking at a point beside him (so more of the road ahead is in view); the farmyard
/// camera stands still over the barn; the tutorial camera follows what it shows. Metres; the farmyard's
/// are from the farm's centre tile.
/// </summary>
public sealed class CameraSettings
{
    public string Comment { get; init; } = "";
    public FollowView Left { get; init; } = new() { Offset = [-4f, 15f, -12f], Aim = [4f, 0f, 2f] };
    public FollowView Right { get; init; } = new() { Offset = [4f, 15f, -12f], Aim = [-4f, 0f, 2f] };
    public FollowView Overview { get; init; } = new() { Offset = [0f, 48f, -34f], Aim = [0f, 0f, 6f] };
    public FollowView Tutorial { get; init; } = new() { Offset = [0f, 10f, -9f] };
    public FixedView Farmyard { get; init; } = new();
    /// <summary>How far sideways the side cameras lean while the player steers left or right.</summary>
    public float Lean { get; init; } = 2.5f;
    /// <summary>Seconds the following cameras take to catch up with the herdsman.</summary>
    public float Damping { get; init; } = 0.6f;
    /// <summary>Seconds a change of camera takes.</summary>
    public float Blend { get; init; } = 1.2f;
}

public sealed class FollowView
{
    public float[] Offset { get; init; } = [0f, 15f, -12.5f];
    /// <summary>The point looked at, relative to the one followed.</summary>
    public float[] Aim { get; init; } = [0f, 0f, 0f];
    public float FieldOfView { get; init; } = 45f;

    [JsonIgnore] public Vector3 OffsetVector => LayoutMath.Point(Offset);
    [JsonIgnore] public Vector3 AimVector => LayoutMath.Point(Aim);
}

public sealed class FixedView
{
    public float[] Position { get; init; } = [-2f, 22f, -17f];
    public float[] LookAt { get; init; } = [-3f, 0f, 2f];
    public float FieldOfView { get; init; } = 45f;

    [JsonIgnore] public Vector3 PositionVector => LayoutMath.Point(Position);
    [JsonIgnore] public Vector3 LookAtVector => LayoutMath.Point(LookAt);
}

/// <summary>The first run's scene content: which cow of island 1 the tutorial is about.</summary>
public sealed class TutorialSettings
{
    public string Comment { get; init; } = "";
    /// <summary>The first cow: a cow of island 1 on a ring tile that touches the farm, fenced off from the rest of the island until it is taken (island 1's first cow when it is not there).</summary>
    public int FirstCow { get; init; } = 3;
    /// <summary>Where the tutorial puts the herdsman as it begins, in metres from the farm's centre tile: in the farmyard, facing the first cow.</summary>
    public float[] Start { get; init; } = [0.5f, -2.8f];
}

/// <summary>The farm: a hex cluster beside island 1 and the places on it, in metres from its centre tile.</summary>
public sealed class FarmLayout
{
    public string Comment { get; init; } = "";
    public int[] Center { get; init; } = [-5, 0];
    public int Radius { get; init; } = 3;
    public Area Barn { get; init; } = new();
    public Area Farmyard { get; init; } = new();
    public List<float[]> MilkingLine { get; init; } = new();
    /// <summary>Why the pen is as large as it is.</summary>
    public string PenComment { get; init; } = "";
    public Area Pen { get; init; } = new();
    public List<float[]> PenSpots { get; init; } = new();
    public float[] BellSpot { get; init; } = [0, 0];
    public float[] CowWaitArea { get; init; } = [0, 0];
    public float[] MilkTank { get; init; } = [0, 0];
    public float[] Market { get; init; } = [0, 0];
    public float[] UpgradeStand { get; init; } = [0, 0];
    public float[] ShepherdHouse { get; init; } = [0, 0];
    public List<float[]> ShepherdLine { get; init; } = new();
    public float[] FarmerHouse { get; init; } = [0, 0];
    public float[] SeedHouse { get; init; } = [0, 0];
    /// <summary>Where the herdsman stands to see each building's buy buttons.</summary>
    public UpgradeZones UpgradeZones { get; init; } = new();

    [JsonIgnore] public (int Q, int R) CentreTile => (Center[0], Center[1]);
}

/// <summary>A rectangle on the ground: centre and size in metres.</summary>
public sealed class Area
{
    public float[] Position { get; init; } = [0, 0];
    public float[] Size { get; init; } = [1, 1];
}

public sealed class IslandLayout
{
    public int Id { get; init; }
    public int[] Center { get; init; } = [0, 0];
    public bool Bought { get; init; }
    /// <summary>Renewable grass patches ready at the start, spread over the tiles without a sowing plot.</summary>
    public int ReadyPatches { get; init; }
    /// <summary>Which of the four corner plots starts out grown.</summary>
    public int SownPlot { get; init; }
    public List<CowPlacement> Cows { get; init; } = new();
    /// <summary>The gate selling the next island; the last island has none.</summary>
    public GateLayout? Gate { get; init; }

    [JsonIgnore] public (int Q, int R) CentreTile => (Center[0], Center[1]);
}

public sealed class CowPlacement
{
    public int Id { get; init; }
    /// <summary>The island tile the cow stands on: 0 the centre, 1..6 the ring.</summary>
    public int Tile { get; init; }
    public float[] Offset { get; init; } = [0, 0];
}

public sealed class GateLayout
{
    /// <summary>The ring tile (1..6) facing the next island.</summary>
    public int Tile { get; init; }
    public double Price { get; init; }
    /// <summary>"left" or "right": buying the island turns the side camera that way; null leaves it.</summary>
    public string? CameraSide { get; init; }
}

/// <summary>What the shepherd and farmer houses show before the first hire.</summary>
public sealed class WorkerHints
{
    public string Comment { get; init; } = "";
    public HintLayout Farmer { get; init; } = new() { Islands = 8, Gold = 250 };
    public HintLayout Shepherd { get; init; } = new() { Islands = 12, Gold = 500 };
}

/// <summary>From how many islands a house's marker opens and its arrow may show, and from how much gold the arrow shows.</summary>
public sealed class HintLayout
{
    public int Islands { get; init; }
    public double Gold { get; init; }
}

/// <summary>Points of the scene data, which writes them as arrays of numbers.</summary>
public static class LayoutMath
{
    /// <summary>A point on the ground from [x, z], at height <paramref name="y"/>.</summary>
    public static Vector3 Flat(float[] xz, float y = 0f) => new(xz[0], y, xz[1]);

    /// <summary>A point from [x, y, z].</summary>
    public static Vector3 Point(float[] xyz) => new(xyz[0], xyz[1], xyz[2]);
}

/// <summary>The spots beside the buildings whose zones show their buy buttons, and the zones' radius.</summary>
public sealed class UpgradeZones
{
    public float Radius { get; init; } = 1.4f;
    public float[] Herdsman { get; init; } = [0, 0];
    public float[] Barn { get; init; } = [0, 0];
    public float[] Farmer { get; init; } = [0, 0];
    public float[] Shepherd { get; init; } = [0, 0];
}

/// <summary>
/// An upgrade track as scene data: the starting row (level 0) and the rows bought in turn (the row at
/// place i has level i + 1). Value is what the track delivers: a head count, a speed in metres per
/// second, a sowing time in seconds or a herd size.
/// </summary>
public sealed class UpgradeTrack
{
    public UpgradeRow Start { get; init; } = new();
    public List<UpgradeRow> Steps { get; init; } = new();

    public void Validate(string name, int steps, List<string> problems)
    {
        if (Start.Level != 0) problems.Add($"the starting row of {name} has level {Start.Level}, not 0");
        if (Steps.Count < steps) problems.Add($"{name} needs {steps} rows to buy, has {Steps.Count}");
        double last = 0;
        for (var i = 0; i < Steps.Count; i++)
        {
            if (Steps[i].Level != i + 1) problems.Add($"row {i + 1} of {name} has level {Steps[i].Level}");
            if (Steps[i].Cost <= last) problems.Add($"row {i + 1} of {name} does not cost more than the one before");
            last = Steps[i].Cost;
        }
    }
}

public sealed class UpgradeRow
{
    public int Level { get; init; }
    public double Cost { get; init; }
    public float Value { get; init; }
}

/// <summary>The farmers' and the shepherds' tracks.</summary>
public sealed class WorkerTracks
{
    public string Comment { get; init; } = "";
    public FarmerTracks Farmer { get; init; } = new();
    public ShepherdTracks Shepherd { get; init; } = new();

    public void Validate(List<string> problems)
    {
        Farmer.Count.Validate("the farmer count", 5, problems);
        Farmer.Speed.Validate("the farmer speed", 4, problems);
        Farmer.Sowing.Validate("the sowing time", 4, problems);
        Shepherd.Count.Validate("the shepherd count", 5, problems);
        Shepherd.Speed.Validate("the shepherd speed", 4, problems);
        Shepherd.Capacity.Validate("the shepherd herd capacity", 4, problems);
    }
}

public sealed class FarmerTracks
{
    public UpgradeTrack Count { get; init; } = new();
    public UpgradeTrack Speed { get; init; } = new();
    public UpgradeTrack Sowing { get; init; } = new();
}

public sealed class ShepherdTracks
{
    public UpgradeTrack Count { get; init; } = new();
    public UpgradeTrack Speed { get; init; } = new();
    public UpgradeTrack Capacity { get; init; } = new();
}
