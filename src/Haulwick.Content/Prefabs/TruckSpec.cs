using System.Numerics;
using Haulwick.Platform.Core;

namespace Haulwick.Content.Prefabs;

/// <summary>
/// The tuning of one truck. The defaults are a four-wheel, rear-driven log truck of 1500 kg with ten
/// logs: it pulls away at about 0.28 g, tops out at 16 m/s and stops on its hand brake, and its logs
/// stay on through all of that. <see cref="TruckPrefab.Build"/> checks every value.
/// </summary>
public sealed record TruckSpec
{
    /// <summary>4 (two axles) or 6 (a front axle and a rear tandem).</summary>
    public int WheelCount { get; init; } = 4;

    /// <summary>Logs on the cradle, 1 to <see cref="TruckPrefab.MaxLogs"/>; the level's total.</summary>
    public int LogCount { get; init; } = 10;

    /// <summary>Chassis mass in kg (the cradle and the logs come on top).</summary>
    public float Mass { get; init; } = 1500f;

    /// <summary>Mass of one log in kg.</summary>
    public float LogMass { get; init; } = 60f;

    /// <summary>Drive torque per driven wheel at full throttle, N·m. A six-wheeler drives four wheels, so it wants less.</summary>
    public float MaxTorque { get; init; } = 1500f;

    /// <summary>Speed cap, m/s; must be at least 1 (0 would hold the truck still).</summary>
    public float MaxSpeed { get; init; } = 16f;

    /// <summary>Hand-brake torque on each rear wheel, N·m.</summary>
    public float BrakeTorque { get; init; } = 30000f;

    /// <summary>Largest steer angle of the front wheels, degrees.</summary>
    public float MaxAngle { get; init; } = 30f;

    public DriveType DriveType { get; init; } = DriveType.RearWheelDrive;

    /// <summary>
    /// Impulse on a thrown log: x sideways, y upwards (z unused). The default gives a log of
    /// <see cref="LogMass"/> 5 m/s sideways and 4 m/s up, so it clearly flies off.
    /// </summary>
    public Vector3 ThrowForce { get; init; } = new(300f, 240f, 0f);

    /// <summary>Whether the truck loses all its logs while no wheel touches the ground.</summary>
    public bool CheckGrounded { get; init; } = true;

    public Color BodyColor { get; init; } = new(0.80f, 0.16f, 0.12f);

    /// <summary>A six-wheeler with the same pull as the default truck.</summary>
    public static TruckSpec SixWheeler => new() { WheelCount = 6, MaxTorque = 800f, Mass = 1700f, LogCount = 12 };
}
