/*
 * Assembles the level-end objects in one scene callback and keeps references to them, so a test
 * can act on the finish line and read the panel afterwards. Build fills the properties and runs
 * the caller's extra step last; Deliver then feeds the finish line, and Triggers, LogText and the
 * objects' active states show the outcome. It binds no events itself, unlike LevelScene with its
 * standard bindings, so a test that needs a reaction to one must bind it.
 */
using com.Quorvan.Haulwick;
using com.Quorvan.Haulwick.Car;
using com.Quorvan.Haulwick.Level;
using com.Quorvan.Haulwick.UI;
using Haulwick.Platform.Core;
using Haulwick.Platform.Physics;
using Haulwick.Platform.Scenes;
using Haulwick.Platform.UI;

namespace Haulwick.Game.Tests.Fixtures;

/// <summary>
/// The level state and the level end without any simulated body: a manager whose cargo holds
/// <c>logs</c> plain objects, a failure volume, the finish line below the level end, and the end panel
/// (hidden canvas, win panel, caption, count label, three stars, next button). Logs are delivered by
/// handing a "Log"-tagged shape to the finish line as its trigger would.
/// </summary>
public sealed class EndRig
{
    /// <summary>
    /// Set only when TestWorld.Build returns, so it is still null while the extra step runs.
    /// </summary>
    public TestWorld World { get; private set; } = null!;

    public GameManager Manager { get; private set; } = null!;

    public LevelEndHandler End { get; private set; } = null!;

    public FinishLineTrigger Finish { get; private set; } = null!;

    /// <summary>
    /// Belongs to the separate "cab" object, not to the truck that carries the cargo; a test can
    /// hand it to the finish line as the player's entry.
    /// </summary>
    public BoxCollider TruckShape { get; private set; } = null!;

    public BoxCollider LogShape { get; private set; } = null!;

    public SceneObject Canvas { get; private set; } = null!;

    public SceneObject WinPanel { get; private set; } = null!;

    public SceneObject WellDone { get; private set; } = null!;

    public TextLabel LogText { get; private set; } = null!;

    public SceneObject Stars { get; private set; } = null!;

    public List<Animator> StarAnimators { get; } = [];

    public SceneObject NextButton { get; private set; } = null!;

    public static EndRig Build(int logs, Action<Scene, EndRig>? extra = null)
    {
        var r = new EndRig();
        r.World = TestWorld.Build(s =>
        {
            var level = s.CreateObject("level");
            var truck = s.CreateObject("truck");
            var cargoParent = s.CreateObject("cargo", truck);
            for (int i = 0; i < logs; i++)
            {
                // The displacer's own list is left unset, so its count comes from the active
                // direct children of this parent. Zero logs leaves the parent empty.
                s.CreateObject($"log {i}", cargoParent);
            }

            var cargo = truck.AddComponent<CargoDisplacer>();
            cargo.cargoParent = cargoParent;
            s.CreateObject("failure volume").AddComponent<LevelFailedTrigger>();
            r.Manager = level.AddComponent<GameManager>();
            r.Manager.coinParent = s.CreateObject("coins");
            r.Manager.coinUILocation = s.CreateObject("coin counter place");

            r.Canvas = s.CreateObject("end canvas");
            var canvas = r.Canvas.AddComponent<Canvas>();
            r.WinPanel = s.CreateObject("win panel", r.Canvas);
            r.WellDone = s.CreateObject("well done", r.WinPanel);
            var wellDone = r.WellDone.AddComponent<TextLabel>();
            r.LogText = s.CreateObject("log count", r.WinPanel).AddComponent<TextLabel>();
            // A known starting text shows whether the label was rewritten.
            r.LogText.Text = "authored";
            r.Stars = s.CreateObject("stars", r.WinPanel);
            var stars = r.Stars.AddComponent<StarsUI>();
            for (int i = 0; i < 3; i++)
            {
                // Added in star order, so index i here and in Triggers is star i.
                r.StarAnimators.Add(s.CreateObject($"star {i}", r.Stars).AddComponent<Animator>());
            }

            r.NextButton = s.CreateObject("next", r.WinPanel);
            // Each object is switched off on its own, so showing the canvas alone reveals none of
            // the others. The count label is not in this list and appears as soon as both canvas
            // and win panel are active.
            foreach (var o in new[] { r.Canvas, r.WinPanel, r.WellDone, r.Stars, r.NextButton })
            {
                o.SetActive(false);
            }

            var endObj = s.CreateObject("level end");
            r.End = endObj.AddComponent<LevelEndHandler>();
            r.End.gameEndCanvas = canvas;
            r.End.winPanel = r.WinPanel;
            r.End.wellDoneText = wellDone;
            r.End.logTextElement = r.LogText;
            r.End.starsUI = stars;
            r.End.nextButton = r.NextButton;

            // The finish line is given no reference to the level end; this parent link is the only
            // tie made between them here, so keep it.
            var finishObj = s.CreateObject("finish line", endObj);
            r.Finish = finishObj.AddComponent<FinishLineTrigger>();
            // Size, layer and place stay at their defaults because entries are made by calling the
            // handler, not found by physics.
            var pd = s.CreateObject("player detector", finishObj).AddComponent<BoxCollider>();
            pd.IsTrigger = true;
            var ld = s.CreateObject("log detector", finishObj).AddComponent<BoxCollider>();
            ld.IsTrigger = true;
            r.Finish.playerDetector = pd;
            r.Finish.logDetector = ld;

            var cab = s.CreateObject("cab");
            cab.Tag = "Player";
            r.TruckShape = cab.AddComponent<BoxCollider>();
            var log = s.CreateObject("delivered log");
            log.Tag = "Log";
            r.LogShape = log.AddComponent<BoxCollider>();
            // Runs after all the wiring, so it can change or bind any part set above.
            extra?.Invoke(s, r);
        });
        return r;
    }

    /// <summary>
    /// Passes the same shape every time: Deliver(3) is three entries of one log, which is not part
    /// of the truck's cargo. Zero does nothing.
    /// </summary>
    public void Deliver(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Finish.OnTriggerEnter(LogShape);
        }
    }

    /// <summary>
    /// Counted afresh on each read, one number per star: [1, 1, 0] means the first two stars were
    /// started once, and a 2 would show a repeated start.
    /// </summary>
    public int[] Triggers => StarAnimators.Select(a => a.FiredTriggers.Count(t => t == "Active")).ToArray();
}
