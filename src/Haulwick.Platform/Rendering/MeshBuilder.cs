using System.Numerics;

namespace Haulwick.Platform.Rendering;

/// <summary>
/// Collects the vertices and triangles of one generated mesh. Every triangle is turned to face a
/// given direction, so a mesh comes out wound with <c>cross(b − a, c − a)</c> pointing out of the
/// surface, which is what ray casts and back-face culling take as the front. Vertices are given
/// either all with their normals or all without; without, <see cref="ToMesh"/> works the normals out
/// from the faces (see <see cref="Mesh.FromTriangles"/>).
/// </summary>
public sealed class MeshBuilder(int vertexCapacity = 0, int indexCapacity = 0)
{
    private readonly List<Vector3> positions = new(vertexCapacity);
    private readonly List<Vector3> normals = new(vertexCapacity);
    private readonly List<Vector2> uvs = new(vertexCapacity);
    private readonly List<int> indices = new(indexCapacity);

    public int VertexCount => this.positions.Count;

    public IReadOnlyList<Vector3> Positions => this.positions;

    public IReadOnlyList<int> Indices => this.indices;

    /// <summary>Adds a vertex whose normal is worked out from the faces that use it; returns its index.</summary>
    public int Vertex(Vector3 position, Vector2 uv)
    {
        this.positions.Add(position);
        this.uvs.Add(uv);
        return this.positions.Count - 1;
    }

    /// <summary>Adds a vertex with its normal; returns its index.</summary>
    public int Vertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        this.normals.Add(normal);
        return Vertex(position, uv);
    }

    public Vector3 Position(int i) => this.positions[i];

    /// <summary>The triangle a-b-c, its winding turned if need be to face <paramref name="outward"/>.</summary>
    public void Triangle(int a, int b, int c, Vector3 outward)
    {
        Vector3 n = Vector3.Cross(this.positions[b] - this.positions[a], this.positions[c] - this.positions[a]);
        if (Vector3.Dot(n, outward) < 0f)
        {
            (b, c) = (c, b);
        }

        this.indices.Add(a);
        this.indices.Add(b);
        this.indices.Add(c);
    }

    /// <summary>The quad a-b-c-d (in order round its edge) as the triangles a-b-c and a-c-d facing <paramref name="outward"/>.</summary>
    public void Quad(int a, int b, int c, int d, Vector3 outward)
    {
        Triangle(a, b, c, outward);
        Triangle(a, c, d, outward);
    }

    /// <summary>The mesh of what was added; throws when some vertices were given normals and others not.</summary>
    public Mesh ToMesh(string name)
    {
        if (this.normals.Count == 0)
        {
            return Mesh.FromTriangles([.. this.positions], [.. this.indices], [.. this.uvs], name);
        }
        if (this.normals.Count != this.positions.Count)
        {
            throw new InvalidOperationException($"mesh '{name}': {this.normals.Count} of {this.positions.Count} vertices were given normals; give all or none");
        }
        return new Mesh([.. this.positions], [.. this.normals], [.. this.uvs], [.. this.indices], name);
    }
}
