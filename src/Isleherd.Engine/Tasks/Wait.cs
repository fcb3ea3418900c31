namespace Isleherd.Engine;

/// <summary>
/// What a task waits for between two steps. A task yields one of these (or null for "the next
/// frame"); a wait object holds no per-task state, so one instance may be yielded again and again.
/// </summary>
public abstract class Wait
{
    private protected Wait() { }

    /// <summary>Yield this (or null) to resume on the next frame.</summary>
    public static readonly Wait? NextFrame = null;

    public static WaitForSeconds Seconds(float seconds) => new(seconds);
    /// <summary>Real time, for a task; an asynchronous routine awaits the same wait through its component's <c>Delay</c>.</summary>
    public static RealTimeDelay RealSeconds(float seconds) => new(seconds);
    public static WaitUntil Until(Func<bool> condition) => new(condition);
    public static WaitWhile While(Func<bool> condition) => new(condition);
    public static WaitForTask For(GameTask task) => new(task);

    /// <summary>Runs <paramref name="routine"/> inside the current task and resumes when it ends.</summary>
    public static WaitForRoutine Run(IEnumerator<Wait?> routine) => new(routine);
}

/// <summary>Resumes once this many seconds of game time have passed (zero or less: the next frame).</summary>
public sealed class WaitForSeconds(float seconds) : Wait
{
    public float Duration { get; } = seconds;
}

/// <summary>Resumes on the first frame, from the next one on, when the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition) : Wait
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Resumes on the first frame, from the next one on, when the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition) : Wait
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>Resumes once another task is no longer running (completed, stopped or failed).</summary>
public sealed class WaitForTask(GameTask task) : Wait
{
    public GameTask Task { get; } = task;
}

/// <summary>Runs a nested iterator as part of the waiting task; its first step runs at once.</summary>
public sealed class WaitForRoutine(IEnumerator<Wait?> routine) : Wait
{
    public IEnumerator<Wait?> Routine { get; } = routine;
}
