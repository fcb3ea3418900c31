using Isleherd.Engine;
using Isleherd.Engine.Devices;
using Isleherd.Engine.Input;
using Isleherd.Engine.UI;

/// <summary>
/// The pause menu: the pause key opens it over the dimmed game, which stands still while it is open
/// (the frame loop is paused); Resume, Settings, Controls, Report a bug (where the host can write one)
/// and Quit, and the pages the host gives for Settings and Controls. It is used with the pointer (every row and value is a button), or with keys and
/// the pad through the interface's input: focus up and down, values left and right, press, and back
/// (the pause key steps back too, and closes the menu from its first page; it never quits).
/// </summary>
public sealed class PauseMenu : Component, IUpdatable, IPausedUpdatable
{
    /// <summary>One row's objects, made by the builder; the menu fills them from the page shown.</summary>
    public sealed class Slot
    {
        public GameObject row = null!;
        public Button button = null!;
        public Image face = null!;
        public GameObject focus = null!;
        public Text label = null!;
        public Cell[] cells = [];
    }

    /// <summary>One button of a row's right half.</summary>
    public sealed class Cell
    {
        public GameObject go = null!;
        public Button button = null!;
        public Image face = null!;
        public GameObject focus = null!;
        public Text text = null!;
    }

    public static readonly Color RowColour = Color.FromHex("#FFF8EC");
    public static readonly Color GreyedColour = Color.FromHex("#B8B8B8");

    /// <summary>The menu's shown part (backdrop and panel), hidden while closed.</summary>
    public GameObject? menu;
    public Canvas? canvas;
    public RectTransform? panel;
    public Text? title;
    public Text? help;
    public Slot[] slots = [];
    /// <summary>Canvas units from the panel's top to the first row and from the last row to its bottom, a row's height, and the least margin round the panel.</summary>
    public float rowsTop = 92f, rowsBottom = 56f, rowHeight = 36f, margin = 8f;

    /// <summary>From the last row to the panel's bottom on a page with no help line: the rows' gap at the panel's sides (a row stands 6 units short of its height).</summary>
    public float rowsBottomBare = 18f;

    /// <summary>The host's pages and quit; a missing one greys its row.</summary>
    public Func<MenuPage>? settingsPage;
    public Func<MenuPage>? controlsPage;
    public Action? quit;
    /// <summary>Takes a key or pad button caught for a binding (the host's code, 0 when the wait was cancelled).</summary>
    public Action<uint>? caught;

    private readonly List<MenuPage> _stack = new();
    private readonly List<int> _focusStack = new();
    private int _focus, _cell, _scroll;
    private System.Numerics.Vector2 _pointer;

    public bool IsOpen => _stack.Count > 0;
    public MenuPage? Page => IsOpen ? _stack[^1] : null;
    /// <summary>The row chosen by keys and pad (and by the last click).</summary>
    public int Focus => _focus;
    /// <summary>The chosen button of a cells row.</summary>
    public int FocusedCell => _cell;
    /// <summary>The first row shown, when a page has more rows than the screen holds.</summary>
    public int Scroll => _scroll;

    /// <summary>Heard when the menu opens or closes; not when its scene goes away with it open (a quit is no resume).</summary>
    public event Action<bool>? OpenChanged;

    /// <summary>Heard when another page comes up within the open menu (a page shown, a step back).</summary>
    public event Action<MenuPage>? PageShown;

    protected override void Awake()
    {
        for (var i = 0; i < slots.Length; i++)
        {
            var index = i;
            slots[i].button.AddListener(() => Clicked(index, -1));
            for (var c = 0; c < slots[i].cells.Length; c++)
            {
                var cell = c;
                slots[i].cells[c].button.AddListener(() => Clicked(index, cell));
            }
        }
        menu?.SetActive(false);
    }

    protected override void OnDisable()
    {
        // The scene going away with the menu open (a quit, a new farm) must not leave the loop paused; the
        // game did not resume, so it is not announced.
        if (IsOpen) Close(announce: false);
    }

    public void Update()
    {
        if (Scene.GetSystem<InputState>().PausePressed) Open();
    }

    public void PausedUpdate()
    {
        if (!IsOpen) return;
        var input = Scene.GetSystem<InputState>();
        if (input.Caught is { } code) caught?.Invoke(code);
        if (input.PausePressed || input.BackPressed) { Back(); if (!IsOpen) return; }
        if (input.Pointer.Position != _pointer) { _pointer = input.Pointer.Position; Hover(_pointer); }
        if (input.FocusMove != 0) MoveFocus(input.FocusMove);
        if (input.ValueMove != 0) Step(input.ValueMove);
        if (input.SubmitPressed) PressFocused();
        Refresh();
    }

    /// <summary>Opens the menu at its first page and pauses the game; nothing when it is open.</summary>
    public void Open()
    {
        if (IsOpen) return;
        Scene.Loop.Pause();
        Push(MainPage());
        menu?.SetActive(true);
        Refresh();
        OpenChanged?.Invoke(true);
    }

    /// <summary>Closes the menu from any page and lets the game go on where it stopped.</summary>
    public void Close() => Close(announce: true);

    private void Close(bool announce)
    {
        if (!IsOpen) return;
        while (_stack.Count > 0) Pop();
        menu?.SetActive(false);
        Scene.Loop.Resume();
        if (announce) OpenChanged?.Invoke(false);
    }

    /// <summary>Shows <paramref name="page"/> over the current one; back returns to it.</summary>
    public void Show(MenuPage page)
    {
        if (!IsOpen) return;
        Push(page);
        Refresh();
        PageShown?.Invoke(page);
    }

    /// <summary>Asks before something that cannot be taken back: Yes runs <paramref name="yes"/> and steps back, No only steps back.</summary>
    public void Ask(string question, Action yes, string yesLabel = "Yes", string noLabel = "No")
    {
        var page = new MenuPage(question, [MenuRow.Action(yesLabel, () => { Back(); yes(); }), MenuRow.Action(noLabel, Back)]);
        Show(page);
        // No is chosen first, so a press made in haste changes nothing.
        _focus = 1;
        Refresh();
    }

    /// <summary>One page back; from the first page, closes the menu.</summary>
    public void Back()
    {
        if (_stack.Count <= 1) { Close(); return; }
        Pop();
        Refresh();
        PageShown?.Invoke(Page!);
    }

    private MenuPage MainPage()
    {
        var rows = new List<MenuRow>
        {
            MenuRow.Action("Resume", Close),
            MenuRow.Action("Settings", () => { if (settingsPage != null) Show(settingsPage()); }, () => settingsPage != null),
            MenuRow.Action("Controls", () => { if (controlsPage != null) Show(controlsPage()); }, () => controlsPage != null),
        };
        // Only a host that can write a bug report (the window) offers one; the menu stays open, so the
        // line saying where the report went is seen over it.
        if (DeviceServices.ReportBug != null) rows.Add(MenuRow.Action(ReportBugLabel, () => DeviceServices.ReportBug?.Invoke()));
        rows.Add(MenuRow.Action("Quit", () => quit?.Invoke(), () => quit != null));
        return new MenuPage("Paused", rows);
    }

    public const string ReportBugLabel = "Report a bug";

    private void Push(MenuPage page)
    {
        // A pointer resting where a row of the new page appears does not choose it; only a move does.
        _pointer = Scene.GetSystem<InputState>().Pointer.Position;
        if (_stack.Count > 0) _focusStack.Add(_focus);
        _stack.Add(page);
        (_focus, _cell, _scroll) = (0, 0, 0);
    }

    private void Pop()
    {
        var page = _stack[^1];
        _stack.RemoveAt(_stack.Count - 1);
        if (_focusStack.Count > 0 && _stack.Count > 0) { _focus = _focusStack[^1]; _focusStack.RemoveAt(_focusStack.Count - 1); }
        else _focusStack.Clear();
        _cell = 0;
        page.Left?.Invoke();
    }

    /// <summary>The rows of the page shown, with a Back row after the host's rows on every page but the first.</summary>
    private int RowCount => Page == null ? 0 : Page.Rows.Count + (_stack.Count > 1 ? 1 : 0);

    private MenuRow? RowAt(int i) => Page is { } p && i < p.Rows.Count ? p.Rows[i] : null;

    private void MoveFocus(int step)
    {
        var n = RowCount;
        if (n == 0) return;
        _focus = ((_focus + step) % n + n) % n;
        _cell = 0;
    }

    private void Step(int step)
    {
        var row = RowAt(_focus);
        if (row == null || !row.IsEnabled) return;
        if (row.Kind == MenuRowKind.Choice) row.Change?.Invoke(Math.Sign(step));
        else if (row.Kind == MenuRowKind.Cells) _cell = Math.Clamp(_cell + Math.Sign(step), 0, row.CellCount - 1);
    }

    private void PressFocused()
    {
        if (_focus >= RowCount) return;
        var row = RowAt(_focus);
        if (row == null) { Back(); return; }
        if (!row.IsEnabled) return;
        switch (row.Kind)
        {
            case MenuRowKind.Action: row.Press?.Invoke(0); break;
            case MenuRowKind.Choice: row.Change?.Invoke(1); break;
            case MenuRowKind.Cells: row.Press?.Invoke(_cell); break;
        }
    }

    private void Clicked(int slot, int cell)
    {
        if (!IsOpen) return;
        var index = _scroll + slot;
        if (index >= RowCount) return;
        _focus = index;
        var row = RowAt(index);
        if (row == null) { Back(); return; }
        if (!row.IsEnabled) return;
        switch (row.Kind)
        {
            case MenuRowKind.Action: row.Press?.Invoke(0); break;
            case MenuRowKind.Choice: row.Change?.Invoke(cell == 0 ? -1 : 1); break;
            case MenuRowKind.Cells:
                _cell = Math.Clamp(cell < 0 ? 0 : cell, 0, row.CellCount - 1);
                row.Press?.Invoke(_cell);
                break;
        }
        Refresh();
    }

    /// <summary>The pointer moved over a row: it becomes the chosen one, as keys would choose it.</summary>
    private void Hover(System.Numerics.Vector2 at)
    {
        var ui = Scene.GetSystem<UiSystem>();
        for (var i = 0; i < slots.Length; i++)
        {
            var slot = slots[i];
            if (!slot.row.ActiveSelf || slot.row.GetComponent<RectTransform>() is not { } rt) continue;
            if (!ui.TryGetElement(rt, out var e) || !e.Screen.Contains(at)) continue;
            if (_focus != _scroll + i) (_focus, _cell) = (_scroll + i, 0);
            return;
        }
    }

    /// <summary>How many rows fit between the title and the help line on this screen.</summary>
    public int VisibleRows()
    {
        if (canvas == null) return slots.Length;
        return Math.Clamp((int)((ScreenHeight() - 2 * margin - rowsTop - rowsBottom) / rowHeight), 1, slots.Length);
    }

    private float ScreenHeight() => canvas == null ? 720f : canvas.RootRect(Scene.GetSystem<UiSystem>().ScreenSize).Height;

    /// <summary>Fills the row objects from the page shown: texts, greyed rows, the focus outline, the part of a long page in view.</summary>
    public void Refresh()
    {
        var page = Page;
        if (page == null) return;
        if (title != null) title.Value = page.Title;
        var helpText = page.Help?.Invoke() ?? "";
        var n = RowCount;
        if (n > 0) _focus = Math.Clamp(_focus, 0, n - 1);
        var visible = Math.Min(VisibleRows(), n);
        if (_focus < _scroll) _scroll = _focus;
        if (_focus >= _scroll + visible) _scroll = _focus - visible + 1;
        _scroll = Math.Clamp(_scroll, 0, Math.Max(0, n - visible));
        // A page longer than the screen says which of its rows are in view.
        if (n > visible) helpText = $"{helpText}   ({_scroll + 1}-{_scroll + visible} of {n})";
        if (help != null && help.Value != helpText) help.Value = helpText;
        // The panel fits the rows shown and stands in the middle of the screen.
        var height = rowsTop + visible * rowHeight + (helpText.Length == 0 ? rowsBottomBare : rowsBottom);
        var top = Math.Max(margin, (ScreenHeight() - height) / 2);
        if (panel != null)
        {
            panel.AnchoredPosition = new System.Numerics.Vector2(0, -top);
            panel.SizeDelta = new System.Numerics.Vector2(panel.SizeDelta.X, height);
        }
        if (title?.GetComponent<RectTransform>() is { } t) t.AnchoredPosition = new System.Numerics.Vector2(0, -top - 20);
        if (help?.GetComponent<RectTransform>() is { } h) h.AnchoredPosition = new System.Numerics.Vector2(0, -top - rowsTop - visible * rowHeight - 12);
        for (var i = 0; i < slots.Length; i++)
        {
            var slot = slots[i];
            var index = _scroll + i;
            var shown = i < visible && index < n;
            if (slot.row.ActiveSelf != shown) slot.row.SetActive(shown);
            if (!shown) continue;
            var rt = slot.row.GetComponent<RectTransform>()!;
            rt.AnchoredPosition = new System.Numerics.Vector2(0, -top - rowsTop - i * rowHeight);
            Fill(slot, RowAt(index), index == _focus);
        }
    }

    private void Fill(Slot slot, MenuRow? row, bool focused)
    {
        var enabled = row?.IsEnabled ?? true;
        slot.label.Value = row?.Label ?? "Back";
        slot.face.Color = enabled ? RowColour : GreyedColour;
        slot.button.Interactable = enabled;
        var cells = row == null ? 0 : row.Kind switch { MenuRowKind.Choice => 3, MenuRowKind.Cells => row.CellCount, _ => 0 };
        // The whole row is outlined unless one of its buttons is the choice.
        slot.focus.SetActive(focused && row?.Kind != MenuRowKind.Cells);
        for (var c = 0; c < slot.cells.Length; c++)
        {
            var cell = slot.cells[c];
            var shown = c < cells;
            if (cell.go.ActiveSelf != shown) cell.go.SetActive(shown);
            if (!shown) continue;
            cell.text.Value = row!.Kind == MenuRowKind.Choice ? (c == 0 ? "<" : c == 2 ? ">" : row.Value?.Invoke() ?? "") : row.Cell?.Invoke(c) ?? "";
            cell.button.Interactable = enabled;
            cell.face.Color = enabled ? RowColour : GreyedColour;
            cell.focus.SetActive(focused && row.Kind == MenuRowKind.Cells && c == _cell);
        }
    }
}
