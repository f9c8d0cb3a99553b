/*
 * Loads, replaces and unloads scenes, and checks that the physics world holds just what the loaded
 * scenes put there. Level builds the busy scene that two of the tests use: ground, a truck with
 * riding logs, a trigger volume and a loose box. The tests compare body and shape counts, whether
 * the World object is the same one, and where a box comes to rest, since a box can settle at the
 * right height only if both it and its floor are still simulated. RecordingSink collects the log
 * messages, so errors can be required or ruled out.
 */
using System.Numerics;
using Haulwick.Platform.Core;
using Haulwick.Platform.Physics;
using Haulwick.Platform.Scenes;
using Jitter2;

namespace Haulwick.Platform.Tests.Physics;

/// <summary>What a level change leaves in the physics world.</summary>
public class SceneChangeTests
{
    /// <summary>
    /// Returns the loose box. It starts at z = 8, beyond the trigger volume's edge at z = 5, and
    /// falls onto the ground to rest with its centre at 0.5.
    /// </summary>
    private static RigidBody Level(Scene s, float boxX)
    {
        PhysicsFixture.Ground(s, 80f, 16);
        TestTruck t = PhysicsFixture.Truck(s, Vector3.Zero, cargo: true);
        foreach (SceneObject log in t.Logs)
        {
            log.GetComponent<RigidBody>()!.RidesOn = t.CradleBody;
        }

        PhysicsFixture.StaticBox(s, "volume", new Vector3(0f, 1f, 0f), new Vector3(10f, 4f, 10f), PhysicsLayers.Trigger, trigger: true);
        return PhysicsFixture.Box(s, "box", new Vector3(boxX, 2f, 8f), Vector3.One, layer: PhysicsLayers.Default);
    }

    [Theory]
    [InlineData("indices", "must be a non-empty multiple of 3")]
    [InlineData("index", "outside the")]
    [InlineData("vertex", "is not a finite number")]
    public void A_loading_scenes_colliders_join_as_each_would_alone_and_a_broken_one_is_reported_as_it_wakes(string broken, string message)
    {
        // The colliders' triangle meshes are made side by side as the scene loads; they join in order as it wakes.
        var e = new Engine(new EngineOptions { Seed = 1 });
        var errors = new RecordingSink();
        // Added before the scene loads, so that messages from the load itself are caught.
        e.Log.AddSink(errors);
        var grounds = new List<MeshCollider>();
        e.Scenes.SetBuild(new SceneDefinition("a", s =>
        {
            for (int k = 0; k < 6; k++)
            {
                grounds.Add(PhysicsFixture.Ground(s, 20f, 8, (x, z) => 0.1f * k + 0.05f * x, $"ground {k}"));
            }

            // The fourth of six, so there are healthy colliders on both sides and the ones after
            // it must still join.
            MeshCollider bad = grounds[3];
            switch (broken)
            {
                case "indices":
                    // The 8 by 8 grid has 128 triangles and 384 indices; 383 no longer divides by
                    // 3.
                    bad.Indices = bad.Indices[..^1];
                    break;
                case "index":
                    // With n vertices the valid indices run from 0 to n - 1, so n is the first one
                    // out of range.
                    bad.Indices = [.. bad.Indices[..^1], bad.Vertices.Length];
                    break;
                default:
                    bad.Vertices = [.. bad.Vertices[..^1], new Vector3(float.NaN, 0f, 0f)];
                    break;
            }
        }));
        e.Scenes.LoadScene(0);
        e.Step(1);

        Assert.Equal([true, true, true, false, true, true], grounds.Select(g => g.IsSimulated));
        Assert.Contains(errors.Lines, m => m.Contains("ground 3", StringComparison.Ordinal) && m.Contains(message, StringComparison.Ordinal));
        // Five healthy grounds of 128 triangles make 640 shapes. The broken one must add none, not
        // even its good triangles.
        Assert.Equal(5 * 8 * 8 * 2, e.Physics.Scene.ShapeCount);
    }

    [Fact]
    public void A_level_change_leaves_exactly_the_new_levels_bodies_and_shapes_and_they_simulate()
    {
        var e = new Engine(new EngineOptions { Seed = 1 });
        var errors = new RecordingSink();
        e.Log.AddSink(errors);
        RigidBody box = null!;
        // Both scenes come from Level and differ in the box's x alone, so their body and shape
        // counts must match. The box variable is set when scene b is built.
        e.Scenes.SetBuild(new SceneDefinition("a", s => Level(s, -3f)), new SceneDefinition("b", s => box = Level(s, 3f)));
        e.Scenes.LoadScene(0);
        e.Seconds(2f);
        int bodies = e.Physics.Scene.World.RigidBodies.Count;
        int shapes = e.Physics.Scene.ShapeCount;

        World before = e.Physics.Scene.World;
        e.Scenes.LoadScene(1);
        e.Step(1);

        // Replacing the scene brings a new World, unlike unloading one of two scenes, which keeps
        // the World.
        Assert.NotSame(before, e.Physics.Scene.World);
        Assert.Equal(bodies, e.Physics.Scene.World.RigidBodies.Count);
        Assert.Equal(shapes, e.Physics.Scene.ShapeCount);
        Assert.Empty(errors.Lines);
        e.Seconds(2f);
        Assert.InRange(box.SceneObject.Position.Y, 0.45f, 0.55f);
        // Scene a had its box at x = -3, so 3 shows that this one belongs to the new level.
        Assert.Equal(3f, box.SceneObject.Position.X, 2);
        Assert.Empty(errors.Lines);
    }

    [Fact]
    public void Unloading_one_of_two_scenes_keeps_the_other_ones_bodies_simulating()
    {
        var e = new Engine(new EngineOptions { Seed = 1 });
        RigidBody kept = null!;
        e.Scenes.SetBuild(new SceneDefinition("a", s => Level(s, -3f)), new SceneDefinition("b", s =>
        {
            // This floor starts at x = 95 while scene a's ground ends at x = 40, so nothing of
            // scene a can hold the box up.
            PhysicsFixture.StaticBox(s, "floor", new Vector3(100f, -0.5f, 0f), new Vector3(10f, 1f, 10f), PhysicsLayers.Ground);
            kept = PhysicsFixture.Box(s, "kept", new Vector3(100f, 3f, 0f), Vector3.One);
        }));
        e.Scenes.LoadScene(0);
        e.Tick(0f);
        e.Scenes.LoadScene(1, LoadSceneMode.Additive);
        e.Tick(0f);
        // A fall of 2.5 m takes about 0.7 s, so the box is already lying on its floor when scene a
        // goes.
        e.Seconds(1f);
        World before = e.Physics.Scene.World;
        e.UnloadScene(e.Scenes.LoadedScenes.First(s => s.Name == "a"));
        Assert.Same(before, e.Physics.Scene.World);
        e.Seconds(2f);

        Assert.True(kept.IsSimulated);
        // If the unload had taken the floor along, the box would have fallen well below this range
        // in two seconds.
        Assert.InRange(kept.SceneObject.Position.Y, 0.45f, 0.55f);
    }

    private sealed class RecordingSink : ILogSink
    {
        public List<string> Lines { get; } = new();

        public void Write(LogLevel level, ReadOnlySpan<char> message)
        {
            // Messages at any level but Info are kept, so an empty list means that no warning or
            // error was written.
            if (level != LogLevel.Info)
            {
                // A span cannot be stored in a list, so the text is copied into a string.
                Lines.Add(message.ToString());
            }
        }
    }
}
