using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Haulwick.Desktop;

/// <summary>
/// The left mouse button's presses and releases as the window system delivers them, in order,
/// with the pointer position at each. Raylib only keeps the button's state, sampled once a frame,
/// so a click whose press and release arrive within one poll of the window (a touchpad tap, a
/// fast click) would vanish; this queue hears the window system's button callback before raylib
/// does and passes every call on to it unchanged.
/// <para>
/// The callback is installed through GLFW inside raylib's own library, found by its symbol in the
/// library file (Linux, ELF). Where that cannot be done (another platform, a stripped library)
/// <see cref="Installed"/> stays false and the host falls back to raylib's sampled state.
/// </para>
/// </summary>
internal static unsafe class MouseButtonQueue
{
    private const int GlfwPress = 1;
    private const int GlfwRelease = 0;
    private const int LeftButton = 0;
    private const int MaxQueued = 64;

    private static readonly (bool Down, Vector2 At)[] Queue = new (bool, Vector2)[MaxQueued];
    private static int count;
    private static delegate* unmanaged<IntPtr, int, int, int, void> chained;

    /// <summary>True once the callback hears the window's buttons.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Installs the callback on the open window; returns why it could not, or null.</summary>
    public static string? Install()
    {
        if (Installed)
        {
            return null;
        }
        if (!OperatingSystem.IsLinux())
        {
            return "button callback only on Linux";
        }
        try
        {
            string? library = LoadedLibraryPath("libraylib.so");
            if (library is null)
            {
                return "raylib's library is not mapped";
            }
            var symbols = ElfSymbols.Read(library, "GetWindowHandle", "glfwSetMouseButtonCallback");
            if (symbols is null)
            {
                return $"no symbol table in {library}";
            }
            IntPtr handle = NativeLibrary.Load(library);
            IntPtr exported = NativeLibrary.GetExport(handle, "GetWindowHandle");
            long loadBase = exported - (nint)symbols["GetWindowHandle"];
            var set = (delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, int, int, int, void>, delegate* unmanaged<IntPtr, int, int, int, void>>)
                (loadBase + (nint)symbols["glfwSetMouseButtonCallback"]);
            IntPtr window = (IntPtr)Raylib.GetWindowHandle();
            if (window == IntPtr.Zero)
            {
                return "no window";
            }
            chained = set(window, &OnButton);
            Installed = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or KeyNotFoundException)
        {
            return e.Message;
        }
    }

    /// <summary>Hands over the presses and releases since the last call, oldest first.</summary>
    public static int Drain(Span<(bool Down, Vector2 At)> into)
    {
        int n = Math.Min(count, into.Length);
        Queue.AsSpan(0, n).CopyTo(into);
        count = 0;
        return n;
    }

    [UnmanagedCallersOnly]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        if (chained != null)
        {
            chained(window, button, action, mods);
        }
        if (button == LeftButton && (action == GlfwPress || action == GlfwRelease) && count < MaxQueued)
        {
            Queue[count++] = (action == GlfwPress, Raylib.GetMousePosition());
        }
    }

    private static string? LoadedLibraryPath(string name)
    {
        foreach (string line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/', StringComparison.Ordinal);
            if (slash >= 0 && line.EndsWith("/" + name, StringComparison.Ordinal))
            {
                return line[slash..];
            }
        }
        return null;
    }

    /// <summary>The values of named symbols from an ELF64 little-endian file's symbol table.</summary>
    private static class ElfSymbols
    {
        public static Dictionary<string, ulong>? Read(string path, params string[] names)
        {
            byte[] f = File.ReadAllBytes(path);
            if (f.Length < 64 || f[0] != 0x7F || f[1] != (byte)'E' || f[2] != (byte)'L' || f[3] != (byte)'F' || f[4] != 2 || f[5] != 1)
            {
                return null;
            }
            long shoff = BitConverter.ToInt64(f, 0x28);
            int shentsize = BitConverter.ToUInt16(f, 0x3A);
            int shnum = BitConverter.ToUInt16(f, 0x3C);
            var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
            for (int i = 0; i < shnum; i++)
            {
                long sh = shoff + (long)i * shentsize;
                if (sh + 64 > f.Length || BitConverter.ToUInt32(f, (int)sh + 4) != 2)
                {
                    continue; // not SHT_SYMTAB
                }
                long symOff = BitConverter.ToInt64(f, (int)sh + 0x18);
                long symSize = BitConverter.ToInt64(f, (int)sh + 0x20);
                int link = (int)BitConverter.ToUInt32(f, (int)sh + 0x28);
                long strSh = shoff + (long)link * shentsize;
                long strOff = BitConverter.ToInt64(f, (int)strSh + 0x18);
                for (long s = symOff; s + 24 <= symOff + symSize && s + 24 <= f.Length; s += 24)
                {
                    long nameAt = strOff + BitConverter.ToUInt32(f, (int)s);
                    int end = Array.IndexOf(f, (byte)0, (int)nameAt);
                    if (end < 0)
                    {
                        break;
                    }
                    string name = System.Text.Encoding.ASCII.GetString(f, (int)nameAt, end - (int)nameAt);
                    if (Array.IndexOf(names, name) >= 0)
                    {
                        found[name] = BitConverter.ToUInt64(f, (int)s + 8);
                    }
                }
            }
            return names.All(found.ContainsKey) ? found : null;
        }
    }
}
