/*
 * Checks how the player's settings are stored, changed from the menu and kept apart from the
 * farm's own files. The file tests save or write a settings file in a temporary folder, load it
 * and read the captured log for warnings. The menu tests run a scene in a HeadlessHost, attach a
 * SettingsMenu to it and send one input per frame, as menu input takes effect when the host steps;
 * a FakeWindow counts what the pages ask of the window. Log and Preferences are reached through
 * static members, so the log sink is added before a test and removed after it. The last class
 * checks the key names shown in prompts.
 */
using System.Text.Json.Nodes;
using Isleherd.Engine;
using Isleherd.Game.Scenes;
using Raylib_cs;

namespace Isleherd.Desktop.Tests;

/// <summary>The settings file (every setting kept, a damaged file set aside once) and the menu pages built on it: remapping with its conflict question, starting a new farm.</summary>
public sealed class SettingsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "isleherd-settings-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Keeps the log lines of the running test, so that warnings can be counted as well as read.
    /// </summary>
    private readonly CaptureSink _log = new();

    /// <summary>
    /// Runs before each test case, as xUnit makes a new instance for each; counts of log lines
    /// therefore start from zero.
    /// </summary>
    public SettingsTests()
    {
        Directory.CreateDirectory(_dir);
        Log.AddSink(_log);
    }

    public void Dispose()
    {
        // The sink comes off first, so it is gone even if deleting the folder throws something
        // other than an IOException.
        Log.RemoveSink(_log);
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private string SettingsPath => Path.Combine(_dir, WindowSettings.FileName);

    [Fact]
    public void Every_setting_survives_a_round_trip()
    {
        // VSync, the frame cap and the interface scale are set away from the values that bad input
        // falls back to (on, 0 and 100), so one that got lost in the file would come back changed.
        var s = new WindowSettings
        {
            Width = 1600, Height = 900, Mode = WindowMode.Fullscreen, ScreenWidth = 1920, ScreenHeight = 1080, VSync = false, FrameCap = 144,
            InterfaceScale = 175, CameraLean = false, PauseWhenLeft = false, ColourBlindCues = true,
        };
        s.Audio[Engine.Audio.SoundCategory.Master] = 40;
        s.Audio.MuteOnFocusLoss = false;
        // Slot 1 is an action's second key; its first, in slot 0, stays as it was.
        s.Controls.BindKey(GameAction.Map, 1, KeyboardKey.K);
        s.Controls.BindPad(GameAction.Pause, GamepadButton.MiddleLeft);
        s.Save(SettingsPath);
        var back = WindowSettings.Load(SettingsPath);
        // Compares whatever ToJson writes. A setting missing from ToJson would escape this, so
        // some are also checked by value below.
        Assert.Equal(s.ToJson().ToJsonString(), back.ToJson().ToJsonString());
        Assert.Equal(KeyboardKey.K, back.Controls.Key(GameAction.Map, 1));
        Assert.Equal(GamepadButton.MiddleLeft, back.Controls.Pad(GameAction.Pause));
        Assert.Equal((40, false), (back.Audio[Engine.Audio.SoundCategory.Master], back.Audio.MuteOnFocusLoss));
        Assert.DoesNotContain(_log.Lines, l => l.Level >= LogLevel.Warning);
    }

    /// <summary>
    /// Text that does not parse, JSON whose root is not an object, and a file with nothing in it.
    /// The second value only labels a failure.
    /// </summary>
    public static TheoryData<string, string> Damaged => new()
    {
        { "{ not json", "not json" },
        { "[1, 2]", "an array" },
        { "", "empty" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_is_set_aside_with_one_warning_and_the_defaults_are_used(string content, string why)
    {
        // Nothing was saved here before, so there is no last good copy and the defaults are what
        // is left to use.
        File.WriteAllText(SettingsPath, content);
        var s = WindowSettings.Load(SettingsPath);
        Assert.Equal(new WindowSettings().ToJson().ToJsonString(), s.ToJson().ToJsonString());
        // The damaged file is moved and not copied, so its old place is empty.
        Assert.False(File.Exists(SettingsPath), why);
        Assert.Single(Directory.GetFiles(_dir, WindowSettings.FileName + ".damaged-*"));
        Assert.Single(_log.Lines, l => l.Level == LogLevel.Warning);
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_with_a_last_good_copy_is_set_aside_and_the_copy_s_settings_are_used(string content, string why)
    {
        new WindowSettings { Width = 1000, Height = 700, InterfaceScale = 150 }.Save(SettingsPath);
        // The second save turns the first file into the ".previous" copy. When the main file is
        // then overwritten, the copy still holds width 1000, and that is expected below, not 1100.
        new WindowSettings { Width = 1100, Height = 700, InterfaceScale = 150 }.Save(SettingsPath);
        File.WriteAllText(SettingsPath, content);
        var s = WindowSettings.Load(SettingsPath);
        Assert.Equal((1000, 700, 150), (s.Width, s.Height, s.InterfaceScale));
        var aside = Assert.Single(Directory.GetFiles(_dir, WindowSettings.FileName + ".damaged-*"));
        // The damaged text is kept byte for byte as the player left it, so nothing in it is lost.
        Assert.Equal(content, File.ReadAllText(aside));
        var said = Assert.Single(_log.Lines, l => l.Level >= LogLevel.Warning);
        Assert.Contains(aside, said.Message);
        Assert.True(said.Message.Contains($"went on from its last good copy {SettingsPath}.previous (saved ", StringComparison.Ordinal), why);
    }

    [Fact]
    public void A_value_out_of_range_or_of_the_wrong_kind_falls_back_alone_and_an_old_file_reads_its_fullscreen()
    {
        // Sound values beside bad ones: the size and cameraLean are kept, while frame cap 75,
        // scale 500 and the text "yes" fall back to 0, 100 and true. The old "fullscreen" flag,
        // with no mode given, becomes Borderless.
        File.WriteAllText(SettingsPath, """
            { "width": 1600, "height": 900, "fullscreen": true, "frameCap": 75, "interfaceScale": 500, "vsync": "yes", "cameraLean": false,
              "controls": { "Map": { "keys": ["W", "Nonsense"], "pad": 12345 }, "Pause": { "keys": ["P", "Null"], "pad": "MiddleRight" } } }
            """);
        var s = WindowSettings.Load(SettingsPath);
        Assert.Equal((1600, 900, WindowMode.Borderless), (s.Width, s.Height, s.Mode));
        Assert.Equal((0, 100, true, false), (s.FrameCap, s.InterfaceScale, s.VSync, s.CameraLean));
        // W stays with moving up: a hand-edited file cannot bind one key to two actions.
        Assert.Equal(GameAction.MoveUp, s.Controls.UserOfKey(KeyboardKey.W)!.Value.Action);
        // Both of Map's entries were refused, and its slots are left empty instead of going back
        // to the default key.
        Assert.Equal((KeyboardKey.Null, KeyboardKey.Null), (s.Controls.Key(GameAction.Map, 0), s.Controls.Key(GameAction.Map, 1)));
        Assert.Equal((KeyboardKey.P, KeyboardKey.Null), (s.Controls.Key(GameAction.Pause, 0), s.Controls.Key(GameAction.Pause, 1)));
        // The three are W (held by moving up), "Nonsense" (no such key) and the number 12345 where
        // a button's name belongs. "Null" stands for an empty slot and is not counted.
        Assert.Single(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("3 control binding(s)"));
        // Single bad values do not make the file a damaged one, so it is not set aside.
        Assert.True(File.Exists(SettingsPath));
    }

    /// <summary>
    /// Takes the window's place for the menu pages and counts their requests. StartNewFarm also
    /// runs NewFarm when a test has set it, which lets the last farm test start a real one from the
    /// menu.
    /// </summary>
    private sealed class FakeWindow : IWindowControl
    {
        public int Applied, NewFarms;
        public IReadOnlyList<(int Width, int Height)> Sizes() => [(1280, 720), (1600, 900), (1920, 1080)];
        public void ApplyWindow() => Applied++;
        public Action? NewFarm;
        public void StartNewFarm() { NewFarms++; NewFarm?.Invoke(); }
    }

    /// <summary>
    /// A pause menu in a small scene with the settings pages attached, open and ready for input
    /// once constructed.
    /// </summary>
    private sealed class MenuScene : IDisposable
    {
        public readonly HeadlessHost Host;
        public readonly PauseMenu Menu;
        public readonly WindowSettings Settings = new();
        public readonly FakeWindow Window = new();
        public readonly SettingsMenu Pages;
        /// <summary>
        /// Goes up whenever the pages ask for the settings to be saved; no file is written.
        /// </summary>
        public int Saves;

        public MenuScene(string dir)
        {
            Host = new HeadlessHost(dir, frameTime: 0.1f);
            PauseMenu menu = null!;
            // The builder callback fills in menu, which is why the field is set only after
            // LoadScene. The pages are attached after that, as they need the loaded scene.
            Host.LoadScene(s => menu = PauseMenuBuilder.Build(s));
            Menu = menu;
            Pages = new SettingsMenu(Settings, Window, () => Saves++);
            Pages.Attach(Host.Scene, () => { });
            Menu.Open();
            Host.Step();
        }

        public Engine.Input.InputState Input => Host.Scene.GetSystem<Engine.Input.InputState>();

        /// <summary>
        /// The input is set before the step that reads it. Two inputs that must count separately
        /// need two calls.
        /// </summary>
        public void Frame(Action input) { input(); Host.Step(); }

        /// <summary>A frame carrying a key or pad button caught for a binding, as the window's input (and a replay) gives it.</summary>
        public void Caught(uint code) => Frame(() => new Engine.Input.FrameInput
        {
            PointerPosition = Input.Pointer.Position, Actions = Engine.Input.InputActions.Caught, Caught = code,
        }.ApplyTo(Host.Scene));

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void A_key_another_action_holds_moves_only_after_the_menu_asked_and_Keep_it_changes_nothing()
    {
        using var m = new MenuScene(Path.Combine(_dir, "remap"));
        m.Menu.Show(m.Pages.ControlsPage());
        m.Host.Step();
        // Move up, its first key: press it, then M (the map's) is pressed.
        m.Frame(m.Input.PressSubmit);
        // The page waits for a key for this action and slot. Capturing is null again once a key
        // was caught, even if a question follows.
        Assert.Equal((GameAction.MoveUp, 0), m.Pages.Capturing);
        // CodeOf turns keys and pad buttons alike into one number, so a frame carries either in
        // the same field.
        m.Caught(SettingsMenu.CodeOf(KeyboardKey.M));
        Assert.Null(m.Pages.Capturing);
        Assert.Equal("M is used by Map. Move it to Move up?", m.Menu.Page!.Title);
        m.Frame(m.Input.PressSubmit); // "Keep it" is chosen first
        Assert.Equal("Controls", m.Menu.Page!.Title);
        Assert.Equal((KeyboardKey.W, KeyboardKey.M), (m.Settings.Controls.Key(GameAction.MoveUp, 0), m.Settings.Controls.Key(GameAction.Map, 0)));
        Assert.Equal(0, m.Saves);

        // The focus is still on the first key of Move up after the question, so the same press
        // starts the capture again.
        m.Frame(m.Input.PressSubmit);
        m.Caught(SettingsMenu.CodeOf(KeyboardKey.M));
        // One step away from "Keep it", to the answer that moves the key.
        m.Frame(() => m.Input.MoveFocus(-1));
        m.Frame(m.Input.PressSubmit);
        // The key is taken from Map, whose slot is left empty; the W that Move up held before is
        // not given in exchange.
        Assert.Equal((KeyboardKey.M, KeyboardKey.Null), (m.Settings.Controls.Key(GameAction.MoveUp, 0), m.Settings.Controls.Key(GameAction.Map, 0)));
        Assert.Equal(1, m.Saves);
        Assert.Equal("M", m.Menu.slots[0].cells[0].text.Value);

        // A free key is bound at once; the pad's cell takes a pad button; Esc's cancel binds nothing.
        m.Frame(m.Input.PressSubmit);
        m.Caught(SettingsMenu.CodeOf(KeyboardKey.I));
        // Two steps to the right, from the first key past the second to the pad's cell.
        m.Frame(() => m.Input.MoveValue(1));
        m.Frame(() => m.Input.MoveValue(1));
        m.Frame(m.Input.PressSubmit);
        m.Caught(SettingsMenu.CodeOf(GamepadButton.RightThumb));
        m.Frame(m.Input.PressSubmit);
        // Code 0 ends the capture without a binding, so RightThumb, bound just before, must still
        // be there.
        m.Caught(0); // Esc
        Assert.Equal((KeyboardKey.I, GamepadButton.RightThumb), (m.Settings.Controls.Key(GameAction.MoveUp, 0), m.Settings.Controls.Pad(GameAction.MoveUp)));
        Assert.Equal("Controls", m.Menu.Page!.Title);

        // Reset to defaults, after its question.
        m.Frame(() => m.Input.MoveFocus(-1));
        // Two steps up from Move up reach the reset row. Its question, like the others, starts on
        // the harmless answer, so another step is needed before the press.
        m.Frame(() => m.Input.MoveFocus(-1));
        m.Frame(m.Input.PressSubmit);
        m.Frame(() => m.Input.MoveFocus(-1));
        m.Frame(m.Input.PressSubmit);
        // Compares the whole set of bindings, so Map has its key back as well.
        Assert.Equal(Controls.Defaults().ToJson().ToJsonString(), m.Settings.Controls.ToJson().ToJsonString());
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Leaving_the_window_pauses_the_game_only_when_the_player_chose_so(bool chosen, bool pauses)
    {
        using var m = new MenuScene(Path.Combine(_dir, "focus"));
        // MenuScene opens the menu itself; it must be closed to see whether losing focus opens it.
        m.Menu.Close();
        m.Settings.PauseWhenLeft = chosen;
        // A window that never had focus (a test display without a window manager) does not pause.
        m.Pages.WindowFocus(false);
        Assert.False(m.Menu.IsOpen);
        m.Pages.WindowFocus(true);
        // Being told twice that the window has focus must not count as leaving it.
        m.Pages.WindowFocus(true);
        Assert.False(m.Menu.IsOpen);
        m.Pages.WindowFocus(false);
        Assert.Equal(pauses, m.Menu.IsOpen);
        Assert.Equal(pauses, m.Host.Loop.IsPaused);
    }

    [Fact]
    public void Settings_rows_step_their_values_within_range_and_put_them_into_effect()
    {
        using var m = new MenuScene(Path.Combine(_dir, "rows"));
        m.Menu.Show(m.Pages.SettingsPage());
        m.Host.Step();
        // Only rows in use are searched, and Single throws if the label is absent or shown twice.
        // Cell 1 holds the value on this page.
        string Value(string label) => m.Menu.slots.Single(s => s.row.ActiveSelf && s.label.Value == label).cells[1].text.Value;
        // Moves down until the focused row has the label. The slots are the rows in view, so the
        // page's scroll is taken off: focus 9 with scroll 4 is slots[5]. The loop has no limit, so
        // a label that is not on the page would hang the test.
        void Row(string label) { while (m.Menu.slots[m.Menu.Focus - m.Menu.Scroll].label.Value != label) m.Frame(() => m.Input.MoveFocus(1)); }

        m.Frame(() => m.Input.MoveValue(1));
        Assert.Equal(WindowMode.Borderless, m.Settings.Mode);
        // The mode has to reach the window too, once for the one step.
        Assert.Equal(1, m.Window.Applied);
        Row("Frame cap");
        for (var i = 0; i < 6; i++) m.Frame(() => m.Input.MoveValue(-1));
        Assert.Equal("30 fps", Value("Frame cap"));
        Row("Interface scale");
        for (var i = 0; i < 6; i++) m.Frame(() => m.Input.MoveValue(1));
        Assert.Equal(200, m.Settings.InterfaceScale);
        // The settings hold a percentage, the interface a factor: 200 becomes 2.
        Assert.Equal(2f, m.Host.Scene.GetSystem<Engine.UI.UiSystem>().InterfaceScale);
        Row("Music");
        m.Frame(() => m.Input.MoveValue(-1));
        Assert.Equal(AudioSettings.DefaultMusic - 10, m.Settings.Audio[Engine.Audio.SoundCategory.Music]);
        Row("Start a new farm");
        m.Frame(m.Input.PressSubmit);
        m.Frame(m.Input.PressSubmit); // "Keep my farm"
        Assert.Equal(0, m.Window.NewFarms);
        m.Frame(m.Input.PressSubmit);
        // From "Keep my farm" to the answer that starts the new one.
        m.Frame(() => m.Input.MoveFocus(-1));
        m.Frame(m.Input.PressSubmit);
        Assert.Equal(1, m.Window.NewFarms);
        // The rows above were stepped 1 + 6 + 6 + 1 = 14 times. The lower bound leaves room for
        // steps that were held at the end of a range.
        Assert.True(m.Saves >= 10);
    }

    [Fact]
    public void The_colour_blind_cues_give_every_sign_told_by_colour_a_shape_and_take_it_away_again()
    {
        using var host = new HeadlessHost(Path.Combine(_dir, "cues"), 4, scenes: GameScenes.CreateCatalog());
        host.LoadScene(GameScenes.Game);
        host.Step();
        var settings = new WindowSettings();
        var pages = new SettingsMenu(settings, new FakeWindow(), () => { });
        pages.Attach(host.Scene, () => { });
        // Inactive objects are included because the cues start switched off. The list is taken
        // once, so the same objects are checked on and off below.
        var cues = host.Scene.FindObjectsOfType<ColourCue>(includeInactive: true);
        // Where a cue must be, by the sign it belongs to: each buy mat (its icon differs from the others'),
        // each hint ring, each stall's FULL sign.
        var mats = host.Scene.FindObjectsOfType<BuildingInteractions>(includeInactive: true).Select(z => z.GameObject).ToList();
        var rings = host.Scene.FindObjectsOfType<HintBob>(includeInactive: true).Where(b => b.GameObject.Name == "Ring").Select(b => b.GameObject).ToList();
        var fulls = host.Scene.FindObjectsOfType<MilkyStaffHouse>(includeInactive: true).Select(s => s.warningIcon!).ToList();
        // The smallest counts keep the loop from passing on an empty list, should a search stop
        // finding its signs.
        var table = new (string Sign, List<GameObject> Signs, int AtLeast)[] { ("buy mat", mats, 4), ("hint ring", rings, 5), ("FULL", fulls, 1) };
        foreach (var (sign, signs, atLeast) in table)
        {
            Assert.True(signs.Count >= atLeast, $"{signs.Count} {sign}s");
            foreach (var s in signs)
                Assert.True(cues.Count(c => c.Transform.Parent == s.Transform) == 1, $"{s.Name}: no cue of its own");
        }
        // Each sign has one cue by now, so equal totals mean that no cue hangs on anything else.
        Assert.Equal(mats.Count + rings.Count + fulls.Count, cues.Count);
        // As many different sprites as mats: no two buy mats share an icon.
        Assert.Equal(mats.Count, cues.Where(c => mats.Contains(c.Transform.Parent!.GameObject)).Select(c => c.GetComponent<Engine.Rendering.SpriteRenderer>()!.Sprite).Distinct().Count());
        Assert.All(cues, c => Assert.False(c.GameObject.ActiveSelf));

        var menu = host.Scene.FindObjectOfType<PauseMenu>()!;
        menu.Open();
        menu.Show(pages.SettingsPage());
        while (menu.slots[menu.Focus - menu.Scroll].label.Value != "Colour-blind cues") { host.Scene.GetSystem<Engine.Input.InputState>().MoveFocus(1); host.Step(); }
        host.Scene.GetSystem<Engine.Input.InputState>().MoveValue(1);
        host.Step();
        Assert.True(settings.ColourBlindCues);
        Assert.All(cues, c => Assert.True(c.GameObject.ActiveSelf));
        // A cue shows with its sign: the FULL sign shown by its stall brings its cue into view.
        fulls[0].SetActive(true);
        // ActiveSelf is the cue's own switch, ActiveInHierarchy also needs its parents to be
        // active. With the cues on, a cue is in view only while its sign is.
        Assert.True(cues.Single(c => c.Transform.Parent == fulls[0].Transform).GameObject.ActiveInHierarchy);
        fulls[0].SetActive(false);
        host.Scene.GetSystem<Engine.Input.InputState>().MoveValue(-1);
        host.Step();
        Assert.All(cues, c => Assert.False(c.GameObject.ActiveSelf));
    }

    [Fact]
    public void Quitting_from_the_pause_menu_logs_the_pause_and_the_close_but_no_resume()
    {
        using var host = new HeadlessHost(Path.Combine(_dir, "quit"), 4, scenes: GameScenes.CreateCatalog());
        host.LoadScene(GameScenes.Game);
        host.Step();
        // The second argument is what the menu's Quit does; here it asks the loop to stop and
        // gives the reason the log must show.
        new SettingsMenu(new WindowSettings(), new FakeWindow(), () => { }).Attach(host.Scene, () => host.Loop.RequestQuit("quit from the menu"));
        var menu = host.Scene.FindObjectOfType<PauseMenu>()!;
        var input = host.Scene.GetSystem<Engine.Input.InputState>();
        int Lines(string start) => _log.Lines.Count(l => l.Message.StartsWith(start, StringComparison.Ordinal));
        // Paused and resumed with Esc: a line each.
        input.PressPause();
        // A step between the two presses makes them separate frames, one to pause and one to
        // resume.
        host.Step();
        input.PressPause();
        host.Step();
        Assert.Equal((1, 1), (Lines("Paused at"), Lines("Resumed at")));
        // Paused again and quit: the game ends paused, it never resumed.
        input.PressPause();
        host.Step();
        while (menu.slots[menu.Focus - menu.Scroll].label.Value != "Quit") { input.MoveFocus(1); host.Step(); }
        input.PressSubmit();
        host.Step();
        Assert.Equal("quit from the menu", host.Loop.QuitReason);
        // The loop already has a reason for quitting, so the one passed here does not appear in
        // the closing line.
        Closing.Finish(host.Loop, "its run ended");
        Assert.Equal((2, 1, 1), (Lines("Paused at"), Lines("Resumed at"), Lines("Isleherd closed: quit from the menu")));
    }

    [Fact]
    public void A_new_farm_moves_the_game_files_into_a_dated_folder_and_starts_again_at_the_tutorial()
    {
        var folder = Path.Combine(_dir, "farm");
        using var host = new HeadlessHost(folder, 4, scenes: GameScenes.CreateCatalog());
        host.LoadScene(GameScenes.StartUp);
        var pilot = new Game.Autopilot();
        for (var i = 0; i < 40 * 60; i++)
        {
            // There may be no active scene yet, and the pilot has nothing to drive then.
            if (host.Loop.ActiveScene is { } scene) pilot.Drive(scene);
            host.Step();
        }
        // Writes the preferences to disk, so that their file is there when the folder is listed.
        Preferences.Flush();
        Assert.True(Preferences.GetInt("tutorialCounter") > 0);
        new WindowSettings { Width = 1000, Height = 700 }.Save(Path.Combine(folder, WindowSettings.FileName));
        File.WriteAllText(Path.Combine(folder, Isleherd.Desktop.Replays.BugReport.Prefix + "20270102-030000.zip"), "a report");
        File.AppendAllText(Path.Combine(folder, "isleherd.log"), "a line\n");
        // The session's recording is open, as in every window session.
        using var tape = Isleherd.Desktop.Replays.SessionRecorder.Start(new LaunchOptions { Seed = 4 }, folder, new DateTime(2027, 1, 2, 3, 0, 0, DateTimeKind.Utc))!;
        // One frame of the old farm goes on the recording; the count of 2 further down is this one
        // and one from the new farm.
        tape.Stepping(host.Loop, new Engine.Input.FrameInput { DeltaTime = 0.0167f });
        // What is not the farm's stays: the settings, the log, the recordings, the bug report, the folder's lock.
        string[] stays = [WindowSettings.FileName, "isleherd.log", "replays", Isleherd.Desktop.Replays.BugReport.Prefix + "20270102-030000.zip", FolderLock.FileName];
        var entries = Directory.GetFileSystemEntries(folder).Select(Path.GetFileName).Order().ToList();
        // Checked before they are taken off the list: a file that was never there could not show
        // that it stays.
        Assert.All(stays, s => Assert.Contains(s, entries));
        var before = entries.Except(stays).ToList();
        Assert.Contains("preferences.json", before);
        // Its last good copy goes with the farm (the save files' copies go with "Datas").
        Assert.Contains("preferences.json" + SafeFile.PreviousSuffix, before);

        NewFarm.Start(host.Loop, new DateTime(2027, 1, 2, 3, 4, 5));
        var aside = Path.Combine(folder, NewFarm.OldFarms, "farm-20270102-030405");
        // The lists must be equal, so this shows both that the whole farm moved and that nothing
        // meant to stay went with it.
        Assert.Equal(before, Directory.GetFileSystemEntries(aside).Select(Path.GetFileName).Order().ToList());
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(aside, "Datas"), "*.save" + SafeFile.PreviousSuffix));
        Assert.Equal(1000, WindowSettings.Load(Path.Combine(folder, WindowSettings.FileName)).Width);
        // The folder is still this run's: a second copy of the game is kept out.
        Assert.Null(FolderLock.TryTake(folder, out var locked));
        // The lock outlives the move. Had its file gone with the farm, a second game could have
        // taken the folder.
        Assert.Equal(FolderLockState.InUse, locked);
        // The recording goes on in its place, the new farm's frames after the old one's, and reads back whole.
        Assert.StartsWith(Path.Combine(folder, "replays"), tape.Path);
        tape.Stepping(host.Loop, new Engine.Input.FrameInput { DeltaTime = 0.0167f });
        Assert.Equal(2, Engine.Replays.Replay.Read(tape.Snapshot()).Frames.Count);
        host.Step(10 * 60);
        Assert.Equal(GameScenes.Game, host.Scene.BuildIndex);
        // The old farm's counter is gone and the tutorial has begun again. With no autopilot
        // driving now, it stays at its first steps.
        Assert.True(Preferences.GetInt("tutorialCounter") is > 0 and < 3, $"tutorial step {Preferences.GetInt("tutorialCounter")}");
        // A second one, asked for from the menu as a player does (during a frame), within the same second:
        // a folder of its own, and the farm is built again at the tutorial.
        host.Step(30 * 60);
        Assert.True(Preferences.GetInt("tutorialCounter") > 0);
        // The same time as the first new farm gives the same folder name, so the second has to
        // find another, the one ending in "-2".
        var window = new FakeWindow { NewFarm = () => NewFarm.Start(host.Loop, new DateTime(2027, 1, 2, 3, 4, 5)) };
        var pages = new SettingsMenu(new WindowSettings(), window, () => { });
        pages.Attach(host.Scene, () => { });
        var menu = host.Scene.FindObjectOfType<PauseMenu>()!;
        menu.Open();
        menu.Show(pages.SettingsPage());
        var input = host.Scene.GetSystem<Engine.Input.InputState>();
        while (menu.slots[menu.Focus - menu.Scroll].label.Value != "Start a new farm") { input.MoveFocus(1); host.Step(); }
        input.PressSubmit();
        host.Step();
        input.MoveFocus(-1); // from "Keep my farm"
        host.Step();
        input.PressSubmit();
        host.Step();
        Assert.Equal(1, window.NewFarms);
        Assert.True(Directory.Exists(aside + "-2"));
        host.Step(10 * 60);
        Assert.Equal(GameScenes.Game, host.Scene.BuildIndex);
        // The menu was open and the game paused when the farm was replaced; the new one must not
        // start out paused.
        Assert.False(host.Loop.IsPaused);
        Assert.True(Preferences.GetInt("tutorialCounter") is > 0 and < 3, $"tutorial step {Preferences.GetInt("tutorialCounter")}");
    }
}

/// <summary>
/// Checks the names that prompts give to bindings, straight on a Controls object with no scene or
/// window.
/// </summary>
public sealed class ControlsPromptTests
{
    [Fact]
    public void Prompts_name_the_first_bound_key_or_the_pad_button_and_the_move_keys_together()
    {
        var c = Controls.Defaults();
        Assert.Equal(("WASD", "left stick"), (c.MovePrompt(InputDevice.Keyboard), c.MovePrompt(InputDevice.Gamepad)));
        Assert.Equal(("M", "Y"), (c.Prompt(GameAction.Map, InputDevice.Keyboard), c.Prompt(GameAction.Map, InputDevice.Gamepad)));
        c.BindKey(GameAction.MoveUp, 0, KeyboardKey.I);
        c.ClearKey(GameAction.MoveLeft, 0);
        Assert.Equal("I/Left/S/D", c.MovePrompt(InputDevice.Keyboard));
        // No pad button bound: the key is named even with the pad in hand.
        Assert.Equal("F12", c.Prompt(GameAction.Screenshot, InputDevice.Gamepad));
        var version = c.Version;
        c.ResetToDefaults();
        // A reset counts as a change, so text made from an earlier Version can be recognised as
        // out of date.
        Assert.True(c.Version > version);
        Assert.Equal("WASD", c.MovePrompt(InputDevice.Keyboard));
    }
}
