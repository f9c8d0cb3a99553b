/*
 * Times one physics step of a loaded truck on a rippled triangle ground in two ways: through the
 * platform's engine and with Jitter2 called directly. Each benchmark has its own setup, which
 * fills only the fields its own step reads. Both setups take the ground from Grid, the cradle from
 * CradleBoards and the logs from LogSlots, so a change in one of these reaches both scenes and the
 * two figures stay comparable. Each setup runs 150 steps before timing, and the timed steps go on
 * from the state those leave, with no reset between them.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Haulwick.Platform.Core;
using Haulwick.Platform.Physics;
using Haulwick.Platform.Scenes;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using RigidBody = Haulwick.Platform.Physics.RigidBody;

namespace Haulwick.Benchmarks;

/// <summary>
/// One 0.02 s physics step of a truck on four ray-cast wheels with 12 logs, driving a circle at about
/// 12 m/s over a 20 000-triangle ground: through the platform (wheels, filters, notifications,
/// pose write-back), and the same bodies stepped by Jitter2 alone (no wheels: the chassis rides on
/// four spheres and is driven by setting its velocity).
/// </summary>
[MemoryDiagnoser]
public class PhysicsStepBenchmark
{
    private const int Cells = 100;          // 100 × 100 × 2 = 20 000 triangles
    private const float GroundSize = 400f;
    private const float Speed = 12f;
    /// <summary>
    /// Yaw rate in radians per second for a circle of 60 m radius, as rate is speed over radius: 12
    /// / 60 = 0.2. Started at the origin, that circle reaches 120 m to one side, inside the
    /// ground's half width of 200 m.
    /// </summary>
    private const float TurnRate = Speed / 60f;

    private Engine engine = null!;
    private PhysicsWorld physics = null!;

    private World world = null!;
    private JBody rawChassis = null!;

    /// <summary>
    /// Two waves of 0.03 m each, so the ground stays within 0.06 m of zero and the fixed start
    /// height of 0.7 m in both setups fits it.
    /// </summary>
    private static float Height(float x, float z) => 0.03f * MathF.Sin(x * 0.7f) + 0.03f * MathF.Sin(z * 0.9f);

    [GlobalSetup(Target = nameof(PlatformStep))]
    public void SetupPlatform()
    {
        engine = new Engine(new EngineOptions { Seed = 1 });
        // The wheels and the truck are filled in by the scene callback below. It has to have run
        // before they are used, so the scene is loaded and ticked once, with no time passing,
        // ahead of the steps.
        List<WheelCollider> wheels = new();
        RigidBody truck = null!;
        engine.Scenes.SetBuild(new SceneDefinition("bench", s =>
        {
            (Vector3[] v, int[] idx) = Grid();
            SceneObject ground = s.CreateObject("ground");
            ground.Layer = PhysicsLayers.Ground;
            MeshCollider mesh = ground.AddComponent<MeshCollider>();
            mesh.Vertices = v;
            mesh.Indices = idx;

            SceneObject root = s.CreateObject("truck");
            root.Tag = "Player";
            root.Layer = PhysicsLayers.Player;
            root.Position = new Vector3(0f, 0.7f, 0f);
            truck = root.AddComponent<RigidBody>();
            truck.Mass = 1500f;
            truck.EnableCcd = true;
            BoxCollider chassis = root.AddComponent<BoxCollider>();
            chassis.Size = new Vector3(2f, 0.6f, 5f);
            chassis.Center = new Vector3(0f, 0.4f, 0f);
            // Two wheels 1.6 m ahead of the origin and two behind it. The steering further down
            // picks the front pair by the sign of z.
            foreach ((float x, float z) in new[] { (-0.9f, 1.6f), (0.9f, 1.6f), (-0.9f, -1.6f), (0.9f, -1.6f) })
            {
                SceneObject w = s.CreateObject("wheel", root);
                w.Layer = PhysicsLayers.Player;
                w.LocalPosition = new Vector3(x, 0f, z);
                wheels.Add(w.AddComponent<WheelCollider>());
            }

            SceneObject cradle = s.CreateObject("cradle", root);
            cradle.Layer = PhysicsLayers.Cradle;
            // On a truck at 0.7 m this puts the cradle at 1.45 m, the height written out in
            // SetupJitter. The underside of its floor, 0.05 m lower, just meets the chassis top at
            // 0.4 + 0.3 = 0.7 m above the truck's origin.
            cradle.LocalPosition = new Vector3(0f, 0.75f, 0f);
            RigidBody cradleBody = cradle.AddComponent<RigidBody>();
            cradleBody.Mass = 100f;
            cradle.AddComponent<FixedJoint>().ConnectedBody = truck;
            foreach ((Vector3 size, Vector3 at) in CradleBoards())
            {
                SceneObject b = s.CreateObject("board", cradle);
                b.Layer = PhysicsLayers.Cradle;
                b.LocalPosition = at;
                BoxCollider c = b.AddComponent<BoxCollider>();
                c.Size = size;
                c.Friction = 0.8f;
            }

            SceneObject cargo = s.CreateObject("cargo", root);
            // Same offset as the cradle, because LogSlots gives places measured from the cradle's
            // origin.
            cargo.LocalPosition = new Vector3(0f, 0.75f, 0f);
            foreach (Vector3 at in LogSlots())
            {
                SceneObject log = s.CreateObject("log", cargo);
                log.Tag = "Log";
                log.Layer = PhysicsLayers.Log;
                log.LocalPosition = at;
                RigidBody rb = log.AddComponent<RigidBody>();
                rb.Mass = 60f;
                BoxCollider c = log.AddComponent<BoxCollider>();
                c.Size = new Vector3(0.4f, 0.4f, 4.2f);
                c.Friction = 0.8f;
            }
        }));
        engine.Scenes.LoadScene(0);
        engine.Tick(0f);
        physics = engine.Physics;
        // One second (50 × 0.02 s) for the wheels and the logs to settle before the truck is given
        // its speed.
        for (int i = 0; i < 50; i++)
        {
            physics.Step(GameTime.FixedStep);
        }

        truck.LinearVelocity = new Vector3(0f, 0f, Speed);
        foreach (WheelCollider w in wheels)
        {
            w.MotorTorque = 400f;
            if (w.SceneObject.LocalPosition.Z > 0)
            {
                w.SteerAngle = 3f;
            }
        }

        // Two more seconds under torque and steering, so that the check below judges the driving
        // truck and not the speed it was just handed.
        for (int i = 0; i < 100; i++)
        {
            physics.Step(GameTime.FixedStep);
        }

        // The figure only means something for a truck that is really driving on its wheels with its load.
        float speed = truck.LinearVelocity.Length();
        int grounded = wheels.Count(w => w.IsGrounded);
        if (speed < 8f || grounded < 4)
        {
            throw new InvalidOperationException($"bench truck not driving: {speed:F1} m/s, {grounded} wheels down");
        }

        Console.WriteLine($"// platform scene: truck at {speed:F1} m/s, {grounded} wheels down, {physics.Scene.ShapeCount} shapes");
    }

    [GlobalSetup(Target = nameof(JitterOnlyStep))]
    public void SetupJitter()
    {
        world = new World { SolveMode = SolveMode.Deterministic };
        (Vector3[] v, int[] idx) = Grid();
        var jv = new JVector[v.Length];
        for (int i = 0; i < v.Length; i++)
        {
            jv[i] = new JVector(v[i].X, v[i].Y, v[i].Z);
        }

        var mesh = new TriangleMesh(jv, idx, ignoreDegenerated: true);
        JBody ground = world.CreateRigidBody();
        ground.MotionType = MotionType.Static;
        // Jitter2's mesh holds one entry per triangle, unlike the flat idx array, so this runs 20
        // 000 times and not 60 000. Preserve skips working out mass and inertia again for each
        // shape, which a static body has no use for.
        for (int i = 0; i < mesh.Indices.Length; i++)
        {
            ground.AddShape(new TriangleShape(mesh, i), MassInertiaUpdateMode.Preserve);
        }

        world.ForceSleepIsland(ground.Island);

        rawChassis = world.CreateRigidBody();
        rawChassis.Position = new JVector(0f, 0.7f, 0f);
        rawChassis.AddShape(new TransformedShape(new BoxShape(2f, 0.6f, 5f), new JVector(0f, 0.4f, 0f)));
        foreach ((float x, float z) in new[] { (-0.9f, 1.6f), (0.9f, 1.6f), (-0.9f, -1.6f), (0.9f, -1.6f) })
        {
            rawChassis.AddShape(new TransformedShape(new SphereShape(0.5f), new JVector(x, -0.2f, z)));
        }

        // Comes after the shapes, since adding a shape with the default mode works the mass out
        // anew and would overwrite this.
        rawChassis.SetMassInertia(1500f);
        rawChassis.EnableCcd = true;

        JBody cradle = world.CreateRigidBody();
        cradle.Position = new JVector(0f, 1.45f, 0f);
        foreach ((Vector3 size, Vector3 at) in CradleBoards())
        {
            cradle.AddShape(new TransformedShape(new BoxShape(size.X, size.Y, size.Z), new JVector(at.X, at.Y, at.Z)));
        }

        cradle.SetMassInertia(100f);
        // The joint registers its constraints with the world as it is made, so no reference needs
        // to be kept.
        _ = new WeldJoint(world, cradle, rawChassis, cradle.Position);

        foreach (Vector3 at in LogSlots())
        {
            JBody log = world.CreateRigidBody();
            log.Position = new JVector(at.X, at.Y + 1.45f, at.Z);
            log.AddShape(new BoxShape(0.4f, 0.4f, 4.2f));
            log.SetMassInertia(60f);
            log.Friction = 0.8f;
        }

        // As many steps as the 50 + 100 in SetupPlatform, here with the chassis driven from the
        // first one.
        for (int i = 0; i < 150; i++)
        {
            JitterOnlyStep();
        }
    }

    [Benchmark(Baseline = true)]
    public void JitterOnlyStep()
    {
        // Drive the chassis round a circle like the wheeled truck.
        JVector fwd = JVector.Transform(JVector.UnitZ, rawChassis.Orientation);
        JVector v = rawChassis.Velocity;
        // Only the horizontal velocity is forced, along the current heading; the vertical part
        // stays with gravity and the contacts. In the same way only yaw is set below, leaving
        // pitch and roll to the solver. One step moves the chassis 0.24 m and turns it 0.004 rad.
        rawChassis.Velocity = new JVector(fwd.X * Speed, v.Y, fwd.Z * Speed);
        JVector w = rawChassis.AngularVelocity;
        rawChassis.AngularVelocity = new JVector(w.X, TurnRate, w.Z);
        world.Step(GameTime.FixedStep, multiThread: false);
    }

    [Benchmark]
    public void PlatformStep() => physics.Step(GameTime.FixedStep);

    private static (Vector3[] Vertices, int[] Indices) Grid()
    {
        // One more vertex than cells each way, 101 × 101 = 10 201, stored row by row: vertex (i,
        // j) is at i * 101 + j. X grows with i and Z with j, both from -200 to 200 m in steps of 4
        // m.
        var verts = new Vector3[(Cells + 1) * (Cells + 1)];
        float step = GroundSize / Cells;
        for (int i = 0; i <= Cells; i++)
        {
            for (int j = 0; j <= Cells; j++)
            {
                float x = -GroundSize / 2 + i * step;
                float z = -GroundSize / 2 + j * step;
                verts[i * (Cells + 1) + j] = new Vector3(x, Height(x, z), z);
            }
        }

        var idx = new int[Cells * Cells * 6];
        int n = 0;
        for (int i = 0; i < Cells; i++)
        {
            for (int j = 0; j < Cells; j++)
            {
                // Corners of one cell, shared with its neighbours: for i = 0, j = 0 they are a =
                // 0, b = 1, c = 101, d = 102. The orders a, b, c and c, b, d both give a normal
                // pointing up (+Y); swapping two indices would turn a triangle over.
                int a = i * (Cells + 1) + j;
                int b = a + 1;
                int c = a + Cells + 1;
                int d = c + 1;
                idx[n++] = a;
                idx[n++] = b;
                idx[n++] = c;
                idx[n++] = c;
                idx[n++] = b;
                idx[n++] = d;
            }
        }

        return (verts, idx);
    }

    private static IEnumerable<(Vector3 Size, Vector3 At)> CradleBoards()
    {
        // A floor, two sides and two ends, open at the top. The inner faces lie at x = ±0.87 and z
        // = ±2.2, and the floor's top at 0.05, which is what LogSlots is fitted to.
        yield return (new Vector3(2f, 0.1f, 4.4f), Vector3.Zero);
        yield return (new Vector3(0.1f, 1f, 4.4f), new Vector3(-0.92f, 0.5f, 0f));
        yield return (new Vector3(0.1f, 1f, 4.4f), new Vector3(0.92f, 0.5f, 0f));
        yield return (new Vector3(2f, 1f, 0.1f), new Vector3(0f, 0.5f, 2.25f));
        yield return (new Vector3(2f, 1f, 0.1f), new Vector3(0f, 0.5f, -2.25f));
    }

    private static IEnumerable<Vector3> LogSlots()
    {
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 4; col++)
            {
                // Three rows of four logs, each 0.4 m square. The outer columns end at ±0.86, 0.01
                // m inside the side boards, and the lowest row rests on the floor at 0.25 - 0.2 =
                // 0.05. The top row, centred at 1.07, stands partly above the 1 m boards.
                yield return new Vector3(-0.66f + col * 0.44f, 0.25f + row * 0.41f, 0f);
            }
        }
    }
}
