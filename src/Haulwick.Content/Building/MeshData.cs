using System.Numerics;
using Haulwick.Platform.Rendering;

namespace Haulwick.Content.Building;

/// <summary>
/// Collects the vertices and triangles of one generated mesh. Every triangle is turned to face a given
/// direction, so ground and road come out wound with (v1−v0)×(v2−v0) pointing up, which is what
/// ray casts and back-face culling take as the front.
/// </summary>
internal sealed class MeshData
{
    public readonly List<Vector3> Vertices = [];
    public readonly List<Vector2> Uvs = [];
    public readonly List<int> Indices = [];

    public int Count => Vertices.Count;

    public int Add(Vector3 p, Vector2 uv)
    {
        Vertices.Add(p);
        Uvs.Add(uv);
        return Vertices.Count - 1;
    }

    public void Triangle(int a, int b, int c, Vector3 facing)
    {
        Vector3 n = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
        if (Vector3.Dot(n, facing) < 0f)
        {
            (b, c) = (c, b);
        }

        Indices.Add(a);
        Indices.Add(b);
        Indices.Add(c);
    }

    /// <summary>The quad a-b-c-d (in order round its edge) as two triangles facing <paramref name="facing"/>.</summary>
    public void Quad(int a, int b, int c, int d, Vector3 facing)
    {
        Triangle(a, b, c, facing);
        Triangle(a, c, d, facing);
    }

    public Mesh ToMesh(string name) => Mesh.FromTriangles(Vertices.ToArray(), Indices.ToArray(), Uvs.ToArray(), name);
}
