/*
 * Covers the components that describe what is drawn: mesh renderers with their materials and
 * levels of detail, cameras and the directional light. Build makes a one-scene engine, loads it
 * and ticks once, while the tests catch the components they need in variables set by the build
 * callback. Several getters do work when read, such as copying a material or making a drawing, so
 * those tests check the untouched state before reading.
 */
using System.Numerics;
using Haulwick.Platform.Core;
using Haulwick.Platform.Rendering;
using Haulwick.Platform.Scenes;

namespace Haulwick.Platform.Tests.Rendering;

public class RenderingComponentTests
{
    /// <summary>
    /// The tick after loading gives the scene one frame before a test looks at it. Callers may
    /// ignore the returned engine when the components are enough.
    /// </summary>
    private static Engine Build(Action<Scene> build)
    {
        var e = new Engine();
        e.Scenes.SetBuild(new SceneDefinition("t", build));
        e.Scenes.LoadScene(0);
        e.Tick(1 / 60f);
        return e;
    }

    [Fact]
    public void Own_material_is_a_copy_made_on_first_use_and_the_shared_one_stays_shared()
    {
        var shared = new Material(Color.Red, ProceduralTextures.Bark) { TextureScale = new Vector2(2, 3) };
        MeshRenderer? a = null, b = null;
        Build(s =>
        {
            a = s.CreateObject("a").AddComponent<MeshRenderer>();
            b = s.CreateObject("b").AddComponent<MeshRenderer>();
            a.SharedMaterial = shared;
            b.SharedMaterial = shared;
        });

        Assert.Same(shared, a!.DrawnMaterial);
        // Has to come before the first read of Material, since that read makes the copy.
        Assert.False(a.HasOwnMaterial);
        Material own = a.Material;
        Assert.NotSame(shared, own);
        // A second read must return the same copy; a new one each time would lose changes made
        // through the earlier one.
        Assert.Same(own, a.Material);
        Assert.Equal(ProceduralTextures.Bark, own.Texture);
        Assert.Equal(new Vector2(2, 3), own.TextureScale);

        own.TextureOffset = new Vector2(0.5f, 0);
        own.Color = Color.Blue;
        // The changes to the copy must not reach the shared material, nor b, which still draws
        // with it.
        Assert.Equal(Vector2.Zero, shared.TextureOffset);
        Assert.Equal(Color.Red, b!.DrawnMaterial.Color);
        Assert.Same(own, a.DrawnMaterial);

        // Changing the shared material still reaches every renderer without a copy.
        shared.Color = Color.Green;
        Assert.Equal(Color.Green, b.DrawnMaterial.Color);
        Assert.Equal(Color.Blue, a.DrawnMaterial.Color);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Drawings_left_to_be_made_are_made_as_the_scene_loads_only_for_an_engine_that_prepares_them(bool prepares)
    {
        var renderers = new List<MeshRenderer>();
        int lodsMade = 0;
        var e = new Engine { PreparesDrawings = prepares };
        e.Scenes.SetBuild(new SceneDefinition("t", s =>
        {
            // One on an active object, one on an object hidden until later (a panel shown at the end).
            foreach (bool active in new[] { true, false })
            {
                var o = s.CreateObject(active ? "shown" : "hidden");
                // Switched off before the renderer is added, so the hidden one's component joins
                // an object that is already inactive.
                o.SetActive(active);
                var r = o.AddComponent<MeshRenderer>();
                r.Mesh = Mesh.WhenRead(o.Name, Mesh.Box);
                // Two steps are put off here: making the list of levels, and making the mesh
                // inside it. Preparing has to carry out both.
                r.LodsWhenRead(() =>
                {
                    // The renderers' drawings are made side by side.
                    Interlocked.Increment(ref lodsMade);
                    return [new MeshLod(Mesh.WhenRead(o.Name + " far", Mesh.Box), 50f)];
                });
                renderers.Add(r);
            }
        }));
        e.Scenes.LoadScene(0);
        e.Tick(1 / 60f);

        // One list per renderer, the hidden one included. The count is checked before Lods is read
        // below, because that read would itself make a list.
        Assert.Equal(prepares ? 2 : 0, lodsMade);
        Assert.All(renderers, r => Assert.Equal(!prepares, r.Mesh!.IsPending));
        // Only looked at when prepared: otherwise reading Lods here would make the lists, and
        // their meshes would rightly still be pending.
        if (prepares)
        {
            Assert.All(renderers, r => Assert.False(Assert.Single(r.Lods).Mesh.IsPending));
        }

        // Read later, they are made then, as they would have been.
        Assert.All(renderers, r => Assert.Equal(12, r.Mesh!.TriangleCount));
        Assert.All(renderers, r => Assert.Equal(12, Assert.Single(r.Lods).Mesh.TriangleCount));
        // Still 2 either way: prepared lists are not made again, and unprepared ones are made once
        // by the reads above.
        Assert.Equal(2, lodsMade);
    }

    [Fact]
    public void Clone_copies_every_field()
    {
        // Each property gets its own value, so one that Clone left out or swapped would differ. A
        // property added to Material has to be added to this line and to both tuples by hand.
        var m = new Material(Color.Yellow, ProceduralTextures.Road) { Name = "road", TextureOffset = new Vector2(1, 2), TextureScale = new Vector2(3, 4) };
        Material c = m.Clone();
        Assert.NotSame(m, c);
        Assert.Equal((m.Name, m.Color, m.Texture, m.TextureOffset, m.TextureScale), (c.Name, c.Color, c.Texture, c.TextureOffset, c.TextureScale));
    }

    [Fact]
    public void Main_camera_prefers_the_tagged_enabled_one()
    {
        Camera? untagged = null, tagged = null, disabledTagged = null;
        var e = Build(s =>
        {
            // The order of creation is deliberate: the untagged camera comes first and the
            // disabled tagged one second, so simply taking the first camera, or the first tagged
            // one, gives the wrong answer.
            untagged = s.CreateObject("plain").AddComponent<Camera>();
            var d = s.CreateObject("off");
            d.Tag = Camera.MainCameraTag;
            disabledTagged = d.AddComponent<Camera>();
            disabledTagged.Enabled = false;
            var t = s.CreateObject("main");
            t.Tag = Camera.MainCameraTag;
            tagged = t.AddComponent<Camera>();
        });
        Assert.Same(tagged, Camera.Main(e));
        // Candidates are removed one by one: with the tagged camera's object inactive the untagged
        // one is the fallback, and once that is disabled too the answer is null.
        tagged!.SceneObject.SetActive(false);
        Assert.Same(untagged, Camera.Main(e));
        untagged!.Enabled = false;
        Assert.Null(Camera.Main(e));
    }

    [Fact]
    public void Screen_to_viewport_divides_by_the_window_size()
    {
        Camera? cam = null;
        var e = Build(s => cam = s.CreateObject("c").AddComponent<Camera>());
        e.Screen.Width = 1600;
        e.Screen.Height = 900;
        // 400 / 1600 = 0.25 and 450 / 900 = 0.5, while Z passes through unchanged.
        Assert.Equal(new Vector3(0.25f, 0.5f, 7f), cam!.ScreenToViewportPoint(new Vector3(400, 450, 7)));
    }

    [Fact]
    public void Light_direction_is_normalised_and_a_zero_direction_refused()
    {
        DirectionalLight? light = null;
        Build(s => light = s.CreateObject("sun").AddComponent<DirectionalLight>());
        light!.Direction = new Vector3(0, -10, 0);
        Assert.Equal(-Vector3.UnitY, light.Direction);
        // A zero vector has no direction, and dividing by its length would give NaN.
        Assert.Throws<ArgumentException>(() => light.Direction = Vector3.Zero);
        Assert.Throws<ArgumentException>(() => light.Direction = new Vector3(float.NaN, 1, 0));
        // Read again to show that a refused value leaves the earlier direction in place.
        Assert.Equal(-Vector3.UnitY, light.Direction);
    }
}
