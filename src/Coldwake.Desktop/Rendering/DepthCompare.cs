using System.Runtime.InteropServices;
using Raylib_cs;

namespace Coldwake.Desktop.Rendering;

/// <summary>
/// Switches a depth texture to the hardware's depth comparison with linear filtering, so one shadow
/// lookup returns the lit fraction of the four texels around the point (a 2×2 filter for the price
/// of one sample). rlgl has no call for the compare mode, so glTexParameteri is taken straight from
/// the system's OpenGL library, where every platform exports it; without it the shader keeps its
/// four separate taps. glFinish comes from the same place, for timing passes.
/// </summary>
internal static unsafe class DepthCompare
{
    private const int Texture2D = 0x0DE1, MagFilter = 0x2800, MinFilter = 0x2801, Linear = 0x2601;
    private const int CompareMode = 0x884C, CompareFunc = 0x884D, CompareRefToTexture = 0x884E, LessOrEqual = 0x0203;

    private static delegate* unmanaged<int, int, int, void> texParameteri;
    private static delegate* unmanaged<void> finish;
    private static bool looked;

    /// <summary>Whether depth textures can be switched, so the shader may use the compare sampler.</summary>
    public static bool Available
    {
        get
        {
            Look();
            return texParameteri != null;
        }
    }

    /// <summary>Turns the comparison on for the texture; false where it cannot (the texture is unchanged).</summary>
    public static bool Enable(uint textureId)
    {
        if (!Available) return false;
        Rlgl.EnableTexture(textureId);
        texParameteri(Texture2D, MinFilter, Linear);
        texParameteri(Texture2D, MagFilter, Linear);
        texParameteri(Texture2D, CompareMode, CompareRefToTexture);
        texParameteri(Texture2D, CompareFunc, LessOrEqual);
        Rlgl.DisableTexture();
        return true;
    }

    /// <summary>Waits until the GPU has done everything asked of it, so a pass can be timed on its own; false where the call is missing.</summary>
    public static bool Finish()
    {
        Look();
        if (finish == null) return false;
        finish();
        return true;
    }

    private static void Look()
    {
        if (looked) return;
        looked = true;
        var lib = OpenGl();
        if (lib == 0) return;
        if (NativeLibrary.TryGetExport(lib, "glTexParameteri", out var fn)) texParameteri = (delegate* unmanaged<int, int, int, void>)fn;
        if (NativeLibrary.TryGetExport(lib, "glFinish", out var f)) finish = (delegate* unmanaged<void>)f;
    }

    private static nint OpenGl()
    {
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var lib)) return lib;
        return 0;
    }
}
