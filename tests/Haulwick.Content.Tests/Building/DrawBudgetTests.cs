using System.Numerics;
using Haulwick.Platform.Core;
using Haulwick.Platform.Rendering;

namespace Haulwick.Content.Tests.Building;

/// <summary>
/// Every level stays within the drawing budget (about 300 draw calls a frame). The count follows the
/// renderer's rules: what is beyond the camera's far plane or outside its view is culled; what is left
/// is grouped by mesh and material, a group of four or more is one instanced call and a smaller one a
/// call each, transparent things a call each; the shadow pass draws the casters near the truck the
/// same way. Counted with the chase camera behind the truck every 25 m along the road.
/// </summary>
public class DrawBudgetTests
{
    private const int Budget = 300;
    private const int InstancedFrom = 4;
    private const float ShadowReach = 70f;

    public static TheoryData<int> ShippedScenes => LevelBuilderTests.ShippedScenes;

    [Theory]
    [MemberData(nameof(ShippedScenes))]
    public void EveryStretchOfTheRoad_DrawsWithinBudget(int index)
    {
        var world = new LevelWorld();
        var built = world.Load(index);
        var level = built.Definition;
        var camera = built.Camera;
        var renderers = new List<MeshRenderer>();
        foreach (var root in world.Engine.Scenes.ActiveScene!.RootObjects)
        {
            root.CollectInChildren(renderers);
        }

        int worst = 0;
        float worstAt = 0f;
        for (float s = level.StartDistance; s <= level.FinishDistance; s += 25f)
        {
            Vector3 road = level.SurfacePoint(s, 0f), forward = level.Path.ForwardAt(s);
            built.Truck.Root.Position = road + Vector3.UnitY;
            built.Truck.Root.Rotation = level.Path.RotationAt(s);
            Vector3 eye = road - forward * level.Camera.Distance + Vector3.UnitY * level.Camera.Height;
            Vector3 look = Vector3.Normalize(road + forward * 10f - eye);
            int calls = Count(renderers, eye, look, camera, road);
            if (calls > worst)
            {
                (worst, worstAt) = (calls, s);
            }
        }

        Assert.True(worst < Budget, $"{level.Name}: {worst} draw calls at {worstAt:0} m");
        Assert.True(worst > 10, $"{level.Name}: only {worst} draw calls; is the scene there?");
    }

    private static int Count(List<MeshRenderer> renderers, Vector3 eye, Vector3 look, Camera camera, Vector3 truck)
    {
        // A cone round the view axis that holds the whole 16:9 view.
        float tanHalf = MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f);
        float halfAngle = MathF.Atan(tanHalf * MathF.Sqrt(1f + (16f / 9f) * (16f / 9f)));
        var main = new Dictionary<(Mesh, Material), int>();
        var shadow = new Dictionary<(Mesh, Material), int>();
        int transparent = 0;
        foreach (var r in renderers)
        {
            if (!r.IsActiveAndEnabled || r.Mesh is not { } mesh)
            {
                continue;
            }

            Matrix4x4 m = r.SceneObject.LocalToWorld;
            Vector3 centre = Vector3.Transform(mesh.Bounds.Center, m);
            float scale = MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(), MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));
            float radius = mesh.Bounds.Extents.Length() * scale;
            var key = (mesh, r.DrawnMaterial);
            if (r.CastShadows && Vector3.Distance(centre, truck) - radius < ShadowReach)
            {
                shadow[key] = shadow.GetValueOrDefault(key) + 1;
            }

            Vector3 to = centre - eye;
            float distance = to.Length();
            if (distance - radius > camera.Far)
            {
                continue;
            }

            if (distance > radius)
            {
                float angle = MathF.Acos(Math.Clamp(Vector3.Dot(to / distance, look), -1f, 1f)) - MathF.Asin(radius / distance);
                if (angle > halfAngle)
                {
                    continue;
                }
            }

            if (r.DrawnMaterial.Color.A < 0.999f)
            {
                transparent++;
            }
            else
            {
                main[key] = main.GetValueOrDefault(key) + 1;
            }
        }

        static int Calls(Dictionary<(Mesh, Material), int> groups) => groups.Values.Sum(n => n >= InstancedFrom ? 1 : n);
        return Calls(main) + Calls(shadow) + transparent;
    }
}
