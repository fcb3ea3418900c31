using Isleherd.Engine.Audio;

namespace Isleherd.Game;

/// <summary>
/// What each of the game's sounds is, made with the engine's synthesiser at start-up: short, soft at
/// the edges and mostly sine-like, so that they stay pleasant at low volume and under each other. Each
/// design has a fixed seed, so a sound is the same samples on every run.
/// </summary>
public static class SoundDesigns
{
    public const int SampleRate = 22050;
    /// <summary>Every sound is scaled to this share of full scale; the mixer sets how loud it plays.</summary>
    public const float Peak = 0.7f;

    /// <summary>The samples of <paramref name="sound"/> (16-bit mono at <see cref="SampleRate"/>); null for a name with no design.</summary>
    public static short[]? Make(string sound, int seed = 1)
    {
        var info = Sounds.All.FirstOrDefault(s => s.Name == sound);
        if (info == null) return null;
        var s = new Synth(info.Length, SampleRate, seed * 7919 + Index(sound));
        Design(sound, s);
        return s.Render(Peak);
    }

    /// <summary>Every sound's samples, by name.</summary>
    public static Dictionary<string, short[]> MakeAll(int seed = 1)
        => Sounds.All.ToDictionary(s => s.Name, s => Make(s.Name, seed)!, StringComparer.Ordinal);

    private static int Index(string sound)
    {
        for (var i = 0; i < Sounds.All.Count; i++) if (Sounds.All[i].Name == sound) return i;
        return -1;
    }

    private static void Design(string sound, Synth s)
    {
        switch (sound)
        {
            case Sounds.TakeCow:
                // A short low call: a darkened saw sliding down, with a slow waver and a breathy edge.
                s.Tone(0f, 0.42f, Waveform.Saw, 170f, 128f, new Envelope(0.06f, 0.3f), 0.8f, lowPassHz: 650f, vibratoHz: 5f, vibratoDepth: 0.02f)
                 .Tone(0f, 0.42f, Waveform.Sine, 340f, 256f, new Envelope(0.06f, 0.2f), 0.25f)
                 .Noise(0f, 0.3f, 600f, 400f, 2f, new Envelope(0.05f, 0.1f), 0.15f);
                break;
            case Sounds.CowEat:
                // A soft crunch: three grains of noise rung high, each a little lower.
                for (var i = 0; i < 3; i++)
                {
                    var at = i * 0.055f + s.Random(0f, 0.01f);
                    s.Noise(at, 0.06f, 2400f - i * 350f, 1500f - i * 200f, 3f, new Envelope(0.002f, 0.015f), 1f);
                }
                break;
            case Sounds.CowFull:
                // A bright chime: E6 with its octave and a faint inharmonic shimmer.
                s.Tone(0f, 0.7f, Waveform.Sine, 1318.5f, 1318.5f, new Envelope(0.003f, 0.22f), 1f)
                 .Tone(0f, 0.7f, Waveform.Sine, 2637f, 2637f, new Envelope(0.003f, 0.12f), 0.35f)
                 .Tone(0.06f, 0.6f, Waveform.Sine, 1975.5f, 1975.5f, new Envelope(0.003f, 0.18f), 0.45f);
                break;
            case Sounds.CowLevel:
                // A short rising arpeggio: C5 E5 G5 C6, plucked.
                float[] arpeggio = [523.25f, 659.25f, 783.99f, 1046.5f];
                for (var i = 0; i < arpeggio.Length; i++)
                    s.Tone(i * 0.08f, 0.75f - i * 0.08f, Waveform.Triangle, arpeggio[i], arpeggio[i], new Envelope(0.004f, 0.14f + i * 0.04f), 0.8f, lowPassHz: 4000f);
                break;
            case Sounds.Pour:
                // A liquid pour: noise through a narrow band gliding up as the tank fills, with bubbles.
                s.Noise(0f, 0.6f, 420f, 1100f, 7f, new Envelope(0.05f, 0.4f), 1.4f);
                for (var i = 0; i < 6; i++)
                {
                    var at = 0.05f + i * 0.08f + s.Random(0f, 0.03f);
                    var f = s.Random(500f, 900f);
                    s.Tone(at, 0.05f, Waveform.Sine, f, f * 1.6f, new Envelope(0.004f, 0.015f), 0.25f);
                }
                break;
            case Sounds.Clink:
                // A glass clink: two inharmonic partials, very short; the game raises its pitch.
                s.Tone(0f, 0.3f, Waveform.Sine, 2093f, 2093f, new Envelope(0.001f, 0.06f), 1f)
                 .Tone(0f, 0.3f, Waveform.Sine, 5230f, 5230f, new Envelope(0.001f, 0.03f), 0.4f)
                 .Noise(0f, 0.02f, 6000f, 6000f, 2f, new Envelope(0.0005f, 0.004f), 0.3f);
                break;
            case Sounds.Coin:
                // A coin ring: B6 with a fifth above it, beating gently; the game steps its pitch.
                s.Tone(0f, 0.35f, Waveform.Sine, 1975.5f, 1975.5f, new Envelope(0.002f, 0.12f), 1f)
                 .Tone(0f, 0.35f, Waveform.Sine, 2960f, 2966f, new Envelope(0.002f, 0.08f), 0.55f)
                 .Tone(0.04f, 0.3f, Waveform.Sine, 2637f, 2637f, new Envelope(0.002f, 0.1f), 0.5f);
                break;
            case Sounds.GateTick:
                // A tick: a darkened square blip and a click of noise.
                s.Tone(0f, 0.07f, Waveform.Square, 1200f, 900f, new Envelope(0.001f, 0.012f), 0.6f, lowPassHz: 2500f)
                 .Noise(0f, 0.02f, 3000f, 3000f, 1.5f, new Envelope(0.0005f, 0.004f), 0.5f);
                break;
            case Sounds.GateChime:
                // The last payment: a bigger chime, G5 B5 D6 G6 rung nearly together.
                float[] chord = [783.99f, 987.77f, 1174.66f, 1567.98f];
                for (var i = 0; i < chord.Length; i++)
                    s.Tone(i * 0.03f, 1.0f - i * 0.03f, Waveform.Sine, chord[i], chord[i], new Envelope(0.003f, 0.35f), 0.7f)
                     .Tone(i * 0.03f, 0.5f, Waveform.Sine, chord[i] * 2.01f, chord[i] * 2.01f, new Envelope(0.003f, 0.1f), 0.15f);
                break;
            case Sounds.IslandRise:
                // An island rising: a low swell of darkened noise and fifths growing for a second and a half, then a chime on top.
                s.Noise(0f, 1.6f, 150f, 900f, 1.2f, new Envelope(1.3f, 0.4f), 0.8f)
                 .Tone(0f, 1.7f, Waveform.Triangle, 130.81f, 130.81f, new Envelope(1.3f, 0.5f), 0.5f, lowPassHz: 800f)
                 .Tone(0f, 1.7f, Waveform.Triangle, 196f, 196f, new Envelope(1.3f, 0.5f), 0.35f, lowPassHz: 800f);
                float[] top = [1046.5f, 1318.5f, 1568f, 2093f];
                for (var i = 0; i < top.Length; i++)
                    s.Tone(1.3f + i * 0.07f, 0.9f - i * 0.07f, Waveform.Sine, top[i], top[i], new Envelope(0.003f, 0.3f), 0.45f);
                break;
            case Sounds.Register:
                // A register ring: a mechanical rattle, then two bright bell strokes.
                s.Noise(0f, 0.08f, 1800f, 900f, 2.5f, new Envelope(0.002f, 0.03f), 0.6f)
                 .Tone(0.07f, 0.53f, Waveform.Sine, 2349.3f, 2349.3f, new Envelope(0.002f, 0.16f), 0.8f)
                 .Tone(0.07f, 0.53f, Waveform.Sine, 3520f, 3520f, new Envelope(0.002f, 0.1f), 0.35f)
                 .Tone(0.16f, 0.44f, Waveform.Sine, 2793.8f, 2793.8f, new Envelope(0.002f, 0.16f), 0.7f);
                break;
            case Sounds.Knock:
                // A dull knock on a greyed button: a low thump sliding down, its click softened.
                s.Tone(0f, 0.16f, Waveform.Sine, 190f, 110f, new Envelope(0.002f, 0.035f), 1f)
                 .Noise(0f, 0.04f, 700f, 400f, 1.5f, new Envelope(0.001f, 0.01f), 0.5f);
                break;
            case Sounds.Bell:
                // The bell by the pen: the partials of a small bell, the low ones ringing longest.
                float[] ratios = [0.5f, 1f, 1.19f, 1.5f, 2f, 2.5f, 3f];
                float[] gains = [0.5f, 1f, 0.5f, 0.35f, 0.4f, 0.2f, 0.15f];
                for (var i = 0; i < ratios.Length; i++)
                {
                    var f = 740f * ratios[i];
                    s.Tone(0f, 1.8f, Waveform.Sine, f, f, new Envelope(0.002f, 0.9f / (1f + i * 0.4f)), gains[i]);
                }
                break;
            case Sounds.Hire:
                // A cheerful two-note call: G5 then C6, a rising fourth.
                s.Tone(0f, 0.2f, Waveform.Triangle, 783.99f, 783.99f, new Envelope(0.006f, 0.1f), 0.8f, lowPassHz: 5000f)
                 .Tone(0f, 0.2f, Waveform.Sine, 1567.98f, 1567.98f, new Envelope(0.006f, 0.06f), 0.2f)
                 .Tone(0.16f, 0.39f, Waveform.Triangle, 1046.5f, 1046.5f, new Envelope(0.006f, 0.16f), 0.9f, lowPassHz: 5000f)
                 .Tone(0.16f, 0.39f, Waveform.Sine, 2093f, 2093f, new Envelope(0.006f, 0.08f), 0.2f);
                break;
            case Sounds.TutorialPop:
                // A soft pop: a quick sine glide up.
                s.Tone(0f, 0.14f, Waveform.Sine, 420f, 950f, new Envelope(0.004f, 0.04f), 1f);
                break;
            case Sounds.Click:
                // A button click: a tiny tick of noise over a short high sine.
                s.Tone(0f, 0.06f, Waveform.Sine, 1500f, 1300f, new Envelope(0.001f, 0.01f), 0.8f)
                 .Noise(0f, 0.012f, 4000f, 4000f, 1.5f, new Envelope(0.0005f, 0.003f), 0.4f);
                break;
        }
    }
}
