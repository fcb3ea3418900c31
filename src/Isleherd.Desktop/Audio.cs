using Isleherd.Engine;
using Isleherd.Engine.Audio;
using Isleherd.Game;
using Raylib_cs;

namespace Isleherd.Desktop;

/// <summary>The one audio device of the window, opened quietly where the machine has a sound output.</summary>
internal static class AudioDevice
{
    /// <summary>Opens the device; false where there is none (the caller says so once).</summary>
    public static bool Open()
    {
        if (!AudioProbe.AnyOutput()) return false;
        try
        {
            // The audio back ends report every device they fail to open on the error stream; one
            // line from us says the outcome instead.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            using (AudioProbe.QuietStderr()) Raylib.InitAudioDevice();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            return Raylib.IsAudioDeviceReady();
        }
        catch (Exception e)
        {
            Log.Warning($"No audio device: {e.Message}");
            return false;
        }
    }

    public static void Close()
    {
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
    }
}

/// <summary>
/// The mixer's output through Raylib: every named sound synthesised once at start-up and loaded with a
/// copy per voice its cap allows; the music and the ambience as two streams filled on the game thread
/// from the sequencer and the ambience generator. The first time each sound plays it is logged.
/// </summary>
internal sealed unsafe class RaylibAudio : IAudioOutput, IDisposable
{
    private const int SampleRate = SoundDesigns.SampleRate;
    // A block of a stream: ~190 ms, so a slow frame does not starve it.
    private const int StreamFrames = 4096;

    private readonly Dictionary<string, Sound[]> _voices = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _next = new(StringComparer.Ordinal);
    private readonly HashSet<string> _heard = new(StringComparer.Ordinal);
    private readonly List<(AudioStream Stream, ISampleSource Source)> _streams = new();
    private readonly float[] _block = new float[StreamFrames];
    private readonly short[] _pcm = new short[StreamFrames];
    private AudioStream _music, _ambience;
    // The clock of what the streams have played: it stands still while they are paused.
    private readonly System.Diagnostics.Stopwatch _clock = new();
    private readonly List<Sound> _held = new();
    // Samples given to each stream since they started playing.
    private long _fed;

    /// <summary>Loads every sound and starts the two loops (silent until the mixer gives them a volume).</summary>
    public RaylibAudio()
    {
        var started = System.Diagnostics.Stopwatch.StartNew();
        foreach (var info in Sounds.All)
        {
            var samples = SoundDesigns.Make(info.Name)!;
            Sound sound;
            fixed (short* data = samples)
            {
                var wave = new Wave { SampleCount = (uint)samples.Length, SampleRate = SampleRate, SampleSize = 16, Channels = 1, Data = data };
                sound = Raylib.LoadSoundFromWave(wave);
            }
            var copies = new Sound[Math.Max(1, info.MaxVoices)];
            copies[0] = sound;
            for (var i = 1; i < copies.Length; i++) copies[i] = Raylib.LoadSoundAlias(sound);
            _voices[info.Name] = copies;
            _next[info.Name] = 0;
        }
        Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
        var song = FarmMusic.Create();
        _music = Start(new Sequencer(song, SampleRate));
        _ambience = Start(new FarmAmbience(SampleRate));
        _fed = 2 * StreamFrames;
        _clock.Start();
        Log.Info($"Sounds made and loaded in {started.Elapsed.TotalMilliseconds:0} ms: {_voices.Count} effects, music of {song.Seconds:0} s, waves and birds");
    }

    private AudioStream Start(ISampleSource source)
    {
        var stream = Raylib.LoadAudioStream(SampleRate, 16, 1);
        Raylib.SetAudioStreamVolume(stream, 0f);
        _streams.Add((stream, source));
        // Both halves of the stream's buffer are filled before it plays.
        Feed(stream, source);
        Feed(stream, source);
        Raylib.PlayAudioStream(stream);
        return stream;
    }

    public void Play(in Voice voice)
    {
        if (!_voices.TryGetValue(voice.Sound, out var copies)) return;
        ref var next = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrNullRef(_next, voice.Sound);
        var sound = copies[next];
        next = (next + 1) % copies.Length;
        Raylib.SetSoundVolume(sound, voice.Volume);
        // Raylib's pan runs from 1 (left) through 0.5 (centre) to 0 (right).
        Raylib.SetSoundPan(sound, 0.5f - 0.5f * voice.Pan);
        Raylib.SetSoundPitch(sound, voice.Pitch);
        Raylib.PlaySound(sound);
        if (_heard.Add(voice.Sound)) Log.Info($"Sound '{voice.Sound}' first played ({voice.Category}, volume {voice.Volume:0.00})");
    }

    public void SetLoop(SoundCategory category, float volume)
    {
        if (category == SoundCategory.Music) Raylib.SetAudioStreamVolume(_music, volume);
        else if (category == SoundCategory.Ambience) Raylib.SetAudioStreamVolume(_ambience, volume);
    }

    public void SetPaused(bool paused)
    {
        if (paused)
        {
            // The streams stop taking samples, so the tune and the waves go on from the same sample.
            foreach (var (stream, _) in _streams) Raylib.PauseAudioStream(stream);
            foreach (var copies in _voices.Values)
                foreach (var sound in copies)
                    if (Raylib.IsSoundPlaying(sound)) { Raylib.PauseSound(sound); _held.Add(sound); }
            _clock.Stop();
        }
        else
        {
            foreach (var (stream, _) in _streams) Raylib.ResumeAudioStream(stream);
            // A copy started again while held plays already; resuming it changes nothing.
            foreach (var sound in _held) Raylib.ResumeSound(sound);
            _held.Clear();
            _clock.Start();
        }
    }

    /// <summary>Refills the streams' spent halves; once a frame, on the game thread.</summary>
    public void Update()
    {
        // No more than the clock has played, and one block a frame at most: a device that takes
        // samples faster than it plays them (a null device) must not cost the frame its time.
        var due = (long)(_clock.Elapsed.TotalSeconds * SampleRate) + 2 * StreamFrames;
        if (_fed >= due) return;
        var fed = false;
        foreach (var (stream, source) in _streams)
            if (Raylib.IsAudioStreamProcessed(stream)) { Feed(stream, source); fed = true; }
        if (fed) _fed += StreamFrames;
    }

    private void Feed(AudioStream stream, ISampleSource source)
    {
        source.Fill(_block);
        for (var i = 0; i < _block.Length; i++) _pcm[i] = (short)(Math.Clamp(_block[i], -1f, 1f) * short.MaxValue);
        fixed (short* data = _pcm) Raylib.UpdateAudioStream(stream, data, StreamFrames);
    }

    public void Dispose()
    {
        foreach (var (stream, _) in _streams) Raylib.UnloadAudioStream(stream);
        _streams.Clear();
        foreach (var copies in _voices.Values)
        {
            for (var i = 1; i < copies.Length; i++) Raylib.UnloadSoundAlias(copies[i]);
            Raylib.UnloadSound(copies[0]);
        }
        _voices.Clear();
    }
}

/// <summary>
/// The window's sound from start to end: the device, the haptics' sounds, the mixer with the saved
/// volumes and its Raylib output; each frame it tells the mixer about the window's focus and refills
/// the loops. Without a device the mixer plays into silence.
/// </summary>
internal sealed class DesktopSound : IDisposable
{
    private readonly RaylibAudio? _output;
    private bool _hadFocus;

    private DesktopSound(bool device, AudioSettings settings)
    {
        HasSound = device;
        Haptics = SoundHaptics.Open();
        if (device)
        {
            try { _output = new RaylibAudio(); }
            catch (Exception e)
            {
                Log.Warning($"Sound is off: the sounds could not be loaded ({e.Message})");
                HasSound = false;
            }
        }
        Mixer = new AudioMixer(_output);
        settings.ApplyTo(Mixer);
    }

    public bool HasSound { get; }
    public SoundHaptics Haptics { get; }
    public AudioMixer Mixer { get; }

    /// <summary>Opens the device (when there is one) and installs the mixer and the haptics as the run's services.</summary>
    public static DesktopSound Open(AudioSettings settings)
    {
        var sound = new DesktopSound(AudioDevice.Open(), settings);
        Isleherd.Engine.Devices.DeviceServices.Use(haptics: sound.Haptics, audio: sound.Mixer);
        // A machine without sound is told so on the terminal too, once; sound that works is only logged.
        if (sound.HasSound) Log.Info("Sound on: effects, music and ambience (haptics as sounds)");
        else Terminal.Result("Sound is off: no audio device (haptics are silent; a plugged-in gamepad still rumbles)");
        return sound;
    }

    /// <summary>Once a frame: the focus mute and the loops' next blocks.</summary>
    public void Update(bool focused, float aspect)
    {
        // A window that never had the focus (no window manager, as under Xvfb) has not lost it.
        _hadFocus |= focused;
        Mixer.SetFocused(focused || !_hadFocus);
        if (aspect > 0 && float.IsFinite(aspect)) AudioListenerSystem.Aspect = aspect;
        try { _output?.Update(); }
        catch (Exception e) { Log.Exception(e, "Feeding the music and the ambience"); }
    }

    public void Dispose()
    {
        Isleherd.Engine.Devices.DeviceServices.Use(haptics: new Isleherd.Engine.Devices.SilentHaptics(), audio: new AudioMixer());
        _output?.Dispose();
        Haptics.Dispose();
        AudioDevice.Close();
    }
}
