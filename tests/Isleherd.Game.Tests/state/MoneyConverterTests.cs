/*
 * Pins down how amounts of money turn into short text. From 1,000 up they are scaled by thousands,
 * shown with two decimals and given a suffix: K, M and so on to T, then letter pairs from aa at
 * 1e15. Smaller and negative amounts stay whole numbers with grouping.
 */
namespace Isleherd.Game.Tests.State;

public class MoneyConverterTests
{
    /// <summary>
    /// The suffix is chosen before rounding, so 999,999 becomes 999.999K and then "1,000.00K", not
    /// "1.00M". Letter pairs count like digits: 1e93 is 26 steps of a thousand past aa, hence ba.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(999.6, "1,000")]
    [InlineData(1000, "1.00K")]
    [InlineData(1500, "1.50K")]
    [InlineData(999_999, "1,000.00K")]
    [InlineData(12_345_678, "12.35M")]
    [InlineData(4.2e12, "4.20T")]
    [InlineData(1e15, "1.00aa")]
    [InlineData(2.5e16, "25.00aa")]
    [InlineData(1e18, "1.00ab")]
    [InlineData(1e93, "1.00ba")]
    [InlineData(-5000, "-5,000")]
    [InlineData(double.MaxValue, "179.77dt")]
    public void Amounts_are_shown_in_their_short_form(double amount, string text)
        => Assert.Equal(text, MoneyConverter.GetMoneyString(amount));

    // Halves round away from zero in both forms, negative amounts included; each amount here is exact in binary
    // or, like 1005, a half in the 15 digits a player reads.
    [Theory]
    [InlineData(0.5, "1")]
    [InlineData(2.5, "3")]
    [InlineData(-2.5, "-3")]
    [InlineData(998.5, "999")]
    [InlineData(999.5, "1,000")]
    [InlineData(-1234.5, "-1,235")]
    [InlineData(2.4, "2")]
    [InlineData(1125, "1.13K")]
    [InlineData(2625, "2.63K")]
    [InlineData(1005, "1.01K")]
    [InlineData(1004.9, "1.00K")]
    [InlineData(2_625_000, "2.63M")]
    [InlineData(999_995, "1,000.00K")]
    public void Halves_round_away_from_zero(double amount, string text)
        => Assert.Equal(text, MoneyConverter.GetMoneyString(amount));

    /// <summary>
    /// Infinity divided by a thousand is still infinity, so scaling down until the amount is small
    /// enough would never end by itself. The wording of the result is left open.
    /// </summary>
    [Fact]
    public void An_infinite_amount_does_not_hang()
        => Assert.NotEmpty(MoneyConverter.GetMoneyString(double.PositiveInfinity));
}
