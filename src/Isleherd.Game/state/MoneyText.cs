using System.Globalization;

namespace Isleherd.Game.State;

/// <summary>
/// How money amounts are stored as text: the general format with up to 15 significant digits in the
/// invariant culture (1250, 0.5, 1E+15), so that the stored text means the same under every locale.
/// </summary>
public static class MoneyText
{
    public static string Format(double value) => value.ToString("G15", CultureInfo.InvariantCulture);

    /// <summary>Accepts surrounding white space, a sign, a decimal point, group separators and an exponent.</summary>
    public static bool TryParse(string text, out double value)
        => double.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out value);
}
