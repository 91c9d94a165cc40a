using System;
using System.Runtime.InteropServices;

namespace Stuntline.Desktop;

/// <summary>
/// Whether a window can open at all, asked before raylib tries: on Linux its window layer crashes the process when
/// there is no display to reach, where the player should get one line and an exit code instead.
/// </summary>
public static class DisplayCheck
{
    /// <summary>The line printed when no window can open.</summary>
    public const string NoWindowLine = "stuntline: cannot open a window (no display?); --headless runs without one";

    /// <summary>False, with the reason, when the display is known to be out of reach; true elsewhere or when unsure.</summary>
    public static bool Reachable(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux()) return true;
        string? x = Environment.GetEnvironmentVariable("DISPLAY");
        string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x))
        {
            if (!string.IsNullOrEmpty(wayland)) return true;
            reason = "DISPLAY is not set";
            return false;
        }
        // The window layer talks X11: try the display the way it will. The library stays loaded: the window layer
        // loads the same one next.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return true;
        if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close)) return true;
        IntPtr display;
        unsafe { display = ((delegate* unmanaged<IntPtr, IntPtr>)open)(IntPtr.Zero); }
        if (display == IntPtr.Zero)
        {
            reason = $"the display {x} cannot be reached";
            return false;
        }
        unsafe { _ = ((delegate* unmanaged<IntPtr, int>)close)(display); }
        return true;
    }
}
