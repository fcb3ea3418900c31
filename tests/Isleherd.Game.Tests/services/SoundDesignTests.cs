/*
 * Renders the game's sounds, music and ambience to sample arrays and checks them as numbers, with
 * no audio device. The tests cover repeatability, length, loudness and variety. Music and ambience
 * are rendered at 8000 samples a second, which keeps minutes of sound quick to examine.
 */
using Isleherd.Engine.Audio;

namespace Isleherd.Game.Tests.Services;

public sealed class SoundDesignTests
{
    public static TheoryData<string> Names => new(Sounds.All.Select(s => s.Name));

    [Theory]
    [MemberData(nameof(Names))]
    public void Each_sound_is_the_same_samples_every_time_as_long_as_its_spec_and_never_clips(string name)
    {
        var samples = SoundDesigns.Make(name)!;
        Assert.Equal(samples, SoundDesigns.Make(name));
        var info = Sounds.All.Single(s => s.Name == name);
        // A part sample counts as a whole one: a product of 100.2 gives 101 samples.
        Assert.Equal((int)MathF.Ceiling(info.Length * SoundDesigns.SampleRate), samples.Length);
        // Widened to int first, because Math.Abs throws on the lowest short, -32768.
        var peak = samples.Max(s => Math.Abs((int)s));
        Assert.InRange(peak, (int)(0.5f * short.MaxValue), (int)(SoundDesigns.Peak * short.MaxValue) + 1);
        // Ends at (near) silence: cut off while ringing it would click.
        Assert.True(Math.Abs((int)samples[^1]) < 0.02f * short.MaxValue, $"{name} ends at {samples[^1]}");
    }

    [Fact]
    public void The_sounds_differ_from_each_other_and_each_has_a_design()
    {
        var all = SoundDesigns.MakeAll();
        Assert.Equal(Sounds.All.Count, all.Count);
        // Arrays compare by reference, so the samples are hashed and the hashes compared; two
        // sounds with equal content would lower the count.
        Assert.Equal(all.Count, all.Values.Select(s => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(System.Runtime.InteropServices.MemoryMarshal.AsBytes(s.AsSpan())))).Distinct().Count());
        Assert.Null(SoundDesigns.Make("no such sound"));
    }

    [Fact]
    public void The_music_plays_over_two_minutes_before_it_repeats_and_stays_below_full_scale()
    {
        var song = FarmMusic.Create();
        Assert.True(song.Seconds >= 120, $"{song.Seconds} s");
        // The melody of no bar-shift of the song is the song itself: it does not repeat within its loop.
        var melody = song.Notes.Where(n => n.Instrument == 2).Select(n => (n.Beat, n.Midi)).ToHashSet();
        var bars = (int)(song.LengthBeats / 4);
        for (var shift = 1; shift < bars; shift++)
        {
            // Notes moved past the end wrap to the start: in a 64-beat song, beat 62 moved by one
            // bar lands on beat 2.
            var moved = melody.Select(m => ((m.Beat + shift * 4) % song.LengthBeats, m.Midi)).ToHashSet();
            Assert.False(moved.SetEquals(melody), $"the melody repeats after {shift} bars");
        }
        Assert.Equal(song.Notes, FarmMusic.Create().Notes);

        var seq = new Sequencer(song, 8000);
        var loop = new float[seq.LoopSamples];
        seq.Fill(loop);
        var next = new float[4000];
        // The sequencer carries on from the first Fill, so next[0] is the sample that follows the
        // end of the loop. The jump there may not exceed the largest between neighbours inside it.
        seq.Fill(next);
        Assert.True(loop.Max(MathF.Abs) < 0.96f, $"peak {loop.Max(MathF.Abs)}");
        var largest = loop.Zip(loop.Skip(1), (a, b) => MathF.Abs(b - a)).Max();
        Assert.True(MathF.Abs(next[0] - loop[^1]) <= largest, "the loop point steps no further than the music does anywhere else");
    }

    [Fact]
    public void The_ambience_is_seeded_waves_and_birds_below_full_scale()
    {
        float[] Listen(int seed)
        {
            var a = new FarmAmbience(8000, seed);
            var b = new float[8000 * 30];
            a.Fill(b);
            return b;
        }
        // The same seed must give identical samples and another seed different ones.
        var once = Listen(3);
        Assert.Equal(once, Listen(3));
        Assert.NotEqual(once, Listen(4));
        Assert.True(once.Max(MathF.Abs) < 0.96f);
        // The waves swell and ebb: some seconds are clearly louder than others.
        var seconds = Enumerable.Range(0, 30).Select(s => once.Skip(s * 8000).Take(8000).Average(MathF.Abs)).ToArray();
        Assert.True(seconds.Max() > 1.5f * seconds.Min(), $"loudness by second {string.Join(", ", seconds.Select(x => x.ToString("0.000")))}");
    }
}
