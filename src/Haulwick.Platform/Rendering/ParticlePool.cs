using System.Numerics;
using Haulwick.Platform.Core;

namespace Haulwick.Platform.Rendering;

/// <summary>
/// A fixed pool of short-lived particles (dust, spray, wood chips, exhaust puffs), each drawn as one
/// small shared mesh, so every particle of a pool goes to the renderer in the same instanced batch.
/// The pool makes its particle objects once, when it wakes, and never allocates after that: a full
/// pool reuses its oldest particle. Particles live in world space: keep the pool's object at the origin
/// without rotation or scale. They move on game time, so a paused or stopped clock freezes them.
/// </summary>
public sealed class ParticlePool : Component
{
    /// <summary>How many particles can be alive at once; read when the pool wakes.</summary>
    public int Capacity { get; set; } = 48;

    public Mesh Mesh { get; set; } = null!;

    public Material Material { get; set; } = null!;

    /// <summary>Acceleration on every particle, m/s² (gravity for chips and spray, a slight lift for smoke).</summary>
    public Vector3 Acceleration { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Fraction of its speed a particle loses per second, 0..1 and above (air drag).</summary>
    public float Drag { get; set; }

    /// <summary>Size at the end of a life as a multiple of the size at its start (dust grows, chips stay).</summary>
    public float EndScale { get; set; } = 1f;

    /// <summary>Particles below this height stop falling and rest there (the ground under chips), metres; off by default.</summary>
    public float Floor { get; set; } = float.NegativeInfinity;

    private SceneObject[] objects = [];
    private MeshRenderer[] renderers = [];
    private Vector3[] position = [];
    private Vector3[] velocity = [];
    private Quaternion[] spin = [];
    private float[] age = [];
    private float[] life = [];
    private float[] size = [];
    private int next;

    /// <summary>Particles alive now.</summary>
    public int Alive { get; private set; }

    protected override void Awake()
    {
        int n = Math.Max(1, Capacity);
        objects = new SceneObject[n];
        renderers = new MeshRenderer[n];
        position = new Vector3[n];
        velocity = new Vector3[n];
        spin = new Quaternion[n];
        age = new float[n];
        life = new float[n];
        size = new float[n];
        for (int i = 0; i < n; i++)
        {
            var o = SceneObject.Scene.CreateObject($"particle {i}", SceneObject);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = Mesh;
            r.SharedMaterial = Material;
            r.CastShadows = false;
            r.Enabled = false;
            objects[i] = o;
            renderers[i] = r;
        }
    }

    /// <summary>
    /// Starts one particle at <paramref name="at"/> moving at <paramref name="speed"/> for
    /// <paramref name="seconds"/> of game time, <paramref name="scale"/> metres across, turned by
    /// <paramref name="turn"/>. Takes a free particle, else the one that has lived longest.
    /// </summary>
    public void Emit(Vector3 at, Vector3 speed, float seconds, float scale, Quaternion turn)
    {
        if (objects.Length == 0 || seconds <= 0f)
        {
            return;
        }

        int i = FreeSlot();
        if (!renderers[i].Enabled)
        {
            Alive++;
        }
        position[i] = at;
        velocity[i] = speed;
        spin[i] = turn;
        age[i] = 0f;
        life[i] = seconds;
        size[i] = scale;
        renderers[i].Enabled = true;
        Place(i, 0f);
    }

    protected override void Update()
    {
        float dt = Engine.Time.DeltaTime;
        if (dt <= 0f || Alive == 0)
        {
            return;
        }

        float keep = MathF.Max(0f, 1f - Drag * dt);
        for (int i = 0; i < objects.Length; i++)
        {
            if (!renderers[i].Enabled)
            {
                continue;
            }

            age[i] += dt;
            if (age[i] >= life[i])
            {
                renderers[i].Enabled = false;
                Alive--;
                continue;
            }

            velocity[i] = (velocity[i] + Acceleration * dt) * keep;
            position[i] += velocity[i] * dt;
            if (position[i].Y < Floor)
            {
                position[i].Y = Floor;
                velocity[i] = Vector3.Zero;
            }
            Place(i, age[i] / life[i]);
        }
    }

    /// <summary>Moves particle <paramref name="i"/>'s object; it grows or shrinks towards <see cref="EndScale"/> and shrinks away in the last fifth of its life.</summary>
    private void Place(int i, float t)
    {
        float fade = t > 0.8f ? (1f - t) / 0.2f : 1f;
        float s = size[i] * (1f + (EndScale - 1f) * t) * fade;
        SceneObject o = objects[i];
        o.LocalPosition = position[i];
        o.LocalRotation = spin[i];
        o.LocalScale = new Vector3(s);
    }

    private int FreeSlot()
    {
        int oldest = next;
        float oldestAge = -1f;
        for (int k = 0; k < objects.Length; k++)
        {
            int i = (next + k) % objects.Length;
            if (!renderers[i].Enabled)
            {
                next = (i + 1) % objects.Length;
                return i;
            }
            if (age[i] > oldestAge)
            {
                oldestAge = age[i];
                oldest = i;
            }
        }
        next = (oldest + 1) % objects.Length;
        return oldest;
    }
}
