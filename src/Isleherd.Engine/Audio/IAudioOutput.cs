namespace Isleherd.Engine.Audio;

/// <summary>Where the mixer's sounds go: a sound device, nothing, or a recording for tests.</summary>
public interface IAudioOutput
{
    /// <summary>Starts one sound; the mixer has already decided its volume, pan and pitch.</summary>
    void Play(in Voice voice);

    /// <summary>The loudness (0..1, after the mixer) of the music's or the ambience's endless loop.</summary>
    void SetLoop(SoundCategory category, float volume);

    /// <summary>
    /// Holds the loops and every sound still ringing where they are (true), or lets them go on from there
    /// (false); a sound started while held plays at once.
    /// </summary>
    void SetPaused(bool paused);
}
