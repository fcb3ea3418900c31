namespace Isleherd.Game.Tests.State;

public class MoneyConverterTests
{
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

    [Fact]
    public void An_infinite_amount_does_not_hang()
        => Assert.NotEmpty(MoneyConverter.GetMoneyString(double.PositiveInfinity));
}
