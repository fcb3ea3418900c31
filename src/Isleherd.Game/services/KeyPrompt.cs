using Isleherd.Engine;
using Isleherd.Engine.Input;
using Isleherd.Engine.UI;

/// <summary>
/// A text that names the key or pad button bound to an action, as the host calls it for the device used
/// last: "MAP" becomes "MAP (M)" with the keyboard and "MAP (Y)" with a pad; plain where no name is known.
/// </summary>
public sealed class KeyPrompt : Component, IUpdatable
{
    public Text? text;
    public string label = "";
    public string action = "";
    private int _version = -1;

    public void Update()
    {
        var names = Scene.GetSystem<InputState>().Prompts;
        if (text == null || names.Version == _version) return;
        _version = names.Version;
        text.Value = With(label, names[action]);
    }

    /// <summary><paramref name="label"/> with the key's name after it, when there is one.</summary>
    public static string With(string label, string? name) => string.IsNullOrEmpty(name) ? label : $"{label} ({name})";
}
