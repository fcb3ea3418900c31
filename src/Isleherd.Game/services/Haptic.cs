using Isleherd.Engine;
using Isleherd.Engine.Devices;

namespace ZelkGames;

/// <summary>
/// Turns game moments into haptic patterns. Frequent moments are throttled to one pulse per 0.1 s
/// of unscaled time, so a stream of bottles does not become a buzz; the player's switch silences all.
/// </summary>
public static class Haptic
{
    private const float Throttle = 0.1f;

    /// <summary>Unscaled time of the last throttled pulse that played.</summary>
    public static float lastHapticTime;

    private static GameTime? _time;

    /// <summary>Gives the service the clock of the running game; the game scene does this when it is built.</summary>
    public static void UseTime(GameTime? time)
    {
        _time = time;
        lastHapticTime = 0f;
    }

    public static void Vibrate(VibrateType type)
    {
        if (!SaveAndLoadManager.Haptic) return;
        switch (type)
        {
            case VibrateType.LandBuyComplete:
                DeviceServices.Haptics.Play(HapticPattern.RigidImpact);
                return;
            case VibrateType.LandBuyFail:
                DeviceServices.Haptics.Play(HapticPattern.Failure);
                return;
            case < VibrateType.TakeCow or > VibrateType.SellMilk:
                return;
        }
        // Without a running game there is no unscaled time to throttle against, so nothing plays.
        if (_time == null) return;
        var now = _time.UnscaledTime;
        if (lastHapticTime + Throttle > now) return;
        lastHapticTime = now;
        DeviceServices.Haptics.Play(type == VibrateType.TakeCow ? HapticPattern.LightImpact : HapticPattern.Selection);
    }
}
