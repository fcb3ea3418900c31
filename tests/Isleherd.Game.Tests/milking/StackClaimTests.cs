namespace Isleherd.Game.Tests.Milking;

public sealed class StackClaimTests : IDisposable
{
    private readonly object _tank = new(), _market = new();

    public StackClaimTests() => PlayerStacking.isWorking = false;

    // Process-wide: a claim left over must not reach the next test.
    public void Dispose() => PlayerStacking.isWorking = false;

    [Fact]
    public void Only_the_holder_gives_the_stack_back()
    {
        Assert.True(PlayerStacking.Claim(_tank));
        Assert.False(PlayerStacking.Claim(_market));
        PlayerStacking.Release(_market); // the market ending a run it never started
        Assert.True(PlayerStacking.isWorking);
        Assert.True(PlayerStacking.Claim(_tank)); // the holder may claim again

        PlayerStacking.Release(_tank);
        Assert.False(PlayerStacking.isWorking);
        Assert.True(PlayerStacking.Claim(_market));
        Assert.True(PlayerStacking.isWorking);
    }

    [Fact]
    public void Setting_the_flag_by_hand_holds_the_stack_for_no_run_and_clearing_it_frees_any_claim()
    {
        PlayerStacking.isWorking = true;
        Assert.False(PlayerStacking.Claim(_tank));
        PlayerStacking.Release(_tank);
        Assert.True(PlayerStacking.isWorking);

        PlayerStacking.isWorking = false;
        Assert.True(PlayerStacking.Claim(_tank));
        PlayerStacking.isWorking = true; // already held: the tank keeps it
        Assert.False(PlayerStacking.Claim(_market));
        PlayerStacking.Release(_tank);
        Assert.False(PlayerStacking.isWorking);
    }
}
