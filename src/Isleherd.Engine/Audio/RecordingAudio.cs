namespace Isleherd.Engine.Audio;

/// <summary>Keeps every sound the mixer started, in order, and the loops' last volumes, for tests and benchmarks.</summary>
public sealed class RecordingAudio : IAudioOutput
{
    private readonly List<Voice> _played;
    private readonly float[] _loops = new float[4];

    /// <param name="capacity">Sounds kept before the list grows (a benchmark clears it before then).</param>
    public RecordingAudio(int capacity = 256) => _played = new List<Voice>(capacity);

    public IReadOnlyList<Voice> Played => _played;

    public void Play(in Voice voice) => _played.Add(voice);

    public void SetLoop(SoundCategory category, float volume) => _loops[(int)category] = volume;

    public void SetPaused(bool paused)
    {
        if (paused != Paused) PauseChanges++;
        Paused = paused;
    }

    /// <summary>Whether the mixer holds the loops and the ringing sounds now, and how often that changed.</summary>
    public bool Paused { get; private set; }
    public int PauseChanges { get; private set; }

    /// <summary>The last volume the mixer gave the music's or the ambience's loop.</summary>
    public float Loop(SoundCategory category) => _loops[(int)category];

    public IEnumerable<Voice> Of(string sound) => _played.Where(v => v.Sound == sound);

    public void Clear() => _played.Clear();
}
