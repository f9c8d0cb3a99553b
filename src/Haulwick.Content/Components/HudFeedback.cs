using System.Numerics;
using com.Quorvan.Haulwick.Collectables;
using Haulwick.Platform.Core;
using Haulwick.Platform.Input;
using Haulwick.Platform.Physics;
using Haulwick.Platform.UI;

namespace Haulwick.Content.Components;

/// <summary>
/// Makes the on-screen wheel look pressed while it is held (by the pointer or the hold key): its backdrop
/// lights up as a ring round it, the wheel sinks to <see cref="pressedScale"/> of its size and its rim
/// darkens. Let go, it looks as it was built. Checked after the game logic of each frame.
/// </summary>
public sealed class WheelPressLook : Component
{
    public SteeringWheelControl? wheel;

    /// <summary>The backdrop behind the wheel, a little larger than it: the ring that lights up.</summary>
    public Image? backdrop;

    public Color litColor = new(1f, 0.74f, 0.18f, 0.85f);

    public float pressedScale = 0.93f;

    /// <summary>Share of its colour the rim keeps while pressed.</summary>
    public float rimShade = 0.55f;

    private bool captured;
    private Color restBackdrop;
    private Color restRim;
    private Color restSpoke;
    private Vector3 restScale;

    public bool LooksPressed { get; private set; }

    protected override void LateUpdate()
    {
        if (wheel == null)
        {
            return;
        }

        if (!captured)
        {
            restBackdrop = backdrop?.Color ?? default;
            restRim = wheel.RimColor;
            restSpoke = wheel.SpokeColor;
            restScale = wheel.SceneObject.LocalScale;
            captured = true;
        }

        bool held = wheel.IsHeld && wheel.IsActiveAndEnabled;
        if (held == LooksPressed)
        {
            return;
        }

        LooksPressed = held;
        if (backdrop != null)
        {
            backdrop.Color = held ? litColor : restBackdrop;
        }

        wheel.RimColor = held ? Shade(restRim, rimShade) : restRim;
        wheel.SpokeColor = held ? Shade(restSpoke, rimShade + (1f - rimShade) * 0.5f) : restSpoke;
        wheel.SceneObject.LocalScale = held ? new Vector3(restScale.X * pressedScale, restScale.Y * pressedScale, restScale.Z) : restScale;
    }

    private static Color Shade(Color c, float share) => new(c.R * share, c.G * share, c.B * share, c.A);
}

/// <summary>
/// Flashes the coin counter's icon as each collected coin reaches it: the icon grows by
/// <see cref="grow"/> and brightens towards white, then settles over <see cref="seconds"/> of game time.
/// It watches the level's coins and takes a coin as arrived when it has been collected (its trigger is
/// off) and has gone (its object hidden), which is how a coin ends its flight to the counter.
/// </summary>
public sealed class CoinFlash : Component
{
    public List<Pickup> coins = [];

    /// <summary>The counter's icon: its object is scaled, its image brightened.</summary>
    public Image? icon;

    public float seconds = 0.4f;

    public float grow = 0.45f;

    /// <summary>Share of the way to white at the flash's peak.</summary>
    public float brighten = 0.6f;

    private Collider?[] triggers = [];
    private bool[] arrived = [];
    private Color restColor;
    private Vector3 restScale;
    private bool captured;
    private float left;

    /// <summary>Coins that have reached the counter since the level began.</summary>
    public int Arrivals { get; private set; }

    /// <summary>Strength of the flash now: 1 as a coin arrives, 0 at rest.</summary>
    public float Flash => seconds > 0f ? Math.Clamp(left / seconds, 0f, 1f) : 0f;

    protected override void LateUpdate()
    {
        if (icon == null)
        {
            return;
        }

        if (!captured)
        {
            restColor = icon.Color;
            restScale = icon.SceneObject.LocalScale;
            captured = true;
        }

        if (arrived.Length != coins.Count)
        {
            // Once, when the coins are first seen: the lookups stay out of the frame.
            arrived = new bool[coins.Count];
            triggers = new Collider?[coins.Count];
            for (int i = 0; i < coins.Count; i++)
            {
                triggers[i] = coins[i].SceneObject.GetComponent<Collider>();
            }
        }

        for (int i = 0; i < arrived.Length; i++)
        {
            var coin = coins[i].SceneObject;
            if (!arrived[i] && triggers[i] is { Enabled: false } && !coin.IsDestroyed && !coin.ActiveSelf)
            {
                arrived[i] = true;
                Arrivals++;
                left = seconds;
            }
        }

        left = MathF.Max(0f, left - Engine.Time.DeltaTime);
        // Quick to peak, slow to settle: the square of what is left.
        float f = Flash * Flash;
        float s = 1f + grow * f;
        icon.SceneObject.LocalScale = new Vector3(restScale.X * s, restScale.Y * s, restScale.Z);
        icon.Color = Color.Lerp(restColor, Color.White.WithAlpha(restColor.A), brighten * f);
    }
}

/// <summary>
/// The level's name on a plate as the level starts: it fades and slides in, stays, and fades out, all
/// within <see cref="seconds"/> of game time, then hides. The "Level N" label is another widget's.
/// </summary>
public sealed class LevelBanner : Component
{
    public TextLabel? label;

    /// <summary>The plate behind the name.</summary>
    public Image? plate;

    public string title = "";

    public float seconds = 2.5f;

    /// <summary>Seconds of the fade in and of the fade out.</summary>
    public float fade = 0.45f;

    /// <summary>How far the plate slides down into place as it fades in, reference pixels.</summary>
    public float slide = 36f;

    private float shown;
    private Color plateColor;
    private Color labelColor;
    private Vector2 restOffset;
    private UiRect? rect;

    /// <summary>Game time the banner has been up; it hides once this reaches <see cref="seconds"/>.</summary>
    public float Shown => shown;

    /// <summary>Opacity now, 0 to 1.</summary>
    public float Opacity { get; private set; }

    protected override void Start()
    {
        rect = GetComponent<UiRect>();
        restOffset = rect?.Offset ?? Vector2.Zero;
        plateColor = plate?.Color ?? default;
        labelColor = label?.Color ?? default;
        if (label != null)
        {
            label.Text = title;
        }

        Apply();
    }

    protected override void Update()
    {
        shown += Engine.Time.DeltaTime;
        if (shown >= seconds)
        {
            Opacity = 0f;
            SceneObject.SetActive(false);
            return;
        }

        Apply();
    }

    private void Apply()
    {
        float f = fade > 0f ? Math.Clamp(MathF.Min(shown, seconds - shown) / fade, 0f, 1f) : 1f;
        // Ease out: quick at first, settling into place.
        float e = 1f - (1f - f) * (1f - f);
        Opacity = e;
        if (plate != null)
        {
            plate.Color = plateColor.WithAlpha(plateColor.A * e);
        }

        if (label != null)
        {
            label.Color = labelColor.WithAlpha(labelColor.A * e);
        }

        if (rect != null)
        {
            rect.Offset = restOffset + new Vector2(0f, -slide * (1f - e));
        }
    }
}
