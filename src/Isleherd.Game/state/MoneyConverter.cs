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
        var digits = x < 1000 ? y.ToString("N0", CultureInfo.CurrentCulture) : y.ToString("N2", CultureInfo.CurrentCulture);
        return digits + Suffix(i);
    }

    private static string Suffix(int i)
    {
        if (i < _InitialDigitLetters.Length) return _InitialDigitLetters[i];
        var n = i - _InitialDigitLetters.Length;
        return _ExtendedDigitLetters[n / 26] + _ExtendedDigitLetters[n % 26];
    }
}
