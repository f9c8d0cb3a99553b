/*
 * Checks how a child's world pose follows from its parent's position and rotation, and that the
 * two ways of setting a position agree. One parent and child are moved step by step, so later
 * expectations build on the earlier poses.
 */
using System.Numerics;
using Haulwick.Platform.Core;

namespace Haulwick.Platform.Tests.Core;

public class SceneObjectTests
{
    [Fact]
    public void WorldPose_ComposesThroughParents_AndSettingItKeepsTheParent()
    {
        var engine = TestScenes.EngineWith(_ => { });
        engine.Scenes.LoadScene(0);
        engine.Tick(0f);
        var scene = engine.Scenes.ActiveScene!;
        var parent = scene.CreateObject("parent");
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var child = scene.CreateObject("child", parent);
        child.LocalPosition = new Vector3(0, 0, 2);

        // A positive turn about +Y takes +Z to +X: the child sits 2 m to the right of the parent.
        AssertNear(new Vector3(12, 0, 0), child.Position);
        AssertNear(Vector3.UnitX, parent.Forward);

        // Moving only the parent must also raise the child's version, or a pose cached by version
        // would go stale.
        long before = child.PoseVersion;
        parent.LocalPosition = new Vector3(0, 1, 0);
        Assert.True(child.PoseVersion > before);
        AssertNear(new Vector3(2, 1, 0), child.Position);

        child.Position = new Vector3(0, 1, 5);
        // The world offset from the parent is (0, 0, 5); undoing the quarter turn takes +Z to -X.
        AssertNear(new Vector3(-5, 0, 0), child.LocalPosition);
        // Detaching keeps the world position, not the local one.
        child.SetParent(null);
        AssertNear(new Vector3(0, 1, 5), child.Position);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
