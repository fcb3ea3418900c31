using System.Numerics;

namespace Isleherd.Engine.Physics;

/// <summary>
/// A volume attached to an object, following its world position, rotation and scale. A trigger
/// volume reports contacts through <see cref="ITriggerHandler"/>; a solid one blocks character
/// controllers. It takes part in its scene's <see cref="PhysicsWorld"/> while it is enabled and its
/// object active.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Vector3 _center;
    private int _settingsVersion;
    private int _shapeTransformVersion = -1, _shapeSettingsVersion = -1;
    private WorldShape _shape;
    private Component[] _handlers = Array.Empty<Component>(), _stayHandlers = Array.Empty<Component>();
    private int _handlersVersion = -1;

    internal PhysicsWorld? World;
    internal int Slot = -1;
    /// <summary>Fresh for every registration, so that a volume switched off and on again is a new contact partner.</summary>
    internal int ContactId;
    // The broad phase's record of how the volume stood at the last step: what it was seen with, how
    // many steps it has stood still since, and whether it is in the grid of volumes standing still.
    internal int SeenTransformVersion, SeenSettingsVersion, SeenLayer = -1;
    internal int StillSteps;
    internal bool InStillGrid;

    public bool IsTrigger
    {
        get => _isTrigger;
        set { _isTrigger = value; Changed(); }
    }

    /// <summary>The volume's centre in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { _center = value; Changed(); }
    }

    /// <summary>True while the volume takes part in contacts and queries.</summary>
    public bool IsRegistered => ContactId != 0;

    /// <summary>World-aligned bounds of the volume as it stands now.</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get { ref readonly var s = ref Shape; return (s.Min, s.Max); }
    }

    /// <summary>The point of the volume nearest to <paramref name="point"/> (the point itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        ref readonly var s = ref Shape;
        if (s.Kind == ShapeKind.Box) return s.ToWorld(Vector3.Clamp(s.ToLocal(point), -s.HalfExtents, s.HalfExtents));
        ShapeMath.SegmentSegment(point, point, s.P0, s.P1, out _, out var onAxis);
        var d = point - onAxis;
        var len = d.Length();
        return len <= s.Radius ? point : onAxis + d * (s.Radius / len);
    }

    protected void Changed() => _settingsVersion++;

    /// <summary>Changes on every change of the volume's own settings (trigger, centre, size).</summary>
    internal int SettingsVersion => _settingsVersion;

    protected override void OnEnable()
    {
        World = Scene.GetSystem<PhysicsWorld>();
        World.Register(this);
    }

    protected override void OnDisable() => World?.Unregister(this);

    internal ref readonly WorldShape Shape
    {
        get
        {
            var t = Transform;
            if (_shapeTransformVersion != t.Version || _shapeSettingsVersion != _settingsVersion)
            {
                _shape = ComputeShape(t);
                _shapeTransformVersion = t.Version;
                _shapeSettingsVersion = _settingsVersion;
            }
            return ref _shape;
        }
    }

    /// <summary>The contact handlers on this volume's object, in component order.</summary>
    internal Component[] Handlers
    {
        get
        {
            RefreshHandlers();
            return _handlers;
        }
    }

    /// <summary>Those of <see cref="Handlers"/> that do something on a stay (most only hear enters and exits).</summary>
    internal Component[] StayHandlers
    {
        get
        {
            RefreshHandlers();
            return _stayHandlers;
        }
    }

    private void RefreshHandlers()
    {
        var go = GameObject;
        if (_handlersVersion == go.ComponentsVersion) return;
        _handlers = Pick(go, stays: false);
        _stayHandlers = Pick(go, stays: true);
        _handlersVersion = go.ComponentsVersion;
    }

    private static Component[] Pick(GameObject go, bool stays)
    {
        var n = 0;
        foreach (var c in go.Components) if (c is ITriggerHandler && (!stays || StayHandling.Of(c.GetType()))) n++;
        if (n == 0) return Array.Empty<Component>();
        var list = new Component[n];
        n = 0;
        foreach (var c in go.Components) if (c is ITriggerHandler && (!stays || StayHandling.Of(c.GetType()))) list[n++] = c;
        return list;
    }

    /// <summary>The volume in world space for the transform's current placement.</summary>
    internal abstract WorldShape ComputeShape(Transform t);

    internal static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));
}
