using System.Numerics;

namespace Isleherd.Engine.Audio;

/// <summary>
/// The game's sound service: it plays named sounds at a place in the world or in the interface, and
/// decides for each what reaches the output: the category's and the master volume, a cap on copies of
/// one sound ringing at once, a fade with distance from what the camera looks at, a pan by where the
/// place is on the screen, silence while the window is out of focus (when asked), and the music making
/// room for the big fanfares. It runs on the game thread and allocates nothing per sound.
/// </summary>
public sealed class AudioMixer
{
    /// <summary>World sounds play at full volume up to this far from the camera's target, in metres...</summary>
    public float NearDistance { get; set; } = 15f;
    /// <summary>...and fade out to nothing at this distance.</summary>
    public float FarDistance { get; set; } = 60f;
    /// <summary>How far a sound at the screen's edge is panned (1 would be one ear only).</summary>
    public const float PanWidth = 0.7f;
    /// <summary>The music's share while a fanfare plays.</summary>
    public const float DuckedMusic = 0.3f;
    /// <summary>Below this volume a sound is not started at all.</summary>
    public const float Audible = 0.001f;

    private sealed class Entry(SoundInfo info)
    {
        public readonly SoundInfo Info = info;
        public readonly double[] Ends = new double[Math.Max(1, info.MaxVoices)];
    }

    private readonly Dictionary<string, Entry> _sounds = new(StringComparer.Ordinal);
    private readonly float[] _volumes = [1f, 1f, 1f, 1f];
    private readonly float[] _loopsSent = [-1f, -1f, -1f, -1f];
    private readonly LogOnce _log = new();
    private double _now, _duckUntil;
    private float _duck = 1f;
    private AudioListener? _listener;

    public AudioMixer(IAudioOutput? output = null) => Output = output ?? new SilentAudio();

    public IAudioOutput Output { get; }

    /// <summary>Whether losing the window's focus silences everything (on by default).</summary>
    public bool MuteOnFocusLoss { get; set; } = true;

    public bool Focused { get; private set; } = true;

    /// <summary>True while the game is paused: the loops and the sounds ringing are held where they are.</summary>
    public bool Paused { get; private set; }

    /// <summary>Holds (or lets go on) the music, the ambience and every sound ringing, as the game pauses and resumes.</summary>
    public void SetPaused(bool paused)
    {
        if (paused == Paused) return;
        Paused = paused;
        Output.SetPaused(paused);
    }

    /// <summary>True while nothing may be heard because the window is out of focus.</summary>
    public bool Muted => MuteOnFocusLoss && !Focused;

    /// <summary>Sounds asked for since the mixer was made, and of those the ones started.</summary>
    public long Requests { get; private set; }
    public long Started { get; private set; }

    /// <summary>The unscaled time of the last <see cref="Update"/>, at which sounds start.</summary>
    public double Now => _now;

    /// <summary>Adds the sounds the game may name; a name given again takes its new entry.</summary>
    public void Define(IEnumerable<SoundInfo> sounds)
    {
        foreach (var s in sounds) _sounds[s.Name] = new Entry(s);
    }

    public SoundInfo? Info(string name) => _sounds.TryGetValue(name, out var e) ? e.Info : null;

    /// <summary>A category's volume, 0..1.</summary>
    public float Volume(SoundCategory category) => _volumes[(int)category];

    /// <summary>Sets a category's volume, held to 0..1 (a value that is not a number counts as full).</summary>
    public void SetVolume(SoundCategory category, float volume)
    {
        _volumes[(int)category] = float.IsNaN(volume) ? 1f : Math.Clamp(volume, 0f, 1f);
        SendLoops();
    }

    public void SetFocused(bool focused)
    {
        if (focused == Focused) return;
        Focused = focused;
        SendLoops();
    }

    /// <summary>Where the camera is and what it looks at; with none, world sounds play as interface sounds.</summary>
    public void SetListener(in AudioListener listener) => _listener = listener;

    public void ClearListener() => _listener = null;

    /// <summary>What a category plays at after the master volume and the focus mute.</summary>
    public float Gain(SoundCategory category)
    {
        if (Muted) return 0f;
        var master = _volumes[(int)SoundCategory.Master];
        return category == SoundCategory.Master ? master : master * _volumes[(int)category];
    }

    /// <summary>Plays a sound from a place in the world; false when nothing was started (unknown, silent, too far, too many ringing).</summary>
    public bool Play(string sound, Vector3 position, float pitch = 1f) => Start(sound, position, true, pitch);

    /// <summary>Plays a sound of the interface: centred, at full distance volume.</summary>
    public bool PlayInterface(string sound, float pitch = 1f) => Start(sound, default, false, pitch);

    /// <summary>Moves the mixer's clock on (unscaled time) and gives the loops their volumes; once a frame.</summary>
    public void Update(double now)
    {
        // A new game loop starts its clock at 0 again: nothing from before still rings.
        if (now < _now - 1.0)
        {
            foreach (var e in _sounds.Values) Array.Clear(e.Ends);
            _duckUntil = 0;
        }
        var dt = (float)Math.Clamp(now - _now, 0.0, 0.25);
        _now = now;
        // The music dips quickly under a fanfare and comes back slowly after it.
        var target = _now < _duckUntil ? DuckedMusic : 1f;
        _duck = _duck > target ? Math.Max(target, _duck - dt * 4f) : Math.Min(target, _duck + dt * 0.8f);
        SendLoops();
    }

    /// <summary>The music's share now, 1 when nothing ducks it.</summary>
    public float MusicDuck => _duck;

    private void SendLoops()
    {
        Send(SoundCategory.Music, Gain(SoundCategory.Music) * _duck);
        Send(SoundCategory.Ambience, Gain(SoundCategory.Ambience));
    }

    private void Send(SoundCategory category, float volume)
    {
        ref var sent = ref _loopsSent[(int)category];
        if (MathF.Abs(sent - volume) < 0.0005f) return;
        sent = volume;
        Output.SetLoop(category, volume);
    }

    private bool Start(string sound, Vector3 position, bool inWorld, float pitch)
    {
        Requests++;
        if (!_sounds.TryGetValue(sound, out var entry))
        {
            if (_log.First(sound)) Log.Warning($"No sound named '{sound}'");
            return false;
        }
        var info = entry.Info;
        if (info.Ducks) _duckUntil = Math.Max(_duckUntil, _now + info.Length);
        var volume = info.Volume * Gain(info.Category);
        var pan = 0f;
        if (inWorld && _listener is { } l)
        {
            volume *= DistanceFade(Vector3.Distance(position, l.Target));
            pan = l.Pan(position);
        }
        if (volume < Audible) return false;
        if (!float.IsFinite(pitch) || pitch <= 0f) pitch = 1f;
        var slot = -1;
        for (var i = 0; i < entry.Ends.Length; i++)
            if (entry.Ends[i] <= _now) { slot = i; break; }
        if (slot < 0) return false;
        entry.Ends[slot] = _now + info.Length / pitch;
        Output.Play(new Voice(info.Name, info.Category, volume, pan, pitch, _now, inWorld));
        Started++;
        return true;
    }

    /// <summary>1 up to <see cref="NearDistance"/>, falling smoothly to 0 at <see cref="FarDistance"/>.</summary>
    public float DistanceFade(float distance)
    {
        if (distance <= NearDistance) return 1f;
        if (distance >= FarDistance) return 0f;
        var t = (FarDistance - distance) / (FarDistance - NearDistance);
        return t * t;
    }
}

/// <summary>The camera as the mixer hears through it: its place, rotation and field of view, and the point it looks at.</summary>
public readonly record struct AudioListener(Vector3 Target, Vector3 CameraPosition, Quaternion CameraRotation, float FieldOfView, float Aspect)
{
    /// <summary>-<see cref="AudioMixer.PanWidth"/> at the screen's left edge to +<see cref="AudioMixer.PanWidth"/> at its right; behind the camera, by side.</summary>
    public float Pan(Vector3 world)
    {
        var local = Vector3.Transform(world - CameraPosition, Quaternion.Inverse(CameraRotation));
        float x;
        if (local.Z > 0.1f)
        {
            var half = MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad) * Aspect;
            x = local.X / (local.Z * half);
        }
        else x = MathF.Sign(local.X);
        if (!float.IsFinite(x)) return 0f;
        return Math.Clamp(x, -1f, 1f) * AudioMixer.PanWidth;
    }
}
