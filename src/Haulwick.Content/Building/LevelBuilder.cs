using System.Numerics;
using com.Quorvan.Base;
using com.Quorvan.Haulwick;
using com.Quorvan.Haulwick.Car;
using com.Quorvan.Haulwick.Collectables;
using com.Quorvan.Haulwick.Level;
using com.Quorvan.Haulwick.UI;
using Haulwick.Content.Components;
using Haulwick.Content.Levels;
using Haulwick.Content.Prefabs;
using Haulwick.Platform.Core;
using Haulwick.Platform.Physics;
using Haulwick.Platform.Rendering;
using Haulwick.Platform.Scenes;
using Haulwick.Platform.UI;

namespace Haulwick.Content.Building;

/// <summary>One standard binding as it was made: the event ("Type.Event") and the bound operation ("Type.Operation").</summary>
public readonly record struct BindingLine(string Event, string Operation);

/// <summary>What the builder made of a level, for the game's own code (the autopilot) and for tests.</summary>
public sealed class BuiltLevel
{
    public required EffectsDirector Effects { get; init; }

    public required LevelDefinition Definition { get; init; }
    public required SceneObject LevelObject { get; init; }
    public required SceneLoader Loader { get; init; }
    public required GameManager Manager { get; init; }
    public required TruckParts Truck { get; init; }
    public required HudParts Hud { get; init; }
    public required FinishParts Finish { get; init; }
    public required SceneObject CoinParent { get; init; }
    public required IReadOnlyList<Pickup> Coins { get; init; }
    public required SceneObject RoadNodes { get; init; }
    public required ProgressBar Progress { get; init; }
    public required LevelFailedTrigger FailureVolume { get; init; }
    public required FailurePanel FailurePanel { get; init; }
    public required Camera Camera { get; init; }
    public required CameraFollow CameraFollow { get; init; }
    public required LevelOutcome Outcome { get; init; }
    public required IReadOnlyList<BindingLine> Bindings { get; init; }
}

/// <summary>
/// Turns one level into its whole scene: sky and light, ground and road, obstacles and scenery, the
/// failure volume, coins, the truck at the start facing down the road, the finish, the interface,
/// the camera, the level's loader and manager, and the standard bindings between them. It is the one
/// place where scene content is made; the level file says only what differs between levels.
/// </summary>
public static class LevelBuilder
{
    /// <summary>Spacing of the road nodes the progress bar walks, metres.</summary>
    public const float NodeSpacing = 10f;

    /// <summary>How far above the road a coin floats, metres.</summary>
    public const float CoinHeight = 1.2f;

    /// <summary>Strength of the camera shake when the truck hits something.</summary>
    public const float HitShake = 0.35f;

    public static BuiltLevel Build(Scene scene, LevelDefinition level)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(level);
        var layers = scene.Engine.Physics.Layers;
        int groundLayer = layers.NameToLayer("Ground");
        int triggerLayer = layers.NameToLayer("Trigger");

        // Objects first, in an order where everything a creation step looks for already exists.
        var environment = scene.CreateObject("environment");
        var env = environment.AddComponent<SceneEnvironment>();
        env.SkyColor = level.Sky.Sky;
        env.FogColor = level.Sky.Fog;
        env.FogStart = level.Sky.FogStart;
        env.FogEnd = level.Sky.FogEnd;
        scene.CreateObject("sun", environment).AddComponent<DirectionalLight>();

        var ground = new Ground(level);
        var look = new SharedLook(level.Scenery.Leaves);
        BuildWorld(scene, level, ground, look, groundLayer);

        var hud = HudPrefab.Build(scene);

        var levelObject = scene.CreateObject("level");
        var loader = levelObject.AddComponent<SceneLoader>();

        var coinParent = scene.CreateObject("coins");
        var coins = BuildCoins(scene, coinParent, level, ground);
        hud.CoinFlash.coins = [.. coins];
        hud.Banner.title = level.Name;

        var truck = TruckPrefab.Build(scene, level.Truck, level.Start, level.Path.RotationAt(level.StartDistance));
        truck.Drive.iControls = hud.Controls;
        truck.Cargo.gearHelperText = hud.GearHint;
        hud.Logs.cargo = truck.Cargo;
        hud.Guide.truck = truck.Root;
        hud.Guide.controls = hud.Controls;
        hud.Guide.centreLine = level.RoadCentreLine;
        hud.Guide.widths = level.RoadWidths;

        var failure = BuildFailureVolume(scene, level, ground, triggerLayer);

        var manager = levelObject.AddComponent<GameManager>();
        manager.coinUILocation = hud.CoinTarget;
        manager.coinParent = coinParent;
        manager.coinTextElement = hud.CoinText;
        manager.levelIndicator = hud.LevelLabel;
        manager.cargoDisplacer = truck.Cargo;
        manager.levelFailedTrigger = failure;

        float finishWidth = level.WidthAt(level.FinishDistance) + 2f;
        var finish = FinishPrefab.Build(scene, level.Finish, level.Path.RotationAt(level.FinishDistance), finishWidth);
        var end = finish.EndHandler;
        end.gameEndCanvas = hud.GameEndCanvas;
        end.winPanel = hud.WinPanel;
        end.wellDoneText = hud.WellDoneText;
        end.logTextElement = hud.LogText;
        end.starsUI = hud.Stars;
        end.nextButton = hud.NextButton.SceneObject;
        end.gameManager = manager;

        var (roadNodes, first, last) = BuildRoadNodes(scene, level);
        var progress = hud.ProgressSlider.SceneObject.AddComponent<ProgressBar>();
        progress.roadNodeParent = roadNodes;
        progress.closestRoadNodeStart = first;
        progress.closestRoadNodeEnd = last;
        progress.truckTransform = truck.Root;
        progress.progressSlider = hud.ProgressSlider;
        // The truck's centre stops about half a truck short of the finish line's detector.
        progress.offset = 3f;

        var failurePanel = hud.Root.AddComponent<FailurePanel>();
        failurePanel.panel = hud.FailPanel;
        failurePanel.caption = hud.FailCaption;
        failurePanel.detail = hud.FailDetail;
        failurePanel.Reason = () => FailureReason(level, ground, truck);
        var tally = levelObject.AddComponent<CoinTally>();
        tally.manager = manager;
        tally.label = hud.CoinsEarnedText;

        var sound = truck.Root.AddComponent<SoundDirector>();
        sound.Truck = truck;
        sound.Hud = hud;
        sound.FailurePanel = failurePanel;
        sound.Coins = coins;
        sound.Level = level;

        var cameraObject = scene.CreateObject("camera");
        cameraObject.Tag = Camera.MainCameraTag;
        var camera = cameraObject.AddComponent<Camera>();
        camera.Far = CameraFar(level);
        Vector3 back = -level.Path.ForwardAt(level.StartDistance);
        cameraObject.Position = level.Start + back * level.Camera.Distance + Vector3.UnitY * level.Camera.Height;
        cameraObject.Rotation = level.Path.RotationAt(level.StartDistance);
        var follow = cameraObject.AddComponent<CameraFollow>();
        follow.target = truck.Root;
        follow.distance = level.Camera.Distance;
        follow.height = level.Camera.Height;

        var effects = EffectsDirector.Build(scene, truck, level);

        var outcome = levelObject.AddComponent<LevelOutcome>();
        var bindings = BindStandard(new LevelWiring(loader, manager, end, outcome, hud.Controls, hud.NextButton, hud.RetryButton, failurePanel, truck.Cargo, follow, hud.PauseMenu, effects, tally));

        return new BuiltLevel
        {
            Definition = level,
            LevelObject = levelObject,
            Loader = loader,
            Manager = manager,
            Truck = truck,
            Hud = hud,
            Finish = finish,
            CoinParent = coinParent,
            Coins = coins,
            RoadNodes = roadNodes,
            Progress = progress,
            FailureVolume = failure,
            FailurePanel = failurePanel,
            Camera = camera,
            CameraFollow = follow,
            Outcome = outcome,
            Effects = effects,
            Bindings = bindings,
        };
    }

    /// <summary>
    /// What failed, as the failure panel says it: the water first (a truck in the lake lost its logs too),
    /// then a truck away from the road (over a drop it throws its load as it falls), else the logs.
    /// </summary>
    private static (string Caption, string Detail) FailureReason(LevelDefinition level, Ground ground, TruckParts truck)
    {
        Vector3 p = truck.Root.Position;
        if (level.Terrain.Water is { } water && p.Y < water.Level + 0.5f)
        {
            return FailureReasons.InTheWater;
        }
        float halfWidth = level.Road.Max(n => n.Width) * 0.5f;
        if (ground.RoadDistanceAt(p.X, p.Z) > halfWidth + 1.5f || p.Y < level.SurfacePoint(level.StartDistance, 0f).Y - 200f)
        {
            return FailureReasons.OffTheRoad;
        }
        return truck.Cargo.CargoCount == 0 ? FailureReasons.LogsLost : FailureReasons.OffTheRoad;
    }

    /// <summary>
    /// The standard bindings of every level, one line each: authored event, target, operation. The crossing
    /// and the failure reports go through the level's outcome, so only the first of them has consequences.
    /// Coins are stored when a level is won (at the crossing and again on "next"), never on a failure, so a
    /// failed run cannot farm coins; the level label goes when the level ends either way. A scene built by
    /// hand (a test's track) binds its parts with this same table.
    /// </summary>
    public static List<BindingLine> BindStandard(LevelWiring w)
    {
        ArgumentNullException.ThrowIfNull(w);
        var (loader, manager, end, outcome, controls, failure, camera) = (w.Loader, w.Manager, w.End, w.Outcome, w.Controls, w.Failure, w.Camera);
        // A line whose event is null joins a part the scene does not have (see LevelWiring).
        var table = new (AuthoredEvent? Event, string EventName, Component Target, string Operation, Action Action)[]
        {
            (loader.OnSceneLoad, "SceneLoader.OnSceneLoad", manager, nameof(GameManager.LoadCoins), manager.LoadCoins),
            (loader.OnSceneLoad, "SceneLoader.OnSceneLoad", manager, nameof(GameManager.ShowLevel), manager.ShowLevel),
            (loader.OnNext, "SceneLoader.OnNext", manager, nameof(GameManager.SaveCoins), manager.SaveCoins),
            (end.GameEndSequence, "LevelEndHandler.GameEndSequence", outcome, nameof(LevelOutcome.Win), outcome.Win),
            (outcome.Won, "LevelOutcome.Won", end, nameof(LevelEndHandler.EnableGameEndCanvas), end.EnableGameEndCanvas),
            (outcome.Won, "LevelOutcome.Won", controls, nameof(ControlsAssist.StopMovement), controls.StopMovement),
            (outcome.Won, "LevelOutcome.Won", manager, nameof(GameManager.SaveCoins), manager.SaveCoins),
            (outcome.Won, "LevelOutcome.Won", manager, nameof(GameManager.HideLevel), manager.HideLevel),
            (w.Tally is null ? null : outcome.Won, "LevelOutcome.Won", w.Tally!, nameof(CoinTally.Show), () => w.Tally!.Show()),
            (w.Next.OnClick, "Button.OnClick (next)", loader, nameof(SceneLoader.LoadNextLevel), loader.LoadNextLevel),
            (manager.OnLevelFailed, "GameManager.OnLevelFailed", outcome, nameof(LevelOutcome.Lose), outcome.Lose),
            (outcome.Lost, "LevelOutcome.Lost", failure, nameof(FailurePanel.Show), failure.Show),
            (outcome.Lost, "LevelOutcome.Lost", controls, nameof(ControlsAssist.StopMovement), controls.StopMovement),
            (outcome.Lost, "LevelOutcome.Lost", manager, nameof(GameManager.HideLevel), manager.HideLevel),
            (w.Retry.OnClick, "Button.OnClick (retry)", loader, nameof(SceneLoader.ReloadCurrentScene), loader.ReloadCurrentScene),
            (w.Pause?.RestartLevel, "PauseMenu.RestartLevel", loader, nameof(SceneLoader.ReloadCurrentScene), loader.ReloadCurrentScene),
            (w.Cargo.onObstacleCollide, "CargoDisplacer.onObstacleCollide", camera, nameof(CameraFollow.Shake), () => camera.Shake(HitShake)),
            (w.Effects is null ? null : w.Cargo.onObstacleCollide, "CargoDisplacer.onObstacleCollide", w.Effects!, nameof(EffectsDirector.Hit), () => w.Effects!.Hit()),
        };

        var lines = new List<BindingLine>(table.Length);
        foreach (var b in table)
        {
            if (b.Event is null)
            {
                continue;
            }

            b.Event.Bind(b.Target, b.Operation, b.Action);
            lines.Add(new BindingLine(b.EventName, $"{b.Target.GetType().Name}.{b.Operation}"));
        }

        return lines;
    }

    private static void BuildWorld(Scene scene, LevelDefinition level, Ground ground, SharedLook look, int groundLayer)
    {
        var world = scene.CreateObject("world");
        var grass = new Material(level.Terrain.Colour, level.Terrain.Ground == RoadSurface.Dirt ? ProceduralTextures.Dirt : ProceduralTextures.Grass) { Name = "ground" };
        ground.Build(scene, world, grass, groundLayer, 0.9f);

        // Past the grid the ground goes on to beyond what the camera sees from the edge; the edge itself
        // keeps the truck well inside the solid ground.
        float horizon = CameraFar(level) + 50f;
        WorldEdge.BuildSkirt(scene, world, ground, grass, horizon);
        WorldEdge.BuildEdge(scene, world, level, ground, look.Box);

        bool dirt = level.Surface == RoadSurface.Dirt;
        var road = new Material(Color.White, dirt ? ProceduralTextures.Dirt : ProceduralTextures.Road) { Name = "road" };
        var deck = new Material(new Color(0.75f, 0.6f, 0.45f), ProceduralTextures.Wood) { Name = "bridge deck" };
        RoadMesher.Build(scene, world, level, road, deck, grass, groundLayer, dirt ? 0.8f : 1f);
        RoadRunOn.BuildGates(scene, world, level, look);

        WorldDressing.BuildObstacles(scene, scene.CreateObject("obstacles"), level, ground, look);
        WorldDressing.BuildScenery(scene, scene.CreateObject("scenery"), level, ground, look);

        if (level.Terrain.Water is { } water)
        {
            var obj = scene.CreateObject("water", world);
            var r = obj.AddComponent<MeshRenderer>();
            r.Mesh = FlatQuad(ground, water.Level, 10f, Vector3.UnitY, "water", horizon);
            r.SharedMaterial = new Material(new Color(0.8f, 0.9f, 1f, 0.92f), ProceduralTextures.Water) { Name = "water" };
            r.CastShadows = false;
            var scroll = obj.AddComponent<ScrollingTexture>();
            scroll.scrollSpeed = water.Scroll.Y;
            scroll.scrollSpeed2 = water.Scroll.X;
        }

        if (level.Sky.Clouds is { } clouds)
        {
            var obj = scene.CreateObject("clouds", world);
            var r = obj.AddComponent<MeshRenderer>();
            r.Mesh = FlatQuad(ground, clouds.Height, 120f, -Vector3.UnitY, "clouds");
            r.SharedMaterial = new Material(Color.White, ProceduralTextures.Clouds) { Name = "clouds" };
            r.CastShadows = false;
            var scroll = obj.AddComponent<ScrollingTexture>();
            scroll.scrollSpeed = clouds.Scroll.Y;
            scroll.scrollSpeed2 = clouds.Scroll.X;
        }
    }

    /// <summary>How far the camera sees: past the fog's end, where everything has faded into the sky.</summary>
    internal static float CameraFar(LevelDefinition level) => MathF.Max(level.Sky.FogEnd + 50f, 300f);

    /// <summary>One flat quad over the whole map at a height, textured every <paramref name="tile"/> metres.</summary>
    private static Mesh FlatQuad(Ground g, float y, float tile, Vector3 facing, string name, float beyond = 200f)
    {
        var data = new MeshBuilder();
        float x0 = g.MinX - beyond, x1 = g.MaxX + beyond, z0 = g.MinZ - beyond, z1 = g.MaxZ + beyond;
        int a = data.Vertex(new Vector3(x0, y, z0), new Vector2(x0 / tile, z0 / tile));
        int b = data.Vertex(new Vector3(x1, y, z0), new Vector2(x1 / tile, z0 / tile));
        int c = data.Vertex(new Vector3(x1, y, z1), new Vector2(x1 / tile, z1 / tile));
        int d = data.Vertex(new Vector3(x0, y, z1), new Vector2(x0 / tile, z1 / tile));
        data.Quad(a, b, c, d, facing);
        return data.ToMesh(name);
    }

    private static List<Pickup> BuildCoins(Scene scene, SceneObject coinParent, LevelDefinition level, Ground ground)
    {
        var coins = new List<Pickup>();
        foreach (var c in level.Coins)
        {
            for (int k = 0; k < c.Count; k++)
            {
                float s = c.At + k * c.Spacing;
                Vector3 p = level.SurfacePoint(s, c.Offset);
                if (MathF.Abs(c.Offset) > level.WidthAt(s) * 0.5f)
                {
                    p.Y = MathF.Max(p.Y, ground.HeightAt(p.X, p.Z));
                }

                coins.Add(CoinPrefab.Build(scene, coinParent, p + Vector3.UnitY * CoinHeight));
            }
        }

        return coins;
    }

    /// <summary>
    /// The one failure volume, one trigger box per danger on one object: a floor under the whole world
    /// (whatever leaves the solid ground falls into it), a sheet just under the water's surface, and the
    /// bottom of every gap.
    /// </summary>
    private static LevelFailedTrigger BuildFailureVolume(Scene scene, LevelDefinition level, Ground ground, int triggerLayer)
    {
        var obj = scene.CreateObject("failure volume");
        obj.Layer = triggerLayer;
        Vector3 centre = ground.Centre;
        float spanX = ground.MaxX - ground.MinX + 400f, spanZ = ground.MaxZ - ground.MinZ + 400f;
        AddBox(obj, new Vector3(centre.X, ground.Lowest - 12f, centre.Z), new Vector3(spanX, 6f, spanZ));
        if (level.Terrain.Water is { } water)
        {
            AddBox(obj, new Vector3(centre.X, water.Level - 1.5f, centre.Z), new Vector3(spanX, 1f, spanZ));
        }

        foreach (var o in level.Obstacles)
        {
            if (o.Kind != ObstacleKind.Gap)
            {
                continue;
            }

            Vector3 a = level.Path.PointAt(o.At), b = level.Path.PointAt(o.End);
            float w = level.WidthAt(o.At) + 12f;
            Vector3 mid = (a + b) * 0.5f;
            float size = Vector3.Distance(a, b) + w;
            float bottom = MathF.Min(a.Y, b.Y) - o.Height;
            AddBox(obj, new Vector3(mid.X, bottom + 1.5f, mid.Z), new Vector3(size, 3f, size));
        }

        // Along a drop, boxes on the cliff's floor beside the road, one every 15 m: a truck that goes over
        // the edge tumbles down the cliff into them.
        foreach (var o in level.Obstacles)
        {
            if (o.Kind != ObstacleKind.Drop)
            {
                continue;
            }

            float sign = o.Side == RoadSide.Left ? -1f : 1f;
            for (float s = o.At; s <= o.End; s += 15f)
            {
                Vector3 p = level.Path.PointAt(s);
                float hw = level.WidthAt(s) * 0.5f;
                Vector3 c = p + level.Path.RightAt(s) * (sign * (hw + Ground.DropEdge + Ground.DropFall(o.Height) + 14f));
                float floor = p.Y - 0.25f - o.Height;
                AddBox(obj, new Vector3(c.X, floor - 2f, c.Z), new Vector3(30f, 10f, 30f));
            }
        }

        return obj.AddComponent<LevelFailedTrigger>();

        static void AddBox(SceneObject o, Vector3 worldCentre, Vector3 size)
        {
            var box = o.AddComponent<BoxCollider>();
            box.IsTrigger = true;
            box.Center = worldCentre;
            box.Size = size;
        }
    }

    /// <summary>
    /// The road node chain for the progress bar: a node every <see cref="NodeSpacing"/> metres along the
    /// centre line, with the first node past the start and the last one short of the finish as its ends.
    /// </summary>
    private static (SceneObject Parent, SceneObject First, SceneObject Last) BuildRoadNodes(Scene scene, LevelDefinition level)
    {
        var parent = scene.CreateObject("road nodes");
        SceneObject? first = null, last = null;
        int i = 0;
        for (float s = 0f; s <= level.RoadLength; s += NodeSpacing)
        {
            var node = scene.CreateObject($"node {i++}", parent);
            node.Position = level.SurfacePoint(s, 0f);
            if (first == null && s > level.StartDistance + 2f && s < level.FinishDistance - 2f)
            {
                first = node;
            }

            if (s < level.FinishDistance - 2f && s > level.StartDistance + 2f)
            {
                last = node;
            }
        }

        if (first == null || last == null)
        {
            // The finish is within a node's spacing of the start (the format keeps them 30 m apart, so
            // this is only a safeguard): one node halfway.
            var node = scene.CreateObject($"node {i}", parent);
            node.Position = level.SurfacePoint((level.StartDistance + level.FinishDistance) * 0.5f, 0f);
            first = last = node;
        }

        return (parent, first, last);
    }
}

/// <summary>
/// The parts of a level that its standard bindings join (see <see cref="LevelBuilder.BindStandard"/>);
/// a scene without a pause menu, without the sparks of hits or without the end panel's coin line leaves
/// <see cref="Pause"/>, <see cref="Effects"/> or <see cref="Tally"/> out and their lines are not bound.
/// </summary>
public sealed record LevelWiring(SceneLoader Loader, GameManager Manager, LevelEndHandler End, LevelOutcome Outcome, ControlsAssist Controls,
    Button Next, Button Retry, FailurePanel Failure, CargoDisplacer Cargo, CameraFollow Camera, PauseMenu? Pause = null, EffectsDirector? Effects = null,
    CoinTally? Tally = null);
