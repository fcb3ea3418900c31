using Isleherd.Engine.Audio;

namespace Isleherd.Engine.Devices;

/// <summary>
/// The device services of the run, process-wide like the log, because the game reaches them from
/// static helpers with no scene at hand. The host installs its own at start-up; until then (and after
/// <see cref="Reset"/>, which each headless host calls) they are silent haptics, file analytics in the
/// data folder, a logging social layer and a mixer playing into silence.
/// </summary>
public static class DeviceServices
{
    public static IHaptics Haptics { get; private set; } = new SilentHaptics();
    public static IAnalytics Analytics { get; private set; } = new FileAnalytics();
    public static ISocialSdk Social { get; private set; } = new LoggingSocialSdk();
    public static AudioMixer Audio { get; private set; } = new();

    /// <summary>
    /// Asks the host for a bug report (the window writes one at the end of the frame, as F9 does); nothing
    /// where the host makes none. A menu entry for it is shown whatever the host, so that the interface is
    /// laid out alike in a window, headless and in a replay.
    /// </summary>
    public static Action? ReportBug { get; set; }

    /// <summary>Installs services; a null argument keeps the one in place.</summary>
    public static void Use(IHaptics? haptics = null, IAnalytics? analytics = null, ISocialSdk? social = null, AudioMixer? audio = null)
    {
        if (haptics != null) Haptics = haptics;
        if (analytics != null) Analytics = analytics;
        if (social != null) Social = social;
        if (audio != null) Audio = audio;
    }

    public static void Reset()
    {
        Haptics = new SilentHaptics();
        Analytics = new FileAnalytics();
        Social = new LoggingSocialSdk();
        Audio = new AudioMixer();
        ReportBug = null;
    }
}
