/*
 * Pins down how the mixer turns requests into voices and loop levels, by reading what reaches a
 * recording output. xUnit builds the class anew for each test, so each starts with a fresh mixer,
 * the same three sounds and a clock at 10 seconds. That clock moves only when a test calls Update,
 * so voices ring out without real waiting. A second class checks where a camera with nothing to
 * follow listens.
 */
using System.Numerics;
using Isleherd.Engine.Audio;

namespace Isleherd.Engine.Tests.Audio;

public sealed class AudioMixerTests
{
    /// <summary>
    /// Volume 0.5, 0.4 seconds long, at most three copies at once; the expected volumes and times
    /// below are worked from these numbers.
    /// </summary>
    private static readonly SoundInfo Chime = new("chime", SoundCategory.Effects, 0.5f, 0.4f, 3);
    private static readonly SoundInfo Fanfare = new("fanfare", SoundCategory.Effects, 0.6f, 2f, 1, Ducks: true);
    private static readonly SoundInfo Tune = new("tune", SoundCategory.Music, 0.8f, 1f, 2);

    private readonly RecordingAudio _out = new();
    private readonly AudioMixer _mixer;

    public AudioMixerTests()
    {
        _mixer = new AudioMixer(_out);
        _mixer.Define([Chime, Fanfare, Tune]);
        _mixer.Update(10.0);
    }

    // A camera 20 m behind and 10 m above the origin, looking at it: +X is the screen's right.
    private static AudioListener Listener()
    {
        var position = new Vector3(0, 10, -20);
        var forward = Vector3.Normalize(-position);
        // CreateWorld points the matrix's local -Z along the direction given, so handing it
        // -forward makes local +Z look at the origin and keeps local +X on world +X.
        var rotation = Quaternion.CreateFromRotationMatrix(Matrix4x4.CreateWorld(Vector3.Zero, -forward, Vector3.UnitY));
        return new AudioListener(Vector3.Zero, position, rotation, 50f, 16f / 9f);
    }

    /// <summary>
    /// Rows are master, effects level and expected volume: the chime's own 0.5 times both, so 0.5
    /// and 0.5 give 0.125.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0.5f)]
    [InlineData(0.5f, 1f, 0.25f)]
    [InlineData(1f, 0.4f, 0.2f)]
    [InlineData(0.5f, 0.5f, 0.125f)]
    [InlineData(2f, -1f, 0f)] // held to 0..1: full master, no effects
    public void A_sound_plays_at_its_volume_times_its_category_and_the_master(float master, float effects, float expected)
    {
        _mixer.SetVolume(SoundCategory.Master, master);
        _mixer.SetVolume(SoundCategory.Effects, effects);
        var played = _mixer.PlayInterface("chime");
        Assert.Equal(expected > 0, played);
        if (expected > 0) Assert.Equal(expected, _out.Played.Single().Volume, 4);
        else Assert.Empty(_out.Played);
    }

    [Fact]
    public void A_category_at_zero_plays_nothing_of_it_while_the_others_play()
    {
        _mixer.SetVolume(SoundCategory.Effects, 0f);
        Assert.False(_mixer.PlayInterface("chime"));
        Assert.False(_mixer.Play("fanfare", Vector3.Zero));
        Assert.True(_mixer.PlayInterface("tune"));
        Assert.Equal(["tune"], _out.Played.Select(v => v.Sound));
        Assert.Equal(SoundCategory.Music, _out.Played[0].Category);
    }

    [Fact]
    public void No_more_copies_of_a_sound_ring_than_its_cap_until_one_has_rung_out()
    {
        // All ten are asked for at 10.0, so three start and ring until 10.4: the cap still refuses
        // at 10.2 and gives way at 10.41.
        var started = Enumerable.Range(0, 10).Count(_ => _mixer.PlayInterface("chime"));
        Assert.Equal(3, started);
        _mixer.Update(10.2);
        Assert.False(_mixer.PlayInterface("chime"));
        _mixer.Update(10.41);
        Assert.True(_mixer.PlayInterface("chime"));
        // A higher pitch plays faster, so it frees its voice sooner.
        _mixer.Update(10.82);
        // The copy from 10.41 ended at 10.81, so all three voices are free; at double pitch they
        // last 0.2 seconds and are gone by 11.03.
        Assert.Equal(3, Enumerable.Range(0, 5).Count(_ => _mixer.PlayInterface("chime", pitch: 2f)));
        _mixer.Update(11.03);
        Assert.Equal(3, Enumerable.Range(0, 5).Count(_ => _mixer.PlayInterface("chime")));
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 0f)]        // at the camera's target: full, centred
    [InlineData(6f, 0f, 1f, 1f)]        // to the right on the screen: panned right
    [InlineData(-6f, 0f, 1f, -1f)]      // to the left: panned left
    [InlineData(0f, 37.5f, 0.25f, 0f)]  // half way through the fade: a quarter
    [InlineData(0f, 70f, 0f, 0f)]       // beyond the fade: not started
    public void World_sounds_fade_with_distance_from_the_target_and_pan_with_the_screen(float x, float z, float fade, float side)
    {
        _mixer.SetListener(Listener());
        var played = _mixer.Play("chime", new Vector3(x, 0, z));
        Assert.Equal(fade > 0, played);
        if (!played) return;
        var v = _out.Played.Single();
        // Half way through the fade the factor is 0.5 squared, 0.25, and the chime's own 0.5 makes
        // that a volume of 0.125.
        Assert.Equal(0.5f * fade, v.Volume, 3);
        Assert.True(v.InWorld);
        // Rounding first lets float residue near zero count as centred, since Sign would otherwise
        // report -1 or 1.
        Assert.Equal(side, MathF.Sign(MathF.Round(v.Pan, 3)));
        Assert.InRange(MathF.Abs(v.Pan), 0f, AudioMixer.PanWidth);
    }

    [Fact]
    public void A_sound_in_the_interface_ignores_the_camera()
    {
        _mixer.SetListener(Listener());
        _mixer.PlayInterface("chime");
        Assert.Equal((0.5f, 0f, false), (_out.Played[0].Volume, _out.Played[0].Pan, _out.Played[0].InWorld));
    }

    [Fact]
    public void Losing_the_focus_silences_everything_and_getting_it_back_restores_it()
    {
        _mixer.SetVolume(SoundCategory.Music, 0.5f);
        Assert.Equal(0.5f, _out.Loop(SoundCategory.Music), 4);
        Assert.Equal(1f, _out.Loop(SoundCategory.Ambience), 4);

        _mixer.SetFocused(false);
        Assert.False(_mixer.PlayInterface("chime"));
        // Read with no Update in between: the change of focus itself must push the loop levels
        // out.
        Assert.Equal((0f, 0f), (_out.Loop(SoundCategory.Music), _out.Loop(SoundCategory.Ambience)));

        _mixer.SetFocused(true);
        Assert.True(_mixer.PlayInterface("chime"));
        Assert.Equal((0.5f, 1f), (_out.Loop(SoundCategory.Music), _out.Loop(SoundCategory.Ambience)));

        // Switched off, the window out of focus still plays.
        _mixer.MuteOnFocusLoss = false;
        _mixer.SetFocused(false);
        Assert.True(_mixer.PlayInterface("tune"));
    }

    [Fact]
    public void The_music_dips_under_a_fanfare_and_comes_back_after_it()
    {
        _mixer.SetVolume(SoundCategory.Master, 0.8f);
        _mixer.PlayInterface("fanfare");
        var t = 10.0;
        var lowest = 1f;
        // Steps through the fanfare's two seconds and keeps the lowest music level seen, so the
        // test needn't know when the dip is deepest.
        for (; t < 12.0; t += 1 / 60.0)
        {
            _mixer.Update(t);
            lowest = Math.Min(lowest, _out.Loop(SoundCategory.Music));
        }
        Assert.Equal(0.8f * AudioMixer.DuckedMusic, lowest, 3);
        for (; t < 14.0; t += 1 / 60.0) _mixer.Update(t);
        Assert.Equal(0.8f, _out.Loop(SoundCategory.Music), 3);
        // The ambience is left alone.
        Assert.Equal(0.8f, _out.Loop(SoundCategory.Ambience), 3);
    }

    [Fact]
    public void An_unknown_name_plays_nothing_and_is_reported_once()
    {
        var capture = new CaptureSink();
        // The log is process-wide, so the sink must come off in the finally or it would go on
        // collecting from later tests.
        Log.AddSink(capture);
        try
        {
            Assert.False(_mixer.PlayInterface("moo"));
            Assert.False(_mixer.Play("moo", Vector3.Zero));
        }
        finally { Log.RemoveSink(capture); }
        Assert.Empty(_out.Played);
        Assert.Equal(1, capture.Count("No sound named 'moo'"));
    }
}

/// <summary>
/// The expected point is where the view ray meets the ground at height 0. From 10 m up at 45
/// degrees it goes 10 m forward while falling 10, so z runs from -10 to 0; a rising ray never
/// lands, and the camera's own position is expected.
/// </summary>
public sealed class AudioListenerTests
{
    [Theory]
    [InlineData(0f, 10f, -10f, 45f, 0f, 0f, 0f)]     // looking down at 45 degrees from 10 m up: the ground 10 m ahead
    [InlineData(5f, 20f, 0f, 90f, 5f, 0f, 0f)]       // straight down
    [InlineData(0f, 10f, 0f, -10f, 0f, 10f, 0f)]     // looking up: the camera itself
    public void A_camera_that_follows_nothing_listens_at_the_ground_it_looks_at(float x, float y, float z, float pitchDown, float ex, float ey, float ez)
    {
        // A positive turn about +X swings +Z, the view direction, towards -Y, so positive angles
        // look down.
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitchDown * MathF.PI / 180f);
        var at = AudioListenerSystem.GroundAhead(new Vector3(x, y, z), rotation);
        Assert.Equal(ex, at.X, 3);
        Assert.Equal(ey, at.Y, 3);
        Assert.Equal(ez, at.Z, 3);
    }
}
