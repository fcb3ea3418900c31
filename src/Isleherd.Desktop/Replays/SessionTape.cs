using Isleherd.Engine;
using Isleherd.Engine.Input;

namespace Isleherd.Desktop.Replays;

/// <summary>
/// What a window session does with its frames besides playing them: a recording writes them down, a replay
/// supplies them. The window calls <see cref="Next"/> for the frame's input, <see cref="Stepping"/> once it
/// is applied and just before the step, and <see cref="Stepped"/> after it.
/// </summary>
internal interface ISessionTape : IDisposable
{
    /// <summary>The input for this frame: the devices' (<paramref name="live"/>) when recording, the recorded one when replaying.</summary>
    FrameInput Next(FrameInput live);

    /// <summary>The frame's input is applied; the step comes next (the pause is read or set here).</summary>
    void Stepping(FrameLoop loop, in FrameInput input);

    void Stepped(FrameLoop loop);

    /// <summary>The host's preparation of a staged scene, as this tape counts or repeats it.</summary>
    Func<Scene, IEnumerable<float>> Prepare(Func<Scene, IEnumerable<float>>? host);

    /// <summary>Recorded frames to run for each drawn one (a replay may run faster than it was played).</summary>
    int FramesPerDraw { get; }

    /// <summary>No more frames: the replay has ended or found a difference.</summary>
    bool Finished { get; }
}

/// <summary>Which game minute a frame ended: a digest is taken when game time passes a whole minute.</summary>
internal sealed class MinuteMarks
{
    private long _last;

    /// <summary>The minute just completed, once; null otherwise.</summary>
    public int? Passed(GameTime time)
    {
        var m = (long)Math.Floor(time.TimeAsDouble / 60.0);
        if (m <= _last) return null;
        _last = m;
        return (int)Math.Min(m, int.MaxValue);
    }
}

/// <summary>One frame of a session the way the window runs it, shared by the window, the headless replay and recorded headless sessions.</summary>
internal static class SessionFrame
{
    /// <summary>
    /// Takes the tape's input for the frame (the live one when recording), applies it, lets the tape see it
    /// with the loop's pause, steps by its time step through <paramref name="step"/>, and lets the tape look
    /// at the result. Returns the input the frame ran on.
    /// </summary>
    public static FrameInput Run(FrameLoop loop, ISessionTape? tape, FrameInput live, Action<float> step)
    {
        var input = tape?.Next(live) ?? live;
        if (loop.ActiveScene is { } scene) input.ApplyTo(scene);
        tape?.Stepping(loop, input);
        step(input.DeltaTime);
        tape?.Stepped(loop);
        return input;
    }
}
