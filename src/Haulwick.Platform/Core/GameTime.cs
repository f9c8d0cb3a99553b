namespace Haulwick.Platform.Core;

/// <summary>
/// The game clock. Nothing in the platform or the game reads the wall clock: the host (or a test)
/// passes each frame's length to <see cref="Engine.Tick"/>, and this clock follows from it.
/// </summary>
public sealed class GameTime
{
    /// <summary>Length of one physics step, in seconds.</summary>
    public const float FixedStep = 0.02f;

    internal double ClockPrecise;

    /// <summary>Seconds of game time since the engine started, as of the current frame.</summary>
    public float Clock => (float)ClockPrecise;

    /// <summary>
    /// The time step in seconds: the frame's length during per-frame work, the physics step's
    /// length while the physics phase runs.
    /// </summary>
    public float DeltaTime { get; internal set; }

    /// <summary>The length of the current frame, whatever phase is running.</summary>
    public float FrameDeltaTime { get; internal set; }

    public float FixedDeltaTime => FixedStep;

    /// <summary>Frames ticked so far; the first frame is 1.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>Physics steps taken so far.</summary>
    public long PhysicsStepCount { get; internal set; }

    public bool InPhysicsStep { get; internal set; }
}
