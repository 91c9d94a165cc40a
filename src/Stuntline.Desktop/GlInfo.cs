using System;
using System.Runtime.InteropServices;

namespace Stuntline.Desktop;

/// <summary>What OpenGL implementation the window got, read from the driver once the window exists.</summary>
public static class GlInfo
{
    const uint GL_RENDERER = 0x1F01;

    /// <summary>The GL renderer's name ("llvmpipe (LLVM 15.0.7, 256 bits)", a card's name…), or null when it cannot be read.</summary>
    public static unsafe string? Renderer()
    {
        string lib = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (!NativeLibrary.TryLoad(lib, out var handle)) return null;
        if (!NativeLibrary.TryGetExport(handle, "glGetString", out var fn)) return null;
        // Called through the pointer itself: a delegate would have its marshalling stub compiled before the first frame.
        var p = OperatingSystem.IsWindows() ? ((delegate* unmanaged[Stdcall]<uint, IntPtr>)fn)(GL_RENDERER) : ((delegate* unmanaged<uint, IntPtr>)fn)(GL_RENDERER);
        return p == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(p);
    }

    /// <summary>True for renderers that draw on the processor, where multisampling costs more than the rest of the frame.</summary>
    public static bool IsSoftware(string? renderer)
        => renderer is not null && (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("SwiftShader", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("GDI Generic", StringComparison.OrdinalIgnoreCase));
}
