using System;
using System.Numerics;
using Raylib_cs;
using Stuntline.Engine;

namespace Stuntline.Desktop;

/// <summary>Copies the window's keys, mouse, size and first gamepad into the engine's input state each frame.</summary>
public sealed class InputPoller
{
    readonly Key[] _keys;
    static readonly PadButton[] _pads = Enum.GetValues<PadButton>();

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
        // Key numbers equal raylib's key codes.
        foreach (var k in _keys) input.SetKey(k, Raylib.IsKeyDown((KeyboardKey)(int)k));

        input.MovePointer(Raylib.GetMousePosition());
        input.SetMouseButton(0, Raylib.IsMouseButtonDown(MouseButton.Left));
        input.SetMouseButton(1, Raylib.IsMouseButtonDown(MouseButton.Right));
        input.SetMouseButton(2, Raylib.IsMouseButtonDown(MouseButton.Middle));
        input.wheel = Raylib.GetMouseWheelMove();
        input.screenWidth = Raylib.GetScreenWidth();
        input.screenHeight = Raylib.GetScreenHeight();

        bool pad = Raylib.IsGamepadAvailable(0);
        input.gamepadConnected = pad;
        if (pad)
        {
            input.leftStick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            input.rightStick = new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY));
            // Triggers report -1 at rest and 1 fully pressed.
            input.leftTrigger = Math.Clamp((Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) + 1f) * 0.5f, 0f, 1f);
            input.rightTrigger = Math.Clamp((Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1f) * 0.5f, 0f, 1f);
            foreach (var b in _pads)
                if (b != PadButton.None) input.SetPadButton(b, Raylib.IsGamepadButtonDown(0, (GamepadButton)(int)b));
        }
        else
        {
            input.leftStick = input.rightStick = Vector2.Zero;
            input.leftTrigger = input.rightTrigger = 0f;
            foreach (var b in _pads)
                if (b != PadButton.None) input.SetPadButton(b, false);
        }
    }
}
