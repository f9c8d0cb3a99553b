using System.Runtime.InteropServices;

namespace Haulwick.Desktop;

/// <summary>
/// Checks that an X display can be opened before the window is created: without one, the
/// windowing library crashes inside window creation instead of failing cleanly.
/// </summary>
public static partial class DisplayCheck
{
    /// <summary>Null when the display opens; otherwise a message that names the display.</summary>
    public static string? Problem()
    {
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return "no display: the DISPLAY environment variable is not set (run under an X server, or with xvfb-run)";
        }
        try
        {
            IntPtr handle = XOpenDisplay(IntPtr.Zero);
            if (handle == IntPtr.Zero)
            {
                return $"no display: cannot open X display '{display}' (DISPLAY={display})";
            }
            _ = XCloseDisplay(handle);
            return null;
        }
        catch (DllNotFoundException)
        {
            return $"no display: libX11.so.6 is not installed, so X display '{display}' cannot be opened";
        }
        catch (EntryPointNotFoundException)
        {
            return $"no display: libX11.so.6 has no XOpenDisplay, so X display '{display}' cannot be opened";
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
