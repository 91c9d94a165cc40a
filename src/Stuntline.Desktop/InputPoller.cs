using System;
using System.Numerics;
using Raylib_cs;
using Stuntline.Engine;
using Stuntline.Engine.Input;

namespace Stuntline.Desktop;

/// <summary>Copies the window's keys, mouse, size, focus and every connected gamepad into the engine's input state each frame.</summary>
public sealed class InputPoller
{
    /// <summary>_pads raylib tracks; any of them drives, so a pad plugged in mid-game works at once.</summary>
    const int MaxPads = 4;
    readonly Key[] _keys;
    readonly bool[] _tapped = new bool[512];
    static readonly PadButton[] _pads = Enum.GetValues<PadButton>();
    bool _everFocused;
    bool _pointerKnown;

    public InputPoller()
    {
        var all = Enum.GetValues<Key>();
        int n = 0;
        foreach (var k in all) if (k != Key.None) n++;
        _keys = new Key[n];
        n = 0;
        foreach (var k in all) if (k != Key.None) _keys[n++] = k;
    }

    public void Poll(InputState input)
    {
        input.BeginFrame();
        // Key numbers equal raylib's key codes. A key pressed and released between two polls is in raylib's queue
        // of presses though no longer down: it reads as held for this one frame, so a quick tap is never lost.
        Array.Clear(_tapped);
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            if (code > 0 && code < _tapped.Length) _tapped[code] = true;
        foreach (var k in _keys) input.SetKey(k, _tapped[(int)k] || Raylib.IsKeyDown((KeyboardKey)(int)k));

        // The window knows the pointer only once it has been told of it (an event over the window); until then raylib
        // reads the origin, and the first report is where the pointer already stood.
        var mouse = Raylib.GetMousePosition();
        if (_pointerKnown) input.MovePointer(mouse);
        else if (mouse != Vector2.Zero || AnyMouseButtonDown()) { _pointerKnown = true; input.PlacePointer(mouse); }
        else input.pointerKnown = false;
        input.SetMouseButton(0, Raylib.IsMouseButtonDown(MouseButton.Left));
        input.SetMouseButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        input.SetMouseButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
        input.wheel = Raylib.GetMouseWheelMove();
        input.screenWidth = Raylib.GetScreenWidth();
        input.screenHeight = Raylib.GetScreenHeight();

        // Without a window manager (a virtual display) the window may never be told it has the focus: only a
        // focus once had and then lost counts as lost.
        bool focused = Raylib.IsWindowFocused();
        if (focused) _everFocused = true;
        input.windowFocused = focused || !_everFocused;

        Poll_pads(input);
    }

    static bool AnyMouseButtonDown()
        => Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsMouseButtonDown(MouseButton.Right) || Raylib.IsMouseButtonDown(MouseButton.Middle);

    static int _namedPad = -1;

    static unsafe string? PadName(int pad) => System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)Raylib.GetGamepadName(pad));

    static void Poll_pads(InputState input)
    {
        bool any = false;
        bool named = false;
        Vector2 left = Vector2.Zero, right = Vector2.Zero;
        float lt = 0f, rt = 0f;
        Span<bool> held = stackalloc bool[_pads.Length];
        for (int pad = 0; pad < MaxPads; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad)) continue;
            any = true;
            // The first pad names the buttons, as raylib's mapping reports it.
            // Asked once per pad plugged in: the name is a string made afresh on each read.
            if (!named) { if (_namedPad != pad) { input.padFamily = InputBindings.FamilyOf(PadName(pad)); _namedPad = pad; } named = true; }
            // The pad pushed furthest wins each stick; buttons of all pads count.
            var l = new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY));
            var r = new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightX), Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightY));
            if (l.LengthSquared() > left.LengthSquared()) left = l;
            if (r.LengthSquared() > right.LengthSquared()) right = r;
            // Triggers report -1 at rest and 1 fully pressed.
            lt = MathF.Max(lt, Math.Clamp((Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftTrigger) + 1f) * 0.5f, 0f, 1f));
            rt = MathF.Max(rt, Math.Clamp((Raylib.GetGamepadAxisMovement(pad, GamepadAxis.RightTrigger) + 1f) * 0.5f, 0f, 1f));
            for (int i = 0; i < _pads.Length; i++)
                if (_pads[i] != PadButton.None && Raylib.IsGamepadButtonDown(pad, (GamepadButton)(int)_pads[i])) held[i] = true;
        }
        if (!any) _namedPad = -1;
        input.gamepadConnected = any;
        input.SetPadAxes(left, right, lt, rt);
        for (int i = 0; i < _pads.Length; i++)
            if (_pads[i] != PadButton.None) input.SetPadButton(_pads[i], held[i]);
    }
}
