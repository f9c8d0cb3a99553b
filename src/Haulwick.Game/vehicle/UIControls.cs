using System.Numerics;
using Haulwick.Platform.Core;
using Haulwick.Platform.Rendering;
using Haulwick.Platform.UI;

/// <summary>
/// A steering widget turned by holding a pointer on it: while held, a pointer left of the central band
/// (viewport x 0.45 to 0.55) turns it one way and a pointer right of the band the other, and a turn past
/// 90 degrees blocks further turning that way. It offers the driver input's operations; its steering value
/// follows a squared law. It does not return to the centre by itself. The scene's main camera is required
/// while it is held.
/// </summary>
public class UIControls : Component, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>The object that is turned; always this component's own object from creation on.</summary>
    public SceneObject? wheel;

    /// <summary>Turning rate in degrees per second per unit of direction (authoring range 30 to 600).</summary>
    public float rotationSpeed = 30f;

    /// <summary>The last direction value from <see cref="Track"/>.</summary>
    public float dir = 1f;

    /// <summary>The accumulated turn in degrees.</summary>
    public float rotation;

    /// <summary>The gear last selected through this component.</summary>
    public int gear;

    /// <summary>Whether a pointer is held on the widget.</summary>
    public bool userInput;

    /// <summary>Blocks further turning in the positive direction.</summary>
    public bool pauseCW;

    /// <summary>Blocks further turning in the negative direction.</summary>
    public bool pauseCCW;

    /// <summary>Gear-change listeners, called in the order they subscribed.</summary>
    #pragma warning disable IDE1006 // callback lists are named after the event they raise
    private readonly List<Action<int>> GearChanged = [];
    #pragma warning restore IDE1006

    public void OnPointerDown(PointerEventData eventData)
    {
        Engine.Log.Info("hey");
        userInput = true;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        Engine.Log.Info("NO");
        userInput = false;
    }

    /// <summary>
    /// The direction value for a screen position in pixels: 0.5 − x for a viewport x left of 0.45 (unless
    /// positive turning is blocked) or right of 0.55 (unless negative turning is blocked), else 0.
    /// </summary>
    public float Track(Vector3 mousePosition)
    {
        float x = Camera.Main(Engine)!.ScreenToViewportPoint(mousePosition).X;
        if (x < 0.45f && !pauseCW)
        {
            return 0.5f - x;
        }

        if (x > 0.55f && !pauseCCW)
        {
            return 0.5f - x;
        }

        return 0f;
    }

    /// <summary>The steering value: −sign(r) × r² ÷ 8100 for the turn r; 90 degrees gives −1.</summary>
    public float GetRotation()
    {
        float r = rotation;
        float s = r >= 0f ? 1f : -1f;
        return -s * r * r / 8100f;
    }

    /// <summary>1 while a pointer is held on the widget, else 0.</summary>
    public float GetUserInput()
    {
        return userInput ? 1f : 0f;
    }

    /// <summary>Selects gear <paramref name="val"/> as given and tells every listener.</summary>
    public void ChangeGear(int val)
    {
        gear = val;
        int count = GearChanged.Count;
        for (int i = 0; i < count; i++)
        {
            GearChanged[i](val);
        }
    }

    /// <summary>Appends a gear-change listener; one handed over twice is called twice.</summary>
    public void Subscribe(Action<int> gearHandler)
    {
        GearChanged.Add(gearHandler);
    }

    protected override void Awake()
    {
        wheel = SceneObject;
    }

    protected override void Update()
    {
        if (!userInput)
        {
            return;
        }

        var pointer = Engine.Ui.Input.PointerPosition;
        dir = Track(new Vector3(pointer.X, pointer.Y, 0f));
        float dt = Engine.Time.DeltaTime;
        rotation += dir * rotationSpeed * dt;
        wheel!.RotateLocal(Vector3.UnitZ, rotationSpeed * dir * dt);
        if (MathF.Abs(rotation) > 90f)
        {
            if (rotation >= 0f)
            {
                pauseCW = true;
            }
            else
            {
                pauseCCW = true;
            }
        }
        else
        {
            pauseCW = false;
            pauseCCW = false;
        }
    }
}
