using Stuntline.Engine;
using Stuntline.Engine.Audio;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Input;

namespace Stuntline.Game.Play;

/// <summary>
/// The restart action (Delete or the pad's Back unless rebound) starts the level again from the start at once:
/// no loading wait, and within the visit no objective panel, so the car is drivable a frame or two later.
/// Beside the pause menu's restart, which keeps its own wait.
/// </summary>
public sealed class RestartKey : Behaviour
{
    public HudCameraScript? hud;

    protected override void Update()
    {
        if (hud is null || !GameHost.current.input.GetActionDown(InputAction.Restart)) return;
        // Leaving for the menu or already restarting through the overlay: that choice stands.
        if (hud.Loading is { activeSelf: true }) return;
        Debug.Log("restart key: level " + hud.levelpref);
        Time.timeScale = 1f;
        AudioListener.volume = 1f;
        SceneManager.LoadScene("Gameplay");
    }
}
