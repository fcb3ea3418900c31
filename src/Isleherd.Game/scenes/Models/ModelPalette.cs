using Isleherd.Engine;
using Isleherd.Engine.Rendering;

namespace Isleherd.Game.Scenes.Models;

/// <summary>
/// The shared materials of one scene, by name, so that every model made in the scene batches with
/// its kind. Code that tints one object on its own clones the material first.
/// </summary>
public sealed class ModelPalette : SceneSystem
{
    private readonly Dictionary<string, Material> _materials = new();

    public Material Get(string name, string hex, string? texture = null, string? textureHex = null)
    {
        if (_materials.TryGetValue(name, out var m)) return m;
        m = new Material(name, Color.FromHex(hex), texture);
        if (textureHex != null) m.TextureColor = Color.FromHex(textureHex);
        _materials[name] = m;
        return m;
    }
}
