using System.Numerics;
using Haulwick.Platform.Core;
using Haulwick.Platform.Physics;

namespace Haulwick.Platform.Tests.Physics;

/// <summary>
/// A wheel's ground ray is answered from the shapes kept round it instead of by a walk of the whole
/// tree: it must give the tree's answer, hit for hit, also after the scene changes under the kept shapes.
/// </summary>
public class NearRayCastTests
{
    public static TheoryData<string> Changes => new()
    {
        "none",
        "static box added",
        "static box removed",
        "static box moved in",
        "body moved in",
        "layer of the ground changed",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_near_cast_hits_what_the_tree_cast_hits(string change)
    {
        BoxCollider slab = null!;
        BoxCollider wanderer = null!;
        RigidBody crate = null!;
        MeshCollider ground = null!;
        Engine e = PhysicsFixture.Build(s =>
        {
            ground = PhysicsFixture.Ground(s, 60f, 30, (x, z) => 0.4f * MathF.Sin(x * 0.7f) * MathF.Cos(z * 0.5f));
            slab = PhysicsFixture.StaticBox(s, "slab", new Vector3(0.8f, 0.3f, 0f), new Vector3(2f, 0.6f, 3f), PhysicsLayers.Default);
            wanderer = PhysicsFixture.StaticBox(s, "wanderer", new Vector3(0f, 0.5f, 20f), new Vector3(1.5f, 1f, 1.5f), PhysicsLayers.Default);
            PhysicsFixture.StaticBox(s, "volume", new Vector3(-6f, 1f, 0f), new Vector3(3f, 3f, 3f), PhysicsLayers.Trigger, trigger: true);
            PhysicsFixture.StaticBox(s, "unseen", new Vector3(-12f, 0.5f, 0f), new Vector3(2f, 1f, 2f), PhysicsLayers.UI);
            crate = PhysicsFixture.Box(s, "crate", new Vector3(0f, 5f, 25f), new Vector3(1f, 1f, 1f), 20f);
            crate.UseGravity = false;
        });
        e.Step();

        JitterScene scene = e.Physics.Scene;
        var near = new NearShapes();
        int mask = e.Physics.Layers.CollisionMask(PhysicsLayers.Player);
        int compared = 0, hits = 0;
        for (int i = 0; i <= 240; i++)
        {
            // The change lands right ahead of the ray, inside the shapes kept round it.
            if (i == 120)
            {
                Change(e, change, slab, wanderer, crate, ground);
            }

            // A wheel rolling along x, its ray a little tilted, as on a leaning truck.
            float x = -20f + i * (40f / 240f);
            Vector3 origin = new(x, 1.2f, 0.15f * MathF.Sin(i * 0.3f));
            Vector3 dir = Vector3.Normalize(new Vector3(0.08f, -1f, 0.03f));
            const float reach = 1.6f;
            Vector3 end = origin + dir * reach;
            scene.PrepareNear(Vector3.Min(origin, end) - new Vector3(0.01f), Vector3.Max(origin, end) + new Vector3(0.01f));

            bool treeHit = scene.RayCast(origin, dir, reach, mask, null, out ShapeEntry? treeShape, out Vector3 treePoint,
                out Vector3 treeNormal, out float treeDistance);
            bool nearHit = scene.RayCastNear(near, origin, dir, reach, mask, null, out ShapeEntry? nearShape, out Vector3 nearPoint,
                out Vector3 nearNormal, out float nearDistance);
            Assert.True(treeHit == nearHit, $"at x {x:F2}: tree {treeHit}, near {nearHit}");
            Assert.Same(treeShape, nearShape);
            Assert.Equal(treeDistance, nearDistance);
            Assert.Equal(treePoint, nearPoint);
            Assert.Equal(treeNormal, nearNormal);
            compared++;
            hits += treeHit ? 1 : 0;
        }

        Assert.Equal(241, compared);
        Assert.True(hits > 110, $"only {hits} of the rays hit anything");
    }

    private static void Change(Engine e, string change, BoxCollider slab, BoxCollider wanderer, RigidBody crate, MeshCollider ground)
    {
        switch (change)
        {
            case "static box added":
                PhysicsFixture.StaticBox(slab.SceneObject.Scene, "new", new Vector3(1f, 0.6f, 0f), new Vector3(1f, 1.2f, 2f));
                break;
            case "static box removed":
                slab.Enabled = false;
                break;
            case "static box moved in":
                wanderer.SceneObject.Position = new Vector3(1f, 0.5f, 0f);
                break;
            case "body moved in":
                crate.SceneObject.Position = new Vector3(1.2f, 0.3f, 0f);
                break;
            case "layer of the ground changed":
                ground.SceneObject.Layer = PhysicsLayers.UI;
                break;
        }

        e.Step();
    }
}
