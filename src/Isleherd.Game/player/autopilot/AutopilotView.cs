using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.UI;
using ZelkGames;

namespace Isleherd.Game;

/// <summary>
/// What the errands see: the herdsman, his body, the camera, and the scene's components of each kind an
/// errand asks for, found again every half second (scene searches are too dear for every frame).
/// </summary>
public sealed class AutopilotView
{
    private const int RescanFrames = 30;

    private readonly Dictionary<Type, Found> _found = new();
    private int _frames;

    public Scene? Scene { get; private set; }
    public GameObject? Player { get; private set; }
    public PlayerInterection? Body { get; private set; }
    public Grazing? Herd { get; private set; }
    public Camera? Camera { get; private set; }

    private Button? _press;

    /// <summary>Asks the autopilot to press <paramref name="button"/> as a finger would (see <see cref="Autopilot"/>); the last ask of a frame wins.</summary>
    public void Press(Button button) => _press = button;

    internal Button? TakePress()
    {
        var b = _press;
        _press = null;
        return b;
    }

    /// <summary>Where the herdsman stands.</summary>
    public Vector3 At => Player?.Transform.Position ?? Vector3.Zero;

    internal void Refresh(Scene scene)
    {
        if (scene == Scene && ++_frames % RescanFrames != 0) return;
        if (scene != Scene) _found.Clear();
        Scene = scene;
        foreach (var found in _found.Values) found.Rescan(scene);
        Player = scene.FindWithTag(SceneTags.Player);
        Body = Player?.GetComponentInChildren<PlayerInterection>();
        Herd = Player?.GetComponent<Grazing>();
        Camera = Camera.MainOf(scene);
    }

    /// <summary>Every component of type <typeparamref name="T"/> in the scene, as of the last rescan.</summary>
    public IReadOnlyList<T> All<T>() where T : Component
    {
        if (_found.TryGetValue(typeof(T), out var found)) return ((Found<T>)found).Items;
        var fresh = new Found<T>();
        _found[typeof(T)] = fresh;
        if (Scene != null) fresh.Rescan(Scene);
        return fresh.Items;
    }

    private abstract class Found
    {
        public abstract void Rescan(Scene scene);
    }

    private sealed class Found<T> : Found where T : Component
    {
        public readonly List<T> Items = new();

        public override void Rescan(Scene scene)
        {
            scene.FindObjectsOfType(Items);
        }
    }

    /// <summary>The position of the nearest usable item, or null when none is usable.</summary>
    public Vector3? Nearest<T>(IReadOnlyList<T> items, Func<T, bool> usable) where T : Component
    {
        Vector3? best = null;
        var bestDistance = float.PositiveInfinity;
        var at = At;
        // Indexed: a foreach over the interface would make an enumerator on every call.
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (!usable(item)) continue;
            var p = item.Transform.Position;
            var distance = Vector3.DistanceSquared(p, at);
            if (distance < bestDistance) { bestDistance = distance; best = p; }
        }
        return best;
    }
}
