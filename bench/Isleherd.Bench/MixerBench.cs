using System.Numerics;
using BenchmarkDotNet.Attributes;
using Isleherd.Engine.Audio;
using Isleherd.Game;

namespace Isleherd.Bench;

/// <summary>
/// The mixer's work on the game thread in one frame far busier than the busiest minute of a career
/// (which asks for a few sounds a frame at most): the mixer's clock and loops moved on, and twenty
/// requests (a herd of sixteen cows each biting, a clink, two coins and a gate tick), most of them
/// refused by the caps, into a recording. The set-up asserts that sounds start and that caps refuse.
/// Also the synthesis of every sound that the window does at start-up.
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class MixerBench
{
    private readonly RecordingAudio _heard = new(capacity: 4096);
    private AudioMixer _mixer = null!;
    private readonly Vector3[] _cows = new Vector3[16];
    private double _now;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _mixer = new AudioMixer(_heard);
        _mixer.Define(Sounds.All);
        var camera = new Vector3(0, 12, -18);
        var rotation = Quaternion.CreateFromRotationMatrix(Matrix4x4.CreateWorld(Vector3.Zero, Vector3.Normalize(camera), Vector3.UnitY));
        _mixer.SetListener(new AudioListener(Vector3.Zero, camera, rotation, 50f, 16f / 9f));
        for (var i = 0; i < _cows.Length; i++) _cows[i] = new Vector3(i % 4 * 3f - 5f, 0, i / 4 * 3f + 2f);
        for (var i = 0; i < 600; i++) Frame();
        if (_mixer.Started == 0 || _mixer.Started >= _mixer.Requests)
            throw new InvalidOperationException($"{_mixer.Requests} sounds asked for, {_mixer.Started} started: the caps are not being tested");
        Console.WriteLine($"// warm-up: {_mixer.Requests} asked for, {_mixer.Started} started");
    }

    /// <summary>What the window makes at start-up: every sound's samples, the song and the first second of the two loops.</summary>
    [Benchmark]
    public int SynthesiseEverySound()
    {
        var samples = SoundDesigns.MakeAll().Sum(p => p.Value.Length);
        var second = new float[SoundDesigns.SampleRate];
        new Sequencer(FarmMusic.Create(), SoundDesigns.SampleRate).Fill(second);
        new FarmAmbience(SoundDesigns.SampleRate).Fill(second);
        return samples;
    }

    [Benchmark]
    public void Frame()
    {
        if (_heard.Played.Count > 3000) _heard.Clear();
        _now += 1 / 60.0;
        _frame++;
        _mixer.Update(_now);
        for (var i = 0; i < _cows.Length; i++) _mixer.Play(Sounds.CowEat, _cows[i]);
        _mixer.Play(Sounds.Clink, new Vector3(0, 1.5f, 0), Sounds.StackPitch(_frame % 40));
        _mixer.Play(Sounds.Coin, new Vector3(4, 1, 6), Sounds.SalePitch(_frame % 40));
        _mixer.PlayInterface(Sounds.Coin, Sounds.SalePitch(_frame % 40));
        _mixer.Play(Sounds.GateTick, new Vector3(-8, 0, 10));
    }
}
