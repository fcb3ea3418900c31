namespace Isleherd.Engine.Audio;

/// <summary>An output for machines with no sound device, and for headless runs.</summary>
public sealed class SilentAudio : IAudioOutput
{
    public void Play(in Voice voice) { }
    public void SetLoop(SoundCategory category, float volume) { }
    public void SetPaused(bool paused) { }
}
