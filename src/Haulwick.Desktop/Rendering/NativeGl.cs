using System.Runtime.InteropServices;

namespace Haulwick.Desktop.Rendering;

/// <summary>
/// The few GL calls raylib does not wrap, taken from the system's GL library (the one raylib's window
/// runs on) and resolved once. <see cref="Available"/> is false where the library or an entry point is
/// missing; callers then do without.
/// </summary>
internal static unsafe class NativeGl
{
    public const int Texture2D = 0x0DE1;
    public const int TextureCompareMode = 0x884C;
    public const int TextureCompareFunc = 0x884D;
    public const int CompareRefToTexture = 0x884E;
    public const int LessOrEqual = 0x0203;

    private static readonly delegate* unmanaged<int, int, int, void> TexParameteri = (delegate* unmanaged<int, int, int, void>)Resolve("glTexParameteri");

    private static readonly delegate* unmanaged<void> GlFlush = (delegate* unmanaged<void>)Resolve("glFlush");

    public static bool Available => TexParameteri != null;

    /// <summary>
    /// Hands the draws made so far to the driver without waiting for them. Under a software rasteriser the
    /// raster threads then shade them while this thread goes on submitting. Does nothing where the call is missing.
    /// </summary>
    public static void Flush()
    {
        if (GlFlush != null)
        {
            GlFlush();
        }
    }

    /// <summary>
    /// Makes a depth texture a shadow texture: sampled through a <c>sampler2DShadow</c>, each lookup compares
    /// the reference depth with the stored one (lit when less or equal); with linear filtering the driver
    /// blends the comparisons of the 2×2 texels round the point. Returns false where the call is missing.
    /// </summary>
    public static bool MakeShadowTexture(uint depthTexture)
    {
        if (TexParameteri == null)
        {
            return false;
        }
        Raylib_cs.Rlgl.EnableTexture(depthTexture);
        TexParameteri(Texture2D, TextureCompareMode, CompareRefToTexture);
        TexParameteri(Texture2D, TextureCompareFunc, LessOrEqual);
        Raylib_cs.Rlgl.DisableTexture();
        return true;
    }

    private static IntPtr Resolve(string entry)
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (string name in names)
        {
            if (NativeLibrary.TryLoad(name, out IntPtr library) && NativeLibrary.TryGetExport(library, entry, out IntPtr address))
            {
                return address;
            }
        }
        return IntPtr.Zero;
    }
}
