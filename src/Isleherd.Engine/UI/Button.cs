namespace Isleherd.Engine.UI;

/// <summary>A pressable element; its listeners run in order when it is clicked while interactable.</summary>
public sealed class Button : Component
{
    private readonly List<Action> _listeners = new();

    public bool Interactable { get; set; } = true;

    /// <summary>The name of a key or pad button that clicks it too ("Map"); the host reports it with <see cref="Input.InputState.PressShortcut"/>.</summary>
    public string? Shortcut { get; set; }

    /// <summary>True while the pointer holds it down, for the renderer's pressed look.</summary>
    public bool IsPressed { get; set; }

    public void AddListener(Action listener) => _listeners.Add(listener);
    public void RemoveListener(Action listener) => _listeners.Remove(listener);
    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Runs the listeners when the button can take clicks (see <see cref="CanvasGroup"/>); returns whether it did.</summary>
    public bool Click()
    {
        if (!IsClickable) return false;
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Log.Exception(e, $"Button {Name} click"); }
        }
        return true;
    }

    /// <summary>Active, enabled, interactable, and no canvas group above it forbids it.</summary>
    public bool IsClickable => IsActiveAndEnabled && Interactable && CanvasGroup.AllowsInteraction(Transform);
}
