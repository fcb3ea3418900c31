namespace Isleherd.Engine.Audio;

/// <summary>One instrument of a song: its oscillator, an octave overtone's share, its loudness shape and its darkening.</summary>
public sealed record Instrument(Waveform Wave, float Attack, float Decay, float Release, float Gain, float Overtone = 0f, float LowPassHz = 0f);

/// <summary>One note of a song: when (in beats from the song's start), how long it is held (beats), its MIDI pitch, instrument and loudness (0..1).</summary>
public readonly record struct Note(float Beat, float Beats, int Midi, int Instrument, float Velocity = 1f);

/// <summary>A song the sequencer loops: its tempo, its length in beats and its notes sorted by start.</summary>
public sealed class Song
{
    public Song(float beatsPerMinute, float lengthBeats, IReadOnlyList<Instrument> instruments, IEnumerable<Note> notes)
    {
        BeatsPerMinute = beatsPerMinute;
        LengthBeats = lengthBeats;
        Instruments = instruments;
        Notes = notes.Where(n => n.Beat >= 0 && n.Beat < lengthBeats).OrderBy(n => n.Beat).ThenBy(n => n.Midi).ToArray();
    }

    public float BeatsPerMinute { get; }
    public float LengthBeats { get; }
    public IReadOnlyList<Instrument> Instruments { get; }
    public IReadOnlyList<Note> Notes { get; }

    /// <summary>How long the song plays before it repeats.</summary>
    public double Seconds => LengthBeats * 60.0 / BeatsPerMinute;
}

/// <summary>
/// Plays a <see cref="Song"/> round and round as an endless stream. Notes start on their sample; a note
/// still ringing when the song comes round rings on over the new start, so the loop point has no seam;
/// a held note ends with a linear release to silence, so no note stops with a click. Allocation-free
/// after construction; the sum is held under full scale by a soft limiter.
/// </summary>
public sealed class Sequencer : ISampleSource
{
    private const int MaxVoices = 48;

    private struct Voice
    {
        public bool On;
        public int Instrument;
        public double Phase, Step;
        public long Age, Held;
        public float Velocity, Low;
    }

    private readonly Song _song;
    private readonly long[] _starts;
    private readonly long[] _lengths;
    private readonly double[] _steps;
    private readonly float[] _lowPass;
    private readonly Voice[] _voices = new Voice[MaxVoices];
    private readonly long _loop;
    private long _position;
    private int _next;

    public Sequencer(Song song, int sampleRate)
    {
        _song = song;
        SampleRate = sampleRate;
        var samplesPerBeat = sampleRate * 60.0 / song.BeatsPerMinute;
        _loop = (long)Math.Round(song.LengthBeats * samplesPerBeat);
        var notes = song.Notes;
        _starts = new long[notes.Count];
        _lengths = new long[notes.Count];
        _steps = new double[notes.Count];
        for (var i = 0; i < notes.Count; i++)
        {
            _starts[i] = (long)Math.Round(notes[i].Beat * samplesPerBeat);
            _lengths[i] = Math.Max(1, (long)Math.Round(notes[i].Beats * samplesPerBeat));
            _steps[i] = 440.0 * Math.Pow(2, (notes[i].Midi - 69) / 12.0) / sampleRate;
        }
        _lowPass = song.Instruments.Select(ins => ins.LowPassHz > 0 ? LowPass.Coefficient(ins.LowPassHz, sampleRate) : 1f).ToArray();
    }

    public int SampleRate { get; }

    /// <summary>Samples before the song repeats.</summary>
    public long LoopSamples => _loop;

    /// <summary>Notes ringing now.</summary>
    public int Ringing => _voices.Count(v => v.On);

    public void Fill(Span<float> samples)
    {
        var notes = _song.Notes;
        var instruments = _song.Instruments;
        for (var s = 0; s < samples.Length; s++)
        {
            var inLoop = _position % _loop;
            if (inLoop == 0) _next = 0;
            while (_next < _starts.Length && _starts[_next] <= inLoop)
            {
                Trigger(_next, notes[_next]);
                _next++;
            }
            var sum = 0f;
            for (var v = 0; v < _voices.Length; v++)
            {
                ref var voice = ref _voices[v];
                if (!voice.On) continue;
                var ins = instruments[voice.Instrument];
                var t = voice.Age / (float)SampleRate;
                var level = ins.Attack > 0 ? Math.Min(1f, t / ins.Attack) : 1f;
                if (t > ins.Attack) level *= MathF.Exp(-(t - ins.Attack) / ins.Decay);
                if (voice.Age > voice.Held)
                {
                    var release = 1f - (voice.Age - voice.Held) / (ins.Release * SampleRate);
                    if (release <= 0f) { voice.On = false; continue; }
                    level *= release;
                }
                var x = Synth.Wave(ins.Wave, voice.Phase);
                if (ins.Overtone > 0f) x += ins.Overtone * Synth.Wave(Waveform.Sine, voice.Phase * 2.0);
                voice.Low += _lowPass[voice.Instrument] * (x - voice.Low);
                sum += voice.Low * level * ins.Gain * voice.Velocity;
                voice.Phase += voice.Step;
                if (voice.Phase > 1e6) voice.Phase -= Math.Floor(voice.Phase);
                voice.Age++;
            }
            samples[s] = Limit(sum);
            _position++;
        }
    }

    /// <summary>Linear up to 0.6, then bending smoothly so that no sum reaches full scale.</summary>
    public static float Limit(float x)
    {
        var a = MathF.Abs(x);
        if (a <= 0.6f) return x;
        var over = (a - 0.6f) / 0.35f;
        return MathF.Sign(x) * (0.6f + 0.35f * over / (1f + over));
    }

    private void Trigger(int index, in Note note)
    {
        var slot = -1;
        long oldest = -1;
        for (var v = 0; v < _voices.Length; v++)
        {
            if (!_voices[v].On) { slot = v; break; }
            if (_voices[v].Age > oldest) { oldest = _voices[v].Age; slot = v; }
        }
        _voices[slot] = new Voice
        {
            On = true, Instrument = note.Instrument, Phase = 0, Step = _steps[index],
            Age = 0, Held = _lengths[index], Velocity = Math.Clamp(note.Velocity, 0f, 1f),
        };
    }
}
