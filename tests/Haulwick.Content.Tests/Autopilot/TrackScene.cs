/*
 * Builds a 134 m driving level in code and hands it out as a SceneDefinition. The callback in
 * Definition creates a new TrackScene each time it runs, fills the scene through Build and then
 * calls the test's hook. Build makes the interface before the truck, because BuildTruck looks up
 * the ControlsAssist that BuildInterface created, and it ends with BindStandard, which takes the
 * parts made before it. The centre line is computed once and places the coins, the road nodes and
 * the finish by point index, so changing its shape or step moves all of them.
 */
using System.Numerics;
using com.Quorvan.Base;
using com.Quorvan.Haulwick;
using com.Quorvan.Haulwick.Car;
using com.Quorvan.Haulwick.Collectables;
using com.Quorvan.Haulwick.Level;
using com.Quorvan.Haulwick.UI;
using Haulwick.Content.Building;
using Haulwick.Content.Components;
using Haulwick.Platform.Core;
using Haulwick.Platform.Input;
using Haulwick.Platform.Physics;
using Haulwick.Platform.Tests.Physics;
using Haulwick.Platform.Rendering;
using Haulwick.Platform.Scenes;
using Haulwick.Platform.UI;

namespace Haulwick.Content.Tests.Autopilot;

/// <summary>
/// A small level built in code for the autopilot: flat ground, a road that runs straight, bends
/// right, bends back left and runs on to the finish (given as a centre line and as the road
/// node chain), a truck with a cradle of logs, coins, a failure volume, optional blocks on the
/// road, and the interface a player drives with: the on-screen wheel and gear slider with
/// their rects, the end panel with its next button, and a failure panel with a retry button,
/// bound by the levels' own table of bindings.
/// </summary>
public sealed class TrackScene
{
    /// <summary>Road centre line, start to finish, every 2 m.</summary>
    public static IReadOnlyList<Vector3> CentreLine { get; } = MakeCentreLine();

    /// <summary>
    /// This and the three properties below are null until Build has filled them, so they are meant
    /// to be read from the built hook onwards.
    /// </summary>
    public SceneObject Truck { get; private set; } = null!;

    public LevelEndHandler End { get; private set; } = null!;

    public GameManager Manager { get; private set; } = null!;

    public SceneObject FailPanel { get; private set; } = null!;

    public static SceneDefinition Definition(string name, Action<TrackScene>? built = null, Vector3? block = null) =>
        new(name, s =>
        {
            var t = new TrackScene();
            t.Build(s, block);
            // Called after Build, so the hook finds a complete level with its events already
            // bound.
            built?.Invoke(t);
        });

    private static List<Vector3> MakeCentreLine()
    {
        // 20 m straight, 60° right on a 40 m radius, 60° left on a 40 m radius, 30 m straight.
        var pts = new List<Vector3>();
        var p = Vector3.Zero;
        float heading = 0f;
        void Run(float length, float turnDegreesPerMetre)
        {
            for (float d = 0f; d < length; d += 2f)
            {
                // The point is stored before the step, so joined runs do not repeat a point and
                // the very last one has to be added after them. Heading 0 looks along +Z, and a
                // positive turn leads towards +X.
                pts.Add(p);
                heading += turnDegreesPerMetre * 2f * MathF.PI / 180f;
                p += new Vector3(MathF.Sin(heading), 0f, MathF.Cos(heading)) * 2f;
            }
        }

        // Each arc is about 41.9 m long, so d goes from 0 to 40: 21 steps, 42 m and roughly 60.2°
        // of turn. The runs give 10 + 21 + 21 + 15 points, and the closing point makes 68. Both
        // arcs take the same number of steps, so the turns cancel and the road ends parallel to
        // its start.
        float arc = 40f * MathF.PI / 3f;
        Run(20f, 0f);
        Run(arc, 60f / arc);
        Run(arc, -60f / arc);
        Run(30f, 0f);
        pts.Add(p);
        return pts;
    }

    private void Build(Scene s, Vector3? block)
    {
        var camera = s.CreateObject("camera");
        camera.AddComponent<Camera>();
        var ground = s.CreateObject("ground");
        ground.Layer = PhysicsLayers.Ground;
        // The box is 1 m thick, so a centre at y = -0.5 puts its top at y = 0, the height of the
        // centre line.
        ground.Position = new Vector3(0f, -0.5f, 60f);
        ground.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
        if (block is { } b)
        {
            var wall = s.CreateObject("block");
            wall.Layer = PhysicsLayers.Ground;
            // The given position is the centre of the block: at 1.5 m high it needs y = 0.75 to
            // rest on the ground.
            wall.Position = b;
            wall.AddComponent<BoxCollider>().Size = new Vector3(8f, 1.5f, 1f);
        }

        var ui = BuildInterface(s);

        var level = s.CreateObject("level");
        var loader = level.AddComponent<SceneLoader>();
        var coins = s.CreateObject("coins");
        for (int i = 1; i <= 5; i++)
        {
            var c = s.CreateObject($"coin {i}", coins);
            c.Layer = s.Engine.Physics.Layers.NameToLayer("Coin");
            // Points 8, 16, 24, 32 and 40, which lie 16 m to 80 m along the road. The centre line
            // must keep more than 40 points for this.
            c.Position = CentreLine[i * 8] + new Vector3(0f, 1f, 0f);
            var shape = c.AddComponent<SphereCollider>();
            shape.IsTrigger = true;
            shape.Radius = 1.2f;
            c.AddComponent<Pickup>();
        }

        // Also sets Truck, which the lines below rely on.
        var controls = BuildTruck(s);
        var hint = s.CreateObject("gear hint", ui.Hud);
        hint.SetActive(false);
        Truck.GetComponent<CargoDisplacer>()!.gearHelperText = hint;

        var fail = s.CreateObject("failure volume");
        fail.Layer = PhysicsLayers.Trigger;
        // Spans y = -22 to -18, well under the ground slab, so it is reached only by something
        // that has fallen off the world.
        fail.Position = new Vector3(0f, -20f, 60f);
        var failShape = fail.AddComponent<BoxCollider>();
        failShape.IsTrigger = true;
        failShape.Size = new Vector3(400f, 4f, 400f);
        fail.AddComponent<LevelFailedTrigger>();

        Manager = level.AddComponent<GameManager>();
        Manager.coinUILocation = ui.CoinText.SceneObject;
        Manager.coinParent = coins;
        Manager.coinTextElement = ui.CoinText;
        Manager.levelIndicator = ui.LevelText;

        var endObj = s.CreateObject("level end");
        End = endObj.AddComponent<LevelEndHandler>();
        End.startCanvasDelay = 0.5f;
        End.starsStartDelay = 0.5f;
        End.starsCountDelay = 0.3f;
        End.logCountDelay = 0.1f;
        var finishObj = s.CreateObject("finish line", endObj);
        var last = CentreLine[^1];
        var dir = Vector3.Normalize(last - CentreLine[^2]);
        finishObj.Position = last;
        // Atan2 with X first gives the yaw that turns +Z onto the road's last direction, so the
        // detectors' local z runs along the road.
        finishObj.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z));
        // A kinematic body makes the two volumes its shapes, so the entries of both reach the finish
        // line's object; the log detector meets logs only and covers the load of the stopped truck.
        finishObj.AddComponent<RigidBody>().IsKinematic = true;
        var playerDetector = Trigger(s, finishObj, PhysicsLayers.Trigger, new Vector3(0f, 1.5f, 0f), new Vector3(20f, 3f, 1f));
        // Reaches from 8 m before the line to 2 m past it, and from the ground to 4 m up.
        var logDetector = Trigger(s, finishObj, PhysicsLayers.LogDetector, new Vector3(0f, 2f, -3f), new Vector3(20f, 4f, 10f));
        // Starts switched off, so a load that is carried into the volume is not detected until the
        // collider is enabled.
        logDetector.Enabled = false;
        var finish = finishObj.AddComponent<FinishLineTrigger>();
        finish.playerDetector = playerDetector;
        finish.logDetector = logDetector;
        End.gameEndCanvas = ui.EndCanvas.GetComponent<Canvas>()!;
        End.winPanel = ui.WinPanel;
        End.wellDoneText = ui.WellDone;
        End.logTextElement = ui.LogText;
        End.starsUI = ui.Stars;
        End.nextButton = ui.Next.SceneObject;

        var road = s.CreateObject("road nodes");
        // Takes points 5, 10, up to 60: twelve nodes 10 m apart, from 10 m to 120 m along the
        // road, leaving both ends free.
        for (int i = 5; i < CentreLine.Count - 5; i += 5)
        {
            s.CreateObject($"node {i}", road).Position = CentreLine[i];
        }

        var progress = s.CreateObject("progress", ui.Hud);
        var bar = progress.AddComponent<ProgressBar>();
        bar.progressSlider = progress.AddComponent<Slider>();
        bar.roadNodeParent = road;
        // Relies on the nodes having been created in road order, so the first child is nearest the
        // start and the last nearest the finish.
        bar.closestRoadNodeStart = road.GetChild(0);
        bar.closestRoadNodeEnd = road.GetChild(road.ChildCount - 1);
        bar.truckTransform = Truck;

        FailPanel = ui.FailPanel;
        var failure = level.AddComponent<FailurePanel>();
        failure.panel = ui.FailPanel;
        var follow = camera.AddComponent<CameraFollow>();
        follow.target = Truck;
        // Comes last because the wiring needs the truck, manager, end handler, controls, panels
        // and camera follower to exist already.
        LevelBuilder.BindStandard(new LevelWiring(loader, Manager, End, level.AddComponent<LevelOutcome>(), controls, ui.Next, ui.Retry,
            failure, Truck.GetComponent<CargoDisplacer>()!, follow));
    }

    private static BoxCollider Trigger(Scene s, SceneObject parent, int layer, Vector3 at, Vector3 size)
    {
        var o = s.CreateObject(layer == PhysicsLayers.Trigger ? "player detector" : "log detector", parent);
        o.Layer = layer;
        o.LocalPosition = at;
        var c = o.AddComponent<BoxCollider>();
        c.IsTrigger = true;
        c.Size = size;
        return c;
    }

    /// <summary>
    /// Carries the widgets that Build has to connect to the game components; the wheel and the
    /// slider are left out because they are reached through ControlsAssist.
    /// </summary>
    private sealed record Interface(SceneObject Hud, TextLabel CoinText, TextLabel LevelText, SceneObject EndCanvas, SceneObject WinPanel,
        TextLabel WellDone, TextLabel LogText, StarsUI Stars, Button Next, SceneObject FailPanel, Button Retry);

    private static Interface BuildInterface(Scene s)
    {
        var hud = s.CreateObject("hud");
        hud.AddComponent<Canvas>();
        // Anchored at the bottom left, as y grows downwards; with the centred pivot and a size of
        // 240 the wheel covers 40 to 280 units from both edges.
        var wheelObj = Widget(s, "steering wheel", hud, new Vector2(0f, 1f), new Vector2(160f, -160f), new Vector2(240f, 240f));
        wheelObj.AddComponent<SteeringWheelControl>();
        var controls = wheelObj.AddComponent<ControlsAssist>();

        var gear = Widget(s, "gear slider", hud, new Vector2(1f, 1f), new Vector2(-100f, -160f), new Vector2(56f, 200f));
        gear.AddComponent<Image>();
        var slider = gear.AddComponent<Slider>();
        slider.Direction = SliderDirection.BottomToTop;
        // With the default range of 0 to 1 this leaves just two positions: 1 at the top to drive
        // and 0 at the bottom to reverse.
        slider.WholeNumbers = true;
        // Starts in drive; setting Value instead would raise OnValueChanged.
        slider.SetValueWithoutNotify(1f);
        var handle = Widget(s, "handle", gear, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(8f, 48f));
        handle.AddComponent<Image>();
        slider.HandleRect = handle.GetComponent<UiRect>();
        controls.gearSlider = slider;
        var letters = gear.AddComponent<GearLetterSwitch>();
        letters.driveLetter = Label(s, "D", gear);
        letters.parkLetter = Label(s, "P", gear);
        letters.reverseLetter = Label(s, "R", gear);

        var coinText = Label(s, "coins", hud);
        var levelText = Label(s, "level", hud);
        levelText.SceneObject.SetActive(false);

        var endCanvas = s.CreateObject("end canvas");
        endCanvas.AddComponent<Canvas>().SortOrder = 1;
        // The canvas, win panel, well-done label, stars and next button are each switched off
        // separately, so enabling the canvas alone shows none of them. The log count stays active
        // and appears along with the win panel.
        endCanvas.SetActive(false);
        var win = Widget(s, "win panel", endCanvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(600f, 400f));
        win.AddComponent<Image>();
        win.SetActive(false);
        var wellDone = Label(s, "well done", win);
        wellDone.SceneObject.SetActive(false);
        var logText = Label(s, "log count", win);
        var starsObj = s.CreateObject("stars", win);
        var stars = starsObj.AddComponent<StarsUI>();
        for (int i = 0; i < 3; i++)
        {
            s.CreateObject($"star {i}", starsObj).AddComponent<Animator>();
        }

        starsObj.SetActive(false);
        var next = Widget(s, "next", win, new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(200f, 60f));
        next.AddComponent<Image>();
        var nextButton = next.AddComponent<Button>();
        next.SetActive(false);

        // The end canvas is created without a parent, so this falls back to the HUD. Under the end
        // canvas, which starts inactive, the panel could not show after a failure.
        var failPanel = Widget(s, "fail panel", endCanvas.Parent ?? hud, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(500f, 300f));
        failPanel.AddComponent<Image>();
        var retry = Widget(s, "retry", failPanel, new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(200f, 60f));
        retry.AddComponent<Image>();
        var retryButton = retry.AddComponent<Button>();
        failPanel.SetActive(false);
        return new Interface(hud, coinText, levelText, endCanvas, win, wellDone, logText, stars, nextButton, failPanel, retryButton);
    }

    private static SceneObject Widget(Scene s, string name, SceneObject parent, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var o = s.CreateObject(name, parent);
        var r = o.AddComponent<UiRect>();
        // Both anchors are the same point, so the rect does not stretch with its parent and Size
        // is its full extent.
        r.AnchorMin = anchor;
        r.AnchorMax = anchor;
        r.Offset = offset;
        r.Size = size;
        return o;
    }

    private static TextLabel Label(Scene s, string text, SceneObject parent)
    {
        // The text doubles as the object's name. No UiRect is added, so a label has no layout of
        // its own.
        var l = s.CreateObject(text, parent).AddComponent<TextLabel>();
        l.Text = text;
        return l;
    }

    private ControlsAssist BuildTruck(Scene s)
    {
        // The physics test truck with eight of its twelve logs aboard.
        var t = PhysicsFixture.Truck(s, Vector3.Zero, cargo: true);
        Truck = t.Root;
        foreach (var w in t.Wheels)
        {
            s.CreateObject(w.SceneObject.Name + " model", w.SceneObject);
        }

        // The surplus logs are deactivated, not removed, so they stay in the fixture's list and
        // under their parent.
        for (int i = 8; i < t.Logs.Count; i++)
        {
            t.Logs[i].SetActive(false);
        }

        var cargo = t.CargoParent!;
        var drive = Truck.AddComponent<WheelDrive>();
        drive.maxSpeed = 12f;
        drive.maxTorque = 900f;
        // Takes whatever comes first two levels below the truck, so it depends on the order of
        // children and must run after the loop that adds the wheel models.
        drive.wheelShape = Truck.GetChild(0).GetChild(0);
        var displacer = Truck.AddComponent<CargoDisplacer>();
        displacer.cargoParent = cargo;
        // Finds the component on the steering wheel; without a prior BuildInterface there would be
        // none to return.
        return s.Engine.FindFirst<ControlsAssist>()!;
    }
}
