/// <summary>
/// One page of the pause menu: a title, rows, and a line of help under them. Pages are plain data that
/// the host builds (the window's settings and controls), so the menu itself knows no device or file.
/// </summary>
public sealed class MenuPage
{
    public MenuPage(string title, IReadOnlyList<MenuRow> rows, Func<string>? help = null)
    {
        Title = title;
        Rows = rows;
        Help = help;
    }

    public string Title { get; }
    public IReadOnlyList<MenuRow> Rows { get; }
    /// <summary>A line under the rows (what the keys do here); a function, so that it can follow the device used last.</summary>
    public Func<string>? Help { get; }

    /// <summary>Runs when the page is left (stepped back from, or the menu closed), so a page waiting for a key can stop waiting.</summary>
    public Action? Left { get; init; }
}

public enum MenuRowKind
{
    /// <summary>A button: pressing the row runs it.</summary>
    Action,
    /// <summary>A value stepped left and right (mode, volume, on/off): "&lt;" value "&gt;".</summary>
    Choice,
    /// <summary>Up to three buttons side by side (a control's two keys and its pad button): left and right choose one, pressing presses it.</summary>
    Cells,
}

/// <summary>One row of a menu page.</summary>
public sealed class MenuRow
{
    public const int MaxCells = 3;

    private MenuRow(MenuRowKind kind, string label) { Kind = kind; Label = label; }

    public MenuRowKind Kind { get; }
    public string Label { get; }
    /// <summary>The value of a choice row, read each frame it is shown.</summary>
    public Func<string>? Value { get; private init; }
    /// <summary>Steps a choice row's value by -1 or +1.</summary>
    public Action<int>? Change { get; private init; }
    /// <summary>The texts of a cells row's buttons, read each frame.</summary>
    public Func<int, string>? Cell { get; private init; }
    public int CellCount { get; private init; }
    /// <summary>Runs an action row (argument 0) or presses a cell of a cells row.</summary>
    public Action<int>? Press { get; private init; }
    /// <summary>Whether the row takes presses now; a greyed row does nothing.</summary>
    public Func<bool>? Enabled { get; private init; }

    public bool IsEnabled => Enabled?.Invoke() ?? true;

    public static MenuRow Action(string label, Action press, Func<bool>? enabled = null)
        => new(MenuRowKind.Action, label) { Press = _ => press(), Enabled = enabled };

    public static MenuRow Choice(string label, Func<string> value, Action<int> change, Func<bool>? enabled = null)
        => new(MenuRowKind.Choice, label) { Value = value, Change = change, Enabled = enabled };

    public static MenuRow Cells(string label, int count, Func<int, string> cell, Action<int> press)
        => new(MenuRowKind.Cells, label) { CellCount = Math.Clamp(count, 1, MaxCells), Cell = cell, Press = press };
}
