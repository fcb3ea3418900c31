using Isleherd.Engine;
using Raylib_cs;

namespace Isleherd.Desktop;

/// <summary>
/// Puts the window settings into effect through Raylib: windowed at its size, borderless over the whole
/// monitor, or exclusive full screen at a chosen resolution; vsync and the frame cap; F11's switch.
/// </summary>
internal sealed class WindowModes : IWindowControl
{
    private readonly WindowSettings _settings;
    private readonly Action _newFarm;
    private readonly LogOnce _log = new();
    private WindowMode _lastFullScreen = WindowMode.Borderless;

    public WindowModes(WindowSettings settings, Action newFarm)
    {
        _settings = settings;
        _newFarm = newFarm;
        if (settings.Mode != WindowMode.Windowed) _lastFullScreen = settings.Mode;
        // Asked once at the start, so that the log says where the sizes come from.
        Sizes();
    }

    /// <summary>The monitor's own modes where the system lists them (else the common sizes that fit it), and its current size.</summary>
    public IReadOnlyList<(int Width, int Height)> Sizes()
    {
        var m = Raylib.GetCurrentMonitor();
        var (mw, mh) = (Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
        var name = Raylib.GetMonitorName_(m);
        var modes = MonitorModes.Query(name);
        var sizes = MonitorModes.Offered(modes, mw, mh);
        if (_log.First(name ?? ""))
            Log.Info(modes == null
                ? $"Window sizes: the common ones that fit ({sizes.Count}); no list of modes for monitor '{name}'"
                : $"Window sizes: {modes.Count} mode(s) listed for monitor '{name}', {sizes.Count} size(s) offered");
        return sizes;
    }

    public void StartNewFarm() => _newFarm();

    /// <summary>The window as the settings have it; changing from one mode to another leaves the first.</summary>
    public void ApplyWindow()
    {
        var mode = _settings.Mode;
        if (mode != WindowMode.Windowed) _lastFullScreen = mode;
        var borderless = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        var exclusive = Raylib.IsWindowFullscreen();
        if (exclusive && mode != WindowMode.Fullscreen) Raylib.ToggleFullscreen();
        if (borderless && mode != WindowMode.Borderless) Raylib.ToggleBorderlessWindowed();
        switch (mode)
        {
            case WindowMode.Windowed:
                Raylib.SetWindowSize(_settings.Width, _settings.Height);
                break;
            case WindowMode.Borderless:
                if (!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
                break;
            case WindowMode.Fullscreen:
                var m = Raylib.GetCurrentMonitor();
                var (w, h) = _settings.ScreenWidth > 0 ? (_settings.ScreenWidth, _settings.ScreenHeight) : (Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
                Raylib.SetWindowSize(w, h);
                if (!Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
                break;
        }
        ApplyFrameRate();
        Log.Info($"Window: {mode}, {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, vsync {(_settings.VSync ? "on" : "off")}, frame cap {(_settings.FrameCap == 0 ? "none" : _settings.FrameCap.ToString())}");
    }

    public void ApplyFrameRate()
    {
        if (_settings.VSync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        Raylib.SetTargetFPS(_settings.FrameCap);
    }

    /// <summary>F11: from a window to the full-screen mode used last (borderless at first), and back.</summary>
    public void Toggle()
    {
        if (_settings.Mode == WindowMode.Windowed) RememberSize();
        _settings.Mode = _settings.Mode == WindowMode.Windowed ? _lastFullScreen : WindowMode.Windowed;
        ApplyWindow();
    }

    /// <summary>The window's size as it is now, while it is a window.</summary>
    public void RememberSize()
    {
        if (_settings.Mode != WindowMode.Windowed || Raylib.IsWindowFullscreen() || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) return;
        _settings.Width = Math.Clamp(Raylib.GetScreenWidth(), WindowSettings.MinWidth, WindowSettings.MaxSide);
        _settings.Height = Math.Clamp(Raylib.GetScreenHeight(), WindowSettings.MinHeight, WindowSettings.MaxSide);
    }
}
