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

    /// <summary>Most draw commands of one on-screen wheel: rim, inner rim, spokes, hub and mark.</summary>
    private const int WheelCommands = 16;

    private static readonly Color FocusColor = new(1f, 0.74f, 0.18f, 1f);

    private readonly Engine engine;
    private readonly List<Canvas> canvases = [];
    private readonly List<Canvas> sortedCanvases = [];
    private readonly List<SteeringWheelControl> wheels = [];
    private readonly List<SteeringWheelControl> wheelScratch = [];
    private readonly List<UiDrawCommand> drawList = [];
    private readonly List<(SceneObject Object, Rect Rect)> targets = [];
    private readonly List<Button> focusable = [];
    private Button? focused;
    private bool wasDown;
    private GamepadControls lastPad;
    private bool gearUpWasDown;
    private bool gearDownWasDown;
    private Vector2 lastPointer;
    private SceneObject? pressed;

    // The pointer calls, made with the type: the first press, drag or release in play makes no delegate.
    private static readonly Action<IDragHandler, PointerEventData> Drag = static (h, e) => h.OnDrag(e);
    private static readonly Action<IPointerDownHandler, PointerEventData> PointerDown = static (h, e) => h.OnPointerDown(e);
    private static readonly Action<IPointerUpHandler, PointerEventData> PointerUp = static (h, e) => h.OnPointerUp(e);
    private static readonly Action<IPointerClickHandler, PointerEventData> PointerClick = static (h, e) => h.OnPointerClick(e);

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

    /// <summary>The device used last; the host sets it as input comes in, and hints follow it.</summary>
    public InputDevice LastDevice { get; set; }

    /// <summary>Raised by <see cref="RequestPause"/>: the game's pause menu listens.</summary>
    public event Action<PauseRequest>? PauseRequested;

    /// <summary>
    /// The button of the topmost shown <see cref="FocusScope"/> that the keyboard and gamepad press:
    /// the one last moved to, else the panel's first. Null when no such panel is shown.
    /// </summary>
    public Button? FocusedButton
    {
        get
        {
            CollectFocusable();
            return focused;
        }
    }

    /// <summary>Moves the focus within the topmost panel; false when there is nothing to move to.</summary>
    public bool MoveFocus(FocusMove move)
    {
        CollectFocusable();
        if (focused == null || focusable.Count < 2)
        {
            return false;
        }

        int at = focusable.IndexOf(focused);
        Button? next = move switch
        {
            FocusMove.Next => focusable[(at + 1) % focusable.Count],
            FocusMove.Previous => focusable[(at + focusable.Count - 1) % focusable.Count],
            _ => Nearest(move),
        };
        if (next == null)
        {
            return false;
        }

        focused = next;
        return true;
    }

    /// <summary>Presses the focused button, as a click on it would; false when there is none.</summary>
    public bool PressFocused() => FocusedButton is { } b && b.Press();

    /// <summary>Asks the game to pause, resume or step back (Esc, P, a gamepad's Start, the window losing focus).</summary>
    public void RequestPause(PauseRequest request) => PauseRequested?.Invoke(request);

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
        CollectFocusable();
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
                    LastDevice = InputDevice.Pointer;
                    Press(ev.Position);
                    wasDown = true;
                    lastPointer = ev.Position;
                    break;
                case InputEventKind.PointerUp when wasDown:
                    Release(ev.Position);
                    wasDown = false;
                    lastPointer = ev.Position;
                    break;
                case InputEventKind.KeyDown when ev.Code >= HostInput.FirstMenuKey:
                    MenuKey((ControlKey)ev.Code);
                    break;
                case InputEventKind.KeyDown when !paused:
                    LastDevice = InputDevice.Keyboard;
                    keysSeen |= (byte)(1 << ev.Code);
                    KeyPressed((ControlKey)ev.Code);
                    break;
                case InputEventKind.KeyUp when !paused && ev.Code < HostInput.FirstMenuKey:
                    KeyReleased((ControlKey)ev.Code);
                    break;
                case InputEventKind.GamepadButtonDown:
                    LastDevice = InputDevice.Gamepad;
                    GamepadPressed(ev.Code, paused);
                    break;
            }
        }

        input.ClearEvents();
        var pos = input.PointerPosition;
        bool down = input.PointerDown;
        if (pos != lastPointer || down != wasDown)
        {
            LastDevice = InputDevice.Pointer;
        }

        if (down && !wasDown)
        {
            Press(pos);
        }
        else if (down && pressed != null && pos != lastPointer)
        {
            Send<IDragHandler>(Find<IDragHandler>(pressed), pos, Drag, "pointer drag");
        }
        else if (!down && wasDown)
        {
            Release(pos);
        }

        wasDown = down;
        lastPointer = pos;
        var pad = GamepadMapping.Map(input.GamepadButtons, input.GamepadAxes, engine.Settings.Current.GamepadSteering);
        if (pad.Active && pad != lastPad)
        {
            LastDevice = InputDevice.Gamepad;
        }

        lastPad = pad;
        if (paused)
        {
            return;
        }

        float dt = engine.Time.DeltaTime;
        bool left = (keysSeen & (1 << (int)ControlKey.SteerLeft)) != 0;
        bool right = (keysSeen & (1 << (int)ControlKey.SteerRight)) != 0;
        bool hold = (keysSeen & (1 << (int)ControlKey.Hold)) != 0 || pad.Hold;
        wheelScratch.Clear();
        wheelScratch.AddRange(wheels);
        for (int i = 0; i < wheelScratch.Count; i++)
        {
            var w = wheelScratch[i];
            if (w.IsActiveAndEnabled)
            {
                // A stick out of its dead zone steers; else the keys do. Either way the wheel stops at full lock.
                w.StepFrame(dt, pad.Steer ?? (right ? 1f : 0f) - (left ? 1f : 0f), hold);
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

    /// <summary>A menu key: the pause request, or the focus and press of the topmost panel's buttons.</summary>
    private void MenuKey(ControlKey key)
    {
        if (key == ControlKey.WindowFocusLost)
        {
            RequestPause(PauseRequest.FocusLost);
            return;
        }

        LastDevice = InputDevice.Keyboard;
        switch (key)
        {
            case ControlKey.Pause:
                RequestPause(PauseRequest.Toggle);
                break;
            case ControlKey.Submit:
                PressFocused();
                break;
            case ControlKey.FocusNext:
                MoveFocus(FocusMove.Next);
                break;
            case ControlKey.FocusPrevious:
                MoveFocus(FocusMove.Previous);
                break;
            case ControlKey.FocusUp:
                MoveFocus(FocusMove.Up);
                break;
            case ControlKey.FocusDown:
                MoveFocus(FocusMove.Down);
                break;
            case ControlKey.FocusLeft:
                MoveFocus(FocusMove.Left);
                break;
            case ControlKey.FocusRight:
                MoveFocus(FocusMove.Right);
                break;
        }
    }

    /// <summary>
    /// A gamepad button's press: Start asks for the pause; with a panel up, A presses its focused button
    /// and the D-pad moves the focus; otherwise the D-pad and shoulders step the gear slider.
    /// </summary>
    private void GamepadPressed(int button, bool paused)
    {
        if (button == GamepadButton.Start)
        {
            RequestPause(PauseRequest.Toggle);
            return;
        }

        if (FocusedButton != null)
        {
            switch (button)
            {
                case GamepadButton.FaceDown:
                    PressFocused();
                    return;
                case GamepadButton.DpadUp:
                    MoveFocus(FocusMove.Up);
                    return;
                case GamepadButton.DpadDown:
                    MoveFocus(FocusMove.Down);
                    return;
                case GamepadButton.DpadLeft:
                    MoveFocus(FocusMove.Left);
                    return;
                case GamepadButton.DpadRight:
                    MoveFocus(FocusMove.Right);
                    return;
            }
        }

        if (!paused && GamepadMapping.GearStep(button) is int step and not 0)
        {
            StepGearSlider(step);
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

    /// <summary>
    /// Makes room for every object of the loaded scenes, shown or not, as a scene loads: as a pointer target,
    /// a focusable button, and in the draw list (a focus ring, an image and a text each, and the wheel's
    /// drawing). A panel opening in play (the end panel, the pause menu, the settings) then makes no garbage.
    /// </summary>
    internal void MakeRoom(IReadOnlyList<Scenes.Scene> scenes)
    {
        int room = 0;
        for (int i = 0; i < scenes.Count; i++)
        {
            IReadOnlyList<SceneObject> roots = scenes[i].RootObjects;
            for (int r = 0; r < roots.Count; r++)
            {
                room += RectsBelow(roots[r]);
            }
        }

        targets.EnsureCapacity(room);
        focusable.EnsureCapacity(room);
        drawList.EnsureCapacity(3 * room + WheelCommands);
    }

    /// <summary>Objects with a rect at or below <paramref name="o"/>, hidden ones too.</summary>
    private static int RectsBelow(SceneObject o)
    {
        int n = o.GetComponent<UiRect>() != null ? 1 : 0;
        for (int i = 0; i < o.ChildCount; i++)
        {
            n += RectsBelow(o.GetChild(i));
        }

        return n;
    }

    internal void RemoveCanvas(Canvas c) => canvases.Remove(c);

    internal void AddWheel(SteeringWheelControl w)
    {
        // By reference: the list's own search makes the type's comparer as a panel first holds the wheel.
        if (References.LastIndexOf(wheels, w) < 0)
        {
            wheels.Add(w);
        }
    }

    internal void RemoveWheel(SteeringWheelControl w)
    {
        int at = References.LastIndexOf(wheels, w);
        if (at >= 0)
        {
            wheels.RemoveAt(at);
        }
    }

    /// <summary>The buttons of the topmost shown focus scope, in hierarchy order; keeps the focus on one of them.</summary>
    private void CollectFocusable()
    {
        focusable.Clear();
        SortCanvases();
        SceneObject? scope = null;
        for (int i = 0; i < sortedCanvases.Count; i++)
        {
            scope = LastScope(sortedCanvases[i].SceneObject) ?? scope;
        }

        if (scope != null)
        {
            CollectButtons(scope);
        }

        if (focused != null && !focusable.Contains(focused))
        {
            focused = null;
        }

        focused ??= focusable.Count > 0 ? focusable[0] : null;

        static SceneObject? LastScope(SceneObject o)
        {
            SceneObject? found = o.GetComponent<FocusScope>() is { IsActiveAndEnabled: true } ? o : null;
            for (int i = 0; i < o.ChildCount; i++)
            {
                var child = o.GetChild(i);
                if (child.ActiveSelf && !child.IsDestroyed)
                {
                    found = LastScope(child) ?? found;
                }
            }

            return found;
        }
    }

    private void CollectButtons(SceneObject o)
    {
        if (o.GetComponent<Button>() is { IsActiveAndEnabled: true, Interactable: true } b && o.GetComponent<UiRect>() != null)
        {
            focusable.Add(b);
        }

        for (int i = 0; i < o.ChildCount; i++)
        {
            var child = o.GetChild(i);
            if (child.ActiveSelf && !child.IsDestroyed)
            {
                CollectButtons(child);
            }
        }
    }

    /// <summary>The closest button whose centre lies in the direction of the move, favouring those straight ahead.</summary>
    private Button? Nearest(FocusMove move)
    {
        var from = ScreenCenterOf(focused!.SceneObject);
        var axis = move switch
        {
            FocusMove.Up => new Vector2(0f, -1f),
            FocusMove.Down => new Vector2(0f, 1f),
            FocusMove.Left => new Vector2(-1f, 0f),
            _ => new Vector2(1f, 0f),
        };
        Button? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < focusable.Count; i++)
        {
            var b = focusable[i];
            if (b == focused)
            {
                continue;
            }

            var d = ScreenCenterOf(b.SceneObject) - from;
            float along = Vector2.Dot(d, axis);
            if (along < 1f)
            {
                continue;
            }

            float across = MathF.Abs(d.X * axis.Y - d.Y * axis.X);
            float score = along + 3f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = b;
            }
        }

        return best;
    }

    private static Vector2 DefaultMeasure(string text, float fontSize) => new(text.Length * fontSize * 0.6f, fontSize);

    private void Press(Vector2 pos)
    {
        var hit = HitTest(pos);
        pressed = hit;
        if (hit == null)
        {
            return;
        }

        Send<IPointerDownHandler>(Find<IPointerDownHandler>(hit), pos, PointerDown, "pointer down");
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
            Send<IPointerUpHandler>(Find<IPointerUpHandler>(was), pos, PointerUp, "pointer up");
        }

        var hit = HitTest(pos);
        if (hit == null)
        {
            return;
        }

        var clickTarget = Find<IPointerClickHandler>(hit);
        if (clickTarget != null && clickTarget == Find<IPointerClickHandler>(was))
        {
            Send<IPointerClickHandler>(clickTarget, pos, PointerClick, "pointer click");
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
        bool ringDrawn = false;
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

            if (!ringDrawn)
            {
                ringDrawn = DrawFocusRing(o, rect, frame.PixelScale);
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

    /// <summary>An amber ring just outside the focused button, under its image.</summary>
    private bool DrawFocusRing(SceneObject o, Rect rect, float pixelScale)
    {
        if (focused == null || focused.SceneObject != o)
        {
            return false;
        }

        float pad = 5f * pixelScale;
        var ring = new Rect(rect.X - pad, rect.Y - pad, rect.Width + 2f * pad, rect.Height + 2f * pad);
        float radius = o.GetComponent<Image>() is { } image ? image.CornerRadius * pixelScale + pad : pad;
        drawList.Add(new UiDrawCommand(UiDrawKind.RoundedRect, ring, FocusColor)
        {
            CornerRadius = MathF.Min(radius, MathF.Min(ring.Width, ring.Height) * 0.5f),
        });
        return true;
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
