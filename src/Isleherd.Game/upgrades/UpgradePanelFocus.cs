using Isleherd.Engine;
using Isleherd.Game;
using Isleherd.Engine.Input;

/// <summary>
/// Buying without a pointer: of the building groups on its canvas, the one shown last has a chosen
/// button, outlined by its "Focus" child. The key or pad button that moves the choice steps through the
/// group; the one that presses (Enter, Space, the pad's face button) presses the chosen button exactly
/// as a click would, so a greyed button stays unpressed. A newly shown group chooses its first
/// pressable button.
/// </summary>
public sealed class UpgradePanelFocus : Component, IUpdatable
{
    public const string FocusName = "Focus";

    private readonly Dictionary<GameObject, List<UpgradePanel>> _panels = new();
    private GameObject? _group;
    private int _index;

    /// <summary>The group whose button is chosen, or null while none is shown.</summary>
    public GameObject? Group => _group;

    /// <summary>The chosen button's panel, or null while no group is shown.</summary>
    public UpgradePanel? Chosen => _group != null && _panels.TryGetValue(_group, out var list) && _index < list.Count ? list[_index] : null;

    public void Update()
    {
        var group = ShownGroup();
        if (group != _group)
        {
            if (_group != null) Outline(_group, -1);
            _group = group;
            _index = group == null ? 0 : FirstPressable(_panels[group]);
        }
        if (_group == null) return;
        var panels = _panels[_group];
        var input = Scene.GetSystem<InputState>();
        if (input.FocusMove != 0 && panels.Count > 0)
            _index = ((_index + input.FocusMove) % panels.Count + panels.Count) % panels.Count;
        Outline(_group, _index);
        // Submitting a greyed button knocks, as pressing it does.
        if (input.SubmitPressed && _index < panels.Count && panels[_index].Button is { } button && !button.Click()) Sounds.Ui(Sounds.Knock);
    }

    // The group shown last stays chosen while it is up; otherwise the first one shown, in canvas order.
    private GameObject? ShownGroup()
    {
        if (_group != null && _group.ActiveSelf) return _group;
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var go = children[i].GameObject;
            if (!go.ActiveSelf) continue;
            if (!_panels.TryGetValue(go, out var list))
            {
                list = go.GetComponentsInChildren<UpgradePanel>(includeInactive: true);
                _panels[go] = list;
            }
            if (list.Count > 0) return go;
        }
        return null;
    }

    private static int FirstPressable(List<UpgradePanel> panels)
    {
        for (var i = 0; i < panels.Count; i++)
            if (panels[i].Button is { IsClickable: true }) return i;
        return 0;
    }

    private void Outline(GameObject group, int chosen)
    {
        var panels = _panels[group];
        for (var i = 0; i < panels.Count; i++)
        {
            var frame = panels[i].Transform.Find(FocusName);
            if (frame != null && frame.GameObject.ActiveSelf != (i == chosen)) frame.GameObject.SetActive(i == chosen);
        }
    }
}
