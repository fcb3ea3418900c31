using Isleherd.Engine;
using Isleherd.Engine.Devices;
using Isleherd.Engine.UI;
using ZelkGames;

namespace Isleherd.Game.Tests.Services;

public sealed class HapticTests : IDisposable
{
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
        Haptic.UseTime(null);
        _host.Dispose();
    }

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
        RunUntil(5.11f);
        Haptic.Vibrate(VibrateType.SellMilk);
        Assert.Equal(new[] { HapticPattern.Selection, HapticPattern.Selection }, _device.Played);
    }

    [Fact]
    public void Purchase_outcomes_play_at_once_and_leave_the_throttle_alone()
    {
        RunUntil(2f);
        Haptic.Vibrate(VibrateType.TakeCow);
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
        Haptic.Vibrate((VibrateType)7);
        SaveAndLoadManager.Haptic = false;
        Haptic.Vibrate(VibrateType.LandBuyComplete);
        Haptic.Vibrate(VibrateType.TakeCow);
        Assert.Empty(_device.Played);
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
        Assert.Equal(0, PreferenceStore.Open(DataFolder.Combine(Preferences.FileName)).GetInt("Haptic", 1)); // flushed
        Assert.True(off.ActiveSelf);
        Assert.False(on.ActiveSelf);
    }
}
