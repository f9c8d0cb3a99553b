/*
 * Fills a scene with a fixed demo world and the on-screen driving controls. Build creates
 * environment, sun, camera and meshes, then hands the same scene to BuildControls, which can also
 * be called alone and returns the ControlsAssist already wired to its wheel and slider.
 * AddRenderer makes the world objects, while Place and Letter lay out most of the controls. The
 * only per-frame code here is DemoSpin, which turns one box.
 */
using System.Numerics;
using com.Quorvan.Haulwick.UI;
using Haulwick.Platform.Core;
using Haulwick.Platform.Input;
using Haulwick.Platform.Rendering;
using Haulwick.Platform.Scenes;
using Haulwick.Platform.UI;

namespace Haulwick.Desktop;

/// <summary>
/// A small scene built in code, to open the window on until the levels exist: grass, a stretch
/// of road, crates along it (one shared mesh and material, so they are drawn instanced), a
/// turning box, the sun and the camera; and the driver's controls over it: the on-screen wheel
/// with its driver input, and the gear slider with its D/P/R letters.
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
        // A positive turn about X carries +Z towards -Y, so a view along +Z, where the crates
        // stand, is tipped 14 degrees downwards.
        cameraObject.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 14f * MathF.PI / 180f);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.Far = 400f;

        Mesh plane = Mesh.Plane();
        AddRenderer(scene, "Ground", plane, new Material(Color.White, ProceduralTextures.Grass) { TextureScale = new Vector2(40, 40) },
            Vector3.Zero, new Vector3(400f, 1f, 400f), castShadows: false);
        // Raised 0.02 above the ground, because two surfaces at the same height would flicker
        // through each other.
        AddRenderer(scene, "Road", plane, new Material(Color.White, ProceduralTextures.Road) { TextureScale = new Vector2(1, 50) },
            new Vector3(0f, 0.02f, 0f), new Vector3(8f, 1f, 400f), castShadows: false);

        Mesh box = Mesh.Box();
        var crate = new Material(new Color(0.85f, 0.62f, 0.35f), ProceduralTextures.Checker) { Name = "crate" };
        for (int i = 0; i < 16; i++)
        {
            // Even crates stand at x 6.5 and odd ones at -6.5. Depth grows by 6 per crate, from 4
            // for the first to 94 for the last, so neighbours on one side are 12 apart.
            float side = i % 2 == 0 ? 6.5f : -6.5f;
            float z = 4f + i * 6f;
            var o = AddRenderer(scene, $"Crate {i}", box, crate, new Vector3(side, 0.75f, z), new Vector3(1.5f, 1.5f, 1.5f));
            // Each crate is turned 0.7 radians, about 40 degrees, further than the one before, so
            // the row does not look uniform.
            o.SceneObject.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.7f);
        }

        var red = new Material(new Color(0.85f, 0.18f, 0.15f)) { Name = "red" };
        var turning = AddRenderer(scene, "Turning box", box, red, new Vector3(2.2f, 1.2f, 6f), new Vector3(1.6f, 1.6f, 1.6f));
        turning.SceneObject.AddComponent<DemoSpin>();

        var logMaterial = new Material(Color.White, ProceduralTextures.Bark) { Name = "bark" };
        Mesh log = Mesh.Cylinder(10);
        for (int i = 0; i < 3; i++)
        {
            // The logs lie at x -2.2, -1.65 and -1.1, with the middle one raised from 0.25 to 0.7.
            // The scale of 5 is along the cylinder's Y axis, which the quarter turn below lays
            // along Z.
            var o = AddRenderer(scene, $"Log {i}", log, logMaterial, new Vector3(-2.2f + i * 0.55f, 0.25f + (i == 1 ? 0.45f : 0f), 9f), new Vector3(0.5f, 5f, 0.5f));
            o.SceneObject.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        }

        BuildControls(scene);
    }

    /// <summary>The on-screen wheel (bottom left) with its driver input, and the gear slider (bottom right) with D, P and R.</summary>
    public static ControlsAssist BuildControls(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var hud = scene.CreateObject("HUD");
        hud.AddComponent<Canvas>();

        var hint = scene.CreateObject("Hint", hud);
        // Anchors count from the top left with Y growing downwards: (0, 0) is the top left corner
        // and (0, 1) the bottom left. Offsets follow suit, so the panel moves 24 right and 24
        // down.
        Place(hint, new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(24f, 24f), new Vector2(560f, 44f));
        hint.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.45f);
        hint.GetComponent<Image>()!.CornerRadius = 10f;
        hint.GetComponent<Image>()!.RaycastTarget = false;
        var hintText = scene.CreateObject("Hint text", hud);
        // The text is a sibling of the panel, not its child, so it does not follow when the panel
        // moves. Its x of 40 is the panel's 24 plus a margin of 16; change both together.
        Place(hintText, new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(40f, 24f), new Vector2(540f, 44f));
        var hintLabel = hintText.AddComponent<TextLabel>();
        hintLabel.Text = "Haulwick demo · hold and turn the wheel · R / D gears";
        hintLabel.FontSize = 20f;
        hintLabel.Alignment = TextAlignment.Left;

        var wheelObject = scene.CreateObject("Steering wheel", hud);
        // The negative Y offset lifts the wheel 40 above the bottom edge.
        Place(wheelObject, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(40f, -40f), new Vector2(240f, 240f));
        var wheel = wheelObject.AddComponent<SteeringWheelControl>();
        var controls = wheelObject.AddComponent<ControlsAssist>();
        // The references are set by hand, this one now and gearSlider once the slider exists
        // below.
        controls.steeringWheel = wheel;

        var gear = scene.CreateObject("Gear slider", hud);
        Place(gear, new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-70f, -60f), new Vector2(56f, 200f));
        var track = gear.AddComponent<Image>();
        track.Color = new Color(0.1f, 0.1f, 0.12f, 0.7f);
        track.CornerRadius = 12f;
        var slider = gear.AddComponent<Slider>();
        // The minimum is at the bottom and the maximum at the top. With whole numbers from 0 to 1
        // the slider has just two stops: 1 beside the D and 0 beside the R. The P stands beside
        // the middle, where there is no stop.
        slider.Direction = SliderDirection.BottomToTop;
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        slider.WholeNumbers = true;
        slider.KeyboardGearSelector = true;
        var handle = scene.CreateObject("Handle", gear);
        var handleRect = handle.AddComponent<UiRect>();
        handleRect.Size = new Vector2(8f, 48f);
        var handleImage = handle.AddComponent<Image>();
        handleImage.Color = new Color(0.95f, 0.75f, 0.2f, 1f);
        handleImage.CornerRadius = 10f;
        slider.HandleRect = handleRect;
        // Starts the slider at its top stop, beside the D.
        slider.SetValueWithoutNotify(1f);
        controls.gearSlider = slider;

        var letters = gear.AddComponent<GearLetterSwitch>();
        letters.driveLetter = Letter(scene, gear, "D", 0f);
        letters.parkLetter = Letter(scene, gear, "P", 0.5f);
        letters.reverseLetter = Letter(scene, gear, "R", 1f);
        letters.selectedColor = new Color(0.95f, 0.75f, 0.2f, 1f);
        return controls;
    }

    /// <summary>
    /// Both anchors get the same point, so the rectangle keeps the given size instead of stretching
    /// with its parent. It adds the UiRect itself, so call it once per object.
    /// </summary>
    private static void Place(SceneObject o, Vector2 anchor, Vector2 pivot, Vector2 offset, Vector2 size)
    {
        var r = o.AddComponent<UiRect>();
        r.AnchorMin = anchor;
        r.AnchorMax = anchor;
        r.Pivot = pivot;
        r.Offset = offset;
        r.Size = size;
    }

    /// <summary>A gear letter beside the slider, <paramref name="down"/> from its top (0) to its bottom (1).</summary>
    private static TextLabel Letter(Scene scene, SceneObject slider, string letter, float down)
    {
        var o = scene.CreateObject("Letter " + letter, slider);
        // The pivot is the middle of the letter's right edge, placed 12 left of the slider's left
        // edge. On the slider's height of 200, a value of 0.5 puts the letter's centre 100 below
        // the top.
        Place(o, new Vector2(0f, down), new Vector2(1f, 0.5f), new Vector2(-12f, 0f), new Vector2(30f, 40f));
        var label = o.AddComponent<TextLabel>();
        label.Text = letter;
        label.FontSize = 30f;
        label.Bold = true;
        label.Color = new Color(0.85f, 0.85f, 0.85f, 1f);
        return label;
    }

    /// <summary>
    /// Objects are created without a parent. Rotation is not a parameter: callers set it afterwards
    /// through the returned renderer's SceneObject. Ground and road turn shadow casting off, having
    /// nothing beneath them to shade.
    /// </summary>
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
    /// <summary>
    /// At 45 a full turn takes 8 seconds; zero stops the object and a negative value reverses it.
    /// </summary>
    public float DegreesPerSecond { get; set; } = 45f;

    protected override void Update()
    {
        // Scaling by the frame's duration keeps the speed independent of the frame rate: at 60
        // frames a second each step is 0.75 degrees. The step multiplies on the right, so it turns
        // about the object's own Y axis, which is vertical only while the object stands upright.
        SceneObject.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, DegreesPerSecond * MathF.PI / 180f * Engine.Time.DeltaTime);
    }
}
