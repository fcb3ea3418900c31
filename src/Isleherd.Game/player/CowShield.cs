using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Navigation;
using Isleherd.Engine.Physics;
using ZelkGames;

/// <summary>
/// Keeps the herd from crowding the herdsman while he stands: an obstacle around him that grows with
/// the number of cows close by and vanishes with his first step.
/// </summary>
public sealed class CowShield : Component, ILateUpdatable, ITriggerHandler
{
    private const float RadiusPerCow = 0.02f;
    private const float MaxRadius = 0.5f;
    private const float GrowthPerSecond = 0.25f;

    public GameObject? Shield;
    public Vector3 _oldPos;
    public float _radius;
    public float dest;
    public float targetRagdius;
    /// <summary>Cows inside the shield's volume now.</summary>
    public float cowCount;

    private NavMeshObstacle? _obstacle;
    private Transform? _herdsman;
    // The cows inside; a cow switched off inside sends no exit, so it is dropped when found gone.
    private readonly HashSet<Collider> _inside = new();
    private readonly List<Collider> _gone = new();
    private readonly LogOnce _log = new();

    protected override void Awake()
    {
        _herdsman = GetComponentInParent<MovePlayer>()?.Transform ?? Transform;
        _oldPos = _herdsman.Position;
        SetObstacleRadius(0f);
    }

    // Cows still inside when it is switched on again report new enters.
    protected override void OnDisable()
    {
        _inside.Clear();
        cowCount = 0f;
    }

    public void LateUpdate()
    {
        ForgetVanishedCows();
        var now = _herdsman!.Position;
        dest = Vector3.Distance(now, _oldPos);
        targetRagdius = MathF.Min(RadiusPerCow * cowCount, MaxRadius);
        if (dest == 0f)
        {
            if (_radius < targetRagdius)
            {
                _radius += GrowthPerSecond * Time.DeltaTime;
                SetObstacleRadius(_radius);
            }
        }
        else
        {
            _radius = 0f;
            SetObstacleRadius(0f);
        }
        _oldPos = now;
    }

    public void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag != PlayerInterection.CowTag) return;
        if (_inside.Add(other)) cowCount = _inside.Count;
    }

    public void OnTriggerExit(Collider other)
    {
        if (_inside.Remove(other)) cowCount = _inside.Count;
    }

    private void ForgetVanishedCows()
    {
        if (_inside.Count == 0) return;
        foreach (var c in _inside) if (!c.IsRegistered) _gone.Add(c);
        if (_gone.Count == 0) return;
        foreach (var c in _gone) _inside.Remove(c);
        _gone.Clear();
        cowCount = _inside.Count;
    }

    private void SetObstacleRadius(float radius)
    {
        _obstacle ??= Shield?.GetComponent<NavMeshObstacle>();
        if (_obstacle != null)
        {
            _obstacle.Radius = radius;
            return;
        }
        _log.Warning("no obstacle", "ZELK : the cow shield has no obstacle to grow");
    }
}
