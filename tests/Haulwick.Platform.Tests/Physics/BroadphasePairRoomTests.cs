using System.Numerics;
using Haulwick.Platform.Core;
using Haulwick.Platform.Physics;

namespace Haulwick.Platform.Tests.Physics;

/// <summary>
/// The broadphase's set of potential pairs is walked slot by slot on every step, so the world keeps it at
/// <see cref="JitterScene.PairRoom"/> slots. A crowd that needs more pairs than that gets them (every box
/// still lands), and the set comes back to its room once the crowd has gone, and what falls
/// afterwards still lands.
/// </summary>
public class BroadphasePairRoomTests
{
    [Fact]
    public void A_crowd_beyond_the_room_still_lands_and_the_set_returns_to_its_room_when_it_leaves_with_contacts_still_found()
    {
        var crowd = new List<RigidBody>();
        RigidBody late = null!;
        Engine e = PhysicsFixture.Build(s =>
        {
            // Half-metre boxes over a ground of 1 m cells: each box overlaps several triangles.
            PhysicsFixture.Ground(s, 40f, 40);
            for (int x = 0; x < 24; x++)
            {
                for (int z = 0; z < 24; z++)
                {
                    crowd.Add(PhysicsFixture.Box(s, $"box {x} {z}", new Vector3(-18f + x * 1.5f, 0.6f, -18f + z * 1.5f), new Vector3(0.5f)));
                }
            }

            late = PhysicsFixture.Box(s, "late", new Vector3(19f, 6f, 19f), new Vector3(0.5f));
        });
        var tree = e.Physics.Scene.World.DynamicTree;
        Assert.Equal(JitterScene.PairRoom, tree.HashSetInfo.TotalSize);

        int mostPairs = 0, mostSlots = 0;
        for (int i = 0; i < 25; i++)
        {
            e.Step();
            mostPairs = Math.Max(mostPairs, tree.HashSetInfo.Count);
            mostSlots = Math.Max(mostSlots, tree.HashSetInfo.TotalSize);
        }

        Assert.True(mostPairs > JitterScene.PairRoom / 2, $"the crowd made only {mostPairs} pairs");
        Assert.True(mostSlots > JitterScene.PairRoom, "the set never grew past its room");
        Assert.All(crowd, b => Assert.InRange(b.SceneObject.Position.Y, 0.2f, 0.3f));

        foreach (RigidBody b in crowd)
        {
            b.SceneObject.SetActive(false);
        }

        e.Step();
        Assert.Equal(JitterScene.PairRoom, tree.HashSetInfo.TotalSize);
        e.Seconds(3f);
        Assert.InRange(late.SceneObject.Position.Y, 0.2f, 0.3f);
        Assert.InRange(late.SceneObject.Position.X, 18.9f, 19.1f);
    }
}
