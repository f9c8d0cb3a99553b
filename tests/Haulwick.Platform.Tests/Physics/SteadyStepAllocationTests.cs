using System.Numerics;
using Haulwick.Platform.Core;
using Haulwick.Platform.Physics;

namespace Haulwick.Platform.Tests.Physics;

/// <summary>
/// Steady driving allocates nothing in the physics: once the truck has settled and its contacts and the
/// broadphase have reached their sizes, a frame of wheels, riding logs, a 2 000-triangle ground and a
/// trigger it passes through leaves no garbage. Measured with the runtime's counter of the bytes this
/// thread allocated.
/// </summary>
[Collection(AllocationMeasurement.Name)]
public class SteadyStepAllocationTests
{
    [Fact]
    public void Driving_frames_allocate_nothing_once_the_world_has_settled()
    {
        TestTruck t = null!;
        Engine e = PhysicsFixture.Build(s =>
        {
            PhysicsFixture.Ground(s, 600f, 30, (x, z) => 0.05f * MathF.Sin(x * 0.3f) + 0.05f * MathF.Sin(z * 0.2f));
            t = PhysicsFixture.Truck(s, Vector3.Zero, cargo: true);
            foreach (SceneObject log in t.Logs)
            {
                log.GetComponent<RigidBody>()!.RidesOn = t.CradleBody;
            }

            for (int i = 1; i <= 6; i++)
            {
                PhysicsFixture.StaticBox(s, $"gate {i}", new Vector3(0f, 1f, i * 25f), new Vector3(12f, 4f, 2f), PhysicsLayers.Trigger, trigger: true);
            }
        });
        e.Seconds(1f);
        t.Launch(10f);
        t.Motor(400f);
        e.Seconds(3f);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++)
        {
            e.Tick(1f / 60f);
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(t.Root.Position.Z > 60f, $"the truck got only to z = {t.Root.Position.Z:F1}");
        Assert.Equal(0L, allocated);
    }
}

/// <summary>
/// Allocation counts run alone: with the other tests running at the same time in the process, a frame
/// now and then counted a few kilobytes that the same frame run alone never allocates.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationMeasurement
{
    public const string Name = "allocation measurement";
}
