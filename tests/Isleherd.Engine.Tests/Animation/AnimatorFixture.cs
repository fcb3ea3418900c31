/*
 * Runs one animator in a headless scene so that animation tests can step it frame by frame and
 * read back its state, events and log lines. The constructor loads the scene and fills Animator
 * and Events from inside the load callback; tests then call Step, and Dispose ends the host before
 * detaching the log sink.
 */
using Isleherd.Engine;

namespace Isleherd.Engine.Tests.Animation;

/// <summary>Records the clip events that reach its object.</summary>
internal sealed class EventLog : Component, IAnimationEventReceiver
{
    public readonly List<string> Names = new();
    public Action<string>? OnEvent;

    public void OnAnimationEvent(string name)
    {
        Names.Add(name);
        OnEvent?.Invoke(name);
    }

    public int Count(string name) => Names.Count(n => n == name);
}

/// <summary>A headless scene (0.1 s frames) with one animated object "Rig" that records its events.</summary>
internal sealed class AnimatorFixture : IDisposable
{
    public AnimatorFixture(AnimatorController controller, Action<GameObject>? build = null)
    {
        // Attached before the scene loads, so warnings raised while it is built are captured too.
        Log.AddSink(Logs);
        Host = new HeadlessHost(frameTime: 0.1f);
        Host.LoadScene(s =>
        {
            var rig = s.CreateObject("Rig");
            Animator = rig.AddComponent<Animator>();
            Animator.Controller = controller;
            Events = rig.AddComponent<EventLog>();
            // Runs last, so components it adds to the rig come after the fixture's EventLog.
            build?.Invoke(rig);
        });
    }

    public HeadlessHost Host { get; }
    public CaptureSink Logs { get; } = new();
    public Animator Animator { get; private set; } = null!;
    public EventLog Events { get; private set; } = null!;

    public void Step(int frames = 1) => Host.Step(frames);

    public void Dispose()
    {
        Host.Dispose();
        Log.RemoveSink(Logs);
    }
}
