using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Rendering;

namespace Isleherd.Game.Scenes.Models;

/// <summary>Small helpers to put a mesh part on a model.</summary>
public static class ModelParts
{
    /// <summary>An empty node under <paramref name="parent"/> (a joint to pose: a head, a leg, a door).</summary>
    public static GameObject Node(Scene scene, Transform? parent, string name, Vector3 position, Vector3? euler = null)
    {
        var go = scene.CreateObject(name, parent);
        go.Transform.LocalPosition = position;
        if (euler is { } e) go.Transform.LocalEulerAngles = e;
        return go;
    }

    /// <summary>A mesh part: a child object with a renderer, placed, turned and scaled in its parent's space.</summary>
    public static MeshRenderer Part(Scene scene, Transform parent, string name, MeshData mesh, Material material,
        Vector3 position, Vector3 scale, Vector3? euler = null, bool isStatic = false)
    {
        var go = scene.CreateObject(name, parent);
        go.Transform.LocalPosition = position;
        go.Transform.LocalScale = scale;
        if (euler is { } e) go.Transform.LocalEulerAngles = e;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        r.IsStatic = isStatic;
        return r;
    }

    public static GameObject Root(Scene scene, Transform? parent, string name, Vector3 position, float yaw = 0f)
    {
        var go = scene.CreateObject(name, parent);
        go.Transform.LocalPosition = position;
        go.Transform.LocalEulerAngles = new Vector3(0, yaw, 0);
        return go;
    }
}
