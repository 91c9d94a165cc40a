using Stuntline.Engine;

namespace Stuntline.Game.Play;

/// <summary>
/// The pause action (Escape, P or the gamepad's Start unless rebound) pauses a level that is being driven and resumes a paused one,
/// through the same operations as the on-screen pause and resume buttons.
/// </summary>
public sealed class PauseKey : Behaviour
{
    public HudCameraScript? hud;

    protected override void Update()
    {
        if (hud is null) return;
        var input = GameHost.current.input;
        if (!input.GetActionDown(InputAction.Pause)) return;
        if (hud.pauseMenu is { activeSelf: true }) hud.resumeFunction();
        else if (hud.controls is { activeInHierarchy: true }) hud.pauseFunction();
    }
}
