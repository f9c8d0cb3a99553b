namespace Haulwick.Platform.Core;

public enum WaitKind
{
    NextFrame,
    Seconds,
    NextPhysicsStep,
}

/// <summary>What a routine waits for before its next step. Routines are <c>IEnumerator&lt;Wait&gt;</c>.</summary>
public readonly record struct Wait(WaitKind Kind, float Duration)
{
    /// <summary>Resume in the next frame, with the delayed calls.</summary>
    public static Wait NextFrame => new(WaitKind.NextFrame, 0f);

    /// <summary>Resume right after the next physics step has finished.</summary>
    public static Wait NextPhysicsStep => new(WaitKind.NextPhysicsStep, 0f);

    /// <summary>Resume once this many seconds of game time have passed. Zero or less does not wait.</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.Seconds, seconds);
}

/// <summary>
/// A routine, running or prepared to start; it ends when its enumerator ends, throws, is stopped, or its
/// object is destroyed.
/// </summary>
public sealed class Routine
{
    internal Routine(Component owner, IEnumerator<Wait> steps)
    {
        Owner = owner;
        Steps = steps;
    }

    public Component Owner { get; }

    internal IEnumerator<Wait> Steps { get; }

    internal Wait Current;

    internal double DueTime;

    internal long YieldFrame;

    public bool IsFinished { get; internal set; }

    /// <summary>False only for a prepared routine not yet started.</summary>
    public bool HasStarted { get; internal set; }
}
