using System.CommandLine;
using System.CommandLine.Parsing;

namespace Isleherd.Desktop;

/// <summary>What is wrong with a command line, in one sentence of the game's own words (no type of the parser's or the runtime's).</summary>
public static class OptionErrors
{
    /// <summary>The first problem of <paramref name="parsed"/>; null when there is none.</summary>
    public static string? OneLine(ParseResult parsed)
    {
        if (parsed.Errors.Count == 0) return null;
        var error = parsed.Errors[0];
        var option = error.SymbolResult switch
        {
            OptionResult o => o.Option,
            ArgumentResult { Parent: OptionResult o } => o.Option,
            _ => null,
        };
        if (option == null) return Sentence(error.Message) + " ./run.sh --help lists the options.";
        var tokens = parsed.GetResult(option)?.Tokens ?? [];
        // An option of one value given twice is a repeat, not a value of the wrong kind.
        if (tokens.Count > option.Arity.MaximumNumberOfValues)
            return $"{option.Name} is given {tokens.Count} times ({string.Join(", ", tokens.Select(t => $"'{t.Value}'"))}); give it once.";
        var kind = Kind(option.ValueType);
        if (tokens.Count == 0) return kind == AnyValue ? $"{option.Name} needs a value." : $"{option.Name} needs a value: {kind}.";
        return $"{option.Name} needs {kind}, not '{tokens[^1].Value}'.";
    }

    private const string AnyValue = "a value";

    private static string Kind(Type type)
    {
        var t = Nullable.GetUnderlyingType(type) ?? type;
        if (t == typeof(int) || t == typeof(long)) return "a whole number";
        if (t == typeof(double) || t == typeof(float)) return "a number";
        if (t == typeof(bool)) return "true or false";
        return AnyValue;
    }

    private static string Sentence(string message)
    {
        var m = message.Trim();
        return m.EndsWith('.') ? m : m + ".";
    }
}
