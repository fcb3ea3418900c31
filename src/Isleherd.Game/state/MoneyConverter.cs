using System.Globalization;

/// <summary>
/// The short money text: the amount in the largest power of a thousand it reaches, with two decimals,
/// then K, M, B, T or a two-letter code (aa, ab, ...) for that power.
/// </summary>
public static class MoneyConverter
{
    private static readonly string[] _InitialDigitLetters = ["", "K", "M", "B", "T"];
    private static readonly string[] _ExtendedDigitLetters = Enumerable.Range('a', 26).Select(c => ((char)c).ToString()).ToArray();

    public static string GetMoneyString(double money) => NumberToTruncatedDigits(money);

    private static string NumberToTruncatedDigits(double x)
    {
        // Infinity would never fall below a thousand.
        if (!double.IsFinite(x)) return x.ToString(CultureInfo.CurrentCulture);
        var i = 0;
        var y = x;
        while (y >= 1000)
        {
            y /= 1000;
            i++;
        }
        var suffix = Suffix(i);
        // Digits and suffix written straight into the one string they make.
        var decimals = x < 1000 ? 0 : 2;
        Span<char> text = stackalloc char[64];
        if (TryGrouped(y, decimals, text, out var n) && n + suffix.Length <= text.Length)
        {
            suffix.AsSpan().CopyTo(text[n..]);
            return new string(text[..(n + suffix.Length)]);
        }
        // Amounts of hundreds of digits: a buffer as long as they need.
        var wide = new char[1024];
        while (!TryGrouped(y, decimals, wide, out n)) wide = new char[wide.Length * 2];
        return new string(wide, 0, n) + suffix;
    }

    // "N0"/"N2" alone round halves to even (2.5 -> 2); the short text rounds them away from zero. The
    // amount is taken as a decimal of 15 significant digits, the digits a player would read, so that
    // 1005 shows as 1.01K although its thousandth is just below 1.005 in binary. Beyond decimal's
    // range every double is a whole number already and needs no rounding.
    private static bool TryGrouped(double y, int decimals, Span<char> into, out int written)
    {
        var format = decimals == 0 ? "N0" : "N2";
        if (Math.Abs(y) >= 1e15) return y.TryFormat(into, out written, format, CultureInfo.CurrentCulture);
        var rounded = Math.Round((decimal)y, decimals, MidpointRounding.AwayFromZero);
        return rounded.TryFormat(into, out written, format, CultureInfo.CurrentCulture);
    }

    private static string Suffix(int i)
    {
        if (i < _InitialDigitLetters.Length) return _InitialDigitLetters[i];
        var n = i - _InitialDigitLetters.Length;
        return _ExtendedDigitLetters[n / 26] + _ExtendedDigitLetters[n % 26];
    }
}
