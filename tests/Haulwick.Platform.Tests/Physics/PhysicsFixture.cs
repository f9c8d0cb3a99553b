using System.Numerics;
using Haulwick.Platform.Core;
using Haulwick.Platform.Physics;
using Haulwick.Platform.Scenes;

namespace Haulwick.Platform.Tests.Physics;

/// <summary>The parts of a small test truck: chassis body with wheels, a welded cradle and logs on it.</summary>
internal sealed class TestTruck
{
    public SceneObject Root = null!;
    public RigidBody Body = null!;
    public BoxCollider Chassis = null!;
    public List<WheelCollider> Wheels = new();
    public SceneObject? Cradle;
    public RigidBody? CradleBody;
    public SceneObject? CargoParent;
    public List<SceneObject> Logs = new();

    public IEnumerable<WheelCollider> Rear => Wheels.Where(w => w.SceneObject.LocalPosition.Z < 0);
    public IEnumerable<WheelCollider> Front => Wheels.Where(w => w.SceneObject.LocalPosition.Z > 0);

    public void Brake(float torque, bool allWheels = false)
    {
        foreach (WheelCollider w in allWheels ? Wheels : Rear)
        {
            w.BrakeTorque = torque;
        }
    }

    public void Motor(float torque, bool allWheels = false)
    {
        foreach (WheelCollider w in allWheels ? Wheels : Rear)
        {
            w.MotorTorque = torque;
        }
    }

    public void Steer(float degrees)
    {
        foreach (WheelCollider w in Front)
        {
            w.SteerAngle = degrees;
        }
    }

    /// <summary>Sets the truck moving forward at speed with its wheels rolling to match.</summary>
    public void Launch(float speed)
    {
        Body.LinearVelocity = Root.Forward * speed;
        foreach (WheelCollider w in Wheels)
        {
            w.State.Omega = speed / w.Radius;
        }
    }
}

/// <summary>Builds physics test scenes: grounds, a test truck, loose bodies; and steps them.</summary>
internal static class PhysicsFixture
{
    public const float Mass = 1500f;

    /// <summary>Hardpoint height above the ground at the target ride height (target 0.5 of 0.3 m travel, radius 0.5 m).</summary>
    public const float RideHeight = 0.65f;

    public static Engine Build(Action<Scene> build, int seed = 1)
    {
        var e = new Engine(new EngineOptions { Seed = seed });
        e.Scenes.SetBuild(new SceneDefinition("physics", build));
        e.Scenes.LoadScene(0);
        e.Tick(0f);
        return e;
    }

    public static void Step(this Engine e, int steps = 1)
    {
        for (int i = 0; i < steps; i++)
        {
            e.Tick(GameTime.FixedStep);
        }
    }

    public static void Seconds(this Engine e, float seconds) => e.Step((int)MathF.Round(seconds / GameTime.FixedStep));

    /// <summary>A square grid ground of cells×cells, centred on the origin, heights from <paramref name="height"/>(x, z).</summary>
    public static MeshCollider Ground(Scene s, float size, int cells, Func<float, float, float>? height = null, string name = "ground")
    {
        SceneObject o = s.CreateObject(name);
        o.Layer = PhysicsLayers.Ground;
        var verts = new Vector3[(cells + 1) * (cells + 1)];
        float step = size / cells;
        for (int i = 0; i <= cells; i++)
        {
            for (int j = 0; j <= cells; j++)
            {
                float x = -size / 2 + i * step;
                float z = -size / 2 + j * step;
                verts[i * (cells + 1) + j] = new Vector3(x, height?.Invoke(x, z) ?? 0f, z);
            }
        }

        var idx = new List<int>(cells * cells * 6);
        for (int i = 0; i < cells; i++)
        {
            for (int j = 0; j < cells; j++)
            {
                int a = i * (cells + 1) + j;
                int b = a + 1;               // +z neighbour
                int c = a + cells + 1;       // +x neighbour
                int d = c + 1;
                // (v1−v0)×(v2−v0) points up.
                idx.AddRange([a, b, c, c, b, d]);
            }
        }

        MeshCollider mesh = o.AddComponent<MeshCollider>();
        mesh.Vertices = verts;
        mesh.Indices = idx.ToArray();
        return mesh;
    }

    /// <summary>A four-wheel (or six-wheel) truck standing at <paramref name="position"/> (ground point under its middle).</summary>
    public static TestTruck Truck(Scene s, Vector3 position, Quaternion? rotation = null, bool cargo = false, bool sixWheels = false,
        int wheelLayer = PhysicsLayers.Player)
    {
        var t = new TestTruck();
        t.Root = s.CreateObject("truck");
        t.Root.Tag = "Player";
        t.Root.Layer = PhysicsLayers.Player;
        t.Root.Position = position + Vector3.UnitY * RideHeight;
        t.Root.Rotation = rotation ?? Quaternion.Identity;
        t.Body = t.Root.AddComponent<RigidBody>();
        t.Body.Mass = Mass;
        t.Body.EnableCcd = true;
        t.Body.AngularDamping = 0.05f;
        t.Chassis = t.Root.AddComponent<BoxCollider>();
        t.Chassis.Size = new Vector3(2f, 0.6f, 5f);
        t.Chassis.Center = new Vector3(0f, 0.4f, 0f);

        float[] axles = sixWheels ? [1.6f, -0.6f, -1.6f] : [1.6f, -1.6f];
        for (int a = 0; a < axles.Length; a++)
        {
            foreach (float side in new[] { -1f, 1f })
            {
                SceneObject w = s.CreateObject($"a{a}{(side < 0 ? "l" : "r")}", t.Root);
                w.Layer = wheelLayer;
                w.LocalPosition = new Vector3(side * 0.9f, 0f, axles[a]);
                t.Wheels.Add(w.AddComponent<WheelCollider>());
            }
        }

        if (cargo)
        {
            AddCradleAndLogs(s, t);
        }

        return t;
    }

    private static void AddCradleAndLogs(Scene s, TestTruck t)
    {
        t.Cradle = s.CreateObject("cradle", t.Root);
        t.Cradle.Layer = PhysicsLayers.Cradle;
        t.Cradle.LocalPosition = new Vector3(0f, 0.75f, 0f);
        t.CradleBody = t.Cradle.AddComponent<RigidBody>();
        t.CradleBody.Mass = 100f;
        t.Cradle.AddComponent<FixedJoint>().ConnectedBody = t.Body;
        void Board(string name, Vector3 size, Vector3 at)
        {
            SceneObject b = s.CreateObject(name, t.Cradle);
            b.Layer = PhysicsLayers.Cradle;
            b.LocalPosition = at;
            BoxCollider c = b.AddComponent<BoxCollider>();
            c.Size = size;
            c.Friction = 0.8f;
        }

        Board("bed", new Vector3(2f, 0.1f, 4.4f), Vector3.Zero);
        Board("left", new Vector3(0.1f, 1f, 4.4f), new Vector3(-0.92f, 0.5f, 0f));
        Board("right", new Vector3(0.1f, 1f, 4.4f), new Vector3(0.92f, 0.5f, 0f));
        Board("head", new Vector3(2f, 1f, 0.1f), new Vector3(0f, 0.5f, 2.25f));
        Board("tail", new Vector3(2f, 1f, 0.1f), new Vector3(0f, 0.5f, -2.25f));

        t.CargoParent = s.CreateObject("cargo", t.Root);
        t.CargoParent.LocalPosition = new Vector3(0f, 0.75f, 0f);
        int n = 0;
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 4; col++)
            {
                SceneObject log = s.CreateObject($"log{n++}", t.CargoParent);
                log.Tag = "Log";
                log.Layer = PhysicsLayers.Log;
                log.LocalPosition = new Vector3(-0.66f + col * 0.44f, 0.05f + 0.2f + row * 0.41f, 0f);
                RigidBody rb = log.AddComponent<RigidBody>();
                rb.Mass = 60f;
                rb.EnableCcd = true;
                BoxCollider c = log.AddComponent<BoxCollider>();
                c.Size = new Vector3(0.4f, 0.4f, 4.2f);
                c.Friction = 0.8f;
                t.Logs.Add(log);
            }
        }
    }

    /// <summary>A loose box body.</summary>
    public static RigidBody Box(Scene s, string name, Vector3 position, Vector3 size, float mass = 10f, int layer = PhysicsLayers.Default,
        SceneObject? parent = null)
    {
        SceneObject o = s.CreateObject(name, parent);
        o.Layer = layer;
        o.Position = position;
        RigidBody rb = o.AddComponent<RigidBody>();
        rb.Mass = mass;
        o.AddComponent<BoxCollider>().Size = size;
        return rb;
    }

    /// <summary>A static box (no body).</summary>
    public static BoxCollider StaticBox(Scene s, string name, Vector3 position, Vector3 size, int layer = PhysicsLayers.Default,
        bool trigger = false)
    {
        SceneObject o = s.CreateObject(name);
        o.Layer = layer;
        o.Position = position;
        BoxCollider c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return c;
    }

    public static float TiltDegrees(SceneObject o) => MathF.Acos(Math.Clamp(Vector3.Dot(o.Up, Vector3.UnitY), -1f, 1f)) * 180f / MathF.PI;
}

/// <summary>Records contact notifications of its body.</summary>
internal sealed class ContactRecorder : Component, IContactListener
{
    public List<(bool Start, Contact Contact)> Log = new();

    public int Starts => Log.Count(l => l.Start);
    public int Ends => Log.Count(l => !l.Start);

    public void OnContactStart(Contact contact) => Log.Add((true, contact));

    public void OnContactEnd(Contact contact) => Log.Add((false, contact));
}

/// <summary>Records trigger notifications of its trigger.</summary>
internal sealed class TriggerRecorder : Component, ITriggerListener
{
    public List<Collider> Entered = new();
    public List<Collider> Exited = new();

    public void OnTriggerEnter(Collider other) => Entered.Add(other);

    public void OnTriggerExit(Collider other) => Exited.Add(other);
}
