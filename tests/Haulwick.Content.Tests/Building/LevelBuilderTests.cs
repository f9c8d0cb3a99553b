using Haulwick.Content.Components;
using System.Numerics;
using com.Quorvan.Base;
using com.Quorvan.Haulwick;
using com.Quorvan.Haulwick.Collectables;
using com.Quorvan.Haulwick.Level;
using Haulwick.Content.Building;
using Haulwick.Content.Levels;
using Haulwick.Content.Running;
using Haulwick.Platform.Analytics;
using Haulwick.Platform.Physics;
using Haulwick.Platform.Rendering;

namespace Haulwick.Content.Tests.Building;

public class LevelBuilderTests
{
    public static TheoryData<int> ShippedScenes => new() { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9 };

    [Theory]
    [MemberData(nameof(ShippedScenes))]
    public void ShippedLevel_BuildsTheWholeSceneWired(int index)
    {
        var world = new LevelWorld();
        var built = world.Load(index);
        var engine = world.Engine;
        var level = built.Definition;

        // One loader and one manager, on the same object; the level started.
        var loaders = engine.FindAll<SceneLoader>().ToList();
        Assert.Single(loaders);
        Assert.Single(engine.FindAll<GameManager>());
        Assert.Same(loaders[0].SceneObject, engine.FindFirst<GameManager>()!.SceneObject);
        Assert.Equal([(ProgressionStatus.Start, $"Level Start: {index + 1}")], world.Analytics.Events);

        // The cargo holds the level's logs and the manager counted them.
        Assert.Equal(level.Truck.LogCount, built.Truck.Cargo.CargoCount);
        Assert.Equal(level.Truck.LogCount, built.Manager.TotalLogs);
        Assert.All(built.Truck.Logs, l => Assert.Same(built.Truck.CargoParent, l.Parent));

        // Every coin sits below the coin parent, as many as the file places.
        int coins = level.Coins.Sum(c => c.Count);
        Assert.Equal(coins, built.Coins.Count);
        Assert.Equal(coins, built.CoinParent.GetComponentsInChildren<Pickup>().Count());
        Assert.Equal(coins, engine.FindAll<Pickup>().Count());

        // One failure volume; the finish line below the level end; the label shown by the load binding.
        Assert.Single(engine.FindAll<LevelFailedTrigger>());
        Assert.Same(built.Finish.Trigger, built.Finish.EndHandler.SceneObject.GetComponentInChildren<FinishLineTrigger>());
        Assert.True(built.Hud.LevelLabel.SceneObject.ActiveSelf);
        Assert.Equal($"Level {index + 1}", built.Hud.LevelLabel.Text);

        // The truck stands on the road at the start, facing down it.
        Assert.True(Vector3.Distance(level.Start, built.Truck.Root.Position) < 3f);
        Assert.True(Vector3.Dot(built.Truck.Root.Forward, level.Path.ForwardAt(level.StartDistance)) > 0.99f);
        Assert.Same(built.Truck.Root, built.CameraFollow.target);
        Assert.Same(built.Hud.ProgressSlider, built.Progress.progressSlider);
        Assert.True(built.Progress.totalDistance > level.FinishDistance - level.StartDistance - 10f);
    }

    /// <summary>The material that only a tree of the kind carries, so a scene shows which kinds it holds.</summary>
    private static readonly Dictionary<TreeKind, string> KindMark = new()
    {
        [TreeKind.Pine] = "needles",
        [TreeKind.Broadleaf] = "leaves",
        [TreeKind.Birch] = "birch bark",
        [TreeKind.Bush] = "bush leaves",
        [TreeKind.Dead] = "dead wood",
    };

    [Theory]
    [MemberData(nameof(ShippedScenes))]
    public void ShippedLevel_GrowsExactlyTheKindsOfTreeItsFileMixes_AndBushesStopNothing(int index)
    {
        var world = new LevelWorld();
        var level = world.Load(index).Definition;
        var trees = world.Engine.FindAll<MeshRenderer>().Select(r => r.SceneObject.Parent).OfType<Haulwick.Platform.Core.SceneObject>()
            .Where(o => o.Name == "tree").Distinct().ToList();
        Assert.NotEmpty(trees);

        var marks = trees.SelectMany(t => t.GetComponentsInChildren<MeshRenderer>()).Select(r => r.SharedMaterial!.Name).ToHashSet();
        var expected = level.Scenery.Kinds.Select(k => KindMark[k.Kind]).ToHashSet();
        Assert.Equal(expected.Order(), KindMark.Values.Where(marks.Contains).Order());

        // A bush is brushed through: none of them carries a collider, while trees near the road do.
        var bushes = trees.Where(t => t.Children.Any(c => c.Name == "bush")).ToList();
        Assert.All(bushes, b => Assert.Empty(b.GetComponentsInChildren<Collider>()));
    }

    [Theory]
    [MemberData(nameof(ShippedScenes))]
    public void GroundAndRoad_AreChunkedSolidMeshesFacingUp(int index)
    {
        var world = new LevelWorld();
        var built = world.Load(index);
        int ground = world.Engine.Physics.Layers.NameToLayer("Ground");
        // Every mesh collider but the solid runs of rails and fences is ground or road.
        var world3d = world.Engine.FindAll<MeshCollider>().Where(mc => !mc.SceneObject.Name.EndsWith(" solid", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(world3d);
        foreach (var mc in world3d)
        {
            Assert.Equal(ground, mc.SceneObject.Layer);
            var v = mc.Vertices;
            var ix = mc.Indices;
            for (int t = 0; t < ix.Length; t += 3)
            {
                Vector3 n = Vector3.Cross(v[ix[t + 1]] - v[ix[t]], v[ix[t + 2]] - v[ix[t]]);
                // Every face points up, apart from a bridge deck's vertical sides.
                Assert.True(n.Y > -1e-4f * n.Length(), $"{mc.SceneObject.Name}: triangle {t / 3} faces down");
            }
        }

        var renderers = world.Engine.FindAll<MeshRenderer>().ToList();
        Assert.All(renderers, r => Assert.True(r.Mesh is null || r.Mesh.Vertices.Length <= Mesh.MaxVertices));
        Assert.True(renderers.Count(r => r.SceneObject.Name.StartsWith("ground ", StringComparison.Ordinal)) > 4, "the ground is drawn in chunks");

        // Straight down onto the road anywhere along it meets the road surface.
        var level = built.Definition;
        for (float s = 0.37f; s < level.RoadLength; s += 25f)
        {
            if (level.InGap(s))
            {
                continue;
            }

            Vector3 p = level.SurfacePoint(s, 0.3f);
            Assert.True(world.Engine.Physics.Raycast(p + Vector3.UnitY * 5f, -Vector3.UnitY, 20f, out var hit, 1 << ground), $"no ground at {s} m");
            Assert.Equal(p.Y, hit.Point.Y, 0.05f);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(9)]
    public void GroundAndRoad_FarDrawings_StandOnTheFineSurface_WithFewerTriangles(int index)
    {
        var world = new LevelWorld();
        world.Load(index);
        var withLods = world.Engine.FindAll<MeshRenderer>().Where(r => r.Lods.Length > 0).ToList();
        Assert.Contains(withLods, r => r.SceneObject.Name.StartsWith("ground ", StringComparison.Ordinal));
        Assert.Contains(withLods, r => r.SceneObject.Name.StartsWith("road ", StringComparison.Ordinal));
        foreach (var r in withLods)
        {
            // Every point of a far drawing is a point of the fine one, or straight below one (a skirt).
            var fine = new Dictionary<(int, int), float>();
            foreach (Vector3 v in r.Mesh!.Vertices)
            {
                var key = ((int)MathF.Round(v.X * 100f), (int)MathF.Round(v.Z * 100f));
                fine[key] = MathF.Max(fine.GetValueOrDefault(key, float.MinValue), v.Y);
            }

            int triangles = r.Mesh.TriangleCount;
            float from = 0f;
            foreach (MeshLod lod in r.Lods)
            {
                string what = $"{r.SceneObject.Name}: the drawing from {lod.From} m";
                Assert.True(lod.From > from, $"{what} is not further than the one before");
                Assert.True(lod.Mesh.TriangleCount < triangles, $"{what} has {lod.Mesh.TriangleCount} triangles, not fewer than {triangles}");
                Assert.Null(lod.Mesh.Problem());
                foreach (Vector3 v in lod.Mesh.Vertices)
                {
                    // Within a centimetre across: stations stepped at different lengths gather rounding differently.
                    int kx = (int)MathF.Round(v.X * 100f), kz = (int)MathF.Round(v.Z * 100f);
                    float top = float.MinValue;
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        for (int dz = -1; dz <= 1; dz++)
                        {
                            top = MathF.Max(top, fine.GetValueOrDefault((kx + dx, kz + dz), float.MinValue));
                        }
                    }

                    Assert.True(v.Y <= top + 0.01f, $"{what}: {v} is not on or below the fine surface");
                }

                (from, triangles) = (lod.From, lod.Mesh.TriangleCount);
            }
        }
    }

    [Fact]
    public void StandardBindings_AreTheTable()
    {
        var built = new LevelWorld().Load(0);
        Assert.Equal(
        [
            new("SceneLoader.OnSceneLoad", "GameManager.LoadCoins"),
            new("SceneLoader.OnSceneLoad", "GameManager.ShowLevel"),
            new("SceneLoader.OnNext", "GameManager.SaveCoins"),
            new("LevelEndHandler.GameEndSequence", "LevelOutcome.Win"),
            new("LevelOutcome.Won", "LevelEndHandler.EnableGameEndCanvas"),
            new("LevelOutcome.Won", "ControlsAssist.StopMovement"),
            new("LevelOutcome.Won", "GameManager.SaveCoins"),
            new("LevelOutcome.Won", "GameManager.HideLevel"),
            new("LevelOutcome.Won", "CoinTally.Show"),
            new("Button.OnClick (next)", "SceneLoader.LoadNextLevel"),
            new("GameManager.OnLevelFailed", "LevelOutcome.Lose"),
            new("LevelOutcome.Lost", "FailurePanel.Show"),
            new("LevelOutcome.Lost", "ControlsAssist.StopMovement"),
            new("LevelOutcome.Lost", "GameManager.HideLevel"),
            new("Button.OnClick (retry)", "SceneLoader.ReloadCurrentScene"),
            new("PauseMenu.RestartLevel", "SceneLoader.ReloadCurrentScene"),
            new BindingLine("CargoDisplacer.onObstacleCollide", "CameraFollow.Shake"),
            new BindingLine("CargoDisplacer.onObstacleCollide", "EffectsDirector.Hit"),
        ], built.Bindings);

        // The events themselves carry exactly those bindings.
        Assert.Equal(["GameManager.LoadCoins", "GameManager.ShowLevel"], built.Loader.OnSceneLoad.Bindings);
        Assert.Equal(["GameManager.SaveCoins"], built.Loader.OnNext.Bindings);
        Assert.Equal(["LevelOutcome.Win"], built.Finish.EndHandler.GameEndSequence.Bindings);
        Assert.Equal(["LevelEndHandler.EnableGameEndCanvas", "ControlsAssist.StopMovement", "GameManager.SaveCoins", "GameManager.HideLevel", "CoinTally.Show"],
            built.Outcome.Won.Bindings);
        Assert.Equal(["SceneLoader.LoadNextLevel"], built.Hud.NextButton.OnClick.Bindings);
        Assert.Equal(["LevelOutcome.Lose"], built.Manager.OnLevelFailed.Bindings);
        Assert.Equal(["FailurePanel.Show", "ControlsAssist.StopMovement", "GameManager.HideLevel"], built.Outcome.Lost.Bindings);
        Assert.Equal(["SceneLoader.ReloadCurrentScene"], built.Hud.RetryButton.OnClick.Bindings);
        Assert.Equal(["SceneLoader.ReloadCurrentScene"], built.Hud.PauseMenu.RestartLevel.Bindings);
        Assert.Equal(["CameraFollow.Shake", "EffectsDirector.Hit"], built.Truck.Cargo.onObstacleCollide.Bindings);
    }

    [Fact]
    public void Failure_ShowsThePanelOnce_StopsTheTruck_AndRetryReplaysTheLevel()
    {
        var world = new LevelWorld();
        var built = world.Load(0);
        built.Manager.OnLevelFailed.Raise();
        built.Manager.OnLevelFailed.Raise();
        Assert.True(built.Hud.FailPanel.ActiveSelf);
        Assert.True(built.FailurePanel.IsShown);
        Assert.True(built.Outcome.IsLost);

        // The outcome passes on the first report only.
        Assert.Equal(1, built.FailurePanel.Reports);
        Assert.True(built.Hud.Controls.isStopped);
        Assert.False(built.Hud.LevelLabel.SceneObject.ActiveSelf);
        Assert.Equal(0, world.Store.GetInt("Coins"));

        built.Hud.RetryButton.OnClick.Raise();
        world.Runner.Frame(GameRunner.HeadlessFrameTime);
        Assert.NotSame(built, world.Built);
        Assert.Equal(
            [(ProgressionStatus.Start, "Level Start: 1"), (ProgressionStatus.Fail, "Level Failed: 1"), (ProgressionStatus.Start, "Level Start: 1")],
            world.Analytics.Events);
        Assert.False(world.Built.Hud.FailPanel.ActiveSelf);
    }

    [Fact]
    public void TruckInTheWater_FailsTheLevel()
    {
        var world = new LevelWorld();
        var built = world.Load(2);
        world.Run(0.5f);
        Assert.False(built.FailurePanel.IsShown);

        // Off the side of the bridge, over the lake.
        var bridge = built.Definition.Obstacles.Single(o => o.Kind == Haulwick.Content.Levels.ObstacleKind.Bridge);
        Vector3 over = built.Definition.SurfacePoint(bridge.At + bridge.Length * 0.5f, 9f);
        built.Truck.Body.IsKinematic = false;
        built.Truck.Root.Position = over + Vector3.UnitY * 2f;
        world.Run(3f);
        Assert.True(built.FailurePanel.IsShown);
        Assert.True(built.Hud.Controls.isStopped);
        Assert.Equal((FailureReasons.InTheWater.Caption, FailureReasons.InTheWater.Detail), (built.Hud.FailCaption.Text, built.Hud.FailDetail.Text));
    }

    [Fact]
    public void LosingTheLastLog_TheFailurePanelSaysTheLogsWereLost_AndAWinShowsTheCoinsPickedInTheLevel()
    {
        var world = new LevelWorld();
        world.Store.SetInt("Coins", 40);
        var built = world.Load(0);
        world.Run(2.5f);
        built.Truck.Cargo.ThrowAll();
        world.Run(0.1f);
        Assert.True(built.FailurePanel.IsShown);
        Assert.Equal(FailureReasons.LogsLost.Caption, built.Hud.FailCaption.Text);

        // Another run of the level: three coins picked, then the crossing; the stored 40 do not count.
        var again = new LevelWorld();
        again.Store.SetInt("Coins", 40);
        var won = again.Load(0);
        again.Run(0.2f);
        for (int i = 0; i < 3; i++)
        {
            won.Manager.PickupHandler();
        }
        won.Outcome.Win();
        again.Run(0.1f);
        Assert.Equal("+3 coins", won.Hud.CoinsEarnedText.Text);
        won.Manager.PickupHandler();
        again.Run(0.1f);
        Assert.Equal("+4 coins", won.Hud.CoinsEarnedText.Text);
    }

    [Fact]
    public void OverTheDrop_TheTruckTumblesDownTheCliffAndFailsTheLevel_WhileTheInnerSideRisesOrStays()
    {
        var world = new LevelWorld();
        int index = world.Library.Levels.ToList().FindIndex(l => l.Obstacles.Any(o => o.Kind == Haulwick.Content.Levels.ObstacleKind.Drop));
        Assert.True(index >= 0, "a shipped level has a drop");
        var built = world.Load(index);
        var level = built.Definition;
        var drop = level.Obstacles.First(o => o.Kind == Haulwick.Content.Levels.ObstacleKind.Drop);
        float s = drop.At + drop.Length * 0.5f;
        float sign = drop.Side == Haulwick.Content.Levels.RoadSide.Right ? 1f : -1f;
        float hw = level.WidthAt(s) * 0.5f;

        // The road's own shoulder stays; past it the ground falls the drop's depth.
        Vector3 centre = level.Path.PointAt(s), right = level.Path.RightAt(s);
        Vector3 below = centre + right * (sign * (hw + 20f));
        Vector3 inner = centre - right * (sign * (hw + 4f));
        Assert.True(GroundHeight(world, below) < centre.Y - drop.Height + 1f, "the ground beside the road falls away");
        Assert.True(GroundHeight(world, inner) > centre.Y - 1.5f, "the hillside side does not");
        world.Run(0.5f);
        Assert.False(built.FailurePanel.IsShown);

        // Driven off the edge: set down just past the shoulder, rolling outwards.
        built.Truck.Root.Position = centre + right * (sign * (hw + 2.5f)) + Vector3.UnitY * 1.2f;
        built.Truck.Body.LinearVelocity = right * (sign * 6f);
        world.Run(8f);
        Assert.True(built.FailurePanel.IsShown);
        Assert.Equal(FailureReasons.OffTheRoad.Caption, built.Hud.FailCaption.Text);
        Assert.True(built.Truck.Root.Position.Y < centre.Y - drop.Height * 0.5f);
    }

    [Fact]
    public void Mover_StartsWhereItsPhasePutsIt_AndShuttlesWithinItsTravel()
    {
        const string json = """
            { "name": "Yard", "road": { "width": 8, "nodes": [ { "x": 0, "z": 0 }, { "x": 0, "z": 120 } ] },
              "obstacles": [
                { "kind": "mover", "at": 60, "offset": -10, "velocity": [4, 0, 0], "travel": 20 },
                { "kind": "mover", "at": 80, "offset": -10, "velocity": [4, 0, 0], "travel": 20, "phase": 0.75 } ] }
            """;
        var level = Haulwick.Content.Levels.LevelReader.Read("yard.json", json);
        var runner = GameRunner.Start(new RunSetup
        {
            Build = new GameBuild([new Haulwick.Platform.Scenes.SceneDefinition("yard", sc => LevelBuilder.Build(sc, level))], HasLevels: true),
        });
        var engine = runner.Engine;
        runner.Frame(GameRunner.HeadlessFrameTime);
        var movers = engine.FindAll<MoverLoop>().ToList();
        Assert.Equal(2, movers.Count);

        // Three quarters round: on its way back, half its travel out (x = -10 + 10).
        Assert.Equal(-10f, movers[0].SceneObject.Position.X, 0.2f);
        Assert.Equal(0f, movers[1].SceneObject.Position.X, 0.2f);
        Assert.True(movers[1].GetComponent<Movement>()!.movementVector.X < 0f);
        float least = float.MaxValue, most = float.MinValue;
        runner.PlayHeadless(maxFrames: 60 * 12, afterFrame: () =>
        {
            least = MathF.Min(least, movers[1].SceneObject.Position.X);
            most = MathF.Max(most, movers[1].SceneObject.Position.X);
        });

        Assert.InRange(least, -10.2f, -9.7f);
        Assert.InRange(most, 9.7f, 10.2f);
    }

    private static float GroundHeight(LevelWorld world, Vector3 p)
    {
        int ground = world.Engine.Physics.Layers.NameToLayer("Ground");
        Assert.True(world.Engine.Physics.Raycast(new Vector3(p.X, 500f, p.Z), -Vector3.UnitY, 1000f, out var hit, 1 << ground), $"ground under {p}");
        return hit.Point.Y;
    }
}
