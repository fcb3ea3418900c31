using System.Collections.Concurrent;

namespace Isleherd.Engine.Physics;

/// <summary>
/// Whether a handler type does anything on a stay: whether it, or a class or interface it inherits,
/// implements <see cref="ITriggerHandler.OnTriggerStay"/> instead of leaving the interface's empty one. A step
/// sends a stay for every contact, so the physics world sends them only to the handlers that do.
/// </summary>
internal static class StayHandling
{
    // A fact about each type, the same from any thread (tests step several worlds at once).
    private static readonly ConcurrentDictionary<Type, bool> Known = new();

    public static bool Of(Type type) => Known.GetOrAdd(type, Implements);

    private static bool Implements(Type type)
    {
        var map = type.GetInterfaceMap(typeof(ITriggerHandler));
        for (var i = 0; i < map.InterfaceMethods.Length; i++)
            if (map.InterfaceMethods[i].Name == nameof(ITriggerHandler.OnTriggerStay))
                return map.TargetMethods[i].DeclaringType != typeof(ITriggerHandler);
        return true;
    }
}
