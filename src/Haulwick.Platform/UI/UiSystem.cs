using System.Numerics;
using Haulwick.Platform.Core;

namespace Haulwick.Platform.UI;

/// <summary>What the host reads from the window before each frame.</summary>
public sealed class HostInput
{
    /// <summary>The pointer in window pixels (x right, y down).</summary>
    public Vector2 PointerPosition { get; set; }

    public bool PointerDown { get; set; }

    public bool SteerLeft { get; set; }

    public bool SteerRight { get; set; }

    public bool Hold { get; set; }

    public bool GearUp { get; set; }

    public bool GearDown { get; set; }
}

/// <summary>The interface system of one engine. (Stand-in: the interface engineer replaces this body.)</summary>
public sealed class UiSystem
{
    private readonly Engine engine;

    internal UiSystem(Engine engine) => this.engine = engine;

    public HostInput Input { get; } = new();

    public Engine Engine => engine;

    internal void ProcessInput()
    {
    }
}
