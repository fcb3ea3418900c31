using System.Numerics;
using Isleherd.Engine;

/// <summary>
/// The arc a gold piece flies from the market to the gold counter: ten points of a ballistic flight from
/// <see cref="ball"/> to <see cref="target"/> with an apex <see cref="h"/> above the start. With
/// <see cref="debugPath"/> the points follow the two ends every frame; otherwise they stay as authored.
/// </summary>
public sealed class BallLauncher : Component, IUpdatable
{
    /// <summary>Points a gold piece needs to reach the end of its arc: the first is not flown to, the last is the end.</summary>
    public const int MinimumPoints = 12;

    public static BallLauncher? instance { get; private set; }

    /// <summary>The start of the arc. Our engine has no rigid bodies, so nothing pulls it down.</summary>
    public Transform? ball;
    public Transform? target;
    public float h = 25f;
    public float gravity = -18f;
    public bool debugPath;
    public Vector3[] currentPos = new Vector3[MinimumPoints];

    private readonly LogOnce _log = new();

    public struct LaunchData
    {
        public Vector3 initialVelocity;
        public float timeToTarget;

        public LaunchData(Vector3 initialVelocity, float timeToTarget)
        {
            this.initialVelocity = initialVelocity;
            this.timeToTarget = timeToTarget;
        }
    }

    protected override void Awake() => instance = this;

    protected override void Start()
    {
        if (currentPos.Length < MinimumPoints)
            Log.Error($"ZELK : the gold arc has {currentPos.Length} points, fewer than {MinimumPoints}; gold pieces go straight to the counter");
        if (!ArcIsFinite()) Log.Error("ZELK : the gold arc has points that are not numbers; gold pieces go straight to the counter");
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void Update()
    {
        if (debugPath) DrawPath();
    }

    /// <summary>The arc is long enough and every point is a number.</summary>
    public bool ArcIsValid => currentPos.Length >= MinimumPoints && ArcIsFinite();

    private bool ArcIsFinite()
    {
        for (var i = 1; i < currentPos.Length; i++)
            if (!IsFinite(currentPos[i])) return false;
        return true;
    }

    /// <summary>Whether every coordinate of <paramref name="p"/> is a number.</summary>
    public static bool IsFinite(Vector3 p) => float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z);

    /// <summary>Writes points 1 to 10 of the arc from the ends as they stand now.</summary>
    public void DrawPath()
    {
        if (ball == null || target == null || currentPos.Length < 11) return;
        Points(ball.Position, target.Position, EffectiveApex(), gravity, currentPos);
    }

    public LaunchData CalculateLaunchData()
    {
        if (ball == null || target == null) return default;
        return Launch(ball.Position, target.Position, EffectiveApex(), gravity);
    }

    // A counter above the apex has no real flight time: the apex is lifted just over it instead.
    private float EffectiveApex()
    {
        if (ball == null || target == null) return h;
        var rise = target.Position.Y - ball.Position.Y;
        if (rise < h) return h;
        if (_log.First("apex")) Log.Warning($"ZELK : the gold counter is {rise:0.0} m above the market, higher than the arc's apex of {h} m; the apex is lifted over it");
        return rise + 1f;
    }

    /// <summary>Flight time and launch velocity that reach <paramref name="to"/> from <paramref name="from"/> over an apex <paramref name="apex"/> above the start.</summary>
    public static LaunchData Launch(Vector3 from, Vector3 to, float apex, float gravity)
    {
        var d = to - from;
        var time = MathF.Sqrt(-2f * apex / gravity) + MathF.Sqrt(2f * (d.Y - apex) / gravity);
        var velocity = new Vector3(d.X / time, 0, d.Z / time) - Vector3.UnitY * MathF.Sqrt(-2f * gravity * apex) * MathF.Sign(gravity);
        return new LaunchData(velocity, time);
    }

    /// <summary>Points 1 to 10 of the arc into <paramref name="points"/>: the positions at each tenth of the flight time.</summary>
    public static void Points(Vector3 from, Vector3 to, float apex, float gravity, Vector3[] points)
    {
        var launch = Launch(from, to, apex, gravity);
        for (var k = 1; k <= 10; k++)
        {
            var t = launch.timeToTarget * k / 10f;
            points[k] = from + launch.initialVelocity * t + new Vector3(0, gravity, 0) * t * t / 2f;
        }
    }
}
