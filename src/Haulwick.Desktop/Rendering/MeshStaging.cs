using System.Numerics;
using Raylib_cs;
using PMesh = Haulwick.Platform.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Haulwick.Desktop.Rendering;

/// <summary>
/// Meshes copied into the GPU's vertex layout on the threads that make a scene's drawings
/// (<see cref="Haulwick.Platform.Core.Engine.DrawingMade"/>), so that the window's thread only uploads them: the
/// copying is most of an upload's time. Used for the first scene of a run, whose load the first frame waits for;
/// <see cref="GpuResources"/> takes the copies as it uploads and closes this once the first frame has reserved what
/// it draws. A copy never taken is freed then.
/// </summary>
internal sealed unsafe class MeshStaging : IDisposable
{
    private readonly Lock gate = new();

    // Every mesh handed in, copied or not: one that renderers share, or that is handed in again as the load ends, is
    // copied once.
    private readonly HashSet<PMesh> seen = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<PMesh, Copy> copies = new(ReferenceEqualityComparer.Instance);
    private readonly Queue<PMesh> ready = new();
    private bool closed;

    /// <summary>A mesh's data in the GPU's layout (not uploaded), as it was at <paramref name="Version"/>.</summary>
    private sealed record Copy(RlMesh Mesh, int Version);

    /// <summary>Copies <paramref name="mesh"/> unless it is copied already or cannot be drawn; any thread.</summary>
    public void Stage(PMesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        lock (gate)
        {
            if (closed || !seen.Add(mesh))
            {
                return;
            }
        }

        if (mesh.Problem() is not null)
        {
            // The collector reports it and never uploads it.
            return;
        }

        var copy = new Copy(Layout(mesh, out int version), version);
        lock (gate)
        {
            if (!closed)
            {
                copies[mesh] = copy;
                ready.Enqueue(mesh);
                return;
            }
        }

        Free(copy.Mesh);
    }

    /// <summary>The next copy made since the last call, taken (the caller uploads or frees it); false when there is none yet.</summary>
    public bool TakeNext(out PMesh mesh, out RlMesh copy, out int version)
    {
        lock (gate)
        {
            while (ready.TryDequeue(out PMesh? next))
            {
                if (copies.Remove(next, out Copy? c))
                {
                    (mesh, copy, version) = (next, c.Mesh, c.Version);
                    return true;
                }
            }
        }

        (mesh, copy, version) = (null!, default, 0);
        return false;
    }

    /// <summary>Takes the copy of <paramref name="mesh"/> when one was made of its data at <paramref name="version"/>; a stale one is freed.</summary>
    public bool TryTake(PMesh mesh, int version, out RlMesh copy)
    {
        Copy? c;
        lock (gate)
        {
            if (!copies.Remove(mesh, out c))
            {
                copy = default;
                return false;
            }
        }

        if (c.Version != version)
        {
            Free(c.Mesh);
            copy = default;
            return false;
        }

        copy = c.Mesh;
        return true;
    }

    /// <summary>
    /// <paramref name="mesh"/>'s data in the GPU's layout, in memory raylib frees with the mesh once uploaded (the
    /// collector has checked the mesh: counts, index range, at most 65 536 vertices); any thread. The arrays are read
    /// once each, every read of one being a call into another assembly; <paramref name="version"/> is the mesh's
    /// version before they were read.
    /// </summary>
    public static RlMesh Layout(PMesh mesh, out int version)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        version = mesh.Version;
        Vector3[] vertices = mesh.Vertices;
        int[] indices = mesh.Indices;
        var m = new RlMesh(vertices.Length, indices.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocIndices();
        vertices.CopyTo(m.VerticesAs<Vector3>());
        mesh.Normals.AsSpan(0, vertices.Length).CopyTo(m.NormalsAs<Vector3>());
        mesh.Uvs.AsSpan(0, vertices.Length).CopyTo(m.TexCoordsAs<Vector2>());
        Span<ushort> idx = m.IndicesAs<ushort>();
        for (int i = 0; i < indices.Length; i++)
        {
            idx[i] = (ushort)indices[i];
        }
        return m;
    }

    /// <summary>Frees every copy not taken and makes no more.</summary>
    public void Dispose()
    {
        List<Copy> left = [];
        lock (gate)
        {
            if (closed)
            {
                return;
            }
            closed = true;
            left.AddRange(copies.Values);
            copies.Clear();
            seen.Clear();
            ready.Clear();
        }

        foreach (Copy c in left)
        {
            Free(c.Mesh);
        }
    }

    /// <summary>Frees a copy that was never uploaded (raylib's own unloading would also free GPU buffers it does not have).</summary>
    internal static void Free(RlMesh m)
    {
        Raylib.MemFree(m.Vertices);
        Raylib.MemFree(m.Normals);
        Raylib.MemFree(m.TexCoords);
        Raylib.MemFree(m.Indices);
    }
}
