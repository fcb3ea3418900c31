/*
 * Wraps a HeadlessHost and a CaptureSink so that a test can make objects and advance frames in
 * single calls. Dispose must run, since the sink is registered on the static Log.
 */
using System.Numerics;
using Isleherd.Engine;

namespace Isleherd.Engine.Tests.Tweens;

/// <summary>A headless scene with a 0.1 s frame and a log capture, for driving tweens frame by frame.</summary>
internal sealed class TweenFixture : IDisposable
{
    public TweenFixture(Action<Scene>? build = null, float frameTime = 0.1f)
    {
        // Added before the host exists, so messages logged while the scene is built are captured
        // too.
        Log.AddSink(Logs);
        Host = new HeadlessHost(frameTime: frameTime);
        Host.LoadScene(build ?? (_ => { }));
    }

    public HeadlessHost Host { get; }
    public CaptureSink Logs { get; } = new();
    public Scene Scene => Host.Scene;
    public TweenSystem Tweens => Scene.Tweens();

    public Transform Make(string name, Vector3 position = default)
    {
        var go = Scene.CreateObject(name);
        go.Transform.Position = position;
        return go.Transform;
    }

    public void Step(int frames = 1) => Host.Step(frames);

    public void Dispose()
    {
        // The host goes first, so the sink still hears its shutdown.
        Host.Dispose();
        Log.RemoveSink(Logs);
    }
}
