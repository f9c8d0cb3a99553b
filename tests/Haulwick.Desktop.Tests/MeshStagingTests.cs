using System.Numerics;
using Haulwick.Desktop.Rendering;
using RlMesh = Raylib_cs.Mesh;
using PMesh = Haulwick.Platform.Rendering.Mesh;

namespace Haulwick.Desktop.Tests;

/// <summary>
/// The first scene's meshes copied for the GPU on the threads that make its drawings: each mesh once however many
/// renderers hand it in, its data in the GPU's layout as of the version it was copied at, a stale copy never taken,
/// a mesh that cannot be drawn never copied, and nothing kept once closed.
/// </summary>
public sealed class MeshStagingTests
{
    [Fact]
    public void A_mesh_handed_in_from_many_threads_is_copied_once_in_the_gpu_layout()
    {
        PMesh box = PMesh.Box();
        using var staging = new MeshStaging();
        Parallel.For(0, 64, _ => staging.Stage(box));

        Assert.True(staging.TakeNext(out PMesh taken, out RlMesh copy, out int version));
        Assert.False(staging.TakeNext(out _, out _, out _));
        Assert.Same(box, taken);
        Assert.Equal(box.Version, version);
        Assert.Equal((box.Vertices.Length, box.TriangleCount), (copy.VertexCount, copy.TriangleCount));
        Assert.Equal(box.Vertices, copy.VerticesAs<Vector3>().ToArray());
        Assert.Equal(box.Normals, copy.NormalsAs<Vector3>().ToArray());
        Assert.Equal(box.Uvs, copy.TexCoordsAs<Vector2>().ToArray());
        Assert.Equal(box.Indices, copy.IndicesAs<ushort>().ToArray().Select(i => (int)i));
        MeshStaging.Free(copy);

        // Handed in again (the load's last pass over every renderer): not copied again.
        staging.Stage(box);
        Assert.False(staging.TakeNext(out _, out _, out _));
    }

    [Fact]
    public void A_copy_is_taken_only_at_the_version_it_was_made_of_and_a_mesh_that_cannot_be_drawn_is_not_copied()
    {
        PMesh changed = PMesh.Box(), kept = PMesh.Box();
        var broken = new PMesh { Vertices = [Vector3.Zero], Normals = [Vector3.UnitY], Uvs = [Vector2.Zero], Indices = [0, 0, 5] };
        using var staging = new MeshStaging();
        staging.Stage(changed);
        staging.Stage(kept);
        staging.Stage(broken);
        changed.Vertices = [.. changed.Vertices];

        Assert.False(staging.TryTake(changed, changed.Version, out _));
        Assert.False(staging.TryTake(broken, broken.Version, out _));
        Assert.True(staging.TryTake(kept, kept.Version, out RlMesh copy));
        Assert.Equal(kept.Vertices.Length, copy.VertexCount);
        MeshStaging.Free(copy);
        // Taken once; what is left waits for nobody.
        Assert.False(staging.TryTake(kept, kept.Version, out _));
        Assert.False(staging.TakeNext(out _, out _, out _));
    }

    [Fact]
    public void Once_closed_it_holds_no_copy_and_makes_none()
    {
        PMesh left = PMesh.Box(), late = PMesh.Box();
        var staging = new MeshStaging();
        staging.Stage(left);
        staging.Dispose();
        staging.Stage(late);

        Assert.False(staging.TryTake(left, left.Version, out _));
        Assert.False(staging.TryTake(late, late.Version, out _));
        Assert.False(staging.TakeNext(out _, out _, out _));
        staging.Dispose();
    }
}
