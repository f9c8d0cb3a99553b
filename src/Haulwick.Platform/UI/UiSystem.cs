using System.Numerics;
using Haulwick.Platform.Core;
using Haulwick.Platform.Input;

namespace Haulwick.Platform.UI;

/// <summary>
/// The interface of one engine: routes the host's pointer and keys to the widgets once a frame
/// (the input step of the frame loop) and lists what the host draws. Only active objects under an
/// enabled canvas take part; a hidden object neither draws nor hears the pointer.
/// </summary>
public sealed class UiSystem
{
    private const float PressedShade = 0.8f;

    private readonly Engine engine;
    private readonly List<Canvas> canvases = [];
    private readonly List<Canvas> sortedCanvases = [];
    private readonly List<SteeringWheelControl> wheels = [];
    private readonly List<SteeringWheelControl> wheelScratch = [];
    private readonly List<UiDrawCommand> drawList = [];
    private readonly List<(SceneObject Object, Rect Rect)> targets = [];
    private bool wasDown;
    private bool gearUpWasDown;
    private bool gearDownWasDown;
    private Vector2 lastPointer;
    private SceneObject? pressed;
    private Func<string, float, Vector2> measureText = DefaultMeasure;

    internal UiSystem(Engine engine) => this.engine = engine;

    public HostInput Input { get; } = new();

    /// <summary>Raised for every click of an interactable button, before its own handlers (the click sound listens here).</summary>
    public event Action<Button>? ButtonClicked;

    public Engine Engine => engine;

    /// <summary>
    /// Measures a line of text at a font size in pixels, giving its width and height in pixels.
    /// The host sets it to its font's measure; the default (also when set to null) is a fair guess
    /// for the game's font, for headless runs.
    /// </summary>
    public Func<string, float, Vector2> MeasureText
    {
        get => measureText;
        set => measureText = value ?? DefaultMeasure;
    }

    /// <summary>The pointer in window pixels, as the host (or the autopilot) last gave it.</summary>
    public Vector2 PointerPosition => Input.PointerPosition;

    /// <summary>The pointer in viewport coordinates: 0 at the window's left and top edges, 1 at the right and bottom.</summary>
    public Vector2 PointerViewport => ScreenToViewport(Input.PointerPosition);

    /// <summary>The widget that took the current pointer press (null when none is held).</summary>
    public SceneObject? PressedObject => pressed;

    public Vector2 ScreenToViewport(Vector2 screenPixels) =>
        new(screenPixels.X / Math.Max(1, engine.Screen.Width), screenPixels.Y / Math.Max(1, engine.Screen.Height));

    /// <summary>Where a scripted pointer should press <paramref name="widget"/>: the centre of its rect, in window pixels.</summary>
    public static Vector2 ScreenCenterOf(SceneObject widget) => UiLayout.Resolve(widget).ScreenRect.Center;

    /// <summary>The topmost active widget that takes the pointer at <paramref name="screenPixels"/>, or null.</summary>
    public SceneObject? HitTest(Vector2 screenPixels)
    {
        CollectTargets();
        for (int i = targets.Count - 1; i >= 0; i--)
        {
            if (targets[i].Rect.Contains(screenPixels))
            {
                return targets[i].Object;
            }
        }

        return null;
    }

    /// <summary>
    /// What the host draws, in window pixels, back to front: canvases by sort order, each canvas's
    /// objects in hierarchy order (children after their parent), each object's graphics in
    /// component order. The list is reused: it is valid until the next call.
    /// </summary>
    public IReadOnlyList<UiDrawCommand> BuildDrawList()
    {
        drawList.Clear();
        SortCanvases();
        for (int i = 0; i < sortedCanvases.Count; i++)
        {
            var c = sortedCanvases[i];
            Visit(c.SceneObject, c.RootFrame(), draw: true);
        }

        return drawList;
    }

    /// <summary>
    /// The input step: this frame's presses and releases in the order they happened (a press and
    /// its release in one frame both reach the widgets), then the held states, whose changes that
    /// no event explained count as a press or release at the frame's pointer; then the wheels step
    /// with the keys held at any moment of the frame. The events are cleared. While the game is
    /// paused only the pointer reaches the widgets: the wheel and the gear keys stand still with
    /// the rest of the game.
    /// </summary>
    internal void ProcessInput(bool paused)
    {
        var input = Input;
        byte keysSeen = input.Keys;
        var events = input.Events;
        for (int i = 0; i < events.Count; i++)
        {
            var ev = events[i];
            switch (ev.Kind)
            {
                case InputEventKind.PointerDown when !wasDown:
                    Press(ev.Position);
                    wasDown = true;
                    lastPointer = ev.Position;
                    break;
                case InputEventKind.PointerUp when wasDown:
                    Release(ev.Position);
                    wasDown = false;
                    lastPointer = ev.Position;
                    break;
                case InputEventKind.KeyDown when !paused:
                    keysSeen |= (byte)(1 << ev.Code);
                    KeyPressed((ControlKey)ev.Code);
                    break;
                case InputEventKind.KeyUp when !paused:
                    KeyReleased((ControlKey)ev.Code);
                    break;
            }
        }

        input.ClearEvents();
        var pos = input.PointerPosition;
        bool down = input.PointerDown;

        if (down && !wasDown)
        {
            Press(pos);
        }
        else if (down && pressed != null && pos != lastPointer)
        {
            Send<IDragHandler>(Find<IDragHandler>(pressed), pos, static (h, e) => h.OnDrag(e), "pointer drag");
        }
        else if (!down && wasDown)
        {
            Release(pos);
        }

        wasDown = down;
        lastPointer = pos;
        if (paused)
        {
            return;
        }

        float dt = engine.Time.DeltaTime;
        bool left = (keysSeen & (1 << (int)ControlKey.SteerLeft)) != 0;
        bool right = (keysSeen & (1 << (int)ControlKey.SteerRight)) != 0;
        bool hold = (keysSeen & (1 << (int)ControlKey.Hold)) != 0;
        wheelScratch.Clear();
        wheelScratch.AddRange(wheels);
        for (int i = 0; i < wheelScratch.Count; i++)
        {
            var w = wheelScratch[i];
            if (w.IsActiveAndEnabled)
            {
                w.StepFrame(dt, left, right, hold);
            }
        }

        wheelScratch.Clear();

        bool up = input.GearUp && !gearUpWasDown;
        bool downKey = input.GearDown && !gearDownWasDown;
        gearUpWasDown = input.GearUp;
        gearDownWasDown = input.GearDown;
        if (up != downKey)
        {
            StepGearSlider(up ? 1f : -1f);
        }
    }

    private void KeyPressed(ControlKey key)
    {
        if (key == ControlKey.GearUp && !gearUpWasDown)
        {
            gearUpWasDown = true;
            StepGearSlider(1f);
        }
        else if (key == ControlKey.GearDown && !gearDownWasDown)
        {
            gearDownWasDown = true;
            StepGearSlider(-1f);
        }
    }

    private void KeyReleased(ControlKey key)
    {
        if (key == ControlKey.GearUp)
        {
            gearUpWasDown = false;
        }
        else if (key == ControlKey.GearDown)
        {
            gearDownWasDown = false;
        }
    }

    internal void AddCanvas(Canvas c)
    {
        if (!canvases.Contains(c))
        {
            canvases.Add(c);
        }
    }

    internal void RemoveCanvas(Canvas c) => canvases.Remove(c);

    internal void AddWheel(SteeringWheelControl w)
    {
        if (!wheels.Contains(w))
        {
            wheels.Add(w);
        }
    }

    internal void RemoveWheel(SteeringWheelControl w) => wheels.Remove(w);

    private static Vector2 DefaultMeasure(string text, float fontSize) => new(text.Length * fontSize * 0.6f, fontSize);

    private void Press(Vector2 pos)
    {
        var hit = HitTest(pos);
        pressed = hit;
        if (hit == null)
        {
            return;
        }

        Send<IPointerDownHandler>(Find<IPointerDownHandler>(hit), pos, static (h, e) => h.OnPointerDown(e), "pointer down");
    }

    private void Release(Vector2 pos)
    {
        var was = pressed;
        pressed = null;
        if (was == null)
        {
            return;
        }

        // The widget that took the press hears the release wherever it happens (unless hidden meanwhile).
        if (was.ActiveInHierarchy && !was.IsDestroyed)
        {
            Send<IPointerUpHandler>(Find<IPointerUpHandler>(was), pos, static (h, e) => h.OnPointerUp(e), "pointer up");
        }

        var hit = HitTest(pos);
        if (hit == null)
        {
            return;
        }

        var clickTarget = Find<IPointerClickHandler>(hit);
        if (clickTarget != null && clickTarget == Find<IPointerClickHandler>(was))
        {
            Send<IPointerClickHandler>(clickTarget, pos, static (h, e) => h.OnPointerClick(e), "pointer click");
        }
    }

    /// <summary>The first object from <paramref name="start"/> up through its parents with an active handler of kind T.</summary>
    private static SceneObject? Find<T>(SceneObject? start)
        where T : class
    {
        for (var o = start; o != null; o = o.Parent)
        {
            if (HasHandler<T>(o))
            {
                return o;
            }
        }

        return null;
    }

    private static bool HasHandler<T>(SceneObject o)
        where T : class
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is T && comps[i].IsActiveAndEnabled)
            {
                return true;
            }
        }

        return false;
    }

    private void Send<T>(SceneObject? target, Vector2 pos, Action<T, PointerEventData> call, string step)
        where T : class
    {
        if (target == null)
        {
            return;
        }

        var data = new PointerEventData(pos);
        var comps = target.Components;
        int count = comps.Count;
        for (int i = 0; i < count && i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is T handler && c.IsActiveAndEnabled)
            {
                try
                {
                    call(handler, data);
                }
                catch (Exception e)
                {
                    engine.ReportException(c, step, e);
                }
            }
        }
    }

    private void StepGearSlider(float step)
    {
        var slider = FindGearSlider();
        if (slider != null)
        {
            slider.Value += step;
        }
    }

    private Slider? FindGearSlider()
    {
        SortCanvases();
        for (int i = 0; i < sortedCanvases.Count; i++)
        {
            var found = FindGearSlider(sortedCanvases[i].SceneObject);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    private static Slider? FindGearSlider(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Slider { KeyboardGearSelector: true, IsActiveAndEnabled: true, Interactable: true } s)
            {
                return s;
            }
        }

        for (int i = 0; i < o.ChildCount; i++)
        {
            var child = o.GetChild(i);
            if (child.ActiveSelf)
            {
                var found = FindGearSlider(child);
                if (found != null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    private void CollectTargets()
    {
        targets.Clear();
        SortCanvases();
        for (int i = 0; i < sortedCanvases.Count; i++)
        {
            var c = sortedCanvases[i];
            Visit(c.SceneObject, c.RootFrame(), draw: false);
        }
    }

    /// <summary>Root canvases that are on, by sort order; ties keep the order the canvases were made in.</summary>
    private void SortCanvases()
    {
        sortedCanvases.Clear();
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.IsActiveAndEnabled && c.IsRoot)
            {
                int at = sortedCanvases.Count;
                while (at > 0 && Later(sortedCanvases[at - 1], c))
                {
                    at--;
                }

                sortedCanvases.Insert(at, c);
            }
        }

        static bool Later(Canvas a, Canvas b) =>
            a.SortOrder > b.SortOrder || (a.SortOrder == b.SortOrder && a.CreationOrder > b.CreationOrder);
    }

    private void Visit(SceneObject o, UiFrame frame, bool draw)
    {
        if (draw)
        {
            Draw(o, frame);
        }
        else if (TakesPointer(o))
        {
            targets.Add((o, frame.ScreenRect));
        }

        for (int i = 0; i < o.ChildCount; i++)
        {
            var child = o.GetChild(i);
            if (child.ActiveSelf && !child.IsDestroyed)
            {
                Visit(child, UiLayout.Child(child, frame), draw);
            }
        }
    }

    private static bool TakesPointer(SceneObject o)
    {
        if (o.GetComponent<UiRect>() == null)
        {
            return false;
        }

        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }

            if (c is Image { RaycastTarget: true } or TextLabel { RaycastTarget: true }
                or IPointerDownHandler or IPointerUpHandler or IPointerClickHandler or IDragHandler)
            {
                return true;
            }
        }

        return false;
    }

    private void Draw(SceneObject o, UiFrame frame)
    {
        var comps = o.Components;
        Rect rect = default;
        bool haveRect = false;
        float rotation = 0f;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled || c is not (Image or TextLabel or SteeringWheelControl))
            {
                continue;
            }

            if (!haveRect)
            {
                rect = frame.ScreenRect;
                haveRect = true;
                rotation = UiLayout.ScreenRotation(o) + (o.GetComponent<SteeringWheelControl>() is { IsActiveAndEnabled: true } w ? w.Angle : 0f);
            }

            if (rect.Width <= 0f || rect.Height <= 0f)
            {
                return;
            }

            switch (c)
            {
                case Image image:
                    DrawImage(o, image, rect, frame.PixelScale, rotation);
                    break;
                case TextLabel label:
                    DrawText(label, rect, frame.PixelScale, rotation);
                    break;
                case SteeringWheelControl wheel when o.GetComponent<Image>() == null:
                    DrawWheel(wheel, rect, rotation);
                    break;
            }
        }
    }

    private void DrawImage(SceneObject o, Image image, Rect rect, float pixelScale, float rotation)
    {
        var color = image.Color;
        if (o.GetComponent<Button>() is { IsPressed: true })
        {
            color = new Color(color.R * PressedShade, color.G * PressedShade, color.B * PressedShade, color.A);
        }

        if (color.A <= 0f)
        {
            return;
        }

        var kind = !string.IsNullOrEmpty(image.Texture) ? UiDrawKind.Texture
            : image.CornerRadius > 0f ? UiDrawKind.RoundedRect
            : UiDrawKind.Rect;
        float radius = MathF.Min(image.CornerRadius * pixelScale, MathF.Min(rect.Width, rect.Height) * 0.5f);
        drawList.Add(new UiDrawCommand(kind, rect, color)
        {
            CornerRadius = kind == UiDrawKind.Rect ? 0f : MathF.Max(0f, radius),
            Texture = kind == UiDrawKind.Texture ? image.Texture : null,
            Rotation = rotation,
        });
    }

    private void DrawText(TextLabel label, Rect rect, float pixelScale, float rotation)
    {
        string text = label.Text;
        float size = label.FontSize * pixelScale;
        if (string.IsNullOrEmpty(text) || size <= 0f || label.Color.A <= 0f)
        {
            return;
        }

        var measured = MeasureText(text, size);
        float x = label.Alignment switch
        {
            TextAlignment.Left => rect.X,
            TextAlignment.Right => rect.Right - measured.X,
            _ => rect.X + (rect.Width - measured.X) * 0.5f,
        };
        float y = rect.Y + (rect.Height - measured.Y) * 0.5f;
        drawList.Add(new UiDrawCommand(UiDrawKind.Text, new Rect(x, y, measured.X, measured.Y), label.Color)
        {
            Text = text,
            FontSize = size,
            Alignment = label.Alignment,
            Bold = label.Bold,
            Rotation = rotation,
        });
    }

    /// <summary>A plain wheel from circles and bars: rim, three spokes, hub and a mark at the top that shows the turn.</summary>
    private void DrawWheel(SteeringWheelControl wheel, Rect rect, float rotation)
    {
        var c = rect.Center;
        float r = MathF.Min(rect.Width, rect.Height) * 0.5f;
        float rim = r * 0.16f;
        drawList.Add(Circle(c, r, wheel.RimColor));
        drawList.Add(Circle(c, r - rim, wheel.RimColor.WithAlpha(wheel.RimColor.A * 0.25f)));
        float spokeLength = r - rim * 0.5f;
        for (int k = 0; k < 3; k++)
        {
            // Spokes at 3, 9 and 6 o'clock before turning; screen angles grow clockwise from +x.
            float a = rotation + (k == 0 ? 0f : k == 1 ? 180f : 90f);
            float rad = a * (MathF.PI / 180f);
            var mid = c + new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * (spokeLength * 0.5f);
            drawList.Add(new UiDrawCommand(UiDrawKind.Rect, new Rect(mid.X - spokeLength * 0.5f, mid.Y - rim * 0.45f, spokeLength, rim * 0.9f), wheel.SpokeColor)
            {
                Rotation = a,
            });
        }

        drawList.Add(Circle(c, r * 0.22f, wheel.RimColor));
        float markRad = (rotation - 90f) * (MathF.PI / 180f);
        var mark = c + new Vector2(MathF.Cos(markRad), MathF.Sin(markRad)) * (r - rim * 0.5f);
        drawList.Add(new UiDrawCommand(UiDrawKind.Rect, new Rect(mark.X - rim * 0.5f, mark.Y - rim * 0.5f, rim, rim), wheel.MarkColor)
        {
            Rotation = rotation,
        });

        static UiDrawCommand Circle(Vector2 centre, float radius, Color color) =>
            new(UiDrawKind.RoundedRect, new Rect(centre.X - radius, centre.Y - radius, radius * 2f, radius * 2f), color)
            {
                CornerRadius = radius,
            };
    }

    internal void NotifyClicked(Button button) => ButtonClicked?.Invoke(button);
}
