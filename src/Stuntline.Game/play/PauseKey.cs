using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Input;

namespace Stuntline.Game.Play;

/// <summary>
/// The pause action (Escape, P or the gamepad's Start unless rebound) pauses a level that is being driven and resumes a paused one,
/// through the same operations as the on-screen pause and resume buttons. The menus' back action (Escape, the pad's B)
/// resumes a paused level too, and a pad in use that is unplugged while the level is driven pauses it.
/// </summary>
public sealed class PauseKey : Behaviour
{
    public HudCameraScript? hud;

    bool _padWasConnected;

    protected override void Update()
    {
        if (hud is null) return;
        var input = GameHost.current.input;
        bool padLost = _padWasConnected && !input.gamepadConnected && input.lastDevice == InputDevice.Gamepad;
        _padWasConnected = input.gamepadConnected;
        bool paused = hud.pauseMenu is { activeSelf: true };
        bool driving = hud.controls is { activeInHierarchy: true };
        if (padLost && driving)
        {
            Debug.Log("pad disconnected: paused");
            hud.pauseFunction();
            return;
        }
        if (input.GetActionDown(InputAction.Pause))
        {
            if (paused) hud.resumeFunction();
            else if (driving) hud.pauseFunction();
        }
        // A button that is also the restart key restarts instead (its own component acts on it).
        else if (paused && input.GetActionDown(InputAction.MenuBack) && !input.GetActionDown(InputAction.Restart))
            hud.resumeFunction();
    }
}
