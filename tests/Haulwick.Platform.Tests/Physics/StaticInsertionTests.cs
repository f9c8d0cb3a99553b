/*
 * Checks the quick way of adding a static ground to the physics world against Jitter2's own way.
 * One test gives the same hilly mesh to JitterScene.AddStaticShapes in one call and to a plain
 * World shape by shape, then compares the two broadphase trees node by node. The other drops a box
 * on a wavy ground, with the box or the ground created first, and expects the same resting height.
 * Hills and Triangles make the mesh data and the shapes for the first test.
 */
using System.Numerics;
using Haulwick.Platform.Core;
using Haulwick.Platform.Physics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using RigidBody = Haulwick.Platform.Physics.RigidBody;

namespace Haulwick.Platform.Tests.Physics;

/// <summary>
/// A level's static ground joins the broadphase tree on a short path while nothing in the world moves:
/// the tree must come out exactly as Jitter2's own insertion builds it, and bodies must meet the ground
/// whether it joined before them or after.
/// </summary>
public class StaticInsertionTests
{
    /// <summary>
    /// Lays vertices 1.5 m apart row by row, so vertex (x, z) has index z * (cells + 1) + x. With
    /// 40 cells there are 1681 vertices and 3200 triangles.
    /// </summary>
    private static (JVector[] Vertices, int[] Indices) Hills(int cells)
    {
        var v = new JVector[(cells + 1) * (cells + 1)];
        for (int z = 0; z <= cells; z++)
        {
            for (int x = 0; x <= cells; x++)
            {
                v[z * (cells + 1) + x] = new JVector(x * 1.5f, MathF.Sin(x * 0.4f) + 0.5f * MathF.Cos(z * 0.3f), z * 1.5f);
            }
        }

        var idx = new List<int>();
        for (int z = 0; z < cells; z++)
        {
            for (int x = 0; x < cells; x++)
            {
                // The corners of one cell: with 40 cells, x = 2 and z = 1 give a = 43, b = 44, c =
                // 84 and d = 85. Both triangles are wound so that their normals point up.
                int a = z * (cells + 1) + x, b = a + 1, c = a + cells + 1, d = c + 1;
                idx.AddRange([a, c, b, b, c, d]);
            }
        }

        return (v, idx.ToArray());
    }

    /// <summary>
    /// Makes new shapes on each call, because each world needs its own set. The order follows the
    /// mesh, so equal positions in two lists mean the same triangle.
    /// </summary>
    private static List<RigidBodyShape> Triangles(JVector[] v, int[] idx)
    {
        var mesh = new TriangleMesh(v, idx, ignoreDegenerated: true);
        var shapes = new List<RigidBodyShape>();
        for (int i = 0; i < mesh.Indices.Length; i++)
        {
            shapes.Add(new TriangleShape(mesh, i));
        }

        return shapes;
    }

    [Fact]
    public void The_tree_of_a_static_ground_joined_on_the_short_path_is_the_one_Jitter2_builds()
    {
        (JVector[] v, int[] idx) = Hills(40);

        var scene = new JitterScene(new PhysicsLayers());
        BodyEntry ground = scene.CreateBody(MotionType.Static, null);
        var entries = new List<ShapeEntry>();
        List<RigidBodyShape> ours = Triangles(v, idx);
        scene.AddStaticShapes(ground, ours, PhysicsLayers.Ground, "Ground", false, null, entries);

        using var plain = new World();
        // Automatic optimisation could rearrange the tree, and the comparison needs the tree that
        // insertion alone gives.
        plain.DynamicTree.EnableAutomaticOptimization = false;
        // Neighbouring triangles have overlapping boxes; pairs within one body are turned away so
        // the ground does not collide with itself.
        plain.DynamicTree.Filter = (a, b) => ((RigidBodyShape)a).RigidBody != ((RigidBodyShape)b).RigidBody;
        JBody body = plain.CreateRigidBody();
        body.MotionType = MotionType.Static;
        List<RigidBodyShape> theirs = Triangles(v, idx);
        foreach (RigidBodyShape s in theirs)
        {
            // Preserve leaves the body's mass and inertia alone instead of working them out anew
            // for each added triangle.
            body.AddShape(s, MassInertiaUpdateMode.Preserve);
        }

        Assert.Equal(ours.Count, entries.Count);
        Assert.Equal(ours.Count, ground.Body.Shapes.Count);
        Assert.Equal(ours.Count, scene.World.DynamicTree.Proxies.Count);
        DynamicTree a = scene.World.DynamicTree, b = plain.DynamicTree;
        // With equal roots and array lengths, the nodes can be compared by index, links included.
        Assert.Equal(b.Root, a.Root);
        Assert.Equal(b.Nodes.Length, a.Nodes.Length);
        for (int i = 0; i < a.Nodes.Length; i++)
        {
            DynamicTree.Node x = a.Nodes[i], y = b.Nodes[i];
            Assert.True(x.Left == y.Left && x.Right == y.Right && x.Parent == y.Parent, $"node {i} is linked otherwise");
            // Compared without a tolerance, as the boxes must come out the same to the last bit.
            Assert.Equal(y.ExpandedBox.Min, x.ExpandedBox.Min);
            Assert.Equal(y.ExpandedBox.Max, x.ExpandedBox.Max);
            // The two worlds hold different shape objects, so each proxy is compared by its
            // position in its own list; -1 marks a node without one.
            Assert.Equal(y.Proxy is null ? -1 : theirs.IndexOf((RigidBodyShape)y.Proxy), x.Proxy is null ? -1 : ours.IndexOf((RigidBodyShape)x.Proxy));
        }

        // The ground alone must leave no candidate pairs behind.
        Assert.Equal(0, a.HashSetInfo.Count);
    }

    public static TheoryData<string> Orders => new() { "ground first", "box first" };

    [Theory]
    [MemberData(nameof(Orders))]
    public void A_box_lands_on_a_static_ground_whichever_joined_the_world_first(string order)
    {
        RigidBody box = null!;
        Engine e = PhysicsFixture.Build(s =>
        {
            if (order == "box first")
            {
                box = PhysicsFixture.Box(s, "box", new Vector3(1.3f, 1.5f, 0.7f), Vector3.One);
            }

            PhysicsFixture.Ground(s, 20f, 20, (x, z) => 0.1f * MathF.Sin(x));
            // Creates the box only if the branch above has not, so there is one box at the same
            // place in either order.
            box ??= PhysicsFixture.Box(s, "box", new Vector3(1.3f, 1.5f, 0.7f), Vector3.One);
        });

        e.Seconds(2f);

        // The ground is about 0.096 high at x = 1.3, so the box's centre must end between about
        // 0.50 and 0.70. The margin allows for the slope under the box.
        float floor = 0.1f * MathF.Sin(1.3f);
        Assert.InRange(box.SceneObject.Position.Y, floor + 0.4f, floor + 0.6f);
    }
}
