using System.Numerics;
using Isleherd.Engine;

/// <summary>
/// A gold piece's flying group: each time it is shown it hops along the launcher's arc, a tenth of a second
/// per point, bursts into its sparks at the fourth point and gathers them again at the ninth, and then
/// sticks to the arc's end, where the market counts it.
/// </summary>
public sealed class TweenPartical : Component, IUpdatable
{
    private const float HopTime = 0.1f;
    private const float BurstTime = 0.6f;
    private const float GatherTime = 0.1f;

    public BallLauncher? launcher;
    public GameObject[] chileds = [];
    public bool AwekOnPlaye;
    public float radius;
    public Vector3 pos;
    public bool goForEnd;

    private int _i;
    private Tween _hop;
    private bool _hopping;
    // The sparks still to send out (burst) or call back (gather), one per frame.
    private int _sparkIndex = -1;
    private bool _gathering;

    protected override void Awake() => launcher ??= BallLauncher.instance;

    protected override void OnEnable()
    {
        launcher ??= BallLauncher.instance;
        goForEnd = false;
        _i = 1;
        _hopping = false;
        _sparkIndex = -1;
        foreach (var c in chileds) c.Transform.LocalPosition = Vector3.Zero;
    }

    protected override void OnDisable()
    {
        _hop.Kill();
        foreach (var c in chileds) c.Transform.KillTweens();
    }

    public void Update()
    {
        StepSparks();
        var l = launcher;
        if (goForEnd)
        {
            if (l?.target != null) Transform.Position = l.target.Position;
            return;
        }
        if (l == null) return;
        if (_hopping)
        {
            if (_hop.IsActive) return;
            _hopping = false;
            if (_i == 4) StartSparks(gather: false);
            if (_i == 9) StartSparks(gather: true);
            if (_i >= 10) goForEnd = true;
            _i++;
            if (goForEnd) return;
        }
        // A short or broken arc still ends at the counter, so the piece's gold is never lost.
        var points = l.currentPos;
        while (_i < points.Length - 1 && _i <= 10 && !BallLauncher.IsFinite(points[_i])) _i++;
        if (_i >= points.Length - 1 || _i > 10)
        {
            goForEnd = true;
            return;
        }
        _hop = Transform.TweenMove(l.currentPos[_i], HopTime);
        _hopping = true;
    }

    private void StartSparks(bool gather)
    {
        if (!AwekOnPlaye || chileds.Length == 0) return;
        _gathering = gather;
        _sparkIndex = 0;
        StepSparks();
    }

    private void StepSparks()
    {
        if (_sparkIndex < 0) return;
        if (_sparkIndex >= chileds.Length) { _sparkIndex = -1; return; }
        var spark = chileds[_sparkIndex++].Transform;
        if (_gathering) spark.TweenLocalMove(Vector3.Zero, GatherTime);
        else
        {
            var y = Random.Range(-radius, radius);
            var x = Random.Range(-radius, radius);
            var z = Random.Range(-radius, radius);
            pos = new Vector3(x, y, z);
            spark.TweenLocalMove(pos, BurstTime);
        }
    }
}
