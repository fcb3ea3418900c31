/*
 * Drives the pause menu and the key prompts through the input state of a headless scene, then
 * reads the outcome from the menu's slots, the loop's pause flag and the text on screen. Input is
 * queued first and takes effect in the frame stepped after it, which is why the helpers pair the
 * two. The menu tests use a small scene with a menu and a ticking task, with pages whose actions
 * write to a list or a number the tests can check. The prompt tests load the real game scene
 * instead.
 */
using System.Numerics;
using Isleherd.Engine;
using Isleherd.Engine.Devices;
using Isleherd.Engine.Input;
using Isleherd.Engine.UI;
using Isleherd.Game.Scenes;

namespace Isleherd.Game.Tests.Services;

/// <summary>
/// The pause menu driven as a player drives it: the pointer clicking what it sees on the screen, and the
/// interface's keys (the keyboard's and the pad's alike reach it as focus, value, press, back and pause).
/// A task counting game seconds shows whether the game stood still.
/// </summary>
public sealed class PauseMenuTests : IDisposable
{
    /// <summary>
    /// Ten frames make a game second, which keeps the long advances below cheap.
    /// </summary>
    private readonly HeadlessHost _host = new(frameTime: 0.1f);
    private readonly PauseMenu _menu;
    private readonly Ticker _game;
    /// <summary>
    /// Actions add their names here, so a test can check what ran, how often and in which order.
    /// </summary>
    private readonly List<string> _done = new();
    private int _volume = 5;

    public PauseMenuTests()
    {
        // A readonly field cannot be assigned inside a lambda, so the scene callback fills these
        // locals and they are copied to the fields once LoadScene has returned.
        PauseMenu menu = null!;
        Ticker game = null!;
        _host.LoadScene(s =>
        {
            game = s.CreateObject("Game").AddComponent<Ticker>();
            menu = PauseMenuBuilder.Build(s);
        });
        (_menu, _game) = (menu, game);
        // The volume is read through a function, so a row can show the new value after a change;
        // it is held within 0 to 10. The Back row clicked on this page is not in the list: the
        // menu supplies it.
        _menu.settingsPage = () => new MenuPage("Settings",
        [
            MenuRow.Choice("Volume", () => $"{_volume}", d => _volume = Math.Clamp(_volume + d, 0, 10)),
            MenuRow.Action("Start a new farm", () => _menu.Ask("Start a new farm?", () => _done.Add("new farm"))),
        ]);
        // Thirty rows make the page too long for the screen. Each press records its row and cell,
        // so the last cell of the last row gives "bind 29.2".
        _menu.controlsPage = () => new MenuPage("Controls",
            Enumerable.Range(0, 30).Select(i => MenuRow.Cells($"Action {i}", 3, c => $"key {i}.{c}", c => _done.Add($"bind {i}.{c}"))).ToList());
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    private InputState Input => _host.Scene.GetSystem<InputState>();

    private sealed class Ticker : Component
    {
        public int Seconds;
        protected override void Start() => StartTask(Tick(), "tick");
        private IEnumerator<Wait?> Tick()
        {
            // The same wait is yielded again on each turn, so Seconds rises by one per second of
            // game time and stands still while the loop is paused.
            var second = Wait.Seconds(1f);
            while (true) { yield return second; Seconds++; }
        }
    }

    private void Frame(Action input)
    {
        input();
        _host.Step();
    }

    private ScreenRect RectOf(GameObject go) => _host.Scene.GetSystem<UiSystem>().ScreenRectOf(go.GetComponent<RectTransform>()!);

    /// <summary>
    /// Inactive slots are passed over, as they may belong to no row now shown. Single throws when
    /// the label is missing or shown twice, so a lookup also checks that the row is there.
    /// </summary>
    private PauseMenu.Slot SlotLabelled(string label) => _menu.slots.Single(s => s.row.ActiveInHierarchy && s.label.Value == label);

    private void Click(GameObject go) => ClickAt(RectOf(go).Center);

    /// <summary>
    /// Press and release both arrive before the one frame that is stepped, so the menu has to
    /// recognise a click that begins and ends within a frame.
    /// </summary>
    private void ClickAt(Vector2 at)
    {
        Input.PointerPressed(at);
        Input.PointerReleased(at);
        _host.Step();
    }

    [Fact]
    public void Where_the_host_can_write_a_bug_report_the_first_page_offers_one_before_quit_and_stays_open()
    {
        var reports = 0;
        // This hook is static and outlives the test, so the finally block clears it; otherwise
        // later tests would find a fifth row on the first page.
        DeviceServices.ReportBug = () => reports++;
        try
        {
            Frame(Input.PressPause);
            Assert.Equal(["Resume", "Settings", "Controls", PauseMenu.ReportBugLabel, "Quit"],
                _menu.slots.Where(s => s.row.ActiveSelf).Select(s => s.label.Value));
            Frame(() => Input.MoveFocus(-2)); // up from Resume, past Quit
            // Focus starts at 0 of five rows, so two steps up wrap to 4 (Quit) and then reach 3,
            // the report row.
            Assert.Equal(3, _menu.Focus);
            Frame(Input.PressSubmit);
            Assert.Equal(1, reports);
            Assert.True(_menu.IsOpen);
            Assert.True(_host.Loop.IsPaused);
            Click(SlotLabelled(PauseMenu.ReportBugLabel).row);
            Assert.Equal(2, reports);
        }
        finally { DeviceServices.ReportBug = null; }
    }

    [Fact]
    public void Keys_open_the_menu_walk_its_pages_and_close_it_and_the_game_stands_still_meanwhile()
    {
        Frame(Input.PressPause);
        Assert.True(_menu.IsOpen);
        Assert.True(_host.Loop.IsPaused);
        // Taken once the pause has begun, as the value that ten minutes of real time must leave
        // unchanged.
        var seconds = _game.Seconds;
        Assert.Equal(["Resume", "Settings", "Controls", "Quit"], _menu.slots.Where(s => s.row.ActiveSelf).Select(s => s.label.Value));

        Frame(() => Input.MoveFocus(1));
        Frame(Input.PressSubmit);
        Assert.Equal("Settings", _menu.Page!.Title);
        // From 5 the three presses give 6, 7 and 6. The middle cell of the row shows the value.
        Frame(() => Input.MoveValue(1));
        Frame(() => Input.MoveValue(1));
        Frame(() => Input.MoveValue(-1));
        Assert.Equal(6, _volume);
        Assert.Equal("6", SlotLabelled("Volume").cells[1].text.Value);

        // Back, and the focus is where it was on the first page; the pause key steps back too.
        Frame(Input.PressBack);
        Assert.Equal("Paused", _menu.Page!.Title);
        Assert.Equal(1, _menu.Focus);
        Frame(() => Input.MoveFocus(-2)); // wraps round to Quit
        Assert.Equal(3, _menu.Focus);
        _host.Advance(600);
        Assert.Equal(seconds, _game.Seconds);

        // On the first page there is nothing to step back to, so the pause key closes the menu and
        // resumes the game.
        Frame(Input.PressPause);
        Assert.False(_menu.IsOpen);
        Assert.False(_host.Loop.IsPaused);
        Assert.False(_menu.menu!.ActiveSelf);
        // The fraction of a second run before the pause still counts. With it, 2.05 s crosses two
        // whole seconds and falls well short of a third.
        _host.Advance(2.05f);
        Assert.Equal(seconds + 2, _game.Seconds);
    }

    [Fact]
    public void The_pointer_clicks_rows_values_and_back_and_a_click_on_the_dimmed_game_does_nothing()
    {
        // A pointer resting over where Quit appears chooses nothing until it moves.
        Input.PointerMoved(new Vector2(640, 447));
        Frame(Input.PressPause);
        _host.Step();
        Assert.Equal("Quit", SlotLabelled("Quit").label.Value);
        // Shows that the pointer really lies over Quit; without this, the focus staying at 0 would
        // prove nothing.
        Assert.True(RectOf(SlotLabelled("Quit").row).Contains(new Vector2(640, 447)));
        Assert.Equal(0, _menu.Focus);
        // Beside the panel, on the dimmed game.
        ClickAt(new Vector2(30, 360));
        Assert.Equal("Paused", _menu.Page!.Title);

        // Resting the pointer on a row chooses it, as the keys would.
        Input.PointerMoved(RectOf(SlotLabelled("Quit").row).Center);
        _host.Step();
        Assert.Equal(3, _menu.Focus);
        Assert.True(SlotLabelled("Quit").focus.ActiveSelf);

        Click(SlotLabelled("Settings").row);
        Assert.Equal("Settings", _menu.Page!.Title);
        var volume = SlotLabelled("Volume");
        // Cell 2 raises the value and cell 0 lowers it: 5, 6, 7, then back to 6.
        Click(volume.cells[2].go);
        Click(volume.cells[2].go);
        Click(volume.cells[0].go);
        Assert.Equal(6, _volume);
        Click(SlotLabelled("Back").row);
        Assert.Equal("Paused", _menu.Page!.Title);
        Click(SlotLabelled("Resume").row);
        Assert.False(_menu.IsOpen);
        Assert.False(_host.Loop.IsPaused);
    }

    [Fact]
    public void A_question_chooses_No_first_so_a_hasty_press_changes_nothing()
    {
        _menu.Open();
        _menu.Show(_menu.settingsPage!());
        _host.Step();
        Frame(() => Input.MoveFocus(1));
        Frame(Input.PressSubmit);
        Assert.Equal("Start a new farm?", _menu.Page!.Title);
        // Pressed without moving the focus, so it lands on the answer chosen at the start. That
        // must be No: nothing is recorded and the settings page returns.
        Frame(Input.PressSubmit);
        Assert.Empty(_done);
        Assert.Equal("Settings", _menu.Page!.Title);

        // The second round answers Yes with the pointer: the action runs exactly once, and the
        // menu again returns to the page that asked.
        Click(SlotLabelled("Start a new farm").row);
        Click(SlotLabelled("Yes").row);
        Assert.Equal(["new farm"], _done);
        Assert.Equal("Settings", _menu.Page!.Title);
    }

    // The panel ends below its last row as far as the rows stand from its sides, unless a help line
    // stands there; then the help line is inside it, below the rows.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_panel_ends_below_its_last_row_with_room_only_for_a_help_line_it_shows(bool withHelp)
    {
        _menu.Open();
        if (withHelp) _menu.Show(new MenuPage("Sound", [MenuRow.Action("Louder", () => { }), MenuRow.Action("Back", _menu.Back)], () => "Enter changes it"));
        _host.Step();
        var panel = RectOf(_menu.panel!.GameObject);
        var rows = _menu.slots.Where(s => s.row.ActiveSelf).Select(s => RectOf(s.row)).ToList();
        // The gap at the left of the rows is the measure for the gap under the lowest one: equal
        // within a pixel without a help line, over 20 pixels larger with one.
        var side = rows[0].X - panel.X;
        var below = panel.Y + panel.Height - rows.Max(r => r.Y + r.Height);
        if (!withHelp)
        {
            Assert.Equal("", _menu.help!.Value);
            Assert.InRange(below, side - 1, side + 1);
            return;
        }
        var help = RectOf(_menu.help!.GameObject);
        Assert.Equal("Enter changes it", _menu.help.Value);
        Assert.True(help.Y >= rows.Max(r => r.Y + r.Height) && help.Y + help.Height <= panel.Y + panel.Height, $"help {help} in panel {panel}");
        Assert.True(below > side + 20, $"{below} below the rows");
    }

    [Fact]
    public void A_page_longer_than_the_screen_scrolls_to_keep_the_chosen_row_in_view_and_on_screen()
    {
        _menu.Open();
        _menu.Show(_menu.controlsPage!());
        _host.Step();
        var visible = _menu.slots.Count(s => s.row.ActiveSelf);
        Assert.True(visible is > 4 and < 31, $"{visible} rows shown");
        // Twenty-nine single steps lead from row 0 to row 29, a frame each, so the page has to
        // scroll along the way.
        for (var i = 0; i < 29; i++) Frame(() => Input.MoveFocus(1));
        Assert.Equal(29, _menu.Focus);
        Frame(() => Input.MoveValue(1));
        Frame(() => Input.MoveValue(5)); // one step a press, and no further than the last button
        Frame(Input.PressSubmit);
        Assert.Equal(["bind 29.2"], _done);
        var row = SlotLabelled("Action 29");
        Assert.True(row.cells[2].focus.ActiveSelf);
        var screen = _host.Scene.GetSystem<UiSystem>().ScreenSize;
        foreach (var slot in _menu.slots.Where(s => s.row.ActiveSelf))
        {
            var r = RectOf(slot.row);
            Assert.True(r.Y >= 0 && r.Y + r.Height <= screen.Y, $"{slot.label.Value} at {r}");
        }
        // A click acts on the cell under the pointer, even though the keys had left cell 2 chosen.
        Click(row.cells[0].go);
        Assert.Equal(["bind 29.2", "bind 29.0"], _done);
    }

    [Fact]
    public void Rows_the_host_gave_nothing_for_are_greyed_and_do_nothing()
    {
        // With no action to run, the row keeps its place in the list but is drawn grey.
        _menu.quit = null;
        _menu.Open();
        _host.Step();
        var quit = SlotLabelled("Quit");
        Assert.Equal(PauseMenu.GreyedColour, quit.face.Color);
        Click(quit.row);
        Assert.Equal(3, _menu.Focus); // the pointer rests on it
        Frame(Input.PressSubmit);
        Assert.True(_menu.IsOpen);

        var quits = 0;
        // Given while the menu is open: the next press must find the new action without the menu
        // being reopened.
        _menu.quit = () => quits++;
        Frame(Input.PressSubmit);
        Assert.Equal(1, quits);
    }
}

/// <summary>Prompts name the keys the host calls them by, and stay plain where it names none (a headless run).</summary>
public sealed class KeyPromptTests : IDisposable
{
    private readonly HeadlessHost _host = new(seed: 4, scenes: GameScenes.CreateCatalog());

    public KeyPromptTests()
    {
        _host.LoadScene(GameScenes.Game);
        // Past the first cow's showing, to the line that asks for the first walk.
        _host.Advance(6f);
    }

    public void Dispose() => _host.Dispose();

    private string MapLabel => _host.Scene.Find("Overview Button")!.Transform.Find("Label")!.GameObject.GetComponent<Text>()!.Value;
    private string Hint => _host.Scene.Find("Hint Text")!.GetComponent<Text>()!.Value;

    [Fact]
    public void The_map_button_and_the_first_walking_hint_name_the_bound_keys_and_follow_a_change_of_device()
    {
        // The tutorial has to stand at step 2, as the expected hint is the entry with that index.
        Assert.Equal(2, Preferences.GetInt(Game.State.PreferenceKeys.TutorialCounter));
        Assert.Equal("MAP", MapLabel);
        Assert.Equal(Tutorail.Hints[2], Hint);

        var names = _host.Scene.GetSystem<InputState>().Prompts;
        names.Set("Map", "M");
        names.Set("Move", "WASD");
        // The texts take up changed names in a frame, not at the moment they are set.
        _host.Step();
        Assert.Equal("MAP (M)", MapLabel);
        Assert.Equal(Tutorail.Hints[2] + " (WASD)", Hint);

        // The pad taken up: its buttons' names.
        names.Set("Map", "Y");
        names.Set("Move", "left stick");
        _host.Step();
        Assert.Equal("MAP (Y)", MapLabel);
        Assert.EndsWith("(left stick)", Hint);
    }
}
