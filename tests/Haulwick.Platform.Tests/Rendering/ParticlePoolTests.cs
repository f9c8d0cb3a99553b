/*
 * Runs a particle pool inside a real engine and scene, stepping it by hand with fixed ticks so
 * that flight, ageing and reuse come out the same each time. World builds the scene and hands back
 * the engine and pool; tests then emit, tick, and look at the enabled renderers beneath the pool
 * to see what would be drawn. The last test measures allocated bytes, so it first lets the pool
 * and runtime settle.
 */
using System.Numerics;
using Haulwick.Platform.Core;
using Haulwick.Platform.Rendering;
using Haulwick.Platform.Tests.Core;
using Haulwick.Platform.Tests.Physics;

namespace Haulwick.Platform.Tests.Rendering;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other, which keeps the other
/// measuring tests from disturbing this one.
/// </summary>
[Collection(AllocationMeasurement.Name)]
public class ParticlePoolTests
{
    private const float Frame = 1f / 60f;

    private static (Engine Engine, ParticlePool Pool) World(int capacity)
    {
        // Filled in by the scene's build callback, which has to have run before this method
        // returns.
        ParticlePool pool = null!;
        var engine = TestScenes.EngineWith(s =>
        {
            pool = s.CreateObject("dust").AddComponent<ParticlePool>();
            pool.Capacity = capacity;
            pool.Mesh = Mesh.Box();
            pool.Material = new Material(Color.White);
        });
        engine.Scenes.LoadScene(0);
        engine.Tick(Frame);
        return (engine, pool);
    }

    /// <summary>
    /// A live particle shows as an enabled renderer on a child object. No order is promised, so
    /// tests sort or expect a single one.
    /// </summary>
    private static List<MeshRenderer> Drawn(ParticlePool pool) =>
        pool.SceneObject.GetComponentsInChildren<MeshRenderer>().Where(r => r.Enabled).ToList();

    [Fact]
    public void A_particle_flies_under_gravity_on_game_time_and_is_gone_at_the_end_of_its_life()
    {
        var (engine, pool) = World(8);
        pool.Emit(new Vector3(0f, 10f, 0f), new Vector3(3f, 0f, 0f), 1f, 0.5f, Quaternion.Identity);
        for (int i = 0; i < 30; i++)
        {
            engine.Tick(Frame);
        }

        // Half a second: x = 3·0.5 m, y = 10 − g·0.5²/2 (to the step of the frames' Euler sum).
        var p = Drawn(pool).Single().SceneObject.Position;
        Assert.Equal(1.5f, p.X, 0.01f);
        // Stepping 30 frames misses the exact fall of 1.226 m by about 0.041 m, just inside the
        // tolerance.
        Assert.Equal(10f - 9.81f * 0.25f / 2f, p.Y, 0.05f);

        // 30 + 31 ticks make 61/60 s, one frame past the one-second life, which leaves room for
        // rounding.
        for (int i = 0; i < 31; i++)
        {
            engine.Tick(Frame);
        }
        Assert.Empty(Drawn(pool));
        Assert.Equal(0, pool.Alive);
    }

    [Fact]
    public void A_full_pool_reuses_its_oldest_particle_and_never_draws_more_than_its_capacity()
    {
        var (engine, pool) = World(4);
        for (int i = 0; i < 10; i++)
        {
            // A life of 5 s far outlasts ten frames, so particles can vanish only by reuse. X
            // records the order of emission: with four places, 0 to 5 are overwritten and 6 to 9
            // remain.
            pool.Emit(new Vector3(i, 0f, 0f), Vector3.Zero, 5f, 1f, Quaternion.Identity);
            engine.Tick(Frame);
        }

        Assert.Equal(4, pool.Alive);
        Assert.Equal([6f, 7f, 8f, 9f], Drawn(pool).Select(r => r.SceneObject.Position.X).Order());
    }

    [Fact]
    public void A_stopped_clock_freezes_the_particles()
    {
        var (engine, pool) = World(4);
        pool.Emit(Vector3.Zero, new Vector3(0f, 5f, 0f), 1f, 1f, Quaternion.Identity);
        engine.Tick(Frame);
        var before = Drawn(pool).Single().SceneObject.Position;
        // At the normal frame time, 200 ticks would exceed the one-second life, so finding the
        // particle at all shows that it did not age either.
        for (int i = 0; i < 200; i++)
        {
            engine.Tick(0f);
        }
        Assert.Equal(before, Drawn(pool).Single().SceneObject.Position);
    }

    [Fact]
    public void Emitting_and_flying_allocate_nothing_once_the_pool_is_made()
    {
        var (engine, pool) = World(32);
        // Warm-up: first calls are compiled and buffers made here, outside the measurement. A life
        // of 0.3 s is about 18 frames, so particles also expire and get replaced within it.
        for (int i = 0; i < 120; i++)
        {
            pool.Emit(new Vector3(i, 1f, 0f), Vector3.UnitY, 0.3f, 0.4f, Quaternion.Identity);
            engine.Tick(Frame);
        }

        // The fewest bytes over three windows of 100 frames: the runtime's own work on this thread (a method
        // compiled again at a higher tier) can land in one window, while a per-frame allocation shows in all.
        long fewest = long.MaxValue;
        for (int w = 0; w < 3; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++)
            {
                pool.Emit(new Vector3(i, 1f, 0f), Vector3.UnitY, 0.3f, 0.4f, Quaternion.Identity);
                engine.Tick(Frame);
            }
            fewest = Math.Min(fewest, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, fewest);
    }
}
