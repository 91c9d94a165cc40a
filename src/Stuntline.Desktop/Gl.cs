using System;
using System.Runtime.InteropServices;

namespace Stuntline.Desktop;

/// <summary>The few GL calls rlgl has no wrapper for, looked up in the GL library once.</summary>
static unsafe class Gl
{
    const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, DepthBufferBit = 0x100, Nearest = 0x2600;

    static delegate* unmanaged<uint, uint, void> _bindFramebuffer;
    static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> _blitFramebuffer;

    /// <summary>True once the calls are found.</summary>
    public static bool Load()
    {
        if (_blitFramebuffer != null) return true;
        string lib = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (!NativeLibrary.TryLoad(lib, out var h)) return false;
        // Windows' opengl32 exports GL 1.1 only; later calls come through the context.
        nint bind = Find(h, "glBindFramebuffer"), blit = Find(h, "glBlitFramebuffer");
        if (bind == 0 || blit == 0) return false;
        _bindFramebuffer = (delegate* unmanaged<uint, uint, void>)bind;
        _blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)blit;
        return true;
    }

    static nint Find(nint lib, string name)
    {
        if (NativeLibrary.TryGetExport(lib, name, out var fn)) return fn;
        if (!NativeLibrary.TryGetExport(lib, "wglGetProcAddress", out var wgl)) return 0;
        var p = Marshal.StringToHGlobalAnsi(name);
        try { return ((delegate* unmanaged<nint, nint>)wgl)(p); }
        finally { Marshal.FreeHGlobal(p); }
    }

    /// <summary>Copies the depth of the texels [x0, x1) × [y0, y1) of one framebuffer into the same texels of another.</summary>
    public static void CopyDepth(uint from, uint to, int x0, int y0, int x1, int y1)
    {
        _bindFramebuffer(ReadFramebuffer, from);
        _bindFramebuffer(DrawFramebuffer, to);
        _blitFramebuffer(x0, y0, x1, y1, x0, y0, x1, y1, DepthBufferBit, Nearest);
    }
}
