namespace Isleherd.Engine.Devices;

public enum HapticPattern { LightImpact, Selection, RigidImpact, Failure }

/// <summary>Plays a short haptic pattern on whatever the device has (a pad's rumble, a click sound) or nothing.</summary>
public interface IHaptics
{
    void Play(HapticPattern pattern);
}
