using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Isleherd.Desktop.Tests;

/// <summary>
/// The built game in a window under the test display, played by keys sent through xdotool: Esc opens the
/// pause menu, F12 shoots it, the settings change the window mode; the menu's Quit and the window's close
/// button (the message a window manager sends) both end it with exit code 0, its settings and progress saved;
/// a new farm started from the settings, and the session's recording of it replayed.
/// </summary>
public sealed class PauseWindowTests : IDisposable
{
    private readonly WindowGame _window = new("pause-window");
    private string _dir => _window.Dir;
    private Process? _game => _window.Game;

    public void Dispose() => _window.Dispose();

    private static bool HasXdotool() => WindowGame.HasXdotool;

    private string LogText => _window.LogText;

    private int Count(string line) => _window.Count(line);

    /// <summary>Waits until the log holds <paramref name="line"/> <paramref name="times"/> times.</summary>
    private void WaitForLog(string line, int times = 1) => _window.WaitFor(() => Count(line) >= times, $"logging '{line}'");

    private static string Run(string program, params string[] args) => WindowGame.Run(program, args);

    private void Keys(params string[] keys)
    {
        foreach (var k in keys)
        {
            Run("xdotool", "key", k);
            // Each press gets frames of its own to be seen in.
            Thread.Sleep(150);
        }
    }

    private void Start(string? workingDirectory = null, params string[] more)
    {
        string[] args = more.Length > 0 ? more : ["--frames", "1000000", "--frame-time", "0.0166667"];
        _window.Start(new[] { "--seed", "3", "--window", "1280x720" }.Concat(args), workingDirectory);
        WaitForLog("First game frame drawn");
        // The X server's own list of the monitor's modes was read (Xvfb's screen lists its one mode).
        Assert.Contains("mode(s) listed for monitor", LogText);
    }

    private static string WindowId() => Run("xdotool", "search", "--name", "^Isleherd$").Split('\n')[0];

    private int WaitForExit()
    {
        Assert.True(_game!.WaitForExit(120_000), "the game did not end");
        return _game.ExitCode;
    }

    [SkippableTheory]
    [InlineData("close button")]
    [InlineData("menu")]
    public void Esc_pauses_the_settings_change_the_window_and_both_ways_out_save_and_exit_0(string way)
    {
        Skip.If(!WindowRun.HasDisplay(), "No DISPLAY: run under xvfb-run to test the window.");
        Skip.If(!HasXdotool(), "No xdotool to press keys in the window (./test.sh installs it).");
        Start();
        Keys("Escape");
        WaitForLog("Paused at");
        Keys("F12");
        WaitForLog("Screenshot written to");
        var shot = Directory.GetFiles(Path.Combine(_dir, "screenshots"), "*.png").Single();
        AssertDimmedWithPanel(shot);
        // One quick tap of F9, shorter than a frame, writes a bug report while paused.
        Keys("F9");
        WaitForLog("Bug report written to");
        Assert.DoesNotContain("Resumed at", LogText);

        // Settings, then the window mode one step right: borderless. Each page is waited for, so that
        // keys landing in one slow frame cannot run ahead of the page they are meant for.
        Keys("Down", "Return");
        WaitForLog("Menu page: Settings");
        Keys("Right");
        WaitForLog("Window: Borderless");
        Keys("Escape");
        WaitForLog("Menu page: Paused");
        Keys("Escape");
        WaitForLog("Resumed at");
        Assert.DoesNotContain("Isleherd closed", LogText); // Esc never quits

        if (way == "menu")
        {
            Keys("Escape");
            WaitForLog("Paused at", 2);
            Keys("Up", "Return"); // up from Resume wraps round to Quit
        }
        else SendClose(WindowId());
        Assert.Equal(0, WaitForExit());
        var log = LogText;
        Assert.Contains(way == "menu" ? "Isleherd closed: quit from the menu" : "Isleherd closed: the window was closed", log);
        Assert.Single(log.Split('\n'), l => l.Contains("Isleherd closed", StringComparison.Ordinal));
        // The game resumed once (Esc Esc); quitting, even from the open menu, is no resume.
        Assert.Single(log.Split('\n'), l => l.Contains("Resumed at", StringComparison.Ordinal));
        Assert.Equal(WindowMode.Borderless, WindowSettings.Load(Path.Combine(_dir, WindowSettings.FileName)).Mode);
        // The tutorial's first steps were kept as they were played.
        Assert.Contains("\"tutorialCounter\"", File.ReadAllText(Path.Combine(_dir, "preferences.json")));
    }

    [SkippableFact]
    public void Leaving_the_window_pauses_the_game_and_coming_back_does_not_resume_it()
    {
        Skip.If(!WindowRun.HasDisplay(), "No DISPLAY: run under xvfb-run to test the window.");
        Skip.If(!HasXdotool(), "No xdotool to press keys in the window (./test.sh installs it).");
        Start();
        var window = WindowId();
        // The X server moves the keyboard's focus to the window and away to the screen behind it, as a
        // window manager does when another window is chosen; each round gives the game frames to see both.
        var watch = Stopwatch.StartNew();
        while (Count("Paused at") == 0)
        {
            if (_game!.HasExited || watch.Elapsed > TimeSpan.FromSeconds(120)) Assert.Fail($"leaving the window never paused: {LogText}");
            Focus(window);
            Thread.Sleep(300);
            Focus(null);
            Thread.Sleep(300);
        }
        Focus(window);
        Thread.Sleep(500);
        Assert.Equal(0, Count("Resumed at"));
        Assert.Equal(1, Count("Paused at"));
        Keys("Escape");
        WaitForLog("Resumed at");
        SendClose(window);
        Assert.Equal(0, WaitForExit());
    }

    [DllImport("libX11.so.6")] private static extern int XSetInputFocus(IntPtr display, IntPtr window, int revertTo, IntPtr time);

    /// <summary>Gives the keyboard's focus to <paramref name="windowId"/>, or with none to the screen behind every window.</summary>
    private static void Focus(string? windowId)
    {
        var display = XOpenDisplay(IntPtr.Zero);
        Assert.NotEqual(IntPtr.Zero, display);
        try
        {
            // None (0) as the focus: the keys go nowhere, as when a window of another program has them.
            var target = windowId == null ? IntPtr.Zero : (IntPtr)long.Parse(windowId);
            XSetInputFocus(display, target, 1 /* RevertToPointerRoot */, IntPtr.Zero);
            XFlush(display);
        }
        finally { XCloseDisplay(display); }
    }

    [SkippableFact]
    public void A_key_remapped_and_a_new_farm_started_from_the_menu_keep_the_sessions_recording_whole_and_it_replays_to_the_end()
    {
        Skip.If(!WindowRun.HasDisplay(), "No DISPLAY: run under xvfb-run to test the window.");
        Skip.If(!HasXdotool(), "No xdotool to press keys in the window (./test.sh installs it).");
        // Long steps, so that two game minutes (two state digests to compare) pass in few frames; the run
        // ends by itself after 150 s of its clock.
        Start(null, "--autoplay", "--frame-time", "0.1", "--seconds", "150");
        Keys("Escape");
        WaitForLog("Paused at");
        // Controls, Move up's first key becomes K (the menu steps once a frame, so the two downs are kept apart).
        Keys("Down");
        Thread.Sleep(500);
        Keys("Down", "Return");
        WaitForLog("Menu page: Controls");
        Keys("Return");
        WaitForLog("Menu page: Press a key for Move up");
        Keys("k");
        var settings = Path.Combine(_dir, WindowSettings.FileName);
        var watch = Stopwatch.StartNew();
        while (!File.Exists(settings) || WindowSettings.Load(settings).Controls.Key(GameAction.MoveUp, 0) != KeyboardKey.K)
        {
            if (_game!.HasExited || watch.Elapsed > TimeSpan.FromSeconds(120)) Assert.Fail($"K was never bound: {LogText}");
            Thread.Sleep(100);
        }
        Keys("Escape");
        WaitForLog("Menu page: Paused");
        Keys("Up", "Return"); // from Controls, where the main page kept its choice, up to Settings
        WaitForLog("Menu page: Settings");
        // Up from the first row wraps round to Back, then to Start a new farm; the menu steps once a frame,
        // so the two presses are kept well apart.
        Keys("Up");
        Thread.Sleep(500);
        Keys("Up", "Return");
        WaitForLog("Menu page: Start a new farm?");
        Keys("Up", "Return"); // "Keep my farm" is chosen first
        WaitForLog("A new farm: the old one was moved to");
        Assert.Equal(0, WaitForExit());
        Assert.DoesNotContain("Resumed at", LogText); // the farm's scene went away paused; it never resumed
        Assert.Contains("scene 'Game'", LogText); // the run ended on the new farm, not on the empty scene between the farms
        // One recording, in its place, none moved aside with the old farm.
        var recording = Assert.Single(Directory.GetFiles(Path.Combine(_dir, "replays"), "*.replay"));
        Assert.Empty(Directory.GetFiles(Path.Combine(_dir, Desktop.NewFarm.OldFarms), "*.replay", SearchOption.AllDirectories));
        var (code, replayed, err) = StartupTests.RunGame(null, "--replay", recording, "--headless");
        Assert.True(code == 0, $"exit {code}: {replayed}{err}");
        Assert.Contains("The replay matches the recording", replayed);
    }

    [SkippableFact]
    public void F12_shoots_into_the_data_folder_names_the_file_on_screen_for_a_moment_and_leaves_the_current_folder_alone()
    {
        Skip.If(!WindowRun.HasDisplay(), "No DISPLAY: run under xvfb-run to test the window.");
        Skip.If(!HasXdotool(), "No xdotool to press keys in the window (./test.sh installs it).");
        // The folder the game is started from: Raylib's own F12 capture would write "screenshot000.png" here
        // (and the suite's folder would fill with them).
        var current = Path.Combine(_dir, "current");
        Directory.CreateDirectory(current);
        Start(current);
        var window = WindowId();
        Assert.False(NoteShown(window, out var before), $"a note before F12 ({before} px wide)");
        // Held down until the note shows, frames after the shot, as a player's press lasts: Raylib's own
        // capture sees only a key that is down at the end of a frame. The note lasts three seconds of game
        // time, so the window is looked at from the press on (the limit only stops a broken run from hanging the suite).
        Run("xdotool", "keydown", "F12");
        var watch = Stopwatch.StartNew();
        var width = 0;
        while (!NoteShown(window, out width))
        {
            if (_game!.HasExited || watch.Elapsed > TimeSpan.FromSeconds(120)) Assert.Fail($"no note on the screen after F12: {LogText}");
            Thread.Sleep(20);
        }
        Run("xdotool", "keyup", "F12");
        WaitForLog("Screenshot written to");
        var shot = Directory.GetFiles(Path.Combine(_dir, "screenshots"), "*.png").Single();
        // "Screenshot saved: isleherd-YYYYMMDD-HHMMSS.png": a line that long, not a bare word.
        var name = "Screenshot saved: " + Path.GetFileName(shot);
        Assert.True(width > name.Length * 7, $"the note is {width} px wide, short of '{name}'");
        // And it goes again.
        watch.Restart();
        while (NoteShown(window, out _))
        {
            if (_game!.HasExited || watch.Elapsed > TimeSpan.FromSeconds(120)) Assert.Fail("the note never went");
            Thread.Sleep(50);
        }
        // The shot itself has no note in it: taken before the note is drawn.
        Assert.False(NoteIn(LoadRows(shot), 1280, out _), "the note is in the screenshot");
        Assert.Empty(Directory.GetFiles(current));
        SendClose(window);
        Assert.Equal(0, WaitForExit());
        Assert.Empty(Directory.GetFiles(current));
        // Raylib's own copy, written beside ours, is gone: the player's shot is the only file there.
        Assert.Equal([shot], Directory.GetFiles(Path.Combine(_dir, "screenshots")));
    }

    [SkippableFact]
    public void Ctrl_F12_twice_keeps_the_window_library_s_recording_in_the_screenshots_folder_under_a_name_of_its_own_and_takes_no_shot_of_ours()
    {
        Skip.If(!WindowRun.HasDisplay(), "No DISPLAY: run under xvfb-run to test the window.");
        Skip.If(!HasXdotool(), "No xdotool to press keys in the window (./test.sh installs it).");
        var current = Path.Combine(_dir, "current");
        Directory.CreateDirectory(current);
        // A recording the player kept from an earlier run: left as it is.
        var screenshots = Path.Combine(_dir, "screenshots");
        Directory.CreateDirectory(screenshots);
        File.WriteAllText(Path.Combine(screenshots, "isleherd-earlier.gif"), "kept");
        Start(current);
        Run("xdotool", "keydown", "ctrl");
        Run("xdotool", "keydown", "F12");
        // The game saw the chord in the frame the library saw it, and started the library's recording.
        WaitForLog("Ctrl+F12: the window library's recording starts or stops");
        Run("xdotool", "keyup", "F12");
        Thread.Sleep(500);
        Run("xdotool", "keydown", "F12");
        WaitForLog("Recording written to");
        Run("xdotool", "keyup", "F12");
        Run("xdotool", "keyup", "ctrl");
        var gifs = Directory.GetFiles(screenshots, "*.gif").Select(Path.GetFileName).Order().ToList();
        Assert.Equal(2, gifs.Count);
        Assert.Contains("isleherd-earlier.gif", gifs);
        Assert.Matches(@"^isleherd-\d{8}-\d{6}(-\d+)?\.gif$", gifs.Single(g => g != "isleherd-earlier.gif"));
        Assert.True(new FileInfo(Path.Combine(screenshots, gifs.Single(g => g != "isleherd-earlier.gif")!)).Length > 1000, "an empty recording");
        Assert.Equal("kept", File.ReadAllText(Path.Combine(screenshots, "isleherd-earlier.gif")));
        Assert.Empty(Directory.GetFiles(current));
        Assert.DoesNotContain(Directory.GetFiles(screenshots), f => Path.GetFileName(f).StartsWith("screen", StringComparison.Ordinal));
        SendClose(WindowId());
        Assert.Equal(0, WaitForExit());
        // The chord is the recorder's alone: no shot of ours at its start or its stop.
        Assert.Equal(2, Count("Ctrl+F12: the window library's recording starts or stops"));
        Assert.DoesNotContain("Screenshot written to", LogText);
        Assert.Empty(Directory.GetFiles(screenshots, "*.png"));
    }

    /// <summary>Whether the window shows the screenshot note's plate: a long dark run across the middle of its row, 70 % down.</summary>
    private static bool NoteShown(string window, out int width)
    {
        Assert.True(long.TryParse(window, out var id), $"no window: '{window}'");
        var display = XOpenDisplay(IntPtr.Zero);
        Assert.NotEqual(IntPtr.Zero, display);
        try
        {
            const int w = 1280, h = 720;
            var image = XGetImage(display, (IntPtr)id, 0, 0, w, h, ~0UL, 2 /* ZPixmap */);
            if (image == IntPtr.Zero) { width = 0; return false; }
            try
            {
                // XImage: data at 16, bytes_per_line at 44, bits_per_pixel at 48 (64-bit); 32-bit pixels, blue first.
                var data = Marshal.ReadIntPtr(image, 16);
                var stride = Marshal.ReadInt32(image, 44);
                Assert.Equal(32, Marshal.ReadInt32(image, 48));
                var rows = new Raylib_cs.Color[w * h];
                for (var y = 0; y < h; y++)
                    for (var x = 0; x < w; x++)
                    {
                        var p = Marshal.ReadInt32(data, y * stride + x * 4);
                        rows[y * w + x] = new Raylib_cs.Color((byte)(p >> 16), (byte)(p >> 8), (byte)p, (byte)255);
                    }
                return NoteIn(rows, w, out width);
            }
            finally
            {
                XFree(Marshal.ReadIntPtr(image, 16));
                XFree(image);
            }
        }
        finally { XCloseDisplay(display); }
    }

    // The note's plate (#1E3440 at 85 %) round its middle, 70 % down: of the rows there, the one with the
    // most plate (the letters break it up less above and below them); its run must be long, centred, mostly plate.
    private static bool NoteIn(Raylib_cs.Color[] rows, int w, out int width)
    {
        bool Plate(Raylib_cs.Color c) => c.R < 70 && c.G < 90 && c.B < 105 && c.B >= c.R;
        var middle = (int)(720 * 0.7f);
        width = 0;
        var best = 0;
        var shown = false;
        for (var y = middle - 14; y <= middle + 14; y++)
        {
            int first = -1, last = -1, plate = 0;
            for (var x = 0; x < w; x++)
            {
                if (!Plate(rows[y * w + x])) continue;
                plate++;
                if (first < 0) first = x;
                last = x;
            }
            if (plate <= best) continue;
            best = plate;
            width = first < 0 ? 0 : last - first + 1;
            shown = width > 100 && Math.Abs((first + last) / 2 - w / 2) < 20 && plate > width * 0.7;
        }
        return shown;
    }

    private static Raylib_cs.Color[] LoadRows(string path)
    {
        var img = Raylib.LoadImage(path);
        try { return WindowSmokeTests.ReadPixels(img); }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>The menu's shot (1280x720, so canvas units are pixels): the panel's dark blue in the middle, and the game around it dimmed (no bright grass left).</summary>
    private static void AssertDimmedWithPanel(string path)
    {
        var img = Raylib.LoadImage(path);
        try
        {
            unsafe
            {
                var px = (Raylib_cs.Color*)Raylib.LoadImageColors(img);
                try
                {
                    // In the panel's margin beside the rows, half way down.
                    var c = px[img.Height / 2 * img.Width + img.Width / 2 - (int)(Game.Scenes.PauseMenuBuilder.RowWidth / 2) - 12];
                    Assert.True(c.B > c.R && c.R < 80, $"no panel beside the rows: {c.R},{c.G},{c.B}");
                    var bright = 0;
                    for (var i = 0; i < img.Width * img.Height; i++)
                        if (px[i].G > 200 && px[i].G > px[i].B + 40 && px[i].G > px[i].R + 30) bright++; // grass, not the yellow focus outline
                    Assert.True(bright < img.Width * img.Height / 200, $"{bright} bright green pixels: the game is not dimmed");
                }
                finally { Raylib.UnloadImageColors(px); }
            }
        }
        finally { Raylib.UnloadImage(img); }
    }

    // What a window manager sends when the close button is clicked: a WM_PROTOCOLS message with WM_DELETE_WINDOW.
    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern IntPtr XInternAtom(IntPtr display, string name, bool onlyIfExists);
    [DllImport("libX11.so.6")] private static extern int XSendEvent(IntPtr display, IntPtr window, bool propagate, IntPtr mask, byte[] ev);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libX11.so.6")] private static extern IntPtr XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, ulong planeMask, int format);
    [DllImport("libX11.so.6")] private static extern int XFree(IntPtr data);

    private static void SendClose(string windowId)
    {
        Assert.True(long.TryParse(windowId, out var window), $"no window: '{windowId}'");
        var display = XOpenDisplay(IntPtr.Zero);
        Assert.NotEqual(IntPtr.Zero, display);
        try
        {
            // XClientMessageEvent on a 64-bit system, inside the 192-byte XEvent.
            var ev = new byte[192];
            BitConverter.TryWriteBytes(ev.AsSpan(0), 33); // ClientMessage
            BitConverter.TryWriteBytes(ev.AsSpan(16), 1); // send_event
            BitConverter.TryWriteBytes(ev.AsSpan(24), display.ToInt64());
            BitConverter.TryWriteBytes(ev.AsSpan(32), window);
            BitConverter.TryWriteBytes(ev.AsSpan(40), XInternAtom(display, "WM_PROTOCOLS", false).ToInt64());
            BitConverter.TryWriteBytes(ev.AsSpan(48), 32); // format
            BitConverter.TryWriteBytes(ev.AsSpan(56), XInternAtom(display, "WM_DELETE_WINDOW", false).ToInt64());
            XSendEvent(display, (IntPtr)window, false, IntPtr.Zero, ev);
            XFlush(display);
        }
        finally { XCloseDisplay(display); }
    }
}
