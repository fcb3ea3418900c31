using System.Collections.Concurrent;

namespace Isleherd.Engine;

/// <summary>
/// The synchronization context of the frame loop's thread: continuations posted to it (from awaits
/// on other tasks, or failures of async void routines) run between frames, on the main thread.
/// An exception there is logged and never stops the frame loop.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback, object?)> _queue = new();

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state) => d(state);

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was posted before this call; what those callbacks post waits for the next pump.</summary>
    internal void Pump()
    {
        var n = _queue.Count;
        for (var i = 0; i < n && _queue.TryDequeue(out var item); i++)
        {
            try { item.Item1(item.Item2); }
            catch (Exception e) { Log.Exception(e, "Asynchronous routine"); }
        }
    }

    internal void Clear() { while (_queue.TryDequeue(out _)) { } }
}
