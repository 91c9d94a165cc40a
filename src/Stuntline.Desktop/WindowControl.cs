using System;
using System.Numerics;
using Raylib_cs;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;

namespace Stuntline.Desktop;

/// <summary>
/// Applies the host's settings to the open window while the game runs: size, full screen, vsync or frame cap,
/// master volume, pad mappings and the renderer's quality parts. Only what changed since the last apply is
/// touched, so a volume slider never resizes the window.
/// </summary>
public sealed class WindowControl
{
    readonly WorldRenderer _world;
    readonly bool _unpaced;
    Settings? _applied;
    WindowSizing? _sizing;
    int _windowedWidth, _windowedHeight;

    /// <param name="unpaced">True for <c>--stats</c>: frames are never capped, so the figures measure the work.</param>
    public WindowControl(WorldRenderer world, bool unpaced)
    {
        _world = world;
        _unpaced = unpaced;
    }

    /// <summary>A size that fits the monitor (and a sane maximum when the monitor is unknown), no smaller than the window's minimum.</summary>
    public static (int width, int height) Fit(int width, int height, int monitorWidth, int monitorHeight)
    {
        int maxW = monitorWidth > 0 ? monitorWidth : 3840, maxH = monitorHeight > 0 ? monitorHeight : 2160;
        return (Math.Clamp(width, Math.Min(Settings.MinWidth, maxW), maxW), Math.Clamp(height, Math.Min(Settings.MinHeight, maxH), maxH));
    }

    /// <summary>True when a window at (<paramref name="x"/>, <paramref name="y"/>) would show at least its title bar on some monitor.</summary>
    public static bool OnSomeMonitor(int x, int y)
    {
        int n = Raylib.GetMonitorCount();
        for (int m = 0; m < n; m++)
        {
            var p = Raylib.GetMonitorPosition(m);
            int w = Raylib.GetMonitorWidth(m), h = Raylib.GetMonitorHeight(m);
            if (x + 64 > p.X && x < p.X + w - 64 && y >= p.Y && y < p.Y + h - 32) return true;
        }
        return false;
    }

    /// <summary>Resizes the window to (w, h), fitted to its monitor.</summary>
    public static void Resize(int width, int height)
    {
        int m = Raylib.GetCurrentMonitor();
        var (w, h) = Fit(width, height, Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
        if (w == Raylib.GetScreenWidth() && h == Raylib.GetScreenHeight()) return;
        Raylib.SetWindowSize(w, h);
        // Keep the window on its monitor when it grew past the edge.
        var pos = Raylib.GetWindowPosition();
        var mp = Raylib.GetMonitorPosition(m);
        int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
        if (mw > 0 && mh > 0 && (pos.X + w > mp.X + mw || pos.Y + h > mp.Y + mh))
            Raylib.SetWindowPosition((int)MathF.Max(mp.X, mp.X + (mw - w) / 2f), (int)MathF.Max(mp.Y, mp.Y + (mh - h) / 2f));
    }

    /// <summary>Applies <paramref name="s"/> as the window's starting state (<paramref name="fullscreen"/> and the
    /// size are what the command line and file decided).</summary>
    public void Start(Settings s, int width, int height, bool fullscreen)
    {
        _windowedWidth = width; _windowedHeight = height;
        _sizing = new WindowSizing(s, width, height);
        Resize(width, height);
        if (!fullscreen && s.windowX is int x && s.windowY is int y && OnSomeMonitor(x, y)) Raylib.SetWindowPosition(x, y);
        if (fullscreen) EnterFullscreen();
        ApplyPacing(s);
        ApplyQuality(s);
        // The master volume goes to the sound device once it is open (it may still be opening beside the window).
        if (s.controls.gamepadMappings.Length > 0) SetMappings(s.controls.gamepadMappings);
        _applied = s.Clone();
        _applied.fullscreen = fullscreen;
    }

    /// <summary>Applies what changed since the last call.</summary>
    public void Apply(Settings s)
    {
        var old = _applied ?? new Settings();
        _sizing ??= new WindowSizing(old, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var step = _sizing.Next(s, Raylib.IsWindowFullscreen(), Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (step.enter) EnterFullscreen();
        else if (step.leave) LeaveFullscreen(step.width, step.height);
        else if (step.width > 0)
        {
            _windowedWidth = step.width; _windowedHeight = step.height;
            Resize(step.width, step.height);
        }
        if (s.vsync != old.vsync || s.frameCap != old.frameCap) ApplyPacing(s);
        ApplyQuality(s);
        if (s.volume != old.volume) Raylib.SetMasterVolume(s.volume);
        if (s.controls.gamepadMappings != old.controls.gamepadMappings && s.controls.gamepadMappings.Length > 0) SetMappings(s.controls.gamepadMappings);
        _applied = s.Clone();
    }

    void ApplyPacing(Settings s)
    {
        if (s.vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        // Vsync paces a real display; under a virtual one only the target rate does.
        int fps = _unpaced ? 0 : s.vsync ? (refresh > 0 ? refresh : 60) : s.frameCap;
        Raylib.SetTargetFPS(fps);
    }

    void ApplyQuality(Settings s)
    {
        // Unset, the finer parts wait for a GPU: a software renderer pays for every shaded pixel.
        _world.parts = LookParts.For(s, _world.softwareGl);
        _world.drawDistance = s.drawDistance;
    }

    static void SetMappings(string lines)
    {
        // raylib hands the text to the pad layer as one block; each line is one controller.
        int added = Raylib.SetGamepadMappings(lines);
        if (added <= 0) Console.Error.WriteLine("stuntline: the gamepad mappings in the settings were not accepted");
    }

    /// <summary>Full screen at the monitor's own size.</summary>
    public void EnterFullscreen()
    {
        if (Raylib.IsWindowFullscreen()) return;
        _windowedWidth = Raylib.GetScreenWidth(); _windowedHeight = Raylib.GetScreenHeight();
        int m = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(m), mh = Raylib.GetMonitorHeight(m);
        if (mw > 0 && mh > 0) Raylib.SetWindowSize(mw, mh);
        Raylib.ToggleFullscreen();
    }

    /// <summary>Back to a window of the given size (or the size it had before full screen).</summary>
    public void LeaveFullscreen(int width, int height)
    {
        if (!Raylib.IsWindowFullscreen()) return;
        Raylib.ToggleFullscreen();
        Resize(width > 0 ? width : _windowedWidth, height > 0 ? height : _windowedHeight);
    }

    /// <summary>The window icon's size in pixels.</summary>
    public const int IconSize = 64;

    /// <summary>Sets the window's icon from the game's own drawing (<see cref="GameIcon.Rgba"/> at <see cref="IconSize"/>).</summary>
    public static unsafe void SetIcon(byte[] rgba)
    {
        const int size = IconSize;
        fixed (byte* p = rgba)
        {
            var img = new Image { Data = p, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            // The window system copies the pixels.
            Raylib.SetWindowIcon(img);
        }
    }

    /// <summary>The window's top-left corner now.</summary>
    public static (int x, int y) Position()
    {
        Vector2 p = Raylib.GetWindowPosition();
        return ((int)p.X, (int)p.Y);
    }
}
