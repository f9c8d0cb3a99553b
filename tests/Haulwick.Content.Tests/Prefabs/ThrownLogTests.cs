using System.Numerics;
using Haulwick.Platform.Physics;

namespace Haulwick.Content.Tests.Prefabs;

public class ThrownLogTests
{
    /// <summary>
    /// A thrown log that comes down on one end, nearly upright, topples and lies on its side, as a real
    /// log does, whichever end it lands on; logs still aboard are never tipped.
    /// </summary>
    [Theory]
    [InlineData(3f)]
    [InlineData(8f)]
    [InlineData(20f)]
    [InlineData(0f)]
    [InlineData(2f, true)]
    public void A_thrown_log_landing_on_its_end_falls_over_and_lies_down(float tiltDegrees, bool upsideDown = false)
    {
        var p = PrefabScene.Load(new PrefabSceneOptions { Level = false });
        var log = p.Truck.Logs[0];
        var body = log.GetComponent<RigidBody>()!;
        log.Layer = p.Engine.Physics.Layers.NameToLayer("LogsDiscard");
        body.ApplyImpulse(Vector3.Zero);
        log.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, (upsideDown ? 180f + tiltDegrees : tiltDegrees) * MathF.PI / 180f);
        log.Position = new Vector3(10f, 3f, 20f);
        body.LinearVelocity = new Vector3(0f, -4f, 0f);
        body.AngularVelocity = Vector3.Zero;

        p.Seconds(6f);
        var axis = Vector3.Transform(Vector3.UnitY, log.Rotation);
        Assert.True(MathF.Abs(axis.Y) < 0.2f, $"the log's axis is {axis}: it stands instead of lying");
        Assert.True(log.Position.Y < 0.5f, $"the log's centre is {log.Position.Y:F2} m up");
        Assert.True(p.Truck.Logs.Skip(1).All(l => l.GetComponent<RigidBody>()!.IsRiding), "the other logs stay aboard");
    }
}
