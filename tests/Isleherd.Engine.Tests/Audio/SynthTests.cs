/*
 * Checks generated sound by its samples alone. Synth layers tones and seeded noise and renders
 * them to 16-bit samples scaled to a requested peak, while Sequencer plays a song as a repeating
 * loop of floats. Each Fill continues where the last one stopped, so two loop-long buffers in a
 * row show the first and second pass and the seam between them.
 */
using Isleherd.Engine.Audio;

namespace Isleherd.Engine.Tests.Audio;

public sealed class SynthTests
{
    private static short[] Burst(int seed) => new Synth(0.3f, 22050, seed)
        .Tone(0f, 0.3f, Waveform.Saw, 200f, 100f, new Envelope(0.01f, 0.1f), 3f, lowPassHz: 800f)
        .Noise(0.05f, 0.2f, 500f, 2000f, 3f, new Envelope(0.005f, 0.05f), 5f)
        .Render(0.7f);

    [Fact]
    public void The_same_seed_gives_the_same_samples_and_another_seed_other_noise()
    {
        Assert.Equal(Burst(4), Burst(4));
        Assert.NotEqual(Burst(4), Burst(5));
    }

    [Fact]
    public void A_loud_mix_is_scaled_to_its_peak_below_full_scale()
    {
        var samples = Burst(1);
        // Widened to int first because Math.Abs throws for short.MinValue, whose positive does not
        // fit a short.
        var peak = samples.Max(s => Math.Abs((int)s));
        Assert.InRange(peak, (int)(0.69f * short.MaxValue), (int)(0.71f * short.MaxValue));
        // Asked for more than full scale, it still stops below it.
        var loud = new Synth(0.1f, 22050, 1).Tone(0f, 0.1f, Waveform.Square, 300f, 300f, new Envelope(0f, 1f), 10f).Render(3f);
        Assert.True(loud.Max(s => Math.Abs((int)s)) < short.MaxValue);
    }

    [Fact]
    public void A_tone_starts_and_ends_at_silence_so_it_does_not_click()
    {
        var samples = new Synth(0.2f, 22050, 1).Tone(0f, 0.2f, Waveform.Square, 440f, 440f, new Envelope(0.005f, 1f), 1f).Render(0.7f);
        // A square wave jumps straight to full height, so it takes the envelope's attack to bring
        // the first sample to exactly 0.
        Assert.Equal(0, samples[0]);
        Assert.True(Math.Abs((int)samples[^1]) < 200, $"last sample {samples[^1]}");
    }

    /// <summary>
    /// At 120 beats a minute a beat is half a second. The last note starts at beat 7.5 and lasts
    /// two, so it runs 1.5 beats past the 8-beat loop.
    /// </summary>
    private static Song TwoBars() => new(120f, 8f,
        [new Instrument(Waveform.Triangle, 0.01f, 0.5f, 0.3f, 0.3f)],
        [new Note(0f, 1f, 60, 0), new Note(2f, 1f, 64, 0), new Note(4f, 1f, 67, 0), new Note(7.5f, 2f, 72, 0)]);

    [Fact]
    public void The_sequencer_plays_notes_on_their_beat_and_a_note_at_the_end_rings_on_over_the_loop()
    {
        var song = TwoBars();
        var seq = new Sequencer(song, 8000);
        Assert.Equal(4 * 8000, seq.LoopSamples); // 8 beats at 120 a minute
        var first = new float[seq.LoopSamples];
        // At 8000 samples a second the first note ends at sample 4000 and must have faded out by
        // 7000; the second starts at 8000.
        seq.Fill(first);
        // Silence before the second note's release ends... then the second note at beat 2 (1 s).
        Assert.True(first.Skip(7000).Take(900).All(s => s == 0f), "silent between the first note's release and the second note");
        Assert.Contains(first.Skip(8000).Take(200), s => s != 0f);
        var second = new float[seq.LoopSamples];
        seq.Fill(second);
        // The last note (held over the loop point) still sounds under the second loop's first note.
        Assert.NotEqual(first[100], second[100]);
        // Round the loop point the wave moves as smoothly as anywhere else in it.
        var steps = first.Zip(first.Skip(1), (a, b) => MathF.Abs(b - a)).ToArray();
        var acrossLoop = MathF.Abs(second[0] - first[^1]);
        Assert.True(acrossLoop <= steps.Max(), $"step across the loop {acrossLoop}, largest inside {steps.Max()}");
    }

    [Fact]
    public void The_sequencer_is_deterministic_and_held_below_full_scale()
    {
        var loud = new Song(100f, 4f, [new Instrument(Waveform.Saw, 0f, 5f, 0.2f, 1f)],
            Enumerable.Range(0, 12).Select(i => new Note(0f, 3f, 48 + i, 0)));
        float[] Render()
        {
            var s = new Sequencer(loud, 8000);
            // The loop is 4 beats at 100 a minute, 2.4 seconds or 19200 samples, so this buffer
            // also covers 800 samples past the loop point.
            var b = new float[20000];
            s.Fill(b);
            return b;
        }
        var a = Render();
        Assert.Equal(a, Render());
        Assert.True(a.Max(MathF.Abs) < 0.96f, $"peak {a.Max(MathF.Abs)}");
        Assert.True(a.Max(MathF.Abs) > 0.5f);
    }
}
