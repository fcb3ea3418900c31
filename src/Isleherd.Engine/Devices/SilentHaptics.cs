namespace Isleherd.Engine.Devices;

/// <summary>Haptics for machines with nothing to vibrate.</summary>
public sealed class SilentHaptics : IHaptics
{
    public void Play(HapticPattern pattern) { }
}
