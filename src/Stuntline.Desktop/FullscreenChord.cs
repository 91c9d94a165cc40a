using Stuntline.Engine;
using Stuntline.Engine.Input;

namespace Stuntline.Desktop;

/// <summary>
/// F11 and Alt+Enter, the window's own keys for full screen: each press asks once, however long it is held, and the
/// Enter of the chord is hidden from the game until it is let go (a menu must not take it for a confirm).
/// </summary>
public sealed class FullscreenChord
{
    bool _enterHeld;

    /// <summary>Call each frame after polling; true in the frame a press asks for the switch.</summary>
    public bool Poll(InputState input)
    {
        bool asked = input.GetKeyDown(Key.F11);
        if (_enterHeld)
        {
            // Held on: hidden every frame, so its return is no fresh press for the game or the chord.
            if (input.GetKey(Key.Enter)) input.SetKey(Key.Enter, false);
            else _enterHeld = false;
        }
        else if (input.GetKeyDown(Key.Enter) && (input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt)))
        {
            asked = true;
            _enterHeld = true;
            input.SetKey(Key.Enter, false);
        }
        return asked;
    }
}
