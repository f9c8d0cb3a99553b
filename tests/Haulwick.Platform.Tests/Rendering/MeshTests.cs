/*
 * Exercises meshes made by the shape generators, by hand, from bare triangles, through the
 * builder, and through WhenRead, which puts off the making until the data is read. Theory data
 * supplies named shapes, ways of reading and broken meshes, and each test compares the result with
 * geometry worked out on the spot or with a fresh box of the same size. A pending mesh has to run
 * its maker once, on the first read or array replacement, even when several threads read together.
 * The order of assertions matters in those tests, because reading mesh data is itself what ends
 * the pending state.
 */
using System.Numerics;
using Haulwick.Platform.Rendering;

namespace Haulwick.Platform.Tests.Rendering;

public class MeshTests
{
    /// <summary>
    /// The name is more than a label for failures: a case whose name starts with "plane" is checked
    /// for facing up, and the others for facing away from their centre. A new flat shape therefore
    /// needs that prefix, and a new solid has to be convex.
    /// </summary>
    public static TheoryData<string, Mesh> Generated => new()
    {
        { "box", Mesh.Box() },
        { "box 2x3x4", Mesh.Box(new Vector3(2, 3, 4)) },
        { "plane", Mesh.Plane() },
        { "plane 4 cells", Mesh.Plane(10, 20, 4) },
        { "cylinder 3", Mesh.Cylinder(3) },
        { "cylinder 8", Mesh.Cylinder(8) },
        { "cone 6", Mesh.Cone(6) },
        { "sphere", Mesh.Sphere() },
        { "sphere 2x3", Mesh.Sphere(2, 3) },
    };

    [Theory]
    [MemberData(nameof(Generated))]
    public void Generated_meshes_are_valid_with_unit_normals_and_outward_front_faces(string name, Mesh mesh)
    {
        // Checked first because the loop below indexes vertices and normals without range checks
        // of its own.
        Assert.Null(mesh.Problem());
        Assert.All(mesh.Normals, n => Assert.InRange(n.Length(), 0.999f, 1.001f));
        Vector3 centre = mesh.Bounds.Center;
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            Vector3 a = mesh.Vertices[mesh.Indices[t]], b = mesh.Vertices[mesh.Indices[t + 1]], c = mesh.Vertices[mesh.Indices[t + 2]];
            // The cross product is twice the triangle's area long and points to the side from
            // which a, b, c run anticlockwise. A squared length above 1e-10 thus means an area
            // above 5e-6.
            Vector3 faceNormal = Vector3.Cross(b - a, c - a);
            Assert.True(faceNormal.LengthSquared() > 1e-10f, $"{name}: triangle {t / 3} is degenerate");
            // Left as a sum, since only the sign of the dot product is used and dividing by three
            // would not change it.
            Vector3 vertexNormals = mesh.Normals[mesh.Indices[t]] + mesh.Normals[mesh.Indices[t + 1]] + mesh.Normals[mesh.Indices[t + 2]];
            // Front faces point the way the vertex normals do, and (for these convex shapes) away from the centre.
            Assert.True(Vector3.Dot(faceNormal, vertexNormals) > 0, $"{name}: triangle {t / 3} faces against its normals");
            // A plane's centre lies in the plane itself, so the outward test would give a dot
            // product of about zero; facing up is asked for instead.
            if (name.StartsWith("plane", StringComparison.Ordinal))
            {
                Assert.True(faceNormal.Y > 0, $"{name}: triangle {t / 3} faces down");
            }
            else
            {
                // Compares the face normal with the line from the mesh's centre to the triangle's
                // centroid.
                Assert.True(Vector3.Dot(faceNormal, (a + b + c) / 3 - centre) > 0, $"{name}: triangle {t / 3} faces inwards");
            }
        }
    }

    [Fact]
    public void Shapes_have_the_documented_size_and_low_poly_counts()
    {
        Assert.Equal(new Bounds(Vector3.Zero, Vector3.One), Mesh.Box().Bounds);
        Assert.Equal(new Vector3(2, 3, 4), Mesh.Box(new Vector3(2, 3, 4)).Bounds.Size);
        Assert.Equal(12, Mesh.Box().TriangleCount);
        Mesh cyl = Mesh.Cylinder(8);
        Assert.Equal(8 * 4, cyl.TriangleCount); // 2 per side quad + 1 per cap slice, twice
        Assert.InRange(cyl.Bounds.Size.Y, 0.999f, 1.001f);
        // The lower limit needs a rim vertex close to the X axis: with 8 slices turned by half a
        // step, the furthest X would be only 0.5·cos 22.5° ≈ 0.462.
        Assert.InRange(cyl.Bounds.Max.X, 0.49f, 0.501f);
        Mesh sphere = Mesh.Sphere(6, 8);
        Assert.All(sphere.Vertices, v => Assert.InRange(v.Length(), 0.499f, 0.501f));
        Assert.Equal(0, Mesh.Plane().Bounds.Size.Y);
        Assert.InRange(Mesh.Cone(8).Bounds.Max.Y, 0.499f, 0.501f);
    }

    // Every way of reading a mesh's data, each giving something to compare with the mesh made at once.
    public static TheoryData<string, Func<Mesh, object>> Reads => new()
    {
        { "vertices", m => m.Vertices },
        { "normals", m => m.Normals },
        { "uvs", m => m.Uvs },
        { "indices", m => m.Indices },
        { "triangle count", m => m.TriangleCount },
        { "bounds", m => m.Bounds },
        { "version", m => m.Version },
        { "problem", m => m.Problem() ?? "none" },
    };

    [Theory]
    [MemberData(nameof(Reads))]
    public void A_mesh_made_when_read_is_made_once_by_its_first_read_and_reads_as_the_mesh_made_at_once(string _, Func<Mesh, object> read)
    {
        int made = 0;
        // The box is not the default size, so a maker that was ignored in favour of a unit box
        // would show up in the comparisons.
        var mesh = Mesh.WhenRead("later box", () =>
        {
            made++;
            return Mesh.Box(new Vector3(2, 3, 4));
        });
        // WhenRead must only keep the delegate. This comes before any data is read, as a read
        // would raise the count.
        Assert.Equal(0, made);
        Assert.True(mesh.IsPending);
        Assert.Equal("later box", mesh.Name);

        object first = read(mesh);
        Assert.Equal(1, made);
        Assert.False(mesh.IsPending);
        // Arrays are compared element by element. For the version case this also means that being
        // made late must not count as an extra change.
        Assert.Equal(read(Mesh.Box(new Vector3(2, 3, 4))), first);
        Assert.Equal(Mesh.Box(new Vector3(2, 3, 4)).Vertices, mesh.Vertices);
        Assert.Equal(Mesh.Box(new Vector3(2, 3, 4)).Bounds, mesh.Bounds);
        // Repeated after more reads to show that the maker is not run again. The expected boxes
        // come straight from Mesh.Box, so they do not touch the counter.
        Assert.Equal(1, made);
    }

    [Fact]
    public async Task A_mesh_made_when_read_that_threads_read_first_at_once_is_made_once_and_each_reads_all_of_it()
    {
        var expected = Mesh.Box(new Vector3(2, 3, 4));
        // Thread timing differs from run to run, so the race is tried 20 times, with a new mesh
        // each time because a mesh is pending only until its first read.
        for (int round = 0; round < 20; round++)
        {
            // Raised with Interlocked: if two threads did enter the maker together, a plain
            // increment could lose one count and hide it.
            int made = 0;
            // Set from inside the maker, so readers that wait for it are known to arrive after the
            // making has begun.
            using var inMaker = new ManualResetEventSlim();
            var mesh = Mesh.WhenRead("later box", () =>
            {
                Interlocked.Increment(ref made);
                inMaker.Set();
                // Slow enough that the other readers arrive while it is being made.
                Thread.Sleep(2);
                return Mesh.Box(new Vector3(2, 3, 4));
            });
            // Holds back all eight readers until they have been created.
            using var go = new ManualResetEventSlim();
            Task<(Vector3[] Vertices, int[] Indices, Bounds Bounds)>[] readers = [.. Enumerable.Range(0, 8).Select(k => Task.Run(() =>
            {
                go.Wait();
                // Reader 0 goes straight to the mesh, and its read is what sets inMaker; if it
                // waited as well, nobody would start the maker and all would hang.
                if (k > 0)
                {
                    inMaker.Wait();
                }
                // Three separate reads, so that a mesh published before all its parts were in
                // place would differ from the expected box in at least one of them.
                return (mesh.Vertices, mesh.Indices, mesh.Bounds);
            }))];
            go.Set();
            foreach (var (vertices, indices, bounds) in await Task.WhenAll(readers))
            {
                Assert.Equal(expected.Vertices, vertices);
                Assert.Equal(expected.Indices, indices);
                Assert.Equal(expected.Bounds, bounds);
            }
            Assert.Equal(1, made);
            Assert.False(mesh.IsPending);
        }
    }

    [Fact]
    public void Replacing_an_array_of_a_mesh_made_when_read_makes_the_rest_first_and_bumps_the_version()
    {
        var box = Mesh.Box();
        var mesh = Mesh.WhenRead("later box", Mesh.Box);
        // The setter is the first touch of this pending mesh. It has to run the maker before
        // storing the new array; otherwise the normals and indices would be missing, or a later
        // making would overwrite the replacement.
        mesh.Vertices = box.Vertices.Select(v => v * 4).ToArray();
        Assert.False(mesh.IsPending);
        Assert.Equal(box.Normals, mesh.Normals);
        Assert.Equal(box.Indices, mesh.Indices);
        Assert.Equal(new Vector3(4, 4, 4), mesh.Bounds.Size);
        Assert.True(mesh.Version > box.Version);
    }

    [Fact]
    public void Replacing_an_array_bumps_the_version_and_refreshes_the_bounds()
    {
        var mesh = Mesh.Box();
        // Kept as a number because the same mesh object is changed below.
        int version = mesh.Version;
        mesh.Vertices = mesh.Vertices.Select(v => v * 4).ToArray();
        Assert.True(mesh.Version > version);
        // The unit box reaches from -0.5 to 0.5; times 4 that is -2 to 2, a size of 4 on each
        // axis.
        Assert.Equal(new Vector3(4, 4, 4), mesh.Bounds.Size);
    }

    /// <summary>
    /// Object initialisers let inconsistent arrays through, where the constructor taking arrays
    /// throws. Each case breaks one rule and keeps the array lengths otherwise matched, so the
    /// expected fragment can only come from that rule. With three vertices the valid indices are 0
    /// to 2, which makes 3 the first one out of range.
    /// </summary>
    public static TheoryData<string, Func<Mesh>, string> Broken => new()
    {
        { "no vertices", () => new Mesh(), "no vertices" },
        { "uv count", () => new Mesh { Vertices = new Vector3[3], Normals = new Vector3[3], Uvs = new Vector2[2], Indices = [0, 1, 2] }, "2 uvs for 3 vertices" },
        { "normal count", () => new Mesh { Vertices = new Vector3[3], Normals = new Vector3[1], Uvs = new Vector2[3], Indices = [0, 1, 2] }, "1 normals" },
        { "index count", () => new Mesh { Vertices = new Vector3[3], Normals = new Vector3[3], Uvs = new Vector2[3], Indices = [0, 1] }, "index count 2" },
        { "index range", () => new Mesh { Vertices = new Vector3[3], Normals = new Vector3[3], Uvs = new Vector2[3], Indices = [0, 1, 3] }, "index 3 at position 2" },
        { "negative index", () => new Mesh { Vertices = new Vector3[3], Normals = new Vector3[3], Uvs = new Vector2[3], Indices = [0, -1, 2] }, "index -1" },
        { "not finite", () => new Mesh { Vertices = [Vector3.Zero, new Vector3(float.NaN, 0, 0), Vector3.One], Normals = new Vector3[3], Uvs = new Vector2[3], Indices = [0, 1, 2] }, "vertex 1 is not finite" },
        { "too many vertices", () => new Mesh { Vertices = new Vector3[Mesh.MaxVertices + 1], Normals = new Vector3[Mesh.MaxVertices + 1], Uvs = new Vector2[Mesh.MaxVertices + 1], Indices = [0, 1, 2] }, "at most 65536" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_mesh_says_what_is_wrong(string _, Func<Mesh> make, string expected)
    {
        string? problem = make().Problem();
        Assert.NotNull(problem);
        Assert.Contains(expected, problem, StringComparison.Ordinal);
    }

    [Fact]
    public void The_checking_constructor_refuses_a_broken_mesh_and_FromTriangles_computes_normals()
    {
        // Index 5 points past three vertices. The name passed in has to appear in the message so
        // that the faulty mesh can be found.
        var e = Assert.Throws<ArgumentException>(() => new Mesh(new Vector3[3], new Vector3[3], new Vector2[3], [0, 1, 5], "bad"));
        Assert.Contains("mesh 'bad'", e.Message, StringComparison.Ordinal);

        // A square on the ground wound so that cross(b - a, c - a) points up.
        Mesh quad = Mesh.FromTriangles([new(0, 0, 0), new(0, 0, 1), new(1, 0, 1), new(1, 0, 0)], [0, 1, 2, 0, 2, 3]);
        Assert.All(quad.Normals, n => Assert.Equal(Vector3.UnitY, n));
        // Vertex 2 lies at (1, 0, 1), and its uv equals its X and Z.
        Assert.Equal(new Vector2(1, 1), quad.Uvs[2]);
    }

    /// <summary>
    /// The cylinder with 3 slices in the generated shapes is accepted, so 2 sits just below the
    /// lowest allowed count.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(0)]
    [InlineData(1001)]
    public void Too_few_or_too_many_slices_are_refused(int slices)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Mesh.Cylinder(slices));
        Assert.Throws<ArgumentOutOfRangeException>(() => Mesh.Cone(slices));
    }

    [Fact]
    public void MeshBuilder_turns_each_triangle_to_face_the_given_side_and_refuses_half_given_normals()
    {
        var b = new MeshBuilder();
        int a = b.Vertex(new Vector3(0, 0, 0), Vector2.Zero);
        int c = b.Vertex(new Vector3(1, 0, 0), Vector2.UnitX);
        int d = b.Vertex(new Vector3(1, 0, 1), Vector2.One);
        int e = b.Vertex(new Vector3(0, 0, 1), Vector2.UnitY);
        // In the order given, the corners wind to face down: (1, 0, 0) × (1, 0, 1) is (0, -1, 0).
        // This call must therefore reverse the winding and the next one keep it, which tests both
        // paths with the same vertices.
        b.Quad(a, c, d, e, Vector3.UnitY);
        b.Quad(a, c, d, e, -Vector3.UnitY);
        Mesh mesh = b.ToMesh("two-sided");
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            Vector3 p = mesh.Vertices[mesh.Indices[t]], q = mesh.Vertices[mesh.Indices[t + 1]], r = mesh.Vertices[mesh.Indices[t + 2]];
            float up = Vector3.Cross(q - p, r - p).Y;
            // t counts indices, not triangles: the first quad's two triangles fill indices 0 to 5,
            // and the second quad's follow from 6.
            Assert.True(t < 6 ? up > 0f : up < 0f, $"triangle {t / 3} faces the wrong way");
        }

        var mixed = new MeshBuilder();
        // Only this vertex is given a normal. Adding the others and the triangle must succeed, as
        // the mixture is refused only when ToMesh is called.
        mixed.Vertex(Vector3.Zero, Vector3.UnitY, Vector2.Zero);
        mixed.Vertex(Vector3.UnitX, Vector2.Zero);
        mixed.Vertex(Vector3.UnitZ, Vector2.Zero);
        mixed.Triangle(0, 1, 2, Vector3.UnitY);
        var error = Assert.Throws<InvalidOperationException>(() => mixed.ToMesh("mixed"));
        Assert.Contains("1 of 3 vertices were given normals", error.Message);
    }
}
