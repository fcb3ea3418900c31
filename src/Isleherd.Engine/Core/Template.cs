using System.Numerics;

namespace Isleherd.Engine;

/// <summary>
/// A recipe for an object tree: pools, spawned workers and bottles are made from templates. A
/// template is a builder, so every copy is built fresh: references inside the copy point into the
/// copy by construction, and references to the rest of the scene are whatever the builder captured.
/// </summary>
public sealed class Template
{
    private readonly Func<Scene, Transform?, GameObject> _build;

    public Template(string name, Func<Scene, Transform?, GameObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    /// <summary>Builds a copy under <paramref name="parent"/>; its hooks run as for any object added to a running scene.</summary>
    public GameObject Create(Scene scene, Transform? parent = null)
    {
        GameObject go;
        scene.HookDeferral++;
        try { go = _build(scene, parent); }
        finally { scene.HookDeferral--; }
        if (go.Scene != scene) throw new InvalidOperationException($"Template '{Name}' built its object in another scene.");
        if (parent != null && go.Transform.Parent != parent) go.Transform.SetParent(parent, false);
        // The copy wakes only once it is whole, so its hooks see all of its components and children.
        if (scene.IsLive && scene.HookDeferral == 0 && !go.Awakened) scene.Lifecycle.AwakeTree(go);
        return go;
    }

    public GameObject Create(Scene scene, Transform? parent, Vector3 position, Quaternion rotation)
    {
        var go = Create(scene, parent);
        go.Transform.Position = position;
        go.Transform.Rotation = rotation;
        return go;
    }

    public override string ToString() => $"Template {Name}";
}
