using System.Numerics;
using Haulwick.Platform.Core;
using Haulwick.Platform.Rendering;
using Haulwick.Platform.Scenes;

namespace Haulwick.Desktop;

/// <summary>
/// A small scene built in code, to open the window on until the levels exist: grass, a stretch
/// of road, crates along it (one shared mesh and material, so they are drawn instanced), a
/// turning box, the sun and the camera.
/// </summary>
public static class DemoScene
{
    public static void Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var env = scene.CreateObject("Environment").AddComponent<SceneEnvironment>();
        env.SkyColor = new Color(0.55f, 0.74f, 0.95f);
        env.FogColor = new Color(0.68f, 0.8f, 0.93f);
        env.FogStart = 60f;
        env.FogEnd = 260f;
        env.AmbientColor = new Color(0.38f, 0.4f, 0.46f);

        var sun = scene.CreateObject("Sun").AddComponent<DirectionalLight>();
        sun.Direction = new Vector3(-0.45f, -1f, 0.35f);
        sun.Color = new Color(1f, 0.96f, 0.88f);

        var cameraObject = scene.CreateObject("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        cameraObject.Position = new Vector3(0f, 4.5f, -11f);
        cameraObject.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 14f * MathF.PI / 180f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.Far = 400f;

        Mesh plane = Mesh.Plane();
        AddRenderer(scene, "Ground", plane, new Material(Color.White, ProceduralTextures.Grass) { TextureScale = new Vector2(40, 40) },
            Vector3.Zero, new Vector3(400f, 1f, 400f), castShadows: false);
        AddRenderer(scene, "Road", plane, new Material(Color.White, ProceduralTextures.Road) { TextureScale = new Vector2(1, 50) },
            new Vector3(0f, 0.02f, 0f), new Vector3(8f, 1f, 400f), castShadows: false);

        Mesh box = Mesh.Box();
        var crate = new Material(new Color(0.85f, 0.62f, 0.35f), ProceduralTextures.Checker) { Name = "crate" };
        for (int i = 0; i < 16; i++)
        {
            float side = i % 2 == 0 ? 6.5f : -6.5f;
            float z = 4f + i * 6f;
            var o = AddRenderer(scene, $"Crate {i}", box, crate, new Vector3(side, 0.75f, z), new Vector3(1.5f, 1.5f, 1.5f));
            o.SceneObject.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.7f);
        }

        var red = new Material(new Color(0.85f, 0.18f, 0.15f)) { Name = "red" };
        var turning = AddRenderer(scene, "Turning box", box, red, new Vector3(2.2f, 1.2f, 6f), new Vector3(1.6f, 1.6f, 1.6f));
        turning.SceneObject.AddComponent<DemoSpin>();

        var logMaterial = new Material(Color.White, ProceduralTextures.Bark) { Name = "bark" };
        Mesh log = Mesh.Cylinder(10);
        for (int i = 0; i < 3; i++)
        {
            var o = AddRenderer(scene, $"Log {i}", log, logMaterial, new Vector3(-2.2f + i * 0.55f, 0.25f + (i == 1 ? 0.45f : 0f), 9f), new Vector3(0.5f, 5f, 0.5f));
            o.SceneObject.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        }
    }

    private static MeshRenderer AddRenderer(Scene scene, string name, Mesh mesh, Material material, Vector3 position, Vector3 scale, bool castShadows = true)
    {
        var o = scene.CreateObject(name);
        o.Position = position;
        o.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterial = material;
        r.CastShadows = castShadows;
        return r;
    }
}

/// <summary>Turns its object about the vertical axis, so the demo shows the frame loop running.</summary>
public sealed class DemoSpin : Component
{
    public float DegreesPerSecond { get; set; } = 45f;

    protected override void Update()
    {
        SceneObject.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, DegreesPerSecond * MathF.PI / 180f * Engine.Time.DeltaTime);
    }
}
