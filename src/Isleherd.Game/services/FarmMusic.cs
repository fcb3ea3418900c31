using Isleherd.Engine.Audio;

namespace Isleherd.Game;

/// <summary>
/// The farm's calm music: a soft pad on the chords, a round bass and a plucked melody over them, 48 bars
/// at 84 beats a minute (a little over two minutes) before it comes round. The chords follow six
/// sections (A B A C B A); the melody of each section is drawn afresh from a generator of its own with
/// a fixed seed, so it never repeats within the loop and is the same on every run.
/// </summary>
public static class FarmMusic
{
    public const float BeatsPerMinute = 84f;
    public const int Bars = 48;
    public const int Seed = 2027;

    private const int Pad = 0, Bass = 1, Melody = 2;

    // Chords as MIDI roots with their kind: major (0) or minor (1).
    private static readonly (int Root, int Minor)[][] Sections =
    [
        [(60, 0), (67, 0), (69, 1), (65, 0), (60, 0), (65, 0), (67, 0), (60, 0)],
        [(69, 1), (65, 0), (60, 0), (67, 0), (65, 0), (60, 0), (62, 1), (67, 0)],
        [(65, 0), (67, 0), (64, 1), (69, 1), (62, 1), (67, 0), (60, 0), (60, 0)],
    ];

    private static readonly int[] Form = [0, 1, 0, 2, 1, 0];

    // The melody keeps to C major's pentatonic notes: C D E G A.
    private static readonly int[] Scale = [0, 2, 4, 7, 9];

    private static readonly float[][] Rhythms =
    [
        [0f, 1f, 2f, 3f],
        [0f, 1.5f, 2f, 3f],
        [0f, 2f, 2.5f, 3f],
        [0f, 0.5f, 1f, 2f],
        [0f, 1f, 1.5f, 2.5f],
        [0f, 2f],
    ];

    public static Song Create()
    {
        Instrument[] instruments =
        [
            new(Waveform.Triangle, Attack: 0.7f, Decay: 9f, Release: 0.9f, Gain: 0.045f, Overtone: 0.2f, LowPassHz: 1100f),
            new(Waveform.Sine, Attack: 0.01f, Decay: 1.1f, Release: 0.25f, Gain: 0.16f, Overtone: 0.25f, LowPassHz: 900f),
            new(Waveform.Triangle, Attack: 0.005f, Decay: 0.5f, Release: 0.2f, Gain: 0.11f, Overtone: 0.3f, LowPassHz: 2800f),
        ];
        var notes = new List<Note>();
        var random = new SynthRandom(Seed);
        var degree = 7; // index into the pentatonic notes over two octaves: starts on E5
        for (var section = 0; section < Form.Length; section++)
        {
            var chords = Sections[Form[section]];
            for (var bar = 0; bar < chords.Length; bar++)
            {
                var beat = (section * 8 + bar) * 4f;
                var (root, minor) = chords[bar];
                int[] triad = [root, root + (minor == 1 ? 3 : 4), root + 7];
                foreach (var n in triad) notes.Add(new Note(beat, 3.6f, n - 12, Pad, 0.9f));
                notes.Add(new Note(beat, 1.8f, root - 24, Bass, 1f));
                notes.Add(new Note(beat + 2f, 1.6f, root - 24 + (random.Next() < 0.5f ? 7 : 12), Bass, 0.8f));

                var last = bar == chords.Length - 1;
                if (last)
                {
                    // Each section comes to rest on its chord's root, held.
                    notes.Add(new Note(beat, 3.5f, root + 12, Melody, 0.85f));
                    degree = DegreeOf(root + 12);
                    continue;
                }
                var rhythm = Rhythms[(int)(random.Next() * Rhythms.Length)];
                for (var i = 0; i < rhythm.Length; i++)
                {
                    var strong = rhythm[i] % 2f == 0f;
                    degree = strong ? NearestChordTone(degree, triad) : Math.Clamp(degree + Step(ref random), 3, 12);
                    var length = (i + 1 < rhythm.Length ? rhythm[i + 1] : 4f) - rhythm[i];
                    // Now and then a beat rests, so the tune breathes.
                    if (!strong && random.Next() < 0.15f) continue;
                    notes.Add(new Note(beat + rhythm[i], length * 0.9f, MidiOf(degree), Melody, strong ? 0.9f : 0.7f));
                }
            }
        }
        return new Song(BeatsPerMinute, Bars * 4f, instruments, notes);
    }

    private static int Step(ref SynthRandom random)
    {
        var r = random.Next();
        return r < 0.35f ? -1 : r < 0.7f ? 1 : r < 0.85f ? -2 : 2;
    }

    private static int MidiOf(int degree) => 60 + 12 * (degree / Scale.Length) + Scale[degree % Scale.Length];

    private static int DegreeOf(int midi)
    {
        var best = 0;
        for (var d = 0; d < 3 * Scale.Length; d++) if (Math.Abs(MidiOf(d) - midi) < Math.Abs(MidiOf(best) - midi)) best = d;
        return best;
    }

    // The pentatonic note nearest the current one that belongs to the chord (in any octave).
    private static int NearestChordTone(int degree, int[] triad)
    {
        for (var distance = 0; distance < 5; distance++)
            foreach (var d in new[] { degree - distance, degree + distance })
                if (d is >= 3 and <= 12 && triad.Any(t => (MidiOf(d) - t) % 12 == 0)) return d;
        return degree;
    }
}
