using System.Numerics;
using Haulwick.Platform.Core;
using Haulwick.Platform.UI;

namespace Haulwick.Content.Components;

/// <summary>What the failure panel says for each way a level is lost.</summary>
public static class FailureReasons
{
    public static readonly (string Caption, string Detail) LogsLost = ("Logs lost!", "The load didn't make it this time.");

    public static readonly (string Caption, string Detail) InTheWater = ("Fell in the water", "Keep to the road and the bridges.");

    public static readonly (string Caption, string Detail) OffTheRoad = ("Off the road", "The truck left the road: slow down before the edges.");
}

/// <summary>
/// The failure panel of the interface: <see cref="Show"/> shows it the first time and does nothing
/// after, so several failure reports in one level (the last log thrown and the truck in the water)
/// still give one panel. It says what failed, as <see cref="Reason"/> tells it at that moment.
/// </summary>
public class FailurePanel : Component
{
    /// <summary>The panel object; hidden until the level fails.</summary>
    public SceneObject panel = null!;

    /// <summary>The headline and the line under it; left as built when null.</summary>
    public TextLabel? caption;

    public TextLabel? detail;

    /// <summary>What failed, asked once when the panel shows; the logs lost when not set.</summary>
    public Func<(string Caption, string Detail)>? Reason { get; set; }

    public bool IsShown { get; private set; }

    /// <summary>How often a failure was reported; only the first one shows the panel.</summary>
    public int Reports { get; private set; }

    public void Show()
    {
        Reports++;
        if (IsShown)
        {
            return;
        }

        IsShown = true;
        var (c, d) = Reason?.Invoke() ?? FailureReasons.LogsLost;
        if (caption != null)
        {
            caption.Text = c;
        }
        if (detail != null)
        {
            detail.Text = d;
        }
        panel.SetActive(true);
    }
}

/// <summary>
/// The end panel's line of the coins picked up in this level: counted from the total the level started
/// with, and kept up to date while the panel shows, so coins still flying to the counter at the crossing
/// count when they land.
/// </summary>
public class CoinTally : Component
{
    public com.Quorvan.Haulwick.GameManager manager = null!;

    public TextLabel label = null!;

    private int atStart;
    private int shown = -1;
    private bool showing;

    // The line for every count the level's coins can make, made with the level: a coin landing on the panel makes none.
    private string[] texts = [];

    public int Earned => Math.Max(0, manager.Coins - atStart);

    /// <summary>Starts showing the level's coins on the end panel.</summary>
    public void Show()
    {
        showing = true;
        Refresh();
    }

    protected override void Start()
    {
        atStart = manager.Coins;
        texts = new string[manager.CoinPickups + 1];
        for (int n = 0; n < texts.Length; n++)
        {
            texts[n] = Line(n);
        }
    }

    protected override void LateUpdate()
    {
        if (showing)
        {
            Refresh();
        }
    }

    private void Refresh()
    {
        int n = Earned;
        if (n != shown)
        {
            shown = n;
            label.Text = n < texts.Length ? texts[n] : Line(n);
        }
    }

    private static string Line(int n) => n == 1 ? "+1 coin" : $"+{n} coins";
}

/// <summary>
/// The outcome of a level: won at the crossing or lost at the first failure report, whichever comes
/// first, and never changed after. <see cref="Win"/> and <see cref="Lose"/> are bound to the reports;
/// the win and failure consequences are bound to <see cref="Won"/> and <see cref="Lost"/>, raised once
/// at most and only one of them, so a crossing after a failure (or a failure after a crossing, the
/// last log thrown while the truck brakes over the line) changes nothing.
/// </summary>
public class LevelOutcome : Component
{
    public AuthoredEvent Won = new();

    public AuthoredEvent Lost = new();

    public bool IsWon { get; private set; }

    public bool IsLost { get; private set; }

    public bool IsDecided => IsWon || IsLost;

    public void Win()
    {
        if (IsDecided)
        {
            return;
        }

        IsWon = true;
        Won.Raise();
    }

    public void Lose()
    {
        if (IsDecided)
        {
            return;
        }

        IsLost = true;
        Lost.Raise();
    }
}

/// <summary>
/// Sends a moving obstacle back and forth: next to its <see cref="Movement"/>, it turns the velocity
/// round once the object is <see cref="travel"/> metres from where it started, and again when it is
/// back, so the obstacle keeps crossing the same stretch instead of drifting off.
/// </summary>
public class MoverLoop : Component
{
    public float travel = 10f;

    /// <summary>Where on its round trip the obstacle starts, as a fraction (0 at the start going out, 0.5 at the far end).</summary>
    public float phase;

    private Vector3 origin;
    private Vector3 outward;
    private Movement? movement;

    protected override void Start()
    {
        origin = SceneObject.Position;
        movement = GetComponent<Movement>();
        outward = movement!.movementVector;
        float along = Math.Clamp(phase, 0f, 1f) * 2f * travel;
        if (along > 0f && outward != Vector3.Zero)
        {
            bool back = along > travel;
            SceneObject.Position = origin + Vector3.Normalize(outward) * (back ? 2f * travel - along : along);
            if (back)
            {
                movement.movementVector = -outward;
            }
        }
    }

    protected override void LateUpdate()
    {
        Vector3 d = SceneObject.Position - origin;
        Vector3 v = movement!.movementVector;
        if (Vector3.Dot(d, outward) >= travel * outward.Length() && Vector3.Dot(v, outward) > 0f)
        {
            movement.movementVector = -outward;
        }
        else if (Vector3.Dot(d, outward) <= 0f && Vector3.Dot(v, outward) < 0f)
        {
            movement.movementVector = outward;
        }
    }
}
