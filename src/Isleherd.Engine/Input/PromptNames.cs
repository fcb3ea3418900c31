namespace Isleherd.Engine.Input;

/// <summary>
/// What the keys or pad buttons bound to the game's actions are called, as on-screen prompts name them
/// ("M", "Y", "WASD"). The host keeps them current (a binding changed, the player took up another device);
/// <see cref="Version"/> moves on each change, so prompts rebuild their text only then. Empty in a
/// headless run, where prompts show their plain text.
/// </summary>
public sealed class PromptNames
{
    private readonly Dictionary<string, string> _names = new(StringComparer.Ordinal);

    public int Version { get; private set; }

    /// <summary>The name for <paramref name="action"/>, or null when the host gave none.</summary>
    public string? this[string action] => _names.TryGetValue(action, out var n) ? n : null;

    public void Set(string action, string name)
    {
        if (_names.TryGetValue(action, out var old) && old == name) return;
        _names[action] = name;
        Version++;
    }
}
