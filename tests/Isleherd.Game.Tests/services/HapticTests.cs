/*
 * Checks which haptic pattern each game moment plays and when the throttle drops it, using a
 * recording device in place of a real one. Haptic is static, so the constructor hands it the
 * host's clock and the recorder, and Dispose takes the clock away again. Tests move time with
 * RunUntil, call Vibrate, and compare the recorder's list, where order counts. The last test
 * covers the button that flips the saved switch.
 */
using Isleherd.Engine;
using Isleherd.Engine.Devices;
using Isleherd.Engine.UI;
using ZelkGames;

namespace Isleherd.Game.Tests.Services;

public sealed class HapticTests : IDisposable
{
    /// <summary>
    /// Frames of 0.01 s are fine enough to land on moments such as 5.05 and 5.11, either side of
    /// the 0.1 s gap.
    /// </summary>
    private readonly HeadlessHost _host = new(frameTime: 0.01f);
    private readonly RecordingHaptics _device = new();

    public HapticTests()
    {
        _host.LoadScene(s => s.CreateObject("Empty"));
        DeviceServices.Use(haptics: _device);
        Haptic.UseTime(_host.Time);
    }

    public void Dispose()
    {
        // The clock belongs to this host, so it is withdrawn before the host goes; otherwise the
        // static would keep pointing at a disposed host's time.
        Haptic.UseTime(null);
        _host.Dispose();
    }

    /// <summary>
    /// Summed float steps can end a hair below the target. The small tolerance stops that from
    /// costing one frame too many, which would shift the moment by 0.01 s. A time already past runs
    /// nothing.
    /// </summary>
    private void RunUntil(float unscaledTime)
    {
        while (_host.Time.UnscaledTime < unscaledTime - 1e-4f) _host.Step();
    }

    [Fact]
    public void Throttled_moments_play_at_most_once_per_tenth_of_a_second_whatever_their_kind()
    {
        RunUntil(5.00f);
        Haptic.Vibrate(VibrateType.TakeMilk);
        RunUntil(5.05f);
        Haptic.Vibrate(VibrateType.TakeMilk);
        Haptic.Vibrate(VibrateType.SellMilk);
        // 0.11 s after the pulse at 5.00, so this one plays. The two calls dropped at 5.05 did not
        // restart the gap; had they done so, only 0.06 s would have passed.
        RunUntil(5.11f);
        Haptic.Vibrate(VibrateType.SellMilk);
        Assert.Equal(new[] { HapticPattern.Selection, HapticPattern.Selection }, _device.Played);
    }

    [Fact]
    public void Purchase_outcomes_play_at_once_and_leave_the_throttle_alone()
    {
        RunUntil(2f);
        Haptic.Vibrate(VibrateType.TakeCow);
        // Both outcomes play inside the gap that TakeCow has just opened. LandBuy is throttled and
        // plays again at 2.1, when the tenth of a second is up.
        Haptic.Vibrate(VibrateType.LandBuyComplete);
        Haptic.Vibrate(VibrateType.LandBuyFail);
        RunUntil(2.1f);
        Haptic.Vibrate(VibrateType.LandBuy);
        Assert.Equal(new[] { HapticPattern.LightImpact, HapticPattern.RigidImpact, HapticPattern.Failure, HapticPattern.Selection }, _device.Played);
    }

    [Fact]
    public void Nothing_plays_in_the_first_tenth_of_a_second_with_the_switch_off_or_for_unknown_moments()
    {
        Haptic.Vibrate(VibrateType.TakeCow); // unscaled time 0: within the first 0.1 s
        RunUntil(1f);
        // At 1 s the throttle is open, so the silence comes from the kind itself. With the switch
        // off, even LandBuyComplete stays silent, although it ignores the throttle.
        Haptic.Vibrate((VibrateType)7);
        SaveAndLoadManager.Haptic = false;
        Haptic.Vibrate(VibrateType.LandBuyComplete);
        Haptic.Vibrate(VibrateType.TakeCow);
        Assert.Empty(_device.Played);
    }

    [Theory]
    [InlineData(VibrateType.TakeCow, HapticPattern.LightImpact)]
    [InlineData(VibrateType.CowFeed, HapticPattern.Selection)]
    [InlineData(VibrateType.LandBuy, HapticPattern.Selection)]
    [InlineData(VibrateType.LandBuyComplete, HapticPattern.RigidImpact)]
    [InlineData(VibrateType.LandBuyFail, HapticPattern.Failure)]
    [InlineData(VibrateType.TakeMilk, HapticPattern.Selection)]
    [InlineData(VibrateType.SellMilk, HapticPattern.Selection)]
    public void Each_moment_plays_its_own_pattern(VibrateType type, HapticPattern pattern)
    {
        RunUntil(1f);
        Haptic.Vibrate(type);
        Assert.Equal(new[] { pattern }, _device.Played);
    }

    [Fact]
    public void A_steady_stream_of_bottles_every_40_ms_pulses_about_every_third_bottle()
    {
        RunUntil(3f);
        // Bottles come at 0, 0.04, 0.08 and 0.12 s. The second and third fall inside the gap and
        // the fourth plays, so bottles 0, 3, 6 and so on to 27 pulse: 10 of 30.
        for (var i = 0; i < 30; i++)
        {
            Haptic.Vibrate(VibrateType.TakeMilk);
            RunUntil(3f + (i + 1) * 0.04f);
        }
        // 1.2 s of bottles: one pulse per 0.12 s (the first bottle at or after each 0.1 s gap).
        Assert.Equal(10, _device.Count(HapticPattern.Selection));
    }

    [Fact]
    public void The_button_flips_the_switch_and_shows_the_matching_look()
    {
        GameObject off = null!, on = null!;
        Button button = null!;
        _host.LoadScene(s =>
        {
            var go = s.CreateObject("HapticButton");
            button = go.AddComponent<Button>();
            go.AddComponent<HapticButton>();
            off = s.CreateObject("Off", go.Transform);
            on = s.CreateObject("On", go.Transform);
        });
        _host.Step();
        Assert.True(on.ActiveSelf);
        Assert.False(off.ActiveSelf);

        button.Click();
        Assert.False(SaveAndLoadManager.Haptic);
        // Opens the file on its own rather than asking the running store. The fallback is 1, so a
        // 0 can only have come from disk.
        Assert.Equal(0, PreferenceStore.Open(DataFolder.Combine(Preferences.FileName)).GetInt("Haptic", 1)); // flushed
        Assert.True(off.ActiveSelf);
        Assert.False(on.ActiveSelf);
    }
}
