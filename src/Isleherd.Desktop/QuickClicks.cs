using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using Isleherd.Engine;
using Raylib_cs;

namespace Isleherd.Desktop;

/// <summary>
/// Mouse presses between two frames. Raylib tells only whether a button is down as a frame begins, so a
/// click pressed and let go within one frame (a quick click on a slow frame) would be lost. GLFW, built
/// into Raylib's native library, calls a callback at each press; its setter is not exported, but the
/// library keeps its symbol table, where the setter is found. The table is trusted only when the copy of
/// the library it belongs to is the one that opened the window and two exported functions sit where it
/// says; our callback is put in and calls on the one Raylib had, so Raylib sees
/// every press as before. Where any of that fails, presses are read as before and the log says why once.
/// </summary>
internal static unsafe class QuickClicks
{
    // GLFW calls back with no context of ours, so what it counts lives here; only the main thread polls events.
    private static delegate* unmanaged<IntPtr, int, int, int, void> _previous;
    private static int _leftPresses;
    // GLFW's setter, found once; null until then, and for good once it could not be found.
    private static delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, int, int, int, void>, delegate* unmanaged<IntPtr, int, int, int, void>> _set;
    private static bool _looked;
    // Our callback's address, taken once: what GLFW hands back is compared with it.
    private static readonly IntPtr _ours = (IntPtr)(delegate* unmanaged<IntPtr, int, int, int, void>)&OnButton;

    /// <summary>Whether presses between frames are counted in the open window.</summary>
    public static bool Installed { get; private set; }

    /// <summary>
    /// Each drawn frame: makes sure the open window's callback is ours (a window opened later in the same run,
    /// a replay's say, gets it too); the setter is looked for once, and the log says once whether it was found.
    /// </summary>
    public static void Install()
    {
        var window = (IntPtr)Raylib.GetWindowHandle();
        if (window == IntPtr.Zero) return;
        if (!_looked)
        {
            _looked = true;
            string? why;
            try { why = FindSetter(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or InvalidDataException or ArgumentOutOfRangeException or OverflowException)
            {
                why = e.Message;
            }
            if (why != null) Log.Info($"Mouse presses are read once a frame only: {why}");
        }
        if (_set == null) return;
        var ours = (delegate* unmanaged<IntPtr, int, int, int, void>)_ours;
        var previous = _set(window, ours);
        if ((IntPtr)previous == _ours) return;
        if (previous == null)
        {
            // Raylib had none: put things back as they were.
            _set(window, null);
            _set = null;
            Installed = false;
            Log.Info("Mouse presses are read once a frame only: the window library had no button callback to chain");
            return;
        }
        _previous = previous;
        _leftPresses = 0;
        if (!Installed) Log.Info("Mouse presses between two frames are counted (the window library's button callback, chained)");
        Installed = true;
    }

    /// <summary>The presses of the left button since the last call.</summary>
    public static int TakeLeftPresses()
    {
        var n = _leftPresses;
        _leftPresses = 0;
        return n;
    }

    private const string Setter = "glfwSetMouseButtonCallback";

    private static string? FindSetter()
    {
        if (!OperatingSystem.IsLinux()) return "the window library's symbol table is read on Linux only";
        if (!NativeLibrary.TryLoad(Raylib.NativeLibName, typeof(Raylib).Assembly, null, out var library)) return "the window library is not loaded";
        if (!NativeLibrary.TryGetExport(library, "GetWindowHandle", out var anchor) || !NativeLibrary.TryGetExport(library, "IsMouseButtonDown", out var check))
            return "the window library exports neither GetWindowHandle nor IsMouseButtonDown";
        // The copy found must be the one that opened the window (not another copy of the library on the system).
        if ((IntPtr)((delegate* unmanaged<void*>)anchor)() != (IntPtr)Raylib.GetWindowHandle()) return "the window library found is not the one that opened the window";
        if (MappedFile(anchor) is not { } path) return "the window library's file is not in the process's map";
        var symbols = ElfFunctions(File.ReadAllBytes(path), ["GetWindowHandle", "IsMouseButtonDown", Setter]);
        if (symbols.Count < 3) return $"{Path.GetFileName(path)} has no {Setter} in its symbol table";
        var bias = (long)anchor - (long)symbols["GetWindowHandle"];
        if (bias % 4096 != 0 || (long)check - (long)symbols["IsMouseButtonDown"] != bias) return $"the symbol table of {Path.GetFileName(path)} is not the one loaded";
        _set = (delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, int, int, int, void>, delegate* unmanaged<IntPtr, int, int, int, void>>)(bias + (long)symbols[Setter]);
        return null;
    }

    [UnmanagedCallersOnly]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        // GLFW's left button is 0 and a press is 1.
        if (button == 0 && action == 1) _leftPresses++;
        _previous(window, button, action, mods);
    }

    /// <summary>The file mapped at <paramref name="address"/> in this process, from /proc/self/maps.</summary>
    private static string? MappedFile(IntPtr address)
    {
        var at = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var dash = line.IndexOf('-');
            var space = line.IndexOf(' ');
            if (dash <= 0 || space <= dash) continue;
            if (!ulong.TryParse(line.AsSpan(0, dash), System.Globalization.NumberStyles.HexNumber, null, out var start)
                || !ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), System.Globalization.NumberStyles.HexNumber, null, out var end)) continue;
            if (at < start || at >= end) continue;
            var slash = line.IndexOf('/');
            return slash < 0 ? null : line[slash..];
        }
        return null;
    }

    /// <summary>The values of the named functions in a 64-bit little-endian ELF file's symbol table (those it has).</summary>
    internal static Dictionary<string, ulong> ElfFunctions(byte[] elf, string[] names)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var span = elf.AsSpan();
        if (span.Length < 64 || span[0] != 0x7F || span[1] != (byte)'E' || span[2] != (byte)'L' || span[3] != (byte)'F') throw new InvalidDataException("not an ELF file");
        if (span[4] != 2 || span[5] != 1) throw new InvalidDataException("not a 64-bit little-endian ELF file");
        var sectionsAt = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]));
        var sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        if (sectionSize < 64) throw new InvalidDataException("ELF section headers too small");
        ReadOnlySpan<byte> Section(int i) => elf.AsSpan(checked(sectionsAt + i * sectionSize), 64);
        for (var i = 0; i < sectionCount; i++)
        {
            var header = Section(i);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != 2) continue; // SHT_SYMTAB
            var table = span.Slice(checked((int)BinaryPrimitives.ReadUInt64LittleEndian(header[24..])), checked((int)BinaryPrimitives.ReadUInt64LittleEndian(header[32..])));
            var entry = (int)BinaryPrimitives.ReadUInt64LittleEndian(header[56..]);
            var strings = Section((int)BinaryPrimitives.ReadUInt32LittleEndian(header[40..]));
            var text = span.Slice(checked((int)BinaryPrimitives.ReadUInt64LittleEndian(strings[24..])), checked((int)BinaryPrimitives.ReadUInt64LittleEndian(strings[32..])));
            if (entry < 24) throw new InvalidDataException("ELF symbols too small");
            for (var at = 0; at + entry <= table.Length; at += entry)
            {
                var symbol = table.Slice(at, entry);
                if ((symbol[4] & 0xF) != 2) continue; // STT_FUNC
                var value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                if (value == 0) continue;
                var nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbol);
                if (nameAt >= text.Length) continue;
                var rest = text[nameAt..];
                var end = rest.IndexOf((byte)0);
                var name = Encoding.ASCII.GetString(end < 0 ? rest : rest[..end]);
                if (Array.IndexOf(names, name) >= 0) found[name] = value;
            }
        }
        return found;
    }
}
