namespace Isleherd.Engine.Physics;

/// <summary>
/// Implemented by components that react to contacts of the volumes on their own object. Each
/// method receives the other volume; implement only the ones you need.
/// </summary>
public interface ITriggerHandler
{
    /// <summary>The two volumes started to overlap during the last fixed step.</summary>
    void OnTriggerEnter(Collider other) { }

    /// <summary>They still overlap, on every fixed step after the enter.</summary>
    void OnTriggerStay(Collider other) { }

    /// <summary>They stopped overlapping while both stayed active.</summary>
    void OnTriggerExit(Collider other) { }
}
