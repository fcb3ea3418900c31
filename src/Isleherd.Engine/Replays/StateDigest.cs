using System.Globalization;
using System.Numerics;
using System.Text;

namespace Isleherd.Engine.Replays;

/// <summary>
/// The game's state at one moment as an ordered list of (object, field, value) texts, so that two runs
/// can be compared and the first difference named: "cow 3" "position" "(1.25, 0, -4.5)". The game
/// decides what goes in; values are written exactly (floats round-trip) so that any drift shows.
/// </summary>
public sealed class StateDigest
{
    public readonly record struct Entry(string Object, string Field, string Value);

    private readonly List<Entry> _entries = new();

    public IReadOnlyList<Entry> Entries => _entries;

    public void Add(string obj, string field, string value) => _entries.Add(new Entry(obj, field, value));
    public void Add(string obj, string field, long value) => Add(obj, field, value.ToString(CultureInfo.InvariantCulture));
    public void Add(string obj, string field, bool value) => Add(obj, field, value ? "yes" : "no");
    public void Add(string obj, string field, double value) => Add(obj, field, value.ToString("R", CultureInfo.InvariantCulture));
    public void Add(string obj, string field, float value) => Add(obj, field, value.ToString("R", CultureInfo.InvariantCulture));

    public void Add(string obj, string field, Vector3 v)
        => Add(obj, field, string.Create(CultureInfo.InvariantCulture, $"({v.X:R}, {v.Y:R}, {v.Z:R})"));

    /// <summary>One line an entry, fields split by tabs (tabs and line breaks inside a text become spaces).</summary>
    public string Encode()
    {
        var sb = new StringBuilder();
        foreach (var e in _entries) sb.Append(Clean(e.Object)).Append('\t').Append(Clean(e.Field)).Append('\t').Append(Clean(e.Value)).Append('\n');
        return sb.ToString();
    }

    public static StateDigest Decode(string text)
    {
        var d = new StateDigest();
        foreach (var line in text.Split('\n'))
        {
            if (line.Length == 0) continue;
            var parts = line.Split('\t');
            if (parts.Length != 3) throw new ReplayFormatException("The recording is damaged: a state digest line is not an object, a field and a value.");
            d.Add(parts[0], parts[1], parts[2]);
        }
        return d;
    }

    /// <summary>
    /// The first entry, in the recorded order, whose value differs or that one side lacks, said in a
    /// sentence ("cow 3 position: recorded (1, 0, 2), replayed (1, 0, 2.5)"); null when the two agree.
    /// </summary>
    public static string? FirstDifference(StateDigest recorded, StateDigest replayed)
    {
        var mine = new Dictionary<(string, string), string>();
        foreach (var e in replayed._entries) mine.TryAdd((Clean(e.Object), Clean(e.Field)), Clean(e.Value));
        var seen = new HashSet<(string, string)>();
        foreach (var e in recorded._entries)
        {
            var key = (Clean(e.Object), Clean(e.Field));
            seen.Add(key);
            if (!mine.TryGetValue(key, out var value)) return $"{key.Item1} {key.Item2}: recorded {Clean(e.Value)}, missing from the replay";
            if (value != Clean(e.Value)) return $"{key.Item1} {key.Item2}: recorded {Clean(e.Value)}, replayed {value}";
        }
        foreach (var e in replayed._entries)
            if (!seen.Contains((Clean(e.Object), Clean(e.Field))))
                return $"{Clean(e.Object)} {Clean(e.Field)}: replayed {Clean(e.Value)}, missing from the recording";
        return null;
    }

    private static string Clean(string s) => s.IndexOfAny(['\t', '\n', '\r']) < 0 ? s : s.Replace('\t', ' ').Replace('\n', ' ').Replace('\r', ' ');
}
