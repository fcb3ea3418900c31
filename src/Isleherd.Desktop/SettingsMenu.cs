using System.Globalization;
using Isleherd.Engine;
using Isleherd.Engine.Audio;
using Isleherd.Engine.UI;
using Raylib_cs;
using ZelkGames;

namespace Isleherd.Desktop;

/// <summary>What the settings pages ask of the window: the sizes it offers, applying a change, starting afresh.</summary>
public interface IWindowControl
{
    /// <summary>The sizes the monitor offers for a window or a full-screen mode, smallest first.</summary>
    IReadOnlyList<(int Width, int Height)> Sizes();
    /// <summary>Puts the window's mode, size, vsync and frame cap into effect.</summary>
    void ApplyWindow();
    /// <summary>Moves the game's files aside and starts a new farm at the tutorial.</summary>
    void StartNewFarm();
}

/// <summary>
/// The pause menu's Settings and Controls pages for the window's game, built on <see cref="WindowSettings"/>.
/// Every change is kept in the settings file at once and put into effect: the window through
/// <see cref="IWindowControl"/>, the interface scale and the camera lean on the scene. A control's key is
/// caught by the desktop's input while <see cref="Capturing"/> is set; a key another action holds is
/// moved only after the menu has asked.
/// </summary>
public sealed class SettingsMenu
{
    private readonly WindowSettings _settings;
    private readonly IWindowControl _window;
    private readonly Action _save;
    private readonly Action? _audioChanged;
    private PauseMenu? _menu;
    private Scene? _scene;

    /// <param name="audioChanged">Puts the volumes into effect (the window's mixer).</param>
    /// <summary>Heard after every change, for what the window draws differently (the colour-blind cues).</summary>
    public event Action? SettingsChanged;

    public SettingsMenu(WindowSettings settings, IWindowControl window, Action save, Action? audioChanged = null)
    {
        _settings = settings;
        _window = window;
        _save = save;
        _audioChanged = audioChanged;
    }

    /// <summary>The control and slot waiting for a key (slots 0 and 1) or a pad button (slot 2), while a prompt is up.</summary>
    public (GameAction Action, int Slot)? Capturing { get; private set; }

    /// <summary>The device used last, for the help lines and prompts.</summary>
    public InputDevice LastDevice { get; set; }

    /// <summary>Gives the scene's pause menu these pages and <paramref name="quit"/>, and puts the scene's share of the settings into effect.</summary>
    public void Attach(Scene scene, Action quit)
    {
        if (_scene == scene) return;
        _scene = scene;
        _menu = scene.FindObjectOfType<PauseMenu>();
        Capturing = null;
        ApplyToScene();
        if (_menu == null) return;
        // Each line names the game time, so that a second pause is not taken for a repeat of the first.
        _menu.OpenChanged += open => Log.Info($"{(open ? "Paused" : "Resumed")} at {scene.Loop.Time.TimeAsDouble:0.00} s of game time");
        _menu.PageShown += page => Log.Info($"Menu page: {page.Title}");
        _menu.quit = quit;
        _menu.caught = Caught;
        _menu.settingsPage = SettingsPage;
        _menu.controlsPage = ControlsPage;
    }

    /// <summary>The interface scale and the camera lean, on the scene shown.</summary>
    public void ApplyToScene()
    {
        if (_scene == null) return;
        _scene.GetSystem<UiSystem>().InterfaceScale = _settings.InterfaceScale / 100f;
        foreach (var lean in _scene.FindObjectsOfType<CameraAnimator>(includeInactive: true)) lean.lean = _settings.CameraLean;
        ColourCue.ShowAll(_scene, _settings.ColourBlindCues);
    }

    private void Changed()
    {
        _save();
        ApplyToScene();
        SettingsChanged?.Invoke();
    }

    private static string OnOff(bool on) => on ? "On" : "Off";

    private static int Step(int index, int step, int count) => Math.Clamp(index + step, 0, count - 1);

    public MenuPage SettingsPage()
    {
        var rows = new List<MenuRow>
        {
            MenuRow.Choice("Window", () => ModeName(_settings.Mode), d =>
            {
                _settings.Mode = (WindowMode)Step((int)_settings.Mode, d, 3);
                _window.ApplyWindow();
                Changed();
            }),
            MenuRow.Choice("Size", SizeText, d =>
            {
                var sizes = _window.Sizes();
                if (sizes.Count == 0) return;
                var i = Step(IndexOfSize(sizes), d, sizes.Count);
                if (_settings.Mode == WindowMode.Windowed) (_settings.Width, _settings.Height) = sizes[i];
                else (_settings.ScreenWidth, _settings.ScreenHeight) = sizes[i];
                _window.ApplyWindow();
                Changed();
            }, () => _settings.Mode != WindowMode.Borderless),
            MenuRow.Choice("Vsync", () => OnOff(_settings.VSync), _ => { _settings.VSync = !_settings.VSync; _window.ApplyWindow(); Changed(); }),
            MenuRow.Choice("Frame cap", () => _settings.FrameCap == 0 ? "Unlimited" : $"{_settings.FrameCap} fps", d =>
            {
                var caps = WindowSettings.FrameCaps;
                _settings.FrameCap = caps[Step(Math.Max(0, Array.IndexOf(caps, _settings.FrameCap)), d, caps.Length)];
                _window.ApplyWindow();
                Changed();
            }),
            MenuRow.Choice("Interface scale", () => $"{_settings.InterfaceScale} %", d =>
            {
                _settings.InterfaceScale = Math.Clamp(_settings.InterfaceScale + d * WindowSettings.ScaleStep, WindowSettings.MinScale, WindowSettings.MaxScale);
                Changed();
            }),
            MenuRow.Choice("Camera lean", () => OnOff(_settings.CameraLean), _ => { _settings.CameraLean = !_settings.CameraLean; Changed(); }),
            MenuRow.Choice("Pause when window is left", () => OnOff(_settings.PauseWhenLeft), _ => { _settings.PauseWhenLeft = !_settings.PauseWhenLeft; Changed(); }),
            MenuRow.Choice("Colour-blind cues", () => OnOff(_settings.ColourBlindCues), _ => { _settings.ColourBlindCues = !_settings.ColourBlindCues; Changed(); }),
        };
        rows.AddRange(AudioRows());
        rows.Add(MenuRow.Action("Start a new farm", () => _menu?.Ask("Start a new farm? Your farm is moved aside, not deleted.", _window.StartNewFarm, "Start a new farm", "Keep my farm")));
        return new MenuPage("Settings", rows, Help);
    }

    private static readonly (SoundCategory Category, string Label)[] Volumes =
        [(SoundCategory.Master, "Master volume"), (SoundCategory.Music, "Music"), (SoundCategory.Effects, "Effects"), (SoundCategory.Ambience, "Ambience")];

    /// <summary>The sound's rows: the four volumes (0 to 100 in steps of 10) and the mute when the window is left.</summary>
    private IEnumerable<MenuRow> AudioRows()
    {
        var audio = _settings.Audio;
        void AudioChanged() { _audioChanged?.Invoke(); Changed(); }
        foreach (var (category, label) in Volumes)
            yield return MenuRow.Choice(label, () => $"{audio[category]} %", d => { audio[category] = (int)Math.Round((audio[category] + d * 10) / 10.0) * 10; AudioChanged(); });
        yield return MenuRow.Choice("Mute when window is left", () => OnOff(audio.MuteOnFocusLoss), _ => { audio.MuteOnFocusLoss = !audio.MuteOnFocusLoss; AudioChanged(); });
    }

    public MenuPage ControlsPage()
    {
        var rows = new List<MenuRow>();
        foreach (var action in Controls.Actions)
        {
            var a = action;
            rows.Add(MenuRow.Cells(Controls.ActionName(a), 3, c => c < Controls.KeysPerAction ? Controls.KeyName(_settings.Controls.Key(a, c)) : Controls.PadName(_settings.Controls.Pad(a)), c => StartCapture(a, c)));
        }
        rows.Add(MenuRow.Action("Reset to defaults", () => _menu?.Ask("Put every control back as it came?", () => { _settings.Controls.ResetToDefaults(); Changed(); })));
        return new MenuPage("Controls", rows, () => LastDevice == InputDevice.Gamepad
            ? "Choose a key or button with the D-pad, A to change it; B steps back"
            : "Left and right choose a key, Enter changes it, Esc steps back");
    }

    private string Help() => LastDevice == InputDevice.Gamepad
        ? "D-pad: choose and change; A: press; B: back"
        : "Arrows: choose and change; Enter: press; Esc: back";

    private void StartCapture(GameAction action, int slot)
    {
        if (_menu == null) return;
        Capturing = (action, slot);
        var device = slot < Controls.KeysPerAction ? "a key" : "a pad button";
        var page = new MenuPage($"Press {device} for {Controls.ActionName(action)}",
        [
            MenuRow.Action("Clear", () => { Clear(action, slot); _menu.Back(); }),
            MenuRow.Action("Cancel", _menu.Back),
        ], () => "Esc cancels") { Left = () => Capturing = null };
        _menu.Show(page);
    }

    private void Clear(GameAction action, int slot)
    {
        if (slot < Controls.KeysPerAction) _settings.Controls.ClearKey(action, slot);
        else _settings.Controls.BindPad(action, GamepadButton.Unknown);
        Changed();
    }

    private bool _focused;

    /// <summary>The window's focus this frame: losing it opens the pause menu when the player chose so.</summary>
    public void WindowFocus(bool focused)
    {
        if (_focused && !focused && _settings.PauseWhenLeft) _menu?.Open();
        _focused = focused;
    }

    /// <summary>Stops waiting for a key (Esc while a prompt is up).</summary>
    public void CancelCapture()
    {
        if (Capturing != null) _menu?.Back();
        Capturing = null;
    }

    /// <summary>Pad buttons' codes in a frame's <see cref="Engine.Input.FrameInput.Caught"/> start here; keys' are their own numbers.</summary>
    public const uint PadCode = 0x10000;

    public static uint CodeOf(KeyboardKey key) => (uint)key;

    public static uint CodeOf(GamepadButton button) => PadCode + (uint)button;

    /// <summary>What the frame caught while <see cref="Capturing"/>, by its code: 0 cancels, then a pad button or a key.</summary>
    public void Caught(uint code)
    {
        if (code == 0) CancelCapture();
        else if (code >= PadCode) CaughtPad((GamepadButton)(code - PadCode));
        else CaughtKey((KeyboardKey)code);
    }

    /// <summary>The key caught while <see cref="Capturing"/>: bound at once when free, asked about when another action holds it.</summary>
    public void CaughtKey(KeyboardKey key)
    {
        if (Capturing is not { } c || _menu == null || c.Slot >= Controls.KeysPerAction) return;
        _menu.Back();
        var holder = _settings.Controls.UserOfKey(key);
        if (holder is { } h && h != (c.Action, c.Slot))
            _menu.Ask($"{Controls.KeyName(key)} is used by {Controls.ActionName(h.Action)}. Move it to {Controls.ActionName(c.Action)}?", () => { _settings.Controls.BindKey(c.Action, c.Slot, key); Changed(); }, "Move it", "Keep it");
        else { _settings.Controls.BindKey(c.Action, c.Slot, key); Changed(); }
    }

    /// <summary>The pad button caught while <see cref="Capturing"/> a pad slot.</summary>
    public void CaughtPad(GamepadButton button)
    {
        if (Capturing is not { } c || _menu == null || c.Slot < Controls.KeysPerAction) return;
        _menu.Back();
        var holder = _settings.Controls.UserOfPad(button);
        if (holder is { } h && h != c.Action)
            _menu.Ask($"{Controls.PadName(button)} is used by {Controls.ActionName(h)}. Move it to {Controls.ActionName(c.Action)}?", () => { _settings.Controls.BindPad(c.Action, button); Changed(); }, "Move it", "Keep it");
        else { _settings.Controls.BindPad(c.Action, button); Changed(); }
    }

    private static string ModeName(WindowMode m) => m switch
    {
        WindowMode.Windowed => "Windowed",
        WindowMode.Borderless => "Borderless full screen",
        _ => "Exclusive full screen",
    };

    private string SizeText()
    {
        if (_settings.Mode == WindowMode.Borderless) return "Screen's own";
        var (w, h) = _settings.Mode == WindowMode.Windowed ? (_settings.Width, _settings.Height) : (_settings.ScreenWidth, _settings.ScreenHeight);
        return w == 0 ? "Screen's own" : string.Create(CultureInfo.InvariantCulture, $"{w}x{h}");
    }

    private int IndexOfSize(IReadOnlyList<(int Width, int Height)> sizes)
    {
        var (w, h) = _settings.Mode == WindowMode.Windowed ? (_settings.Width, _settings.Height) : (_settings.ScreenWidth, _settings.ScreenHeight);
        for (var i = 0; i < sizes.Count; i++)
            if (sizes[i] == (w, h)) return i;
        // Not one on offer: the nearest below it.
        var best = 0;
        for (var i = 0; i < sizes.Count; i++)
            if (sizes[i].Width * sizes[i].Height <= w * h) best = i;
        return best;
    }
}
