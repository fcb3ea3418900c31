namespace Isleherd.Engine.Audio;

/// <summary>An endless mono stream of samples in -1..1 (the music, the ambience), filled block by block as the output asks.</summary>
public interface ISampleSource
{
    int SampleRate { get; }

    /// <summary>Writes the next <c>samples.Length</c> samples of the stream.</summary>
    void Fill(Span<float> samples);
}
