using System;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Stuntline.Desktop;

/// <summary>
/// Holds the screen saver and display sleep off while the game asks (a level is being driven, where a pad
/// or a held key does not count as activity to the system). Each system has its own way; where none works
/// the game simply does not hold it.
/// </summary>
public sealed partial class ScreenSaver : IDisposable
{
    bool _held;
    long _lastPoke;
    IntPtr _display;
    bool _x11Failed;
    Process? _caffeinate;

    /// <summary>Real seconds between pokes of the X server's idle timer, well under any screen saver's delay.</summary>
    const double PokeSeconds = 20;

    /// <summary>True while the screen saver is held off.</summary>
    public bool held => _held;

    /// <summary>Call once a frame with whether the game wants the screen kept awake.</summary>
    public void Update(bool hold)
    {
        if (hold != _held)
        {
            _held = hold;
            if (OperatingSystem.IsWindows()) WindowsHold(hold);
            else if (OperatingSystem.IsMacOS()) MacHold(hold);
            _lastPoke = 0;
        }
        if (_held && OperatingSystem.IsLinux() && Stopwatch.GetElapsedTime(_lastPoke).TotalSeconds >= PokeSeconds)
        {
            _lastPoke = Stopwatch.GetTimestamp();
            X11Poke();
        }
    }

    // Windows: the execution state keeps the display on while it is set for this thread.
    const uint EsContinuous = 0x80000000, EsDisplayRequired = 0x00000002;

    [LibraryImport("kernel32.dll")]
    private static partial uint SetThreadExecutionState(uint flags);

    static void WindowsHold(bool hold) => SetThreadExecutionState(hold ? EsContinuous | EsDisplayRequired : EsContinuous);

    // macOS: the system's own caffeinate tool, tied to this process, holds display sleep off until killed.
    void MacHold(bool hold)
    {
        try
        {
            if (hold && _caffeinate is null)
            {
                var psi = new ProcessStartInfo("caffeinate") { UseShellExecute = false };
                psi.ArgumentList.Add("-d");
                psi.ArgumentList.Add("-w");
                psi.ArgumentList.Add(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
                _caffeinate = Process.Start(psi);
            }
            else if (!hold && _caffeinate is not null)
            {
                if (!_caffeinate.HasExited) _caffeinate.Kill();
                _caffeinate.Dispose();
                _caffeinate = null;
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _caffeinate = null;
        }
    }

    // X11: resetting the server's screen-saver timer counts as activity, as a key press would.
    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport("libX11.so.6")]
    private static partial int XResetScreenSaver(IntPtr display);
    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(IntPtr display);
    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    void X11Poke()
    {
        if (_x11Failed || Environment.GetEnvironmentVariable("DISPLAY") is null) return;
        try
        {
            if (_display == IntPtr.Zero) _display = XOpenDisplay(IntPtr.Zero);
            if (_display == IntPtr.Zero) { _x11Failed = true; return; }
            XResetScreenSaver(_display);
            XFlush(_display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _x11Failed = true;
        }
    }

    public void Dispose()
    {
        Update(false);
        if (_display != IntPtr.Zero)
        {
            XCloseDisplay(_display);
            _display = IntPtr.Zero;
        }
    }
}
