/*
 * Holds the helpers with which the physics tests build scenes and record contacts. LogFor makes a
 * log tied to a host's frame counter, Object attaches a Recorder when given that log, and the
 * recorders of a scene write to it in the order their callbacks arrive. Since a frame is one fixed
 * step here, the number at the start of a line is the step in which the event was sent.
 */
using System.Numerics;
using Isleherd.Engine.Physics;

namespace Isleherd.Engine.Tests.Physics;

/// <summary>A shared record of contact callbacks, written as "step self kind other".</summary>
internal sealed class ContactLog
{
    public readonly List<string> Lines = new();
    /// <summary>
    /// Names for colliders whose object name is not enough, as when one object carries several
    /// volumes.
    /// </summary>
    public readonly Dictionary<Collider, string> Labels = new();
    public Func<int> StepOf = () => 0;

    public string Label(Collider c) => Labels.TryGetValue(c, out var l) ? l : c.Name;
    public void Add(string line) => Lines.Add(line);
}

/// <summary>Logs every contact its object's volumes receive; optional reactions run after logging.</summary>
internal sealed class Recorder : Component, ITriggerHandler
{
    /// <summary>
    /// Must be set before the first contact arrives, as the callbacks use it without a null check.
    /// </summary>
    public ContactLog Log = null!;
    public bool LogStays = true;
    public Action<Recorder, Collider>? OnEnter;

    public void OnTriggerEnter(Collider other)
    {
        Log.Add($"{Log.StepOf()} {Name} enter {Log.Label(other)}");
        // Runs after the line is written, so a reaction that switches the object off or moves
        // things cannot lose the event that caused it.
        OnEnter?.Invoke(this, other);
    }

    public void OnTriggerStay(Collider other)
    {
        if (LogStays) Log.Add($"{Log.StepOf()} {Name} stay {Log.Label(other)}");
    }

    public void OnTriggerExit(Collider other) => Log.Add($"{Log.StepOf()} {Name} exit {Log.Label(other)}");
}

/// <summary>Moves its object by a fixed velocity on every fixed step.</summary>
internal sealed class Mover : Component, IFixedUpdatable
{
    public Vector3 Velocity;
    /// <summary>
    /// Distance per step is velocity times 0.02 s, so a speed of 1 / Step moves the object exactly
    /// one metre a step.
    /// </summary>
    public void FixedUpdate() => Transform.Position += Velocity * Time.DeltaTime;
}

internal static class PhysicsKit
{
    public const float Step = 0.02f;

    /// <summary>A host whose frames are exactly one fixed step of 0.02 s each.</summary>
    public static HeadlessHost Host()
    {
        // Frame time and fixed step must stay equal. If they differed, a frame could run no step
        // or several, and both the step numbers in the logs and the positions expected by the
        // tests would shift.
        var host = new HeadlessHost(frameTime: Step);
        host.Time.FixedDeltaTime = Step;
        return host;
    }

    public static ContactLog LogFor(HeadlessHost host)
    {
        var log = new ContactLog();
        log.StepOf = () => host.Time.FrameCount;
        return log;
    }

    public static GameObject Object(Scene scene, string name, Vector3 position, ContactLog? log = null, Transform? parent = null)
    {
        var go = scene.CreateObject(name, parent);
        // Set after parenting, so the position is a world position even under a moved or scaled
        // parent.
        go.Transform.Position = position;
        if (log != null) go.AddComponent<Recorder>().Log = log;
        return go;
    }

    /// <summary>
    /// Volumes made by these helpers are triggers unless told otherwise; a solid needs trigger:
    /// false. Two solids report no contact with each other.
    /// </summary>
    public static SphereCollider Sphere(GameObject go, float radius, bool trigger = true)
    {
        var c = go.AddComponent<SphereCollider>();
        c.Radius = radius;
        c.IsTrigger = trigger;
        return c;
    }

    public static BoxCollider Box(GameObject go, Vector3 size, bool trigger = true)
    {
        var c = go.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return c;
    }

    /// <summary>
    /// The height includes both round ends, so a radius of 0.5 and a height of 3 leave a straight
    /// part of 2.
    /// </summary>
    public static CapsuleCollider Capsule(GameObject go, float radius, float height, CapsuleAxis axis = CapsuleAxis.Y, bool trigger = true)
    {
        var c = go.AddComponent<CapsuleCollider>();
        c.Radius = radius;
        c.Height = height;
        c.Axis = axis;
        c.IsTrigger = trigger;
        return c;
    }

    public static PhysicsWorld World(HeadlessHost host) => host.Scene.GetSystem<PhysicsWorld>();
}
