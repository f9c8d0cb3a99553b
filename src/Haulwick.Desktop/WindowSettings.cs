using Haulwick.Desktop.Rendering;
using Haulwick.Platform.Storage;
using Raylib_cs;

namespace Haulwick.Desktop;

/// <summary>
/// Applies the player's settings to the window: multisampling and vsync as the window opens, then,
/// between frames, every change the settings panel makes (fullscreen, vsync, the render scale, the
/// shadow map's size, which rebuilds the renderer). F11 flips fullscreen and stores it. The window's size is stored as
/// the run ends when the player changed it. Multisampling is a property of the window's GL context,
/// so a change of it applies at the next start.
/// </summary>
internal sealed class WindowSettings : IDisposable
{
    private readonly SettingsStore store;
    private readonly Func<int, Renderer3D> makeRenderer;
    private readonly Action<GameSettings, GameSettings> onChanged;
    private bool dirty;

    public WindowSettings(SettingsStore store, Func<int, Renderer3D> makeRenderer)
    {
        this.store = store;
        this.makeRenderer = makeRenderer;
        onChanged = (_, _) => dirty = true;
        store.Changed += onChanged;
    }

    public Renderer3D? Renderer { get; private set; }

    /// <summary>The shadow map size the renderer was built with.</summary>
    public int ShadowSize { get; private set; } = -1;

    /// <summary>The flags for the window to open with.</summary>
    public static ConfigFlags OpenFlags(GameSettings s)
    {
        var flags = ConfigFlags.ResizableWindow;
        if (s.Vsync)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        if (s.Multisampling)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        return flags;
    }

    /// <summary>After the window opened: fullscreen when asked for, and the renderer.</summary>
    public void Opened()
    {
        if (store.Current.Fullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
        }

        Rebuild(store.Current.ShadowQuality);
    }

    /// <summary>Whether <see cref="BetweenFrames"/> has anything to change now.</summary>
    public bool ChangesDue => dirty || Raylib.IsKeyPressed(KeyboardKey.F11);

    /// <summary>Between frames: F11, and whatever the settings panel changed since the last frame.</summary>
    public void BetweenFrames()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11))
        {
            store.Change(s => s with { Fullscreen = !IsFullscreen });
        }

        if (!dirty)
        {
            return;
        }

        dirty = false;
        var s = store.Current;
        if (s.Fullscreen != IsFullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
        }

        if (s.Vsync != Raylib.IsWindowState(ConfigFlags.VSyncHint))
        {
            if (s.Vsync)
            {
                Raylib.SetWindowState(ConfigFlags.VSyncHint);
            }
            else
            {
                Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            }
        }

        if (s.ShadowQuality != ShadowSize)
        {
            Rebuild(s.ShadowQuality);
        }

        Renderer!.RenderScale = s.RenderScale / 100f;
    }

    /// <summary>As the run ends: a window size the player chose (not fullscreen, not the run's own) is kept for the next start.</summary>
    public void Closing()
    {
        if (IsFullscreen || Raylib.IsWindowState(ConfigFlags.MaximizedWindow))
        {
            return;
        }

        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var s = store.Current;
        if ((w != s.WindowWidth || h != s.WindowHeight) && w >= 320 && h >= 180)
        {
            store.Change(x => x with { WindowWidth = w, WindowHeight = h });
        }
    }

    public void Dispose()
    {
        store.Changed -= onChanged;
        Renderer?.Dispose();
        Renderer = null;
    }

    private static bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    private void Rebuild(int shadowSize)
    {
        Renderer?.Dispose();
        Renderer = makeRenderer(shadowSize);
        Renderer.RenderScale = store.Current.RenderScale / 100f;
        ShadowSize = shadowSize;
    }
}
