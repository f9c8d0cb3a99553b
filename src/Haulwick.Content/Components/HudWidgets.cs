using com.Quorvan.Haulwick.Car;
using com.Quorvan.Haulwick.UI;
using System.Globalization;
using System.Numerics;
using Haulwick.Platform.Core;
using Haulwick.Platform.Rendering;
using Haulwick.Platform.UI;

namespace Haulwick.Content.Components;

/// <summary>
/// A drop shadow for a label whose text or visibility changes at run time: each frame, after the game
/// logic, the shadow label takes the label's text, its visibility and its alpha. Sits on an object that
/// stays active (the pair's container), so it keeps working while the label is hidden.
/// </summary>
public sealed class TextShadow : Component
{
    public TextLabel? label;

    public TextLabel? shadow;

    /// <summary>Shadow opacity at full label opacity.</summary>
    public float opacity = 0.55f;

    protected override void LateUpdate()
    {
        if (label == null || shadow == null)
        {
            return;
        }

        shadow.Text = label.Text;
        shadow.FontSize = label.FontSize;
        shadow.Color = shadow.Color.WithAlpha(opacity * label.Color.A);
        if (shadow.SceneObject.ActiveSelf != label.SceneObject.ActiveSelf)
        {
            shadow.SceneObject.SetActive(label.SceneObject.ActiveSelf);
        }
    }
}

/// <summary>Shows and hides its own object: a target for scene bindings (the failure panel).</summary>
public sealed class PanelSwitch : Component
{
    public void Show() => SceneObject.SetActive(true);

    public void Hide() => SceneObject.SetActive(false);
}

/// <summary>
/// Keeps its object at a fixed place in the main camera's view (camera space: +X right, +Y up, +Z ahead),
/// so a world-space flight towards it reads as a flight towards a corner of the screen. Without a camera
/// it stays where it is.
/// </summary>
public sealed class CameraAnchor : Component
{
    public Vector3 viewOffset = new(20f, 12f, 30f);

    protected override void Start() => Follow();

    protected override void LateUpdate() => Follow();

    private Camera? camera;

    private void Follow()
    {
        // Looking the camera up walks the whole scene: do it only when the one we had is gone.
        if (camera == null || !camera.IsActiveAndEnabled)
        {
            camera = Camera.Main(Engine);
            if (camera == null)
            {
                return;
            }
        }

        var c = camera.SceneObject;
        SceneObject.Position = c.Position + Vector3.Transform(viewOffset, c.Rotation);
    }
}

/// <summary>Turns its object about its parent's up axis at a steady rate (a coin on show).</summary>
public sealed class Spinner : Component
{
    public float degreesPerSecond = 120f;

    protected override void Update()
    {
        float a = degreesPerSecond * (MathF.PI / 180f) * Engine.Time.DeltaTime;
        SceneObject.LocalRotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitY, a) * SceneObject.LocalRotation);
    }
}

/// <summary>
/// Makes the interface's panels modal: while any of <see cref="panels"/> shows, the objects of
/// <see cref="behind"/> (the gear selector, the wheel's backdrop and caption, the gear hint) are hidden
/// and the components of <see cref="held"/> (the on-screen wheel, which draws itself) are switched off,
/// so they neither hear the pointer or the keys nor show through the panel's dim. Checked after the
/// game logic of each frame, so a hint raised by a hit in that frame never reaches the screen; what it
/// hid or switched off comes back when no panel shows.
/// </summary>
public sealed class ModalPanels : Component
{
    public List<SceneObject> panels = [];

    public List<SceneObject> behind = [];

    public List<Component> held = [];

    // What a panel hid, without repeats; room for all of behind is made with the level, so a panel showing makes no garbage.
    private readonly List<SceneObject> hidden = [];

    public bool IsModal { get; private set; }

    protected override void Start() => hidden.EnsureCapacity(behind.Count);

    protected override void LateUpdate()
    {
        bool modal = false;
        for (int i = 0; i < panels.Count && !modal; i++)
        {
            modal = panels[i].ActiveInHierarchy;
        }

        if (modal)
        {
            for (int i = 0; i < behind.Count; i++)
            {
                if (behind[i].ActiveSelf)
                {
                    behind[i].SetActive(false);
                    if (!Holds(hidden, behind[i]))
                    {
                        hidden.Add(behind[i]);
                    }
                }
            }
        }
        else if (IsModal)
        {
            for (int i = 0; i < hidden.Count; i++)
            {
                hidden[i].SetActive(true);
            }

            hidden.Clear();
        }

        if (modal != IsModal)
        {
            for (int i = 0; i < held.Count; i++)
            {
                held[i].Enabled = !modal;
            }
        }

        IsModal = modal;
    }

    // By reference: a list's own search makes the type's equality comparer the first time a process asks.
    private static bool Holds(List<SceneObject> list, SceneObject o)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i], o))
            {
                return true;
            }
        }

        return false;
    }
}

/// <summary>
/// The logs-left counter of the interface: shows "left/total" for the truck's cargo and, when logs are
/// thrown, a short "−n" beside it that fades out over <see cref="markSeconds"/>. The counter's texts are
/// made as it first counts, and the mark's text only when its number changes, so a frame makes none.
/// </summary>
public sealed class LogCounter : Component
{
    public CargoDisplacer? cargo;

    public TextLabel? count;

    /// <summary>The "−n" beside the counter; hidden until logs are thrown.</summary>
    public TextLabel? lostMark;

    public float markSeconds = 1.5f;

    private int total = -1;
    private int shown = -1;
    private int lostInMark;
    private int markShown;
    private float markLeft;
    private string[] counts = [];

    protected override void LateUpdate()
    {
        if (cargo == null || count == null)
        {
            return;
        }

        int left = cargo.CargoCount;
        if (total < 0)
        {
            total = left;
        }

        if (shown >= 0 && left < shown)
        {
            lostInMark = markLeft > 0f ? lostInMark + shown - left : shown - left;
            markLeft = markSeconds;
        }

        if (left != shown)
        {
            shown = left;
            count.Text = CountText(left);
        }

        if (lostMark == null)
        {
            return;
        }

        markLeft = MathF.Max(0f, markLeft - Engine.Time.DeltaTime);
        bool show = markLeft > 0f;
        if (show)
        {
            if (lostInMark != markShown)
            {
                markShown = lostInMark;
                lostMark.Text = string.Format(CultureInfo.InvariantCulture, "\u2212{0}", lostInMark);
            }

            lostMark.Color = lostMark.Color.WithAlpha(MathF.Min(1f, markLeft / (markSeconds * 0.5f)));
        }

        if (lostMark.SceneObject.ActiveSelf != show)
        {
            lostMark.SceneObject.SetActive(show);
        }
    }

    /// <summary>"left/total", from the texts of every count up to the total (a cargo that grew past it is formatted as it comes).</summary>
    private string CountText(int left)
    {
        if (counts.Length != Math.Max(total, 0) + 1)
        {
            counts = CountTexts.UpTo(total);
        }

        return CountTexts.Of(left, total, counts);
    }
}

/// <summary>
/// Points back to the road when the truck has left it: while the truck's centre is more than
/// <see cref="offRoad"/> metres beyond the road's edge, the guide label shows "Back to the road" with an
/// arrow to the side the road lies on, as the driver sees it; on the road it is hidden.
/// </summary>
public sealed class RoadGuide : Component
{
    public SceneObject? truck;

    public TextLabel? label;

    /// <summary>Once these are stopped (the level is over) the guide stays hidden.</summary>
    public ControlsAssist? controls;

    /// <summary>The road's centre line, a point a metre, and its width at each point.</summary>
    public IReadOnlyList<Vector3> centreLine = [];

    public IReadOnlyList<float> widths = [];

    /// <summary>How far past the road's edge the truck's centre may go before the guide shows, metres.</summary>
    public float offRoad = 2.5f;

    private int nearest;

    /// <summary>Whether the guide shows, and to which side (−1 left, +1 right) the road lies from the truck.</summary>
    public bool IsShown { get; private set; }

    public int Side { get; private set; }

    protected override void LateUpdate()
    {
        if (truck == null || label == null || centreLine.Count == 0)
        {
            return;
        }

        Vector3 pos = truck.Position;
        nearest = Nearest(pos);
        Vector3 road = centreLine[nearest];
        Vector2 flat = new(road.X - pos.X, road.Z - pos.Z);
        float away = flat.Length() - widths[Math.Min(nearest, widths.Count - 1)] * 0.5f;
        bool show = away > offRoad && controls is not { isStopped: true };
        if (show)
        {
            Vector3 local = Vector3.Transform(road - pos, Quaternion.Inverse(truck.Rotation));
            int side = local.X >= 0f ? 1 : -1;
            if (side != Side || !IsShown)
            {
                label.Text = side > 0 ? "Back to the road \u2192" : "\u2190 Back to the road";
            }

            Side = side;
        }

        IsShown = show;
        if (label.SceneObject.ActiveSelf != show)
        {
            label.SceneObject.SetActive(show);
        }
    }

    /// <summary>The nearest centre-line point: searched near the last one, and over the whole line when that is far.</summary>
    private int Nearest(Vector3 p)
    {
        int best = Math.Clamp(nearest, 0, centreLine.Count - 1);
        float bestD = Flat(centreLine[best], p);
        int from = Math.Max(0, best - 40), to = Math.Min(centreLine.Count - 1, best + 40);
        for (int i = from; i <= to; i++)
        {
            float d = Flat(centreLine[i], p);
            if (d < bestD)
            {
                (best, bestD) = (i, d);
            }
        }

        if (bestD > 40f * 40f)
        {
            for (int i = 0; i < centreLine.Count; i++)
            {
                float d = Flat(centreLine[i], p);
                if (d < bestD)
                {
                    (best, bestD) = (i, d);
                }
            }
        }

        return best;

        static float Flat(Vector3 a, Vector3 b) => (a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z);
    }
}
