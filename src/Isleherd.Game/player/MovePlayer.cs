using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Input;
using Isleherd.Engine.Navigation;
using Isleherd.Engine.Physics;
using ZelkGames;

/// <summary>
/// Walks the herdsman with the on-screen joystick, relative to the main camera. The stick gives only a
/// direction: any deflection walks at full speed. While <see cref="stop"/> is set he ignores the stick.
/// </summary>
public sealed class MovePlayer : Component, IUpdatable
{
    private const float ZeroInput = 1e-10f;

    /// <summary>
    /// His pace was tuned as speed × the physics step per frame at 60 frames a second. Desktop frame
    /// rates vary (30 to 144 and more), so each frame scales that step by its own length: the same
    /// ground per second at any frame rate, and exactly the tuned step per frame at 60.
    /// </summary>
    private const float TunedFrameRate = 60f;

    public float speed = 7f;
    public bool stop;
    public Transform? camTransform;
    public bool isMoving;

    private CharacterController? _controller;
    private PlayerAnim? _anim;
    private Joystick? _joystick;
    private NavMeshAgent? _agent;
    private Grazing? _grazing;
    private readonly LogOnce _log = new();

    /// <summary>The joystick he listens to.</summary>
    public Joystick? Joystick => _joystick;

    protected override void Awake()
    {
        _joystick = Scene.FindObjectOfType<Joystick>(includeInactive: true);
        UpdateData();
    }

    protected override void Start()
    {
        _anim = GetComponent<PlayerAnim>();
        if (!stop) camTransform = MainCamera();
        _controller = GetComponent<CharacterController>();
    }

    /// <summary>Takes the walking speed and the herd capacity of the current upgrades.</summary>
    public void UpdateData()
    {
        _agent ??= GetComponent<NavMeshAgent>();
        if (_agent != null) _agent.Speed = speed;
        var manager = PlayerUpgradeManager.instance;
        if (manager == null)
        {
            Log.Warning("ZELK : no herdsman upgrades in the scene; his herd capacity is unknown");
            return;
        }
        var capacity = manager.currentCowCapacity.Capacity;
        Log.Info("player max cap:" + capacity);
        _grazing ??= GetComponent<Grazing>();
        _grazing?.SetCowText(-1, capacity);
    }

    public void Update() => Move();

    private void Move()
    {
        if (!stop && TryWalk()) return;
        if (isMoving) _anim?.Stop();
        isMoving = false;
    }

    private bool TryWalk()
    {
        if (_joystick == null)
        {
            _log.Warning("no joystick", "ZELK : no joystick in the scene; the herdsman cannot walk");
            return false;
        }
        var input = new Vector3(_joystick.Horizontal, 0f, _joystick.Vertical);
        if (input.LengthSquared() < ZeroInput) return false;
        if (_controller == null)
        {
            _log.Warning("no body", "ZELK : the herdsman has no character controller to walk with");
            return false;
        }

        // He may have started frozen, before he knew the camera; walking needs it.
        camTransform ??= MainCamera();
        var turned = camTransform == null ? input : Vector3.Transform(input, camTransform.Rotation);
        var flat = new Vector3(turned.X, 0f, turned.Z);
        if (flat.LengthSquared() > ZeroInput) Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(flat));

        _controller.Move(Transform.Forward * speed * Time.FixedDeltaTime * Time.DeltaTime * TunedFrameRate);
        if (!isMoving) _anim?.Move();
        isMoving = true;
        return true;
    }

    private Transform? MainCamera()
    {
        var camera = Camera.MainOf(Scene);
        if (camera != null) return camera.Transform;
        _log.Warning("no camera", "ZELK : no main camera; the herdsman walks along the world's axes");
        return null;
    }
}
