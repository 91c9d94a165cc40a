using System;
using System.Numerics;
using Stuntline.Engine.Hosting;

namespace Stuntline.Engine.Input;

/// <summary>Keyboard keys. The numbers match the desktop library's key codes so the host can copy them straight over.</summary>
#pragma warning disable CS1591 // each member is the key it names
public enum Key
{
    None = 0,
    Space = 32, Apostrophe = 39, Comma = 44, Minus = 45, Period = 46, Slash = 47,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Escape = 256, Enter = 257, Tab = 258, Backspace = 259, Insert = 260, Delete = 261,
    Right = 262, Left = 263, Down = 264, Up = 265, PageUp = 266, PageDown = 267, Home = 268, End = 269,
    F1 = 290, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift = 340, LeftControl = 341, LeftAlt = 342, RightShift = 344, RightControl = 345, RightAlt = 346,
}
#pragma warning restore CS1591

/// <summary>Gamepad buttons, in the desktop library's numbering.</summary>
public enum PadButton
{
    /// <summary>No button.</summary>
    None = 0,
    /// <summary>D-pad up.</summary>
    DPadUp = 1,
    /// <summary>D-pad right.</summary>
    DPadRight = 2,
    /// <summary>D-pad down.</summary>
    DPadDown = 3,
    /// <summary>D-pad left.</summary>
    DPadLeft = 4,
    /// <summary>The top face button (Y on an Xbox pad, triangle on a PlayStation one).</summary>
    Y = 5,
    /// <summary>The right face button (B, circle).</summary>
    B = 6,
    /// <summary>The bottom face button (A, cross).</summary>
    A = 7,
    /// <summary>The left face button (X, square).</summary>
    X = 8,
    /// <summary>The left shoulder button.</summary>
    LeftBumper = 9,
    /// <summary>The left trigger, as a button (its travel is <see cref="InputState.leftTrigger"/>).</summary>
    LeftTrigger = 10,
    /// <summary>The right shoulder button.</summary>
    RightBumper = 11,
    /// <summary>The right trigger, as a button (its travel is <see cref="InputState.rightTrigger"/>).</summary>
    RightTrigger = 12,
    /// <summary>The left middle button (Back, Select, Share).</summary>
    Back = 13,
    /// <summary>The centre button (Guide, Home).</summary>
    Guide = 14,
    /// <summary>The right middle button (Start, Menu, Options).</summary>
    Start = 15,
    /// <summary>Pressing the left stick in.</summary>
    LeftStick = 16,
    /// <summary>Pressing the right stick in.</summary>
    RightStick = 17,
}

/// <summary>Which maker's names a pad's buttons carry.</summary>
public enum PadFamily
{
    /// <summary>No known maker: buttons named by where they sit.</summary>
    Generic,
    /// <summary>A, B, X, Y, LB, RB…</summary>
    Xbox,
    /// <summary>Cross, Circle, Square, Triangle, L1, R1…</summary>
    PlayStation,
    /// <summary>B, A, Y, X at the same places, L, R, ZL, ZR…</summary>
    Nintendo,
}

/// <summary>The kinds of device a player uses.</summary>
public enum InputDevice
{
    /// <summary>Keys.</summary>
    Keyboard,
    /// <summary>The mouse or a touch.</summary>
    Pointer,
    /// <summary>A game pad's buttons, sticks or triggers.</summary>
    Gamepad,
}

/// <summary>
/// This frame's input, filled by the host before the frame runs (the desktop polls the window,
/// the headless host applies injected input). "Down" and "up" are edges relative to the previous frame.
/// </summary>
public sealed class InputState
{
    const int KeyCount = 512;
    const int PadCount = 18;
    readonly bool[] _held = new bool[KeyCount], _prevHeld = new bool[KeyCount];
    readonly bool[] _mouse = new bool[3], _prevMouse = new bool[3];
    readonly bool[] _pad = new bool[PadCount], _prevPad = new bool[PadCount];
    // What the last frame ran with, for hosts that inject input between frames rather than poll.
    readonly bool[] _seenHeld = new bool[KeyCount], _seenMouse = new bool[3], _seenPad = new bool[PadCount];

    /// <summary>Pointer position in window pixels, origin at the top left.</summary>
    public Vector2 pointerPosition;
    /// <summary>
    /// False until the window has reported where the pointer is (a window tells only once something happens over it):
    /// until then the position is a placeholder, and its first report is no movement of the player's.
    /// </summary>
    public bool pointerKnown = true;
    /// <summary>Pointer movement this frame in window pixels.</summary>
    public Vector2 pointerDelta;
    /// <summary>Mouse wheel movement this frame.</summary>
    public float wheel;
    /// <summary>Window size in pixels.</summary>
    public int screenWidth = 1280, screenHeight = 720;
    /// <summary>Gamepad left stick (x right, y down as the pad reports), right stick and triggers (0..1).</summary>
    public Vector2 leftStick, rightStick;
    /// <summary>Gamepad trigger travel, 0 (released) .. 1 (fully pulled).</summary>
    public float leftTrigger, rightTrigger;
    /// <summary>True while a gamepad is plugged in.</summary>
    public bool gamepadConnected;
    /// <summary>The family of the pad plugged in (or the last one), whose names the game shows for its buttons.</summary>
    public PadFamily padFamily;
    /// <summary>False while the window does not have the keyboard focus (another program is in front).</summary>
    public bool windowFocused = true;
    /// <summary>The device the player touched last: the on-screen controls show only while it is the pointer.</summary>
    public InputDevice lastDevice = InputDevice.Keyboard;
    /// <summary>Which keys and pad buttons trigger each action; the settings replace it when they change.</summary>
    public InputBindings bindings = InputBindings.Defaults();
    /// <summary>Stick deflection (0..1) below which a stick reads 0; the rest is rescaled to reach 1 at full tilt.</summary>
    public float stickDeadZone = 0.15f;
    /// <summary>Trigger travel (0..1) below which a trigger reads 0.</summary>
    public float triggerDeadZone = 0.05f;

    /// <summary>Called by the host at the start of filling a new frame: the current state becomes the previous one.</summary>
    public void BeginFrame()
    {
        Array.Copy(_held, _prevHeld, KeyCount);
        Array.Copy(_mouse, _prevMouse, 3);
        Array.Copy(_pad, _prevPad, PadCount);
        pointerDelta = Vector2.Zero;
        wheel = 0f;
    }

    /// <summary>
    /// Starts a frame whose input was set since the last one (the headless host): edges are measured against
    /// what the last frame ran with, and movement injected since then is kept.
    /// </summary>
    internal void BeginInjectedFrame()
    {
        Array.Copy(_seenHeld, _prevHeld, KeyCount);
        Array.Copy(_seenMouse, _prevMouse, 3);
        Array.Copy(_seenPad, _prevPad, PadCount);
    }

    /// <summary>Ends a frame begun with <see cref="BeginInjectedFrame"/>.</summary>
    internal void EndInjectedFrame()
    {
        Array.Copy(_held, _seenHeld, KeyCount);
        Array.Copy(_mouse, _seenMouse, 3);
        Array.Copy(_pad, _seenPad, PadCount);
        pointerDelta = Vector2.Zero;
        wheel = 0f;
    }

    /// <summary>Sets whether a key is held; edges are seen by the next frame.</summary>
    public void SetKey(Key k, bool down)
    {
        int i = (int)k;
        if (i <= 0 || i >= KeyCount) return;
        if (down && !_held[i]) lastDevice = InputDevice.Keyboard;
        _held[i] = down;
    }
    /// <summary>Sets whether a mouse button (0 left, 1 right, 2 middle) is held.</summary>
    public void SetMouseButton(int button, bool down)
    {
        if (button < 0 || button >= 3) return;
        if (down && !_mouse[button]) lastDevice = InputDevice.Pointer;
        _mouse[button] = down;
    }
    /// <summary>Sets whether a gamepad button is held.</summary>
    public void SetPadButton(PadButton b, bool down)
    {
        int i = (int)b;
        if (i <= 0 || i >= PadCount) return;
        if (down && !_pad[i]) lastDevice = InputDevice.Gamepad;
        _pad[i] = down;
    }

    /// <summary>Sets the pad's sticks and triggers as the device reports them (triggers 0..1); tilting one counts as using the pad.</summary>
    public void SetPadAxes(Vector2 left, Vector2 right, float leftTriggerTravel, float rightTriggerTravel)
    {
        if (DeadZone(left.Length()) > 0.3f || DeadZone(right.Length()) > 0.3f || leftTriggerTravel > 0.5f || rightTriggerTravel > 0.5f)
            lastDevice = InputDevice.Gamepad;
        leftStick = left; rightStick = right; leftTrigger = leftTriggerTravel; rightTrigger = rightTriggerTravel;
    }

    float DeadZone(float v)
    {
        float dz = Math.Clamp(stickDeadZone, 0f, 0.95f);
        float a = MathF.Abs(v);
        return a <= dz ? 0f : MathF.CopySign(MathF.Min((a - dz) / (1f - dz), 1f), v);
    }

    /// <summary>The left stick with the dead zone applied: x right, y up (pushing forward is positive).</summary>
    public Vector2 leftStickFiltered
    {
        get
        {
            // A radial zone keeps diagonal steering as responsive as straight.
            float len = leftStick.Length();
            if (len <= 1e-6f) return Vector2.Zero;
            float scaled = DeadZone(len);
            var v = leftStick / len * scaled;
            return new Vector2(v.X, -v.Y);
        }
    }

    /// <summary>A trigger's travel with the trigger dead zone applied, 0..1.</summary>
    public float TriggerValue(bool right)
    {
        float t = Math.Clamp(right ? rightTrigger : leftTrigger, 0f, 1f);
        float dz = Math.Clamp(triggerDeadZone, 0f, 0.95f);
        return t <= dz ? 0f : (t - dz) / (1f - dz);
    }

    /// <summary>True while a key or pad button bound to <paramref name="a"/> is held (a bound trigger counts past half travel).</summary>
    public bool GetAction(InputAction a)
    {
        var b = bindings;
        for (int s = 0; s < InputBindings.Slots; s++)
        {
            if (GetKey(b.GetKey(a, s))) return true;
            var p = b.GetPad(a, s);
            if (p != PadButton.None && (GetPadButton(p) || AnalogButton(p) > 0.5f)) return true;
        }
        return false;
    }

    /// <summary>True in the frame a key or pad button bound to <paramref name="a"/> went down.</summary>
    public bool GetActionDown(InputAction a)
    {
        var b = bindings;
        for (int s = 0; s < InputBindings.Slots; s++)
            if (GetKeyDown(b.GetKey(a, s)) || GetPadButtonDown(b.GetPad(a, s))) return true;
        return false;
    }

    /// <summary>How far <paramref name="a"/> is pressed, 0..1: a held key is 1; a bound trigger gives its analog travel.</summary>
    public float GetActionValue(InputAction a)
    {
        var b = bindings;
        float v = 0f;
        for (int s = 0; s < InputBindings.Slots; s++)
        {
            if (GetKey(b.GetKey(a, s))) return 1f;
            var p = b.GetPad(a, s);
            if (p == PadButton.None) continue;
            if (GetPadButton(p)) return 1f;
            v = MathF.Max(v, AnalogButton(p));
        }
        return v;
    }

    float AnalogButton(PadButton p) => p switch
    {
        PadButton.RightTrigger => TriggerValue(true),
        PadButton.LeftTrigger => TriggerValue(false),
        _ => 0f,
    };

    /// <summary>Moves the pointer, accumulating this frame's movement.</summary>
    public void MovePointer(Vector2 to) { pointerDelta += to - pointerPosition; pointerPosition = to; }
    /// <summary>Puts the pointer where the device first reports it: where it already stood, not a movement.</summary>
    public void PlacePointer(Vector2 at) { pointerPosition = at; pointerKnown = true; }

    /// <summary>True while the key is held this frame.</summary>
    public bool GetKey(Key k) { int i = (int)k; return i > 0 && i < KeyCount && _held[i]; }
    /// <summary>True in the frame the key went down (held now, not in the previous frame).</summary>
    public bool GetKeyDown(Key k) { int i = (int)k; return i > 0 && i < KeyCount && _held[i] && !_prevHeld[i]; }
    /// <summary>True in the frame the key was released.</summary>
    public bool GetKeyUp(Key k) { int i = (int)k; return i > 0 && i < KeyCount && !_held[i] && _prevHeld[i]; }
    /// <summary>True while the mouse button is held this frame.</summary>
    public bool GetMouseButton(int b) => b >= 0 && b < 3 && _mouse[b];
    /// <summary>True in the frame the mouse button went down.</summary>
    public bool GetMouseButtonDown(int b) => b >= 0 && b < 3 && _mouse[b] && !_prevMouse[b];
    /// <summary>True in the frame the mouse button was released.</summary>
    public bool GetMouseButtonUp(int b) => b >= 0 && b < 3 && !_mouse[b] && _prevMouse[b];
    /// <summary>True while the gamepad button is held this frame.</summary>
    public bool GetPadButton(PadButton p) { int i = (int)p; return i > 0 && i < PadCount && _pad[i]; }
    /// <summary>True in the frame the gamepad button went down.</summary>
    public bool GetPadButtonDown(PadButton p) { int i = (int)p; return i > 0 && i < PadCount && _pad[i] && !_prevPad[i]; }

    /// <summary>The first key that went down this frame, or None (the settings screen listens with it for a new binding).</summary>
    public Key FirstKeyDown()
    {
        for (int i = 1; i < KeyCount; i++) if (_held[i] && !_prevHeld[i]) return (Key)i;
        return Key.None;
    }

    /// <summary>The first pad button that went down this frame, or None.</summary>
    public PadButton FirstPadButtonDown()
    {
        for (int i = 1; i < PadCount; i++) if (_pad[i] && !_prevPad[i]) return (PadButton)i;
        return PadButton.None;
    }

    /// <summary>True in a frame some key or the left mouse button went down.</summary>
    public bool anyKeyDown
    {
        get
        {
            for (int i = 1; i < KeyCount; i++) if (_held[i] && !_prevHeld[i]) return true;
            return GetMouseButtonDown(0);
        }
    }

    /// <summary>Named axes: "Mouse X" / "Mouse Y" (pointer movement, up positive, a tenth of a pixel a unit), "Horizontal" / "Vertical" (keys and stick, -1..1).</summary>
    public float GetAxis(string name) => name switch
    {
        "Mouse X" => pointerDelta.X * 0.1f,
        "Mouse Y" => -pointerDelta.Y * 0.1f,
        "Horizontal" => Math.Clamp((GetAction(InputAction.SteerRight) ? 1f : 0f) - (GetAction(InputAction.SteerLeft) ? 1f : 0f) + leftStickFiltered.X, -1f, 1f),
        "Vertical" => Math.Clamp((GetAction(InputAction.Throttle) ? 1f : 0f) - (GetAction(InputAction.Brake) ? 1f : 0f) + leftStickFiltered.Y, -1f, 1f),
        "Mouse ScrollWheel" => wheel,
        _ => 0f,
    };

    /// <summary>Releases every key and button (the window lost focus, or a script ended).</summary>
    public void ReleaseAll()
    {
        Array.Clear(_held); Array.Clear(_mouse); Array.Clear(_pad);
        leftStick = rightStick = Vector2.Zero; leftTrigger = rightTrigger = 0f;
    }
}

/// <summary>Facade of the running host's input state.</summary>
public static class Input
{
    static InputState S => GameHost.current.input;
    /// <inheritdoc cref="InputState.GetKey"/>
    public static bool GetKey(Key k) => S.GetKey(k);
    /// <inheritdoc cref="InputState.GetKeyDown"/>
    public static bool GetKeyDown(Key k) => S.GetKeyDown(k);
    /// <inheritdoc cref="InputState.GetKeyUp"/>
    public static bool GetKeyUp(Key k) => S.GetKeyUp(k);
    /// <inheritdoc cref="InputState.GetMouseButton"/>
    public static bool GetMouseButton(int b) => S.GetMouseButton(b);
    /// <inheritdoc cref="InputState.GetMouseButtonDown"/>
    public static bool GetMouseButtonDown(int b) => S.GetMouseButtonDown(b);
    /// <inheritdoc cref="InputState.GetMouseButtonUp"/>
    public static bool GetMouseButtonUp(int b) => S.GetMouseButtonUp(b);
    /// <inheritdoc cref="InputState.GetAxis"/>
    public static float GetAxis(string name) => S.GetAxis(name);
    /// <summary>The pointer in window pixels (origin top-left).</summary>
    public static Vector2 mousePosition => S.pointerPosition;
    /// <inheritdoc cref="InputState.anyKeyDown"/>
    public static bool anyKeyDown => S.anyKeyDown;
    /// <summary>The back key: held while a key or pad button bound to the menus' back action is (Escape, the gamepad's B / Back).</summary>
    public static bool backKey => S.GetAction(InputAction.MenuBack);
    /// <inheritdoc cref="InputState.GetAction"/>
    public static bool GetAction(InputAction a) => S.GetAction(a);
    /// <inheritdoc cref="InputState.GetActionDown"/>
    public static bool GetActionDown(InputAction a) => S.GetActionDown(a);
}
