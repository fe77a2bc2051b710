using System.Runtime.InteropServices;
using Raylib_cs;

namespace Flipline.Engine.Rendering;

/// <summary>
/// Turns a depth texture into one that the GPU compares and filters on lookup (a shadow sampler).
/// Raylib has no call for the compare mode, so the GL entry point is found by hand: the pointer
/// Raylib's own loader filled in, else the system GL library's export. Without either the caller
/// keeps reading raw depths.
/// </summary>
internal static unsafe class DepthCompare
{
    private const int Texture2D = 0x0DE1;
    private const int CompareMode = 0x884C, CompareFunc = 0x884D, CompareRefToTexture = 0x884E, LessOrEqual = 0x0203;

    private static delegate* unmanaged<int, int, int, void> _texParameteri;
    private static bool _looked;

    /// <summary>Sets the compare mode on <paramref name="texture"/>; false when the entry point is not found.</summary>
    public static bool Enable(uint texture)
    {
        var f = TexParameteri();
        if (f == null) return false;
        Rlgl.EnableTexture(texture);
        f(Texture2D, CompareMode, CompareRefToTexture);
        f(Texture2D, CompareFunc, LessOrEqual);
        Rlgl.DisableTexture();
        return true;
    }

    /// <summary>Nearest texel (hard edges) or the four nearest blended (soft) on each lookup.</summary>
    public static void SetFilter(uint texture, bool blend)
    {
        int filter = blend ? Rlgl.TEXTURE_FILTER_LINEAR : Rlgl.TEXTURE_FILTER_NEAREST;
        Rlgl.TextureParameters(texture, Rlgl.TEXTURE_MIN_FILTER, filter);
        Rlgl.TextureParameters(texture, Rlgl.TEXTURE_MAG_FILTER, filter);
    }

    private static delegate* unmanaged<int, int, int, void> TexParameteri()
    {
        if (_looked) return _texParameteri;
        _looked = true;
        if (NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out var raylib)
            && NativeLibrary.TryGetExport(raylib, "glad_glTexParameteri", out var slot)
            && *(nint*)slot != 0)
            return _texParameteri = (delegate* unmanaged<int, int, int, void>)*(nint*)slot;
        foreach (var name in (string[])["libGL.so.1", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL"])
            if (NativeLibrary.TryLoad(name, out var gl) && NativeLibrary.TryGetExport(gl, "glTexParameteri", out var fn))
                return _texParameteri = (delegate* unmanaged<int, int, int, void>)fn;
        return null;
    }
}
