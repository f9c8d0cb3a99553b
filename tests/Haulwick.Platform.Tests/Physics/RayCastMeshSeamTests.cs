using System.Numerics;
using Haulwick.Platform.Physics;

namespace Haulwick.Platform.Tests.Physics;

/// <summary>Rays straight down onto a grid ground must hit wherever they land: inside a cell, on an edge, on a vertex.</summary>
public class RayCastMeshSeamTests
{
    [Theory]
    [InlineData(0.3f, 0.6f)] // inside a triangle
    [InlineData(1f, 0.3f)] // on an edge between cells
    [InlineData(0.5f, 0.5f)] // on a cell's diagonal
    [InlineData(1f, 1f)] // on a vertex shared by six triangles
    [InlineData(0f, 0f)] // the grid's centre vertex
    public void DownwardRay_HitsTheGround_OnSeamsAndVertices(float x, float z)
    {
        var engine = PhysicsFixture.Build(s => PhysicsFixture.Ground(s, 20f, 20));
        engine.Step();
        bool hit = engine.Physics.Raycast(new Vector3(x, 2f, z), -Vector3.UnitY, 5f, out RaycastHit h, 1 << PhysicsLayers.Ground);
        Assert.True(hit, $"a ray down at ({x}, {z}) missed the ground");
        Assert.Equal(2f, h.Distance, 3);
        Assert.True(h.Normal.Y > 0.99f);
    }
}
