/*
 * Builds small scenes and moves the pointer for the interface tests. Build returns an engine whose
 * scene has been made and ticked once; the Canvas, Widget and Panel helpers are called from inside
 * its callback. The pointer helpers write the held pointer state and tick one frame each, so
 * presses and releases come from the change between frames.
 */
using System.Numerics;
using Haulwick.Platform.Core;
using Haulwick.Platform.Scenes;
using Haulwick.Platform.UI;

namespace Haulwick.Platform.Tests.UI;

/// <summary>Builds exactly the interface a test needs and drives the pointer through whole frames.</summary>
internal static class UiFixture
{
    public const float Frame = 0.02f;

    /// <summary>
    /// The window size is set before the scene loads, so the first layout already uses it. The
    /// callback has run by the time this returns, so tests can read variables they assign in it.
    /// </summary>
    public static Engine Build(Action<Scene> build, int width = 1280, int height = 720)
    {
        var e = new Engine();
        e.Screen.Width = width;
        e.Screen.Height = height;
        e.Scenes.SetBuild(new SceneDefinition("ui", build));
        e.Scenes.LoadScene(0);
        e.Tick(Frame);
        return e;
    }

    public static SceneObject Canvas(Scene s, string name = "canvas", int sortOrder = 0)
    {
        var o = s.CreateObject(name);
        o.AddComponent<Canvas>().SortOrder = sortOrder;
        return o;
    }

    /// <summary>A widget anchored at its parent's top-left corner: <paramref name="x"/>, <paramref name="y"/> is its top-left, in reference units.</summary>
    public static SceneObject Widget(Scene s, string name, SceneObject parent, float x, float y, float w, float h)
    {
        var o = s.CreateObject(name, parent);
        var r = o.AddComponent<UiRect>();
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.Zero;
        r.Pivot = Vector2.Zero;
        r.Offset = new Vector2(x, y);
        r.Size = new Vector2(w, h);
        return o;
    }

    public static SceneObject Panel(Scene s, string name, SceneObject parent, float x, float y, float w, float h)
    {
        var o = Widget(s, name, parent, x, y, w, h);
        // The Image makes the widget something to draw and something that stops the pointer; a
        // bare Widget has neither.
        o.AddComponent<Image>();
        return o;
    }

    public static void Press(Engine e, Vector2 at) => Pointer(e, at, down: true);

    /// <summary>
    /// Does the same as Press: the held state makes it a move if the pointer was already down, and
    /// a new press if it was up.
    /// </summary>
    public static void Move(Engine e, Vector2 to) => Pointer(e, to, down: true);

    public static void Release(Engine e, Vector2 at) => Pointer(e, at, down: false);

    public static void Click(Engine e, Vector2 at)
    {
        Press(e, at);
        Release(e, at);
    }

    /// <summary>
    /// Position and state are set before the tick, so the frame sees them together.
    /// </summary>
    private static void Pointer(Engine e, Vector2 at, bool down)
    {
        e.Ui.Input.PointerPosition = at;
        e.Ui.Input.PointerDown = down;
        e.Tick(Frame);
    }
}

/// <summary>Records the pointer events its widget hears, as "name:down" / "name:up".</summary>
internal sealed class PointerRecorder : Component, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>
    /// Tests replace this with a shared list to get the events of several widgets in one order.
    /// </summary>
    public List<string> Heard { get; set; } = [];

    public void OnPointerDown(PointerEventData eventData) => Heard.Add($"{SceneObject.Name}:down");

    public void OnPointerUp(PointerEventData eventData) => Heard.Add($"{SceneObject.Name}:up");
}

/// <summary>A target for authored bindings.</summary>
internal sealed class BindingTarget : Component
{
}
