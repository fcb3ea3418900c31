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
        var result = parsed.GetResult(option);
        var token = result?.Tokens.Count > 0 ? result.Tokens[^1].Value : null;
        if (token == null) return $"{option.Name} needs a value: {Kind(option.ValueType)}.";
        return $"{option.Name} needs {Kind(option.ValueType)}, not '{token}'.";
    }

    private static string Kind(Type type)
    {
        var t = Nullable.GetUnderlyingType(type) ?? type;
        if (t == typeof(int) || t == typeof(long)) return "a whole number";
        if (t == typeof(double) || t == typeof(float)) return "a number";
        if (t == typeof(bool)) return "true or false";
        return "a value";
    }

    private static string Sentence(string message)
    {
        var m = message.Trim();
        return m.EndsWith('.') ? m : m + ".";
    }
}
