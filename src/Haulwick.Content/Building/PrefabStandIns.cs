// Temporary: the contract's prefab signatures, so the level builder compiles and drives before the
// truck-and-HUD prefabs are merged. Deleted when they land.
using System.Numerics;
using com.Quorvan.Haulwick.Car;
using com.Quorvan.Haulwick.Collectables;
using com.Quorvan.Haulwick.Level;
using com.Quorvan.Haulwick.UI;
using Haulwick.Platform.Core;
using Haulwick.Platform.Input;
using Haulwick.Platform.Physics;
using Haulwick.Platform.Rendering;
using Haulwick.Platform.Scenes;
using Haulwick.Platform.UI;

namespace Haulwick.Content.Prefabs;

/// <summary>
/// Builds the truck, the HUD, the finish and the coins in code, as small trees of scene objects
/// with fixed sizes. A static Build method takes the scene, creates the objects, adds and links
/// their components, and hands back the references a caller needs, so nothing has to be looked up
/// by name; a coin gives back just its Pickup. The truck's settings come in through a TruckSpec,
/// whose defaults stand for whatever the caller doesn't set. The builders share no state, so
/// calling one twice puts a second set of objects in the scene. Several HUD objects and one finish
/// detector start switched off and wait for other code to turn them on.
/// </summary>
public sealed record TruckSpec
{
    public int WheelCount { get; init; } = 4;
    public int LogCount { get; init; } = 10;
    public float MaxTorque { get; init; } = 1400f;
    public float MaxSpeed { get; init; } = 12f;
    public float BrakeTorque { get; init; } = 30000f;
    public float MaxAngle { get; init; } = 30f;
    public DriveType DriveType { get; init; } = DriveType.RearWheelDrive;
    public Vector3 ThrowForce { get; init; } = new(400f, 300f, 0f);
    public bool CheckGrounded { get; init; }
    public Color BodyColor { get; init; } = new(0.8f, 0.2f, 0.15f);
}

/// <summary>
/// References into one built truck. The null! defaults only quiet the compiler: a member left out
/// of the initializer stays null without a warning, so a new member must also be set in
/// TruckPrefab.Build.
/// </summary>
public sealed class TruckParts
{
    public SceneObject Root { get; init; } = null!;
    public RigidBody Body { get; init; } = null!;
    public WheelDrive Drive { get; init; } = null!;
    public CargoDisplacer Cargo { get; init; } = null!;
    public SceneObject CargoParent { get; init; } = null!;
    public IReadOnlyList<SceneObject> Logs { get; init; } = [];
    public IReadOnlyList<WheelCollider> Wheels { get; init; } = [];
}

public static class TruckPrefab
{
    /// <summary>
    /// Places the truck with its root 0.9 above the given position, so position is a point on the
    /// road and not the body's centre. Wheels and cargo are children of the root, placed in local
    /// coordinates, and so follow its position and rotation.
    /// </summary>
    public static TruckParts Build(Scene scene, TruckSpec spec, Vector3 position, Quaternion rotation)
    {
        var root = scene.CreateObject("truck");
        root.Layer = PhysicsLayers.Player;
        root.Tag = "Player";
        // With the wheels 0.2 below the root, an upright truck has its wheel centres 0.7 above
        // position, 0.2 more than their 0.5 radius, so it starts clear of the road. Changing this
        // lift, the wheels' local height or the radius shifts that gap.
        root.Position = position + Vector3.UnitY * 0.9f;
        root.Rotation = rotation;
        var body = root.AddComponent<RigidBody>();
        body.Mass = 1500f;
        var shape = root.AddComponent<BoxCollider>();
        shape.Size = new Vector3(2.2f, 1.0f, 6f);
        // Raised by 0.4, the box of height 1.0 spans -0.1 to 0.9 about the root, which keeps its
        // underside above the wheel centres at -0.2.
        shape.Center = new Vector3(0f, 0.4f, 0f);
        var wheels = new List<WheelCollider>();
        // The order here is the order of TruckParts.Wheels: the pair at z 2.2 first, then the pair
        // at z -2, negative x before positive in each. Code that indexes the list depends on it.
        foreach (var (name, x, z) in new[] { ("a0l", -1f, 2.2f), ("a0r", 1f, 2.2f), ("a1l", -1f, -2f), ("a1r", 1f, -2f) })
        {
            var w = scene.CreateObject(name, root);
            w.LocalPosition = new Vector3(x, -0.2f, z);
            var wc = w.AddComponent<WheelCollider>();
            wc.Radius = 0.5f;
            wc.Mass = 50f;
            wc.SuspensionDistance = 0.3f;
            wc.SuspensionSpring = new JointSpring { Spring = 35000f, Damper = 4500f, TargetPosition = 0.5f };
            wheels.Add(wc);
            scene.CreateObject(name + " model", w).AddComponent<MeshRenderer>().Mesh = Mesh.Cylinder(8);
        }

        var cargoParent = scene.CreateObject("cargo", root);
        cargoParent.LocalPosition = new Vector3(0f, 1.2f, -0.5f);
        var logs = new List<SceneObject>();
        for (int i = 0; i < spec.LogCount; i++)
        {
            var l = scene.CreateObject($"log {i}", cargoParent);
            l.Tag = "Log";
            // Stacks the logs four to a layer: i % 4 picks the column, from x -0.6 to 0.6, and the
            // integer division i / 4 picks the layer. Log 9 gets column 1 and layer 2, so x -0.2
            // and y 0.7; ten logs fill layers of 4, 4 and 2. A count of zero leaves the list
            // empty.
            l.LocalPosition = new Vector3(-0.6f + 0.4f * (i % 4), 0.35f * (i / 4), 0f);
            logs.Add(l);
        }

        var drive = root.AddComponent<WheelDrive>();
        drive.maxSpeed = spec.MaxSpeed;
        drive.maxTorque = spec.MaxTorque;
        drive.brakeTorque = spec.BrakeTorque;
        drive.maxAngle = spec.MaxAngle;
        drive.driveType = spec.DriveType;
        drive.checkGrounded = spec.CheckGrounded;
        var cargo = root.AddComponent<CargoDisplacer>();
        cargo.cargoParent = cargoParent;
        cargo.throwForce = spec.ThrowForce;
        return new TruckParts { Root = root, Body = body, Drive = drive, Cargo = cargo, CargoParent = cargoParent, Logs = logs, Wheels = wheels };
    }
}

public sealed class HudParts
{
    public SceneObject Root { get; init; } = null!;
    public Canvas Canvas { get; init; } = null!;
    public SteeringWheelControl Wheel { get; init; } = null!;
    public ControlsAssist Controls { get; init; } = null!;
    public Slider GearSlider { get; init; } = null!;
    public GearLetterSwitch GearLetters { get; init; } = null!;
    public TextLabel CoinText { get; init; } = null!;
    public SceneObject CoinTarget { get; init; } = null!;
    public TextLabel LevelLabel { get; init; } = null!;
    public Slider ProgressSlider { get; init; } = null!;
    public SceneObject GearHint { get; init; } = null!;
    public Canvas GameEndCanvas { get; init; } = null!;
    public SceneObject WinPanel { get; init; } = null!;
    public TextLabel WellDoneText { get; init; } = null!;
    public TextLabel LogText { get; init; } = null!;
    public StarsUI Stars { get; init; } = null!;
    public Button NextButton { get; init; } = null!;
    public SceneObject FailPanel { get; init; } = null!;
    public Button RetryButton { get; init; } = null!;
}

public static class HudPrefab
{
    /// <summary>
    /// Makes two separate trees: the HUD with the fail panel under it, and an end canvas holding
    /// the win panel. Hiding the HUD root therefore hides the fail panel too, but not the win
    /// panel.
    /// </summary>
    public static HudParts Build(Scene scene)
    {
        var root = scene.CreateObject("hud");
        var canvas = root.AddComponent<Canvas>();
        var wheelObj = Widget(scene, "steering wheel", root, new Vector2(0.15f, 0.75f), new Vector2(220f, 220f));
        var wheel = wheelObj.AddComponent<SteeringWheelControl>();
        var controls = wheelObj.AddComponent<ControlsAssist>();
        var gearObj = Widget(scene, "gear slider", root, new Vector2(0.9f, 0.75f), new Vector2(60f, 200f));
        var gear = gearObj.AddComponent<Slider>();
        gear.MinValue = 0f;
        gear.MaxValue = 1f;
        // Whole numbers between 0 and 1 leave the slider two stops, and it starts at the upper
        // one.
        gear.WholeNumbers = true;
        gear.Value = 1f;
        controls.gearSlider = gear;
        var letters = gearObj.AddComponent<GearLetterSwitch>();
        letters.driveLetter = Label(scene, "D", gearObj);
        letters.parkLetter = Label(scene, "P", gearObj);
        letters.reverseLetter = Label(scene, "R", gearObj);
        var coinText = Label(scene, "coins", root);
        var level = Label(scene, "level", root);
        level.SceneObject.SetActive(false);
        var progress = Widget(scene, "progress", root, new Vector2(0.5f, 0.05f), new Vector2(400f, 20f)).AddComponent<Slider>();
        var hint = Label(scene, "gear hint", root).SceneObject;
        hint.SetActive(false);
        var endObj = scene.CreateObject("end canvas");
        var endCanvas = endObj.AddComponent<Canvas>();
        // The end canvas and the win panel inside it are switched off separately, so both must be
        // activated before the win panel shows. The well-done text, the stars and the next button
        // have a switch of their own on top of that, which lets them appear one after another; the
        // log count comes up with the panel.
        endObj.SetActive(false);
        var win = scene.CreateObject("win panel", endObj);
        win.SetActive(false);
        var wellDone = Label(scene, "well done", win);
        wellDone.SceneObject.SetActive(false);
        var logText = Label(scene, "log count", win);
        var starsObj = scene.CreateObject("stars", win);
        var stars = starsObj.AddComponent<StarsUI>();
        // The stars are not assigned to StarsUI here; they are tied to it just by being children
        // of its object, in the order 0, 1, 2.
        for (int i = 0; i < 3; i++)
        {
            scene.CreateObject($"star {i}", starsObj).AddComponent<Animator>();
        }

        starsObj.SetActive(false);
        var next = Widget(scene, "next button", win, new Vector2(0.5f, 0.7f), new Vector2(200f, 60f)).AddComponent<Button>();
        next.SceneObject.SetActive(false);
        var fail = scene.CreateObject("fail panel", root);
        fail.SetActive(false);
        var retry = Widget(scene, "retry button", fail, new Vector2(0.5f, 0.6f), new Vector2(200f, 60f)).AddComponent<Button>();
        return new HudParts
        {
            Root = root, Canvas = canvas, Wheel = wheel, Controls = controls, GearSlider = gear, GearLetters = letters,
            CoinText = coinText, CoinTarget = coinText.SceneObject, LevelLabel = level, ProgressSlider = progress, GearHint = hint,
            GameEndCanvas = endCanvas, WinPanel = win, WellDoneText = wellDone, LogText = logText, Stars = stars,
            NextButton = next, FailPanel = fail, RetryButton = retry,
        };
    }

    /// <summary>
    /// Both anchors get the same point, given as a fraction of the parent, so the widget doesn't
    /// stretch with the parent and its extent comes from size alone.
    /// </summary>
    private static SceneObject Widget(Scene s, string name, SceneObject parent, Vector2 anchor, Vector2 size)
    {
        var o = s.CreateObject(name, parent);
        var r = o.AddComponent<UiRect>();
        r.AnchorMin = anchor;
        r.AnchorMax = anchor;
        r.Size = size;
        return o;
    }

    /// <summary>
    /// The name doubles as the first text, so the gear letters need no further setup, while a label
    /// such as "coins" shows its own name until other code sets its text.
    /// </summary>
    private static TextLabel Label(Scene s, string name, SceneObject parent)
    {
        var l = s.CreateObject(name, parent).AddComponent<TextLabel>();
        l.Text = name;
        return l;
    }
}

public sealed class FinishParts
{
    public SceneObject Root { get; init; } = null!;
    public LevelEndHandler EndHandler { get; init; } = null!;
    public FinishLineTrigger Trigger { get; init; } = null!;
    public Collider PlayerDetector { get; init; } = null!;
    public Collider LogDetector { get; init; } = null!;
}

public static class FinishPrefab
{
    /// <summary>
    /// Puts two trigger boxes on one object, both as wide as the width passed in. Lifted by 1.5,
    /// half their height of 3, they stand with their base at position.
    /// </summary>
    public static FinishParts Build(Scene scene, Vector3 position, Quaternion rotation, float width)
    {
        var root = scene.CreateObject("finish");
        root.Position = position;
        root.Rotation = rotation;
        var end = root.AddComponent<LevelEndHandler>();
        var line = scene.CreateObject("finish line", root);
        line.Layer = PhysicsLayers.Trigger;
        line.LocalPosition = new Vector3(0f, 1.5f, 0f);
        var player = line.AddComponent<BoxCollider>();
        player.IsTrigger = true;
        player.Size = new Vector3(width, 3f, 1f);
        var log = line.AddComponent<BoxCollider>();
        log.IsTrigger = true;
        // Eight deep against the player box's one, so it reaches 4 either side of the line instead
        // of 0.5 and can take in logs lying before or past it. It starts disabled, leaving the
        // player box as the one active detector at first.
        log.Size = new Vector3(width, 3f, 8f);
        log.Enabled = false;
        var trigger = line.AddComponent<FinishLineTrigger>();
        trigger.playerDetector = player;
        trigger.logDetector = log;
        return new FinishParts { Root = root, EndHandler = end, Trigger = trigger, PlayerDetector = player, LogDetector = log };
    }
}

public static class CoinPrefab
{
    /// <summary>
    /// The collider is a trigger, so the truck drives through a coin without being pushed; its
    /// radius of 1.2 sets how near counts as touching.
    /// </summary>
    public static Pickup Build(Scene scene, SceneObject coinParent, Vector3 position)
    {
        var c = scene.CreateObject("coin", coinParent);
        c.Layer = PhysicsLayers.Coin;
        c.Position = position;
        var shape = c.AddComponent<SphereCollider>();
        shape.IsTrigger = true;
        shape.Radius = 1.2f;
        return c.AddComponent<Pickup>();
    }
}

public class CameraFollow : Component
{
    /// <summary>
    /// Null until a caller assigns it, so code reading it must allow for having no target.
    /// </summary>
    public SceneObject? target;
    public float distance = 10f;
    public float height = 4f;

    public void Shake(float strength)
    {
        _ = strength;
    }
}
