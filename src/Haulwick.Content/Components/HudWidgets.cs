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

    private readonly List<SceneObject> hidden = [];

    public bool IsModal { get; private set; }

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
                    hidden.Add(behind[i]);
                }
            }
        }
        else if (IsModal)
        {
            foreach (var o in hidden.Distinct())
            {
                o.SetActive(true);
            }

            hidden.Clear();
        }

        if (modal != IsModal)
        {
            foreach (var c in held)
            {
                c.Enabled = !modal;
            }
        }

        IsModal = modal;
    }
}
