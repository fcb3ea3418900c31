using System.Text.Json.Nodes;
using Raylib_cs;

namespace Isleherd.Desktop;

/// <summary>What a key or pad button can be bound to.</summary>
public enum GameAction { MoveUp, MoveDown, MoveLeft, MoveRight, Map, Pause, Press, Next, Previous, Screenshot, FullScreen, FrameOverlay }

/// <summary>A device a binding belongs to; prompts name the key or button of the one used last.</summary>
public enum InputDevice { Keyboard, Gamepad }

/// <summary>
/// Which keys (two an action) and which pad button (one an action) do what. A key or button is bound to
/// one action at most: <see cref="UserOfKey"/> tells who holds it, so the menu can ask before
/// <see cref="BindKey"/> moves it. Kept in the settings file as names ("W", "RightFaceDown").
/// </summary>
public sealed class Controls
{
    public const int KeysPerAction = 2;
    public static readonly GameAction[] Actions = Enum.GetValues<GameAction>();

    private readonly KeyboardKey[,] _keys = new KeyboardKey[Actions.Length, KeysPerAction];
    private readonly GamepadButton[] _pad = new GamepadButton[Actions.Length];

    public static Controls Defaults()
    {
        var c = new Controls();
        void Set(GameAction a, KeyboardKey k1, KeyboardKey k2, GamepadButton pad)
        {
            c._keys[(int)a, 0] = k1;
            c._keys[(int)a, 1] = k2;
            c._pad[(int)a] = pad;
        }
        Set(GameAction.MoveUp, KeyboardKey.W, KeyboardKey.Up, GamepadButton.LeftFaceUp);
        Set(GameAction.MoveDown, KeyboardKey.S, KeyboardKey.Down, GamepadButton.LeftFaceDown);
        Set(GameAction.MoveLeft, KeyboardKey.A, KeyboardKey.Left, GamepadButton.LeftFaceLeft);
        Set(GameAction.MoveRight, KeyboardKey.D, KeyboardKey.Right, GamepadButton.LeftFaceRight);
        Set(GameAction.Map, KeyboardKey.M, KeyboardKey.Null, GamepadButton.RightFaceUp);
        Set(GameAction.Pause, KeyboardKey.Escape, KeyboardKey.P, GamepadButton.MiddleRight);
        Set(GameAction.Press, KeyboardKey.Enter, KeyboardKey.Space, GamepadButton.RightFaceDown);
        Set(GameAction.Next, KeyboardKey.Tab, KeyboardKey.E, GamepadButton.RightTrigger1);
        Set(GameAction.Previous, KeyboardKey.Q, KeyboardKey.Null, GamepadButton.LeftTrigger1);
        Set(GameAction.Screenshot, KeyboardKey.F12, KeyboardKey.Null, GamepadButton.Unknown);
        Set(GameAction.FullScreen, KeyboardKey.F11, KeyboardKey.Null, GamepadButton.Unknown);
        Set(GameAction.FrameOverlay, KeyboardKey.F3, KeyboardKey.Null, GamepadButton.Unknown);
        return c;
    }

    /// <summary>Moves on with every change, so prompts know when to name the keys again.</summary>
    public int Version { get; private set; }

    public KeyboardKey Key(GameAction action, int slot) => _keys[(int)action, slot];

    public GamepadButton Pad(GameAction action) => _pad[(int)action];

    /// <summary>The action and slot that hold <paramref name="key"/>, or null when it is free.</summary>
    public (GameAction Action, int Slot)? UserOfKey(KeyboardKey key)
    {
        if (key == KeyboardKey.Null) return null;
        foreach (var a in Actions)
            for (var s = 0; s < KeysPerAction; s++)
                if (_keys[(int)a, s] == key) return (a, s);
        return null;
    }

    public GameAction? UserOfPad(GamepadButton button)
    {
        if (button == GamepadButton.Unknown) return null;
        foreach (var a in Actions)
            if (_pad[(int)a] == button) return a;
        return null;
    }

    /// <summary>Puts <paramref name="key"/> on the action's slot, taking it off any other (the menu asked first).</summary>
    public void BindKey(GameAction action, int slot, KeyboardKey key)
    {
        if (UserOfKey(key) is { } holder) _keys[(int)holder.Action, holder.Slot] = KeyboardKey.Null;
        _keys[(int)action, slot] = key;
        Version++;
    }

    public void BindPad(GameAction action, GamepadButton button)
    {
        if (UserOfPad(button) is { } holder) _pad[(int)holder] = GamepadButton.Unknown;
        _pad[(int)action] = button;
        Version++;
    }

    public void ClearKey(GameAction action, int slot)
    {
        _keys[(int)action, slot] = KeyboardKey.Null;
        Version++;
    }

    public void ResetToDefaults()
    {
        var d = Defaults();
        Array.Copy(d._keys, _keys, _keys.Length);
        Array.Copy(d._pad, _pad, _pad.Length);
        Version++;
    }

    /// <summary>Whether one of the action's keys is down now, as <paramref name="isDown"/> reports keys.</summary>
    public bool AnyKey(GameAction action, Func<KeyboardKey, bool> isDown)
    {
        for (var s = 0; s < KeysPerAction; s++)
        {
            var k = _keys[(int)action, s];
            if (k != KeyboardKey.Null && isDown(k)) return true;
        }
        return false;
    }

    /// <summary>The action's first key or its pad button, as a prompt names it for <paramref name="device"/>.</summary>
    public string Prompt(GameAction action, InputDevice device)
    {
        if (device == InputDevice.Gamepad && _pad[(int)action] != GamepadButton.Unknown) return PadName(_pad[(int)action]);
        for (var s = 0; s < KeysPerAction; s++)
            if (_keys[(int)action, s] != KeyboardKey.Null) return KeyName(_keys[(int)action, s]);
        return "(none)";
    }

    /// <summary>The four move keys as a prompt names them ("WASD", or "I/K/J/L" when one is longer than a letter); the stick on a pad.</summary>
    public string MovePrompt(InputDevice device)
    {
        if (device == InputDevice.Gamepad) return "left stick";
        GameAction[] order = [GameAction.MoveUp, GameAction.MoveLeft, GameAction.MoveDown, GameAction.MoveRight];
        var names = order.Select(a => Prompt(a, InputDevice.Keyboard)).ToArray();
        return names.All(n => n.Length == 1) ? string.Concat(names) : string.Join("/", names);
    }

    /// <summary>Gives <paramref name="names"/> what prompts call the game's actions on <paramref name="device"/>.</summary>
    public void NamePrompts(Isleherd.Engine.Input.PromptNames names, InputDevice device)
    {
        names.Set("Move", MovePrompt(device));
        names.Set("Map", Prompt(GameAction.Map, device));
        names.Set("Press", Prompt(GameAction.Press, device));
        names.Set("Pause", Prompt(GameAction.Pause, device));
    }

    public static string ActionName(GameAction a) => a switch
    {
        GameAction.MoveUp => "Move up",
        GameAction.MoveDown => "Move down",
        GameAction.MoveLeft => "Move left",
        GameAction.MoveRight => "Move right",
        GameAction.Map => "Map",
        GameAction.Pause => "Pause",
        GameAction.Press => "Press outlined button",
        GameAction.Next => "Next button",
        GameAction.Previous => "Previous button",
        GameAction.Screenshot => "Screenshot",
        GameAction.FullScreen => "Full screen",
        GameAction.FrameOverlay => "Frame overlay",
        _ => a.ToString(),
    };

    public static string KeyName(KeyboardKey k) => k switch
    {
        KeyboardKey.Null => "-",
        KeyboardKey.Escape => "Esc",
        KeyboardKey.Enter => "Enter",
        KeyboardKey.Space => "Space",
        KeyboardKey.Up => "Up",
        KeyboardKey.Down => "Down",
        KeyboardKey.Left => "Left",
        KeyboardKey.Right => "Right",
        _ => k.ToString(),
    };

    /// <summary>The pad's buttons by where they sit (an Xbox-style layout names the face buttons A, B, X, Y).</summary>
    public static string PadName(GamepadButton b) => b switch
    {
        GamepadButton.Unknown => "-",
        GamepadButton.RightFaceDown => "A",
        GamepadButton.RightFaceRight => "B",
        GamepadButton.RightFaceLeft => "X",
        GamepadButton.RightFaceUp => "Y",
        GamepadButton.LeftFaceUp => "D-pad up",
        GamepadButton.LeftFaceDown => "D-pad down",
        GamepadButton.LeftFaceLeft => "D-pad left",
        GamepadButton.LeftFaceRight => "D-pad right",
        GamepadButton.LeftTrigger1 => "LB",
        GamepadButton.RightTrigger1 => "RB",
        GamepadButton.LeftTrigger2 => "LT",
        GamepadButton.RightTrigger2 => "RT",
        GamepadButton.MiddleLeft => "Back",
        GamepadButton.MiddleRight => "Start",
        GamepadButton.Middle => "Guide",
        GamepadButton.LeftThumb => "Left stick",
        GamepadButton.RightThumb => "Right stick",
        _ => b.ToString(),
    };

    public JsonObject ToJson()
    {
        var o = new JsonObject();
        foreach (var a in Actions)
        {
            var keys = new JsonArray();
            for (var s = 0; s < KeysPerAction; s++) keys.Add(_keys[(int)a, s].ToString());
            o[a.ToString()] = new JsonObject { ["keys"] = keys, ["pad"] = _pad[(int)a].ToString() };
        }
        return o;
    }

    /// <summary>
    /// The bindings kept in <paramref name="node"/>, each action read on its own: an action missing or
    /// unreadable keeps its defaults, and a key named twice keeps its first holder, so a hand-edited
    /// file never binds one key to two actions. <paramref name="problems"/> counts what was ignored.
    /// </summary>
    public static Controls FromJson(JsonNode? node, out int problems)
    {
        problems = 0;
        var c = Defaults();
        if (node is not JsonObject o) { if (node != null) problems++; return c; }
        var read = new Controls();
        Array.Copy(c._keys, read._keys, c._keys.Length);
        Array.Copy(c._pad, read._pad, c._pad.Length);
        // Clear first what the file sets, so its own keys are checked against each other only.
        var fromFile = new List<GameAction>();
        foreach (var a in Actions)
        {
            if (o[a.ToString()] is not JsonObject entry) continue;
            fromFile.Add(a);
            for (var s = 0; s < KeysPerAction; s++) read._keys[(int)a, s] = KeyboardKey.Null;
            read._pad[(int)a] = GamepadButton.Unknown;
        }
        foreach (var a in fromFile)
        {
            var entry = (JsonObject)o[a.ToString()]!;
            var keys = entry["keys"] as JsonArray;
            for (var s = 0; s < KeysPerAction; s++)
            {
                var name = keys != null && s < keys.Count ? TextOf(keys[s]) : null;
                if (name == null) { if (keys == null || s < keys.Count) problems++; continue; }
                if (!Enum.TryParse<KeyboardKey>(name, out var key) || !Enum.IsDefined(key)) { problems++; continue; }
                if (key != KeyboardKey.Null && read.UserOfKey(key) != null) { problems++; continue; }
                read._keys[(int)a, s] = key;
            }
            var pad = TextOf(entry["pad"]);
            if (pad == null) { problems++; continue; }
            if (!Enum.TryParse<GamepadButton>(pad, out var button) || !Enum.IsDefined(button)) { problems++; continue; }
            if (button != GamepadButton.Unknown && read.UserOfPad(button) != null) { problems++; continue; }
            read._pad[(int)a] = button;
        }
        return read;
    }

    private static string? TextOf(JsonNode? n)
    {
        try { return n?.GetValue<string>(); }
        catch (InvalidOperationException) { return null; }
        catch (FormatException) { return null; }
    }
}
