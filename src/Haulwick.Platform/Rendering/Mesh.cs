using System.Numerics;

namespace Haulwick.Platform.Rendering;

/// <summary>An axis-aligned box in a mesh's local space.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Size)
{
    public Vector3 Extents => Size * 0.5f;
    public Vector3 Min => Center - Extents;
    public Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);
}

/// <summary>
/// Indexed triangle mesh: positions, normals and texture coordinates per vertex, three indices a
/// triangle. Front faces are those whose <c>cross(b − a, c − a)</c> points out of the surface.
/// The renderer uploads a mesh once and draws every renderer that shares it (with instancing
/// where it repeats); setting any of the arrays again makes it upload the mesh anew. A mesh made with
/// <see cref="WhenRead"/> makes its data the first time anything reads it, so a drawing that nothing
/// draws (a run without a window) costs nothing.
/// </summary>
public sealed class Mesh
{
    /// <summary>The renderer indexes with 16 bits, so one mesh holds at most this many vertices.</summary>
    public const int MaxVertices = ushort.MaxValue + 1;

    private Vector3[] vertices = [];
    private Vector3[] normals = [];
    private Vector2[] uvs = [];
    private int[] indices = [];
    // Worked out on the first read. Threads reading a mesh's bounds first at the same time (a scene's drawings
    // are made side by side) may each work them out; each writes the same values before the flag says they are
    // known, so no reader sees them half written.
    private Bounds bounds;
    private volatile bool boundsKnown;
    private Func<Mesh>? make;

    /// <summary>Held while a mesh made with WhenRead is being made; null once it is (and for any other mesh).</summary>
    private volatile Lock? making;

    public Mesh()
    {
    }

    /// <summary>A mesh from complete data, checked at once (see <see cref="Problem"/>).</summary>
    public Mesh(Vector3[] vertices, Vector3[] normals, Vector2[] uvs, int[] indices, string? name = null)
    {
        this.vertices = vertices ?? throw new ArgumentNullException(nameof(vertices));
        this.normals = normals ?? throw new ArgumentNullException(nameof(normals));
        this.uvs = uvs ?? throw new ArgumentNullException(nameof(uvs));
        this.indices = indices ?? throw new ArgumentNullException(nameof(indices));
        Name = name ?? "mesh";
        if (Problem() is { } problem)
        {
            throw new ArgumentException($"mesh '{Name}': {problem}");
        }
    }

    /// <summary>
    /// A mesh whose data <paramref name="make"/> makes the first time any of it is read (its arrays,
    /// counts, bounds, version or problem); until then it holds only its name. It is made once even when
    /// two threads read it first at the same time (a scene's drawings are made side by side); once made
    /// it is, like any mesh, not for changing from one thread while another reads it.
    /// </summary>
    public static Mesh WhenRead(string name, Func<Mesh> make)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(make);
        return new Mesh { Name = name, make = make, making = new Lock() };
    }

    /// <summary>Whether the data is still to be made (see <see cref="WhenRead"/>).</summary>
    public bool IsPending => make is not null;

    public string Name { get; set; } = "mesh";

    public Vector3[] Vertices
    {
        get => Made().vertices;
        set => Made().Changed(vertices = value ?? throw new ArgumentNullException(nameof(value)));
    }

    public Vector3[] Normals
    {
        get => Made().normals;
        set => Made().Changed(normals = value ?? throw new ArgumentNullException(nameof(value)));
    }

    public Vector2[] Uvs
    {
        get => Made().uvs;
        set => Made().Changed(uvs = value ?? throw new ArgumentNullException(nameof(value)));
    }

    public int[] Indices
    {
        get => Made().indices;
        set => Made().Changed(indices = value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>Grows whenever one of the arrays is replaced.</summary>
    public int Version
    {
        get => Made().version;
        private set => version = value;
    }

    private int version;

    public int TriangleCount => Made().indices.Length / 3;

    /// <summary>The box around the vertices (zero-sized at the origin for an empty mesh).</summary>
    public Bounds Bounds
    {
        get
        {
            if (!Made().boundsKnown)
            {
                bounds = ComputeBounds(vertices);
                boundsKnown = true;
            }

            return bounds;
        }
    }

    /// <summary>
    /// Null when the mesh can be drawn; otherwise what is wrong with it: an empty or oversized
    /// vertex list, normal or uv counts that differ from the vertex count, an index count that
    /// is not a multiple of 3, an index out of range, or a position that is not finite.
    /// </summary>
    public string? Problem()
    {
        Made();
        if (vertices.Length == 0)
        {
            return "it has no vertices";
        }
        if (vertices.Length > MaxVertices)
        {
            return $"it has {vertices.Length} vertices; a mesh holds at most {MaxVertices}";
        }
        if (normals.Length != vertices.Length)
        {
            return $"{normals.Length} normals for {vertices.Length} vertices";
        }
        if (uvs.Length != vertices.Length)
        {
            return $"{uvs.Length} uvs for {vertices.Length} vertices";
        }
        if (indices.Length == 0 || indices.Length % 3 != 0)
        {
            return $"index count {indices.Length} is not a positive multiple of 3";
        }
        for (int i = 0; i < indices.Length; i++)
        {
            if ((uint)indices[i] >= (uint)vertices.Length)
            {
                return $"index {indices[i]} at position {i} is outside the {vertices.Length} vertices";
            }
        }
        for (int i = 0; i < vertices.Length; i++)
        {
            Vector3 v = vertices[i];
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            {
                return $"vertex {i} is not finite: {v}";
            }
        }
        return null;
    }

    // Makes the data of a mesh made with WhenRead, once; every read of the data goes through here.
    private Mesh Made()
    {
        if (making is { } gate)
        {
            // Another thread reading first waits here until the data is made.
            lock (gate)
            {
                if (make is { } pending)
                {
                    make = null;
                    try
                    {
                        Mesh data = pending() ?? throw new InvalidOperationException($"mesh '{Name}': its maker made nothing");
                        (vertices, normals, uvs, indices, bounds, boundsKnown) = (data.vertices, data.normals, data.uvs, data.indices, data.bounds, data.boundsKnown);
                    }
                    finally
                    {
                        making = null;
                    }
                }
            }
        }

        return this;
    }

    private void Changed<T>(T _)
    {
        boundsKnown = false;
        Version++;
    }

    private static Bounds ComputeBounds(Vector3[] vertices)
    {
        if (vertices.Length == 0)
        {
            return default;
        }
        Vector3 min = vertices[0], max = vertices[0];
        foreach (Vector3 v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        return Bounds.FromMinMax(min, max);
    }

    /// <summary>
    /// A mesh from positions and triangles with normals worked out from the faces: each vertex
    /// gets the area-weighted average of the faces that use it (so split vertices for hard edges).
    /// Uvs default to the vertices' x and z.
    /// </summary>
    public static Mesh FromTriangles(Vector3[] vertices, int[] indices, Vector2[]? uvs = null, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        var normals = new Vector3[vertices.Length];
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            int a = indices[i], b = indices[i + 1], c = indices[i + 2];
            if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length || (uint)c >= (uint)vertices.Length)
            {
                break; // reported by the constructor
            }
            Vector3 n = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }
        for (int i = 0; i < normals.Length; i++)
        {
            float len = normals[i].Length();
            normals[i] = len > 1e-12f ? normals[i] / len : Vector3.UnitY;
        }
        if (uvs is null)
        {
            uvs = new Vector2[vertices.Length];
            for (int i = 0; i < vertices.Length; i++)
            {
                uvs[i] = new Vector2(vertices[i].X, vertices[i].Z);
            }
        }
        return new Mesh(vertices, normals, uvs, indices, name);
    }

    /// <summary>A box of the given size (1×1×1 by default) centred on the origin; uvs 0..1 on each face.</summary>
    public static Mesh Box() => Box(Vector3.One);

    public static Mesh Box(Vector3 size)
    {
        Vector3 h = size * 0.5f;
        var b = new MeshBuilder(24, 36);
        // Each face: outward normal n and two in-plane axes u (uv right) and v (uv up).
        AddQuad(b, new Vector3(1, 0, 0), new Vector3(0, 0, -1), new Vector3(0, 1, 0), h);
        AddQuad(b, new Vector3(-1, 0, 0), new Vector3(0, 0, 1), new Vector3(0, 1, 0), h);
        AddQuad(b, new Vector3(0, 1, 0), new Vector3(1, 0, 0), new Vector3(0, 0, -1), h);
        AddQuad(b, new Vector3(0, -1, 0), new Vector3(1, 0, 0), new Vector3(0, 0, 1), h);
        AddQuad(b, new Vector3(0, 0, 1), new Vector3(1, 0, 0), new Vector3(0, 1, 0), h);
        AddQuad(b, new Vector3(0, 0, -1), new Vector3(-1, 0, 0), new Vector3(0, 1, 0), h);
        return b.ToMesh("box");

        static void AddQuad(MeshBuilder b, Vector3 n, Vector3 u, Vector3 v, Vector3 h)
        {
            Vector3 c = n * h;
            Vector3 du = u * h, dv = v * h;
            int i0 = b.Vertex(c - du - dv, n, new Vector2(0, 1));
            b.Vertex(c + du - dv, n, new Vector2(1, 1));
            b.Vertex(c + du + dv, n, new Vector2(1, 0));
            b.Vertex(c - du + dv, n, new Vector2(0, 0));
            b.Quad(i0, i0 + 1, i0 + 2, i0 + 3, n);
        }
    }

    /// <summary>A flat square on the XZ plane, facing +Y, 1×1 by default, split into cells × cells quads.</summary>
    public static Mesh Plane(float width = 1f, float depth = 1f, int cells = 1)
    {
        if (cells < 1 || (cells + 1) * (cells + 1) > MaxVertices)
        {
            throw new ArgumentOutOfRangeException(nameof(cells), cells, "cells must be between 1 and 255");
        }
        var b = new MeshBuilder((cells + 1) * (cells + 1), cells * cells * 6);
        for (int z = 0; z <= cells; z++)
        {
            for (int x = 0; x <= cells; x++)
            {
                float fx = (float)x / cells, fz = (float)z / cells;
                b.Vertex(new Vector3((fx - 0.5f) * width, 0, (fz - 0.5f) * depth), Vector3.UnitY, new Vector2(fx, 1 - fz));
            }
        }
        for (int z = 0; z < cells; z++)
        {
            for (int x = 0; x < cells; x++)
            {
                int i = z * (cells + 1) + x;
                b.Quad(i, i + 1, i + cells + 2, i + cells + 1, Vector3.UnitY);
            }
        }
        return b.ToMesh("plane");
    }

    /// <summary>
    /// A cylinder along Y, radius 0.5 and height 1 centred on the origin, with the given number of
    /// slices (at least 3): flat-shaded caps, smooth sides.
    /// </summary>
    public static Mesh Cylinder(int slices = 8) => Cylinder(slices, 0.5f, 1f);

    public static Mesh Cylinder(int slices, float radius, float height) => Cylinder(slices, radius, height, top: true, bottom: true);

    /// <summary>The cylinder with or without each cap (one that stands in the ground or ends inside something else needs none).</summary>
    public static Mesh Cylinder(int slices, float radius, float height, bool top, bool bottom)
    {
        if (slices < 3 || slices > 1000)
        {
            throw new ArgumentOutOfRangeException(nameof(slices), slices, "a cylinder needs 3 to 1000 slices");
        }
        float hy = height * 0.5f;
        var b = new MeshBuilder((slices + 1) * 2 + (slices + 1) * 2, slices * 12);
        // Sides: a seam column duplicated so the uvs wrap.
        for (int i = 0; i <= slices; i++)
        {
            float a = MathF.Tau * i / slices;
            var dir = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
            b.Vertex(dir * radius + new Vector3(0, -hy, 0), dir, new Vector2((float)i / slices, 1));
            b.Vertex(dir * radius + new Vector3(0, hy, 0), dir, new Vector2((float)i / slices, 0));
        }
        for (int i = 0; i < slices; i++)
        {
            int lo = i * 2, hi = lo + 1, lo2 = lo + 2, hi2 = lo + 3;
            Vector3 outward = b.Position(lo) + b.Position(lo2);
            outward.Y = 0;
            b.Quad(lo, lo2, hi2, hi, outward);
        }
        if (top)
        {
            AddCap(b, slices, radius, hy, 1);
        }
        if (bottom)
        {
            AddCap(b, slices, radius, -hy, -1);
        }
        return b.ToMesh($"cylinder{slices}{(top ? "" : " topless")}{(bottom ? "" : " bottomless")}");
    }

    /// <summary>A cone along Y: base of radius 0.5 at y = −0.5, apex at y = +0.5.</summary>
    public static Mesh Cone(int slices = 8, float radius = 0.5f, float height = 1f)
    {
        if (slices < 3 || slices > 1000)
        {
            throw new ArgumentOutOfRangeException(nameof(slices), slices, "a cone needs 3 to 1000 slices");
        }
        float hy = height * 0.5f;
        var b = new MeshBuilder(slices * 3 + slices + 2, slices * 6);
        float slope = radius / height;
        for (int i = 0; i < slices; i++)
        {
            float a0 = MathF.Tau * i / slices, a1 = MathF.Tau * (i + 1) / slices, am = (a0 + a1) * 0.5f;
            var d0 = new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1));
            var dm = new Vector3(MathF.Sin(am), 0, MathF.Cos(am));
            Vector3 n0 = Vector3.Normalize(d0 + new Vector3(0, slope, 0));
            Vector3 n1 = Vector3.Normalize(d1 + new Vector3(0, slope, 0));
            Vector3 nm = Vector3.Normalize(dm + new Vector3(0, slope, 0));
            int i0 = b.Vertex(d0 * radius - new Vector3(0, hy, 0), n0, new Vector2((float)i / slices, 1));
            b.Vertex(d1 * radius - new Vector3(0, hy, 0), n1, new Vector2((float)(i + 1) / slices, 1));
            b.Vertex(new Vector3(0, hy, 0), nm, new Vector2((i + 0.5f) / slices, 0));
            b.Triangle(i0, i0 + 1, i0 + 2, nm);
        }
        AddCap(b, slices, radius, -hy, -1);
        return b.ToMesh($"cone{slices}");
    }

    /// <summary>A UV sphere of radius 0.5 centred on the origin: <paramref name="rings"/> bands from pole to pole, <paramref name="slices"/> around.</summary>
    public static Mesh Sphere(int rings = 6, int slices = 8)
    {
        int stacks = rings;
        if (slices < 3 || stacks < 2 || (slices + 1) * (stacks + 1) > MaxVertices)
        {
            throw new ArgumentOutOfRangeException(nameof(rings), $"{rings} rings × {slices} slices", "a sphere needs at least 2 rings and 3 slices");
        }
        var b = new MeshBuilder((slices + 1) * (stacks + 1), slices * stacks * 6);
        for (int s = 0; s <= stacks; s++)
        {
            float polar = MathF.PI * s / stacks;
            for (int i = 0; i <= slices; i++)
            {
                float a = MathF.Tau * i / slices;
                var n = new Vector3(MathF.Sin(polar) * MathF.Sin(a), MathF.Cos(polar), MathF.Sin(polar) * MathF.Cos(a));
                b.Vertex(n * 0.5f, n, new Vector2((float)i / slices, (float)s / stacks));
            }
        }
        for (int s = 0; s < stacks; s++)
        {
            for (int i = 0; i < slices; i++)
            {
                int a = s * (slices + 1) + i, c = a + slices + 1;
                Vector3 outward = b.Position(a) + b.Position(a + 1) + b.Position(c) + b.Position(c + 1);
                if (s == 0)
                {
                    b.Triangle(a, c, c + 1, outward);
                }
                else if (s == stacks - 1)
                {
                    b.Triangle(a, c, a + 1, outward);
                }
                else
                {
                    b.Quad(a, a + 1, c + 1, c, outward);
                }
            }
        }
        return b.ToMesh($"sphere{rings}x{slices}");
    }

    private static void AddCap(MeshBuilder b, int slices, float radius, float y, int side)
    {
        var n = new Vector3(0, side, 0);
        int centre = b.Vertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        for (int i = 0; i <= slices; i++)
        {
            float a = MathF.Tau * i / slices;
            b.Vertex(new Vector3(MathF.Sin(a) * radius, y, MathF.Cos(a) * radius), n, new Vector2(0.5f + MathF.Sin(a) * 0.5f, 0.5f - MathF.Cos(a) * 0.5f));
        }
        for (int i = 0; i < slices; i++)
        {
            b.Triangle(centre, centre + 1 + i, centre + 2 + i, n);
        }
    }
}
