using com.Quorvan.Haulwick.UI;
using Haulwick.Platform.Core;
using Haulwick.Platform.UI;

namespace com.Quorvan.Haulwick.Level;

/// <summary>
/// Runs the end of a level. Before the first frame it registers on the finish line on its object or
/// below it; from then on every delivered log is counted on the level's <see cref="GameManager"/> and the
/// returned count kept in <see cref="logs"/>, and the crossing raises <see cref="GameEndSequence"/>.
/// <see cref="EnableGameEndCanvas"/> (bound in the scene) is the only way into the end sequence: after
/// <see cref="startCanvasDelay"/> the panel shows, the delivered logs count up, the stars appear one by one
/// and the next button shows last. It has no guard: each call runs one more sequence.
/// The sequence only ever shows objects; it hides nothing.
/// </summary>
public class LevelEndHandler : Component
{
    /// <summary>The end-of-level canvas; its object is shown.</summary>
    public Canvas gameEndCanvas = null!;

    public SceneObject winPanel = null!;

    /// <summary>A caption; only shown, its text is authored.</summary>
    public TextLabel wellDoneText = null!;

    /// <summary>Seconds between <see cref="EnableGameEndCanvas"/> and the panel.</summary>
    public float startCanvasDelay = 2.0f;

    /// <summary>Receives the count-up text, "delivered/total".</summary>
    public TextLabel logTextElement = null!;

    /// <summary>Seconds after each count-up step.</summary>
    public float logCountDelay = 0.5f;

    public StarsUI starsUI = null!;

    /// <summary>Seconds between the count-up and the star row.</summary>
    public float starsStartDelay = 2.0f;

    /// <summary>Seconds after each star.</summary>
    public float starsCountDelay = 2.0f;

    /// <summary>Shown last.</summary>
    public SceneObject nextButton = null!;

    /// <summary>Seconds between the last star and the next button.</summary>
    public float nextButtonDelay;

    /// <summary>Raised when the truck crosses the finish line.</summary>
    public AuthoredEvent GameEndSequence = new();

    /// <summary>The level's counters; when not authored, the first one in the scene.</summary>
    public GameManager? gameManager;

    /// <summary>The delivered-log count as last returned by the manager.</summary>
    public int logs;

    // What the first end sequence uses, made with the level so that the finish makes no garbage: the delayed
    // call, the sequence itself, and the count's texts for the level's total.
    private Action? enableCanvas;
    private Routine? firstSequence;
    private string[] counts = [];
    private int countsTotal = -1;

    protected override void Start()
    {
        var finishLine = SceneObject.GetComponentInChildren<FinishLineTrigger>();
        finishLine!.Initialize(GameEndHandler, LogCountHandler);
        if (gameManager == null)
        {
            gameManager = Engine.FindFirst<GameManager>();
        }

        enableCanvas = EnableCanvas;
        firstSequence = PrepareRoutine(EndSequence());
        CountsFor(gameManager!.TotalLogs);
    }

    /// <summary>The crossing handler: raises <see cref="GameEndSequence"/>. <paramref name="playerObj"/> is not used.</summary>
    public void GameEndHandler(SceneObject playerObj)
    {
        GameEndSequence.Raise();
    }

    /// <summary>The log-delivery handler: counts the log on the manager and keeps the new count.</summary>
    public void LogCountHandler()
    {
        logs = gameManager!.LogCountHandler();
    }

    /// <summary>Starts one end sequence after <see cref="startCanvasDelay"/> seconds of game time.</summary>
    public void EnableGameEndCanvas()
    {
        Invoke(enableCanvas ??= EnableCanvas, startCanvasDelay);
    }

    /// <summary>Shows the canvas, the win panel and the caption, in that order, then starts the end sequence.</summary>
    public void EnableCanvas()
    {
        gameEndCanvas.SceneObject.SetActive(true);
        winPanel.SetActive(true);
        wellDoneText.SceneObject.SetActive(true);
        if (firstSequence is { HasStarted: false })
        {
            StartRoutine(firstSequence);
        }
        else
        {
            StartRoutine(EndSequence());
        }
    }

    /// <summary>
    /// The count-up, the stars and the next button, on game time. The log count and the star rating are
    /// read afresh at every loop test, so logs delivered meanwhile lengthen the count and can add stars.
    /// </summary>
    public IEnumerator<Wait> EndSequence()
    {
        int total = gameManager!.TotalLogs;
        // The count's texts are made with the level (again here only for another total), so the steps of the count make none.
        string[] texts = CountsFor(total);

        for (int i = 0; i < logs; i++)
        {
            logTextElement.Text = CountTexts.Of(i + 1, total, texts);
            yield return Wait.Seconds(logCountDelay);
        }

        yield return Wait.Seconds(starsStartDelay);
        starsUI.SceneObject.SetActive(true);
        for (int i = 0; i < GetStarCount(); i++)
        {
            starsUI.SetStars(i + 1);
            yield return Wait.Seconds(starsCountDelay);
        }

        yield return Wait.Seconds(nextButtonDelay);
        nextButton.SetActive(true);
    }

    private string[] CountsFor(int total)
    {
        if (total != countsTotal)
        {
            counts = CountTexts.UpTo(total);
            countsTotal = total;
        }

        return counts;
    }

    /// <summary>
    /// The rating, 0 to 3: 0 with no delivered log, else 3 × delivered ÷ total (truncated; 0 when the
    /// total is 0) limited to 1..3.
    /// </summary>
    public int GetStarCount()
    {
        if (logs == 0)
        {
            return 0;
        }

        int total = gameManager!.TotalLogs;
        int q = total == 0 ? 0 : 3 * logs / total;
        return Math.Clamp(q, 1, 3);
    }
}
