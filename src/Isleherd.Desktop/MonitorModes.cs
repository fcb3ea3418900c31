using System.Runtime.InteropServices;
using Isleherd.Engine;

namespace Isleherd.Desktop;

/// <summary>
/// The sizes a monitor can show. Raylib's bundled GLFW keeps its video-mode list to itself (its symbols
/// are not exported from the shipped library), so on X11 the list comes from the X server's RandR
/// extension, through the same libXrandr that GLFW loads: the modes of the output whose name is the
/// monitor's. Elsewhere, or when that fails, there is no list and the common sizes stand in.
/// </summary>
internal static class MonitorModes
{
    private static readonly (int Width, int Height)[] Common = [(1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440), (3200, 1800), (3840, 2160)];

    /// <summary>
    /// The sizes to offer: the monitor's own <paramref name="modes"/> (each size once, none smaller than a
    /// window may be) and its current size; where that leaves no choice (no list, or a virtual screen's
    /// single mode), the common sizes that fit the monitor join them; smallest first.
    /// </summary>
    public static List<(int Width, int Height)> Offered(IReadOnlyList<(int Width, int Height)>? modes, int monitorWidth, int monitorHeight)
    {
        var sizes = (modes ?? []).Where(s => s.Width >= WindowSettings.MinWidth && s.Height >= WindowSettings.MinHeight && s.Width <= WindowSettings.MaxSide && s.Height <= WindowSettings.MaxSide).ToList();
        if (monitorWidth > 0 && monitorHeight > 0) sizes.Add((monitorWidth, monitorHeight));
        if (sizes.Distinct().Count() < 2)
            sizes.AddRange(Common.Where(s => monitorWidth <= 0 || (s.Width <= monitorWidth && s.Height <= monitorHeight)));
        return sizes.Distinct().OrderBy(s => (long)s.Width * s.Height).ThenBy(s => s.Width).ToList();
    }

    private static bool _failed;

    /// <summary>The modes of the monitor named <paramref name="monitor"/>, as the X server lists them; null where it cannot say.</summary>
    public static List<(int Width, int Height)>? Query(string? monitor)
    {
        if (string.IsNullOrEmpty(monitor)) return null;
        return Outputs()?.FirstOrDefault(o => o.Name == monitor).Modes;
    }

    /// <summary>Every connected output of the X server with its modes, in the server's order; null where there is no X server or no RandR.</summary>
    public static List<(string Name, List<(int Width, int Height)> Modes)>? Outputs()
    {
        if (_failed || !OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        try { return QueryX11(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No RandR here: asked once, not every time the settings page shows.
            _failed = true;
            Log.Info($"The monitor's modes are not available ({e.GetType().Name}); offering the common sizes");
            return null;
        }
    }

    private static unsafe List<(string, List<(int, int)>)>? QueryX11()
    {
        var display = XOpenDisplay(0);
        if (display == 0) return null;
        try
        {
            var resources = XRRGetScreenResourcesCurrent(display, XDefaultRootWindow(display));
            if (resources == null) return null;
            var outputs = new List<(string, List<(int, int)>)>();
            try
            {
                for (var o = 0; o < resources->OutputCount; o++)
                {
                    var info = XRRGetOutputInfo(display, resources, resources->Outputs[o]);
                    if (info == null) continue;
                    try
                    {
                        if (info->Connection != Connected) continue;
                        var sizes = new List<(int, int)>();
                        for (var m = 0; m < info->ModeCount; m++)
                            for (var k = 0; k < resources->ModeCount; k++)
                                if (resources->Modes[k].Id == info->Modes[m]) sizes.Add(((int)resources->Modes[k].Width, (int)resources->Modes[k].Height));
                        outputs.Add((Marshal.PtrToStringUTF8(info->Name, info->NameLength), sizes));
                    }
                    finally { XRRFreeOutputInfo(info); }
                }
                return outputs;
            }
            finally { XRRFreeScreenResources(resources); }
        }
        finally { XCloseDisplay(display); }
    }

    private const ushort Connected = 0;

    [StructLayout(LayoutKind.Sequential)]
    private unsafe struct ScreenResources
    {
        public nuint Timestamp, ConfigTimestamp;
        public int CrtcCount;
        public nuint* Crtcs;
        public int OutputCount;
        public nuint* Outputs;
        public int ModeCount;
        public ModeInfo* Modes;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct ModeInfo
    {
        public nuint Id;
        public uint Width, Height;
        public nuint DotClock;
        public uint HSyncStart, HSyncEnd, HTotal, HSkew, VSyncStart, VSyncEnd, VTotal;
        public nint Name;
        public uint NameLength;
        public nuint Flags;
    }

    [StructLayout(LayoutKind.Sequential)]
    private unsafe struct OutputInfo
    {
        public nuint Timestamp, Crtc;
        public nint Name;
        public int NameLength;
        public nuint MmWidth, MmHeight;
        public ushort Connection, SubpixelOrder;
        public int CrtcCount;
        public nuint* Crtcs;
        public int CloneCount;
        public nuint* Clones;
        public int ModeCount, PreferredCount;
        public nuint* Modes;
    }

    private const string X11 = "libX11.so.6", Xrandr = "libXrandr.so.2";
    [DllImport(X11)] private static extern nint XOpenDisplay(nint name);
    [DllImport(X11)] private static extern int XCloseDisplay(nint display);
    [DllImport(X11)] private static extern nuint XDefaultRootWindow(nint display);
    [DllImport(Xrandr)] private static extern unsafe ScreenResources* XRRGetScreenResourcesCurrent(nint display, nuint window);
    [DllImport(Xrandr)] private static extern unsafe void XRRFreeScreenResources(ScreenResources* resources);
    [DllImport(Xrandr)] private static extern unsafe OutputInfo* XRRGetOutputInfo(nint display, ScreenResources* resources, nuint output);
    [DllImport(Xrandr)] private static extern unsafe void XRRFreeOutputInfo(OutputInfo* info);
}
