using System.Numerics;
using com.Quorvan.Base;
using com.Quorvan.Haulwick;
using com.Quorvan.Haulwick.Car;
using com.Quorvan.Haulwick.Collectables;
using com.Quorvan.Haulwick.Level;
using com.Quorvan.Haulwick.UI;
using Haulwick.Platform.Core;
using Haulwick.Platform.Input;
using Haulwick.Platform.Physics;
using Haulwick.Platform.Rendering;
using Haulwick.Platform.Scenes;
using Haulwick.Platform.Tests.Physics;
using Haulwick.Platform.UI;

namespace Haulwick.Game.Tests.Fixtures;

/// <summary>What a level scene is made of; the defaults give a short straight road along +z.</summary>
public sealed class LevelOptions
{
    /// <summary>Logs loaded on the truck, up to twelve.</summary>
    public int Logs { get; init; } = 10;

    /// <summary>Where crates stand on the road (z); the truck's body hits each.</summary>
    public float[] Crates { get; init; } = [];

    /// <summary>Coins along the road, at z = 10, 20, 30, …</summary>
    public int Coins { get; init; } = 3;

    /// <summary>Where the finish line's player detector stands on the road.</summary>
    public float FinishZ { get; init; } = 60f;

    public float MaxSpeed { get; init; } = 8f;

    /// <summary>The standard bindings (loader → coins and label, finish → end sequence, next button → next level, failure → replay).</summary>
    public bool StandardBindings { get; init; } = true;
}

/// <summary>
/// A level scene built in code with every component a level carries and the standard bindings between
/// them: loader and manager, the truck (body, four wheels, drive, cargo with its logs), coins, a failure
/// volume, the finish line below the level end, and the interface (on-screen wheel and gear slider with
/// letters, coin and level labels, progress bar, end panel with stars and next button).
/// <see cref="Build"/> returns the builder of one scene and fills <see cref="LevelScene"/> with the
/// references when the engine builds it, so a test can look at every part.
/// </summary>
public sealed class LevelScene
{
    public SceneObject Level { get; private set; } = null!;

    public SceneLoader Loader { get; private set; } = null!;

    public GameManager Manager { get; private set; } = null!;

    public SceneObject CoinParent { get; private set; } = null!;

    public List<Pickup> Coins { get; } = [];

    public SceneObject Truck { get; private set; } = null!;

    public RigidBody TruckBody { get; private set; } = null!;

    public BoxCollider TruckShape { get; private set; } = null!;

    public WheelDrive Drive { get; private set; } = null!;

    public List<WheelCollider> Wheels { get; } = [];

    public CargoDisplacer Cargo { get; private set; } = null!;

    public SceneObject GearHint { get; private set; } = null!;

    public List<SceneObject> Logs { get; } = [];

    public LevelFailedTrigger FailVolume { get; private set; } = null!;

    public LevelEndHandler End { get; private set; } = null!;

    public FinishLineTrigger Finish { get; private set; } = null!;

    public ControlsAssist Controls { get; private set; } = null!;

    public SteeringWheelControl SteeringWheel { get; private set; } = null!;

    public Slider GearSlider { get; private set; } = null!;

    public GearLetterSwitch Letters { get; private set; } = null!;

    public TextLabel CoinText { get; private set; } = null!;

    public TextLabel LevelText { get; private set; } = null!;

    public ProgressBar Progress { get; private set; } = null!;

    public Slider ProgressSlider { get; private set; } = null!;

    public SceneObject EndCanvas { get; private set; } = null!;

    public SceneObject WinPanel { get; private set; } = null!;

    public TextLabel LogText { get; private set; } = null!;

    public StarsUI Stars { get; private set; } = null!;

    public List<Animator> StarAnimators { get; } = [];

    public SceneObject NextButton { get; private set; } = null!;

    public Button NextButtonControl { get; private set; } = null!;

    /// <summary>The layer of the finish's log detector: it meets logs and nothing else, so the stopped truck cannot cross a second time.</summary>
    public static int LogDetectorLayer(PhysicsLayers layers) => layers.NameToLayer("LogDetector");

    /// <summary>The scene definition; each load builds a fresh scene and hands its parts to <paramref name="loaded"/>.</summary>
    public static SceneDefinition Definition(string name, LevelOptions options, Action<LevelScene>? loaded = null) =>
        new(name, s =>
        {
            var level = new LevelScene();
            level.Build(s, options);
            loaded?.Invoke(level);
        });

    private void Build(Scene s, LevelOptions o)
    {
        s.CreateObject("camera").AddComponent<Camera>();

        var groundObj = s.CreateObject("ground");
        groundObj.Layer = PhysicsLayers.Ground;
        var groundBox = groundObj.AddComponent<BoxCollider>();
        groundBox.Size = new Vector3(40f, 1f, o.FinishZ + 60f);
        groundObj.Position = new Vector3(0f, -0.5f, o.FinishZ / 2f);

        // Crates on the road: light bodies the truck's body runs into, one hit each.
        for (int i = 0; i < o.Crates.Length; i++)
        {
            PhysicsFixture.Box(s, $"crate {i}", new Vector3(0f, 0.5f, o.Crates[i]), Vector3.One, 40f);
        }

        // The interface first: the driver input must exist when the drive controller is created.
        BuildInterface(s);

        // Level state: loader and manager on one object.
        Level = s.CreateObject("level");
        Loader = Level.AddComponent<SceneLoader>();
        CoinParent = s.CreateObject("coins");
        for (int i = 0; i < o.Coins; i++)
        {
            var c = s.CreateObject($"coin {i}", CoinParent);
            c.Layer = PhysicsLayers.Coin;
            c.Position = new Vector3(0f, 1f, 10f * (i + 1));
            var shape = c.AddComponent<SphereCollider>();
            shape.IsTrigger = true;
            shape.Radius = 1.2f;
            Coins.Add(c.AddComponent<Pickup>());
        }

        BuildTruck(s, o);

        var fail = s.CreateObject("failure volume");
        fail.Layer = PhysicsLayers.Trigger;
        fail.Position = new Vector3(0f, -20f, o.FinishZ / 2f);
        var failShape = fail.AddComponent<BoxCollider>();
        failShape.IsTrigger = true;
        failShape.Size = new Vector3(400f, 4f, 400f);
        FailVolume = fail.AddComponent<LevelFailedTrigger>();

        Manager = Level.AddComponent<GameManager>();
        Manager.coinUILocation = CoinText.SceneObject;
        Manager.coinParent = CoinParent;
        Manager.coinTextElement = CoinText;
        Manager.levelIndicator = LevelText;

        // The finish: the level end above the finish line. A kinematic body makes the two volumes its
        // shapes, so the entries of both reach the finish line's object. The truck stops with its nose
        // at the player detector; the log detector then covers the load where it stands.
        var endObj = s.CreateObject("level end");
        End = endObj.AddComponent<LevelEndHandler>();
        var finishObj = s.CreateObject("finish line", endObj);
        finishObj.Position = new Vector3(0f, 0f, o.FinishZ);
        finishObj.AddComponent<RigidBody>().IsKinematic = true;
        var playerDetectorObj = s.CreateObject("player detector", finishObj);
        playerDetectorObj.Layer = PhysicsLayers.Trigger;
        playerDetectorObj.LocalPosition = new Vector3(0f, 1.5f, 0f);
        var playerDetector = playerDetectorObj.AddComponent<BoxCollider>();
        playerDetector.IsTrigger = true;
        playerDetector.Size = new Vector3(20f, 3f, 1f);
        var logDetectorObj = s.CreateObject("log detector", finishObj);
        logDetectorObj.Layer = LogDetectorLayer(s.Engine.Physics.Layers);
        logDetectorObj.LocalPosition = new Vector3(0f, 2f, -3f);
        var logDetector = logDetectorObj.AddComponent<BoxCollider>();
        logDetector.IsTrigger = true;
        logDetector.Size = new Vector3(20f, 4f, 10f);
        logDetector.Enabled = false;
        Finish = finishObj.AddComponent<FinishLineTrigger>();
        Finish.playerDetector = playerDetector;
        Finish.logDetector = logDetector;

        End.gameEndCanvas = EndCanvas.GetComponent<Canvas>()!;
        End.winPanel = WinPanel;
        End.wellDoneText = WinPanel.FindChild("well done")!.GetComponent<TextLabel>()!;
        End.logTextElement = LogText;
        End.starsUI = Stars;
        End.nextButton = NextButton;

        // The road for the progress bar: nodes every 15 units up to 5 short of the finish.
        var road = s.CreateObject("road nodes");
        var nodes = new List<SceneObject>();
        for (float z = 15f; z < o.FinishZ - 5f; z += 15f)
        {
            var n = s.CreateObject($"node {nodes.Count}", road);
            n.Position = new Vector3(0f, 0f, z);
            nodes.Add(n);
        }

        var progressObj = s.CreateObject("progress", s.RootObjects.First(r => r.Name == "hud"));
        ProgressSlider = progressObj.AddComponent<Slider>();
        Progress = progressObj.AddComponent<ProgressBar>();
        Progress.roadNodeParent = road;
        Progress.closestRoadNodeStart = nodes[0];
        Progress.closestRoadNodeEnd = nodes[^1];
        Progress.truckTransform = Truck;
        Progress.progressSlider = ProgressSlider;
        Progress.offset = 0f;

        if (o.StandardBindings)
        {
            Loader.OnSceneLoad.Bind(Manager, nameof(GameManager.LoadCoins), Manager.LoadCoins);
            Loader.OnSceneLoad.Bind(Manager, nameof(GameManager.ShowLevel), Manager.ShowLevel);
            Loader.OnNext.Bind(Manager, nameof(GameManager.SaveCoins), Manager.SaveCoins);
            End.GameEndSequence.Bind(End, nameof(LevelEndHandler.EnableGameEndCanvas), End.EnableGameEndCanvas);
            End.GameEndSequence.Bind(Controls, nameof(ControlsAssist.StopMovement), Controls.StopMovement);
            End.GameEndSequence.Bind(Manager, nameof(GameManager.SaveCoins), Manager.SaveCoins);
            NextButtonControl.OnClick.Bind(Loader, nameof(SceneLoader.LoadNextLevel), Loader.LoadNextLevel);
            Manager.OnLevelFailed.Bind(Loader, nameof(SceneLoader.ReloadCurrentScene), Loader.ReloadCurrentScene);
        }
    }

    private void BuildInterface(Scene s)
    {
        var hud = s.CreateObject("hud");
        hud.AddComponent<Canvas>();

        // The on-screen wheel, bottom left.
        var wheelObj = s.CreateObject("steering wheel", hud);
        var wheelRect = wheelObj.AddComponent<UiRect>();
        wheelRect.AnchorMin = wheelRect.AnchorMax = new Vector2(0f, 1f);
        wheelRect.Offset = new Vector2(200f, -200f);
        wheelRect.Size = new Vector2(260f, 260f);
        SteeringWheel = wheelObj.AddComponent<SteeringWheelControl>();
        Controls = wheelObj.AddComponent<ControlsAssist>();

        var gearObj = s.CreateObject("gear slider", hud);
        GearSlider = gearObj.AddComponent<Slider>();
        GearSlider.MinValue = 0f;
        GearSlider.MaxValue = 1f;
        GearSlider.WholeNumbers = true;
        Controls.gearSlider = GearSlider;
        Letters = gearObj.AddComponent<GearLetterSwitch>();
        Letters.driveLetter = Label(s, "D", gearObj, Color.Gray);
        Letters.parkLetter = Label(s, "P", gearObj, Color.Gray);
        Letters.reverseLetter = Label(s, "R", gearObj, Color.Gray);
        Letters.selectedColor = Color.Yellow;

        CoinText = Label(s, "coin counter", hud, Color.White);
        LevelText = Label(s, "level label", hud, Color.White);
        LevelText.SceneObject.SetActive(false);
        GearHint = Label(s, "gear hint", hud, Color.White).SceneObject;
        GearHint.SetActive(false);

        EndCanvas = s.CreateObject("end canvas");
        EndCanvas.AddComponent<Canvas>().SortOrder = 1;
        EndCanvas.SetActive(false);
        WinPanel = s.CreateObject("win panel", EndCanvas);
        WinPanel.SetActive(false);
        var wellDone = Label(s, "well done", WinPanel, Color.White);
        wellDone.Text = "Well done!";
        wellDone.SceneObject.SetActive(false);
        LogText = Label(s, "log count", WinPanel, Color.White);
        LogText.Text = "-";
        var stars = s.CreateObject("stars", WinPanel);
        Stars = stars.AddComponent<StarsUI>();
        for (int i = 0; i < 3; i++)
        {
            StarAnimators.Add(s.CreateObject($"star {i}", stars).AddComponent<Animator>());
        }

        stars.SetActive(false);
        NextButton = s.CreateObject("next button", WinPanel);
        var buttonRect = NextButton.AddComponent<UiRect>();
        buttonRect.Offset = new Vector2(0f, 150f);
        buttonRect.Size = new Vector2(240f, 80f);
        NextButton.AddComponent<Image>();
        NextButtonControl = NextButton.AddComponent<Button>();
        NextButton.SetActive(false);
    }

    /// <summary>The physics test truck (body, four wheels, welded cradle, twelve logs) with the drive and the cargo.</summary>
    private void BuildTruck(Scene s, LevelOptions o)
    {
        var t = PhysicsFixture.Truck(s, Vector3.Zero, cargo: true);
        Truck = t.Root;
        TruckBody = t.Body;
        TruckShape = t.Chassis;
        foreach (var w in t.Wheels)
        {
            s.CreateObject(w.SceneObject.Name + " model", w.SceneObject);
            Wheels.Add(w);
        }

        // A level loads fewer logs by leaving the rest of the load off.
        for (int i = 0; i < t.Logs.Count; i++)
        {
            t.Logs[i].SetActive(i < o.Logs);
        }

        Logs.AddRange(t.Logs.Take(o.Logs));

        Drive = Truck.AddComponent<WheelDrive>();
        Drive.maxSpeed = o.MaxSpeed;
        Drive.maxTorque = 1500f;
        Drive.wheelShape = Wheels[0].SceneObject.GetChild(0);
        Cargo = Truck.AddComponent<CargoDisplacer>();
        Cargo.cargoParent = t.CargoParent!;
        Cargo.gearHelperText = GearHint;
        Cargo.throwForce = new Vector3(200f, 200f, 0f);
    }

    private static TextLabel Label(Scene s, string name, SceneObject parent, Color color)
    {
        var l = s.CreateObject(name, parent).AddComponent<TextLabel>();
        l.Text = name;
        l.Color = color;
        return l;
    }
}
