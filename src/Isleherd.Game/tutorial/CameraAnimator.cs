using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Input;

namespace ZelkGames;

/// <summary>
/// Leans a following camera towards the side the player steers to: its follow offset drifts to
/// <see cref="maxFollowOffset"/> while steering right, to <see cref="minFollowOffset"/> while
/// steering left and back to <see cref="startFollowOffset"/> when the stick is let go. Steering
/// mostly up or down leaves it where it is, so walking straight on does not swing the view.
/// </summary>
public sealed class CameraAnimator : Component
{
    /// <summary>Sideways deflection up to which a stick held up or down counts as going straight.</summary>
    public const float StraightSideways = 0.4f;
    /// <summary>The most the lean may swing the view round the herdsman, so a player keeps his bearings.</summary>
    public const float MostLeanDegrees = 4f;

    /// <summary>The sideways lean for a camera at <paramref name="offset"/>, held to <see cref="MostLeanDegrees"/>.</summary>
    public static float LimitedLean(float lean, Vector3 offset) => MathF.Min(MathF.Abs(lean), offset.Length() * MathF.Tan(MostLeanDegrees * MathF.PI / 180f) * 0.98f);

    public MovePlayer? player;
    public Joystick? variableJoystick;
    public VirtualCamera? virtualCamera;
    public Vector3 startFollowOffset;
    public Vector3 maxFollowOffset;
    public Vector3 minFollowOffset;
    public float speed = 10f;
    public float speedDecrease = 10f;
    public float speedMultiplier = 1f;
    public float startY, maxY, minY;
    /// <summary>Off (the player's motion-comfort choice): the camera stays at rest whatever the stick does.</summary>
    public bool lean = true;

    private GameTask? _drift;
    private Vector3 _current;
    private readonly LogOnce _log = new();

    /// <summary>The offset the drift has reached (applied to the camera unless the herdsman is frozen).</summary>
    public Vector3 CurrentOffset => _current;

    protected override void Awake() => variableJoystick = FindJoystick();

    protected override void Start()
    {
        if (startY == 0f) startY = startFollowOffset.Y;
        if (maxY == 0f) maxY = maxFollowOffset.Y;
        if (minY == 0f) minY = minFollowOffset.Y;
    }

    protected override void OnEnable()
    {
        variableJoystick = FindJoystick() ?? variableJoystick;
        speedMultiplier = 1f;
        virtualCamera = GetComponent<VirtualCamera>();
        if (virtualCamera != null) virtualCamera.Body.YDamping = 0f;
        _current = startFollowOffset;
        _drift = StartTask(Drift(), "camera lean");
    }

    protected override void OnDisable()
    {
        if (virtualCamera != null) virtualCamera.Body.YDamping = 0f;
        StopTask(_drift);
        _drift = null;
        speedMultiplier = 1f;
        if (startY != 0f)
        {
            startFollowOffset.Y = startY;
            maxFollowOffset.Y = maxY;
            minFollowOffset.Y = minY;
        }
    }

    /// <summary>Holds the drift still for <paramref name="delay"/> seconds.</summary>
    public void Block(float delay)
    {
        speedMultiplier = 0f;
        // The drift itself waits out the block, so it moves on in the very frame the block ends; a rig
        // hidden meanwhile ends the wait with the drift, and OnDisable/OnEnable give the speed back.
        if (!GameObject.ActiveInHierarchy) return;
        StopTask(_drift);
        _drift = StartTask(Drift(delay), "camera lean");
    }

    private IEnumerator<Wait?> Drift(float blockedFor = -1f)
    {
        if (blockedFor >= 0f)
        {
            yield return Wait.Seconds(blockedFor);
            speedMultiplier = 1f;
        }
        while (true)
        {
            Step(Time.DeltaTime);
            yield return Wait.NextFrame;
        }
    }

    /// <summary>One frame of the drift, <paramref name="dt"/> seconds long.</summary>
    public void Step(float dt)
    {
        if (speedMultiplier == 0f) return;
        var stick = lean ? variableJoystick?.Value ?? Vector2.Zero : Vector2.Zero;
        if (variableJoystick == null) _log.Warning("stick", "ZELK : the camera lean has no joystick; the camera stays at rest");
        var x = stick.X;
        if (stick.Y != 0f && MathF.Abs(x) <= StraightSideways) return;

        var (goal, rate) = x > 0f ? (maxFollowOffset, speed) : x < 0f ? (minFollowOffset, speed) : (startFollowOffset, speedDecrease);
        var t = Math.Clamp(dt * rate * speedMultiplier, 0f, 1f);
        _current += (goal - _current) * t;

        if (player is { stop: true }) return;
        if (virtualCamera != null) virtualCamera.Body.FollowOffset = _current;
    }

    private Joystick? FindJoystick() => Scene.FindObjectOfType<Joystick>(includeInactive: true);
}
