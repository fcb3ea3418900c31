using Isleherd.Engine.Audio;
using Isleherd.Engine.Devices;

namespace Isleherd.Engine.Tests.Audio;

/// <summary>
/// A paused game holds its sound: the music, the ambience and what rings are held for as long as the
/// pause lasts and go on from where they stood, as if the paused frames had never been.
/// </summary>
public sealed class PausedSoundTests : IDisposable
{
    private const float Frame = 0.1f;
    // Two seconds long, one copy at a time: while it rings, asking again starts nothing.
    private static readonly SoundInfo Chime = new("chime", SoundCategory.Effects, 0.5f, 2f, 1);

    public void Dispose() => DeviceServices.Reset();

    /// <summary>A component that asks for the chime every frame; the frames (unpaused) at which one started.</summary>
    private sealed class Ringer : Component, IUpdatable
    {
        public readonly List<int> Starts = new();
        private int _frames;
        public void Update()
        {
            _frames++;
            if (DeviceServices.Audio.PlayInterface("chime")) Starts.Add(_frames);
        }
    }

    private static (List<int> Starts, RecordingAudio Out) Run(bool pause)
    {
        var output = new RecordingAudio();
        var mixer = new AudioMixer(output);
        mixer.Define([Chime]);
        mixer.SetVolume(SoundCategory.Music, 0.6f);
        using var host = new HeadlessHost(frameTime: Frame);
        DeviceServices.Use(audio: mixer);
        Ringer ringer = null!;
        host.LoadScene(s =>
        {
            s.GetSystem<AudioListenerSystem>();
            ringer = s.CreateObject("Ringer").AddComponent<Ringer>();
        });
        host.Step(12);
        if (pause)
        {
            var (now, music) = (mixer.Now, output.Loop(SoundCategory.Music));
            host.Loop.Pause();
            host.Step((int)(600 / Frame));
            Assert.True(output.Paused);
            Assert.True(mixer.Paused);
            Assert.Equal(1, output.PauseChanges);
            // Nothing fades or moves on: the loops keep their volume and the mixer's clock stands.
            Assert.Equal((now, music), (mixer.Now, output.Loop(SoundCategory.Music)));
            host.Loop.Resume();
        }
        host.Step(60);
        Assert.False(output.Paused);
        Assert.Equal(pause ? 2 : 0, output.PauseChanges);
        return (ringer.Starts, output);
    }

    [Fact]
    public void A_pause_of_ten_minutes_holds_the_sound_and_it_goes_on_where_it_stood()
    {
        var unpaused = Run(pause: false);
        var paused = Run(pause: true);
        // The chime started before the pause (frame 1) still rings after it for its remaining time,
        // so the next one starts on the same unpaused frame as in the run that never paused.
        Assert.True(unpaused.Starts.Count >= 3, string.Join(", ", unpaused.Starts));
        Assert.Equal(unpaused.Starts, paused.Starts);
        Assert.Equal(unpaused.Out.Played.Select(v => v.Time), paused.Out.Played.Select(v => v.Time));
    }
}
