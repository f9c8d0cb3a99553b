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

    /// <summary>
    /// Bodies coming together join their islands in Jitter2, which files every body of the smaller island
    /// in the larger one and links the two bodies: sets and lists that grow whenever an island or a body
    /// holds more than it ever has, and islands are pooled and handed out again in no fixed order. Rows of
    /// boxes at rest, each row's first box sent into the next, join into islands of up to six boxes; the
    /// boxes are put back apart (their islands split) and the same pushes, measured, join them again: the
    /// contacts are no more than before, but the islands they join into are other ones.
    /// </summary>
    [Fact]
    public void Islands_joining_again_allocate_nothing()
    {
        const int rows = 4;
        const int perRow = 6;
        var boxes = new List<RigidBody>();
        Engine e = PhysicsFixture.Build(s =>
        {
            PhysicsFixture.Ground(s, 200f, 4);
            for (int r = 0; r < rows; r++)
            {
                for (int i = 0; i < perRow; i++)
                {
                    boxes.Add(PhysicsFixture.Box(s, $"box {r}.{i}", RestPosition(r, i), Vector3.One));
                }
            }
        });
        e.Seconds(1f);
        int islandsAtRest = e.Physics.Scene.World.Islands.Count;
        PushRows();
        for (int k = 0; k < boxes.Count; k++)
        {
            boxes[k].SceneObject.Position = RestPosition(k / perRow, k % perRow);
            boxes[k].SceneObject.Rotation = Quaternion.Identity;
            boxes[k].LinearVelocity = Vector3.Zero;
            boxes[k].AngularVelocity = Vector3.Zero;
        }

        e.Seconds(1f);
        Assert.Equal(islandsAtRest, e.Physics.Scene.World.Islands.Count);

        long before = GC.GetAllocatedBytesForCurrentThread();
        int fewestIslands = PushRows();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(islandsAtRest >= rows * perRow, $"the boxes at rest were {islandsAtRest} islands");
        Assert.True(fewestIslands <= islandsAtRest - rows * 2,
            $"the pushes joined too few islands: {islandsAtRest} at rest, {fewestIslands} at the fewest");
        Assert.Equal(0L, allocated);

        static Vector3 RestPosition(int row, int i) => new(row * 6f, 0.5f, i * 1.2f);

        // Sends each row's first box into the row, one row after another; the fewest islands seen.
        int PushRows()
        {
            int fewest = int.MaxValue;
            for (int frame = 0; frame < 240; frame++)
            {
                if (frame % 40 == 0 && frame / 40 < rows)
                {
                    boxes[frame / 40 * perRow].LinearVelocity = new Vector3(0f, 0f, 12f);
                }

                e.Tick(1f / 60f);
                fewest = Math.Min(fewest, e.Physics.Scene.World.Islands.Count);
            }

            return fewest;
        }
    }

    /// <summary>
    /// Jitter2 keeps the state of its contact search and of its island splitting per thread, made on a
    /// thread's first use, and the thread that plays is not always the one that made the process's first
    /// world (a test runner's, a host's main thread). A world that has played a box landing and two boxes
    /// meeting hard and coming apart again (their island split) on this thread goes to a thread new to
    /// physics: after its first steps there, with the boxes back in the air, the same moments allocate nothing.
    /// </summary>
    [Fact]
    public void A_thread_new_to_physics_allocates_nothing_at_its_first_contacts()
    {
        PhysicsWorld.PrepareProcess();
        RigidBody a = null!;
        RigidBody b = null!;
        Engine e = PhysicsFixture.Build(s =>
        {
            PhysicsFixture.Ground(s, 100f, 4);
            a = PhysicsFixture.Box(s, "a", Vector3.Zero, Vector3.One);
            b = PhysicsFixture.Box(s, "b", Vector3.Zero, Vector3.One);
        });
        Lift();
        int apart = e.Physics.Scene.World.Islands.Count;
        (int joined, int after) = Moments();
        Assert.True(joined < apart && after == apart, $"islands: {apart} apart, {joined} with the boxes together, {after} after");

        (long allocated, int joinedThere, int afterThere) = FreshThread.Run(() =>
        {
            Lift();
            long before = GC.GetAllocatedBytesForCurrentThread();
            (int j, int n) = Moments();
            return (GC.GetAllocatedBytesForCurrentThread() - before, j, n);
        });
        Assert.Equal((joined, after), (joinedThere, afterThere));
        Assert.Equal(0L, allocated);

        // The boxes put back in the air, and a few steps for the contacts they had to end.
        void Lift()
        {
            foreach ((RigidBody box, float x) in new[] { (a, 0f), (b, 4f) })
            {
                box.SceneObject.Position = new Vector3(x, 3f, 0f);
                box.SceneObject.Rotation = Quaternion.Identity;
                box.LinearVelocity = Vector3.Zero;
                box.AngularVelocity = Vector3.Zero;
            }

            e.Step(10);
        }

        // The boxes land, b is sent into a, then away from it; the fewest islands seen and the islands at the end.
        (int Joined, int After) Moments()
        {
            int fewest = int.MaxValue;
            for (int frame = 0; frame < 150; frame++)
            {
                if (frame == 60)
                {
                    b.LinearVelocity = new Vector3(-12f, 0f, 0f);
                }
                else if (frame == 80)
                {
                    b.LinearVelocity = new Vector3(8f, 0f, 0f);
                }

                e.Tick(1f / 60f);
                fewest = Math.Min(fewest, e.Physics.Scene.World.Islands.Count);
            }

            return (fewest, e.Physics.Scene.World.Islands.Count);
        }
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
