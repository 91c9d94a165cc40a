using Stuntline.Engine;
using Stuntline.Engine.Hosting;

namespace Stuntline.Game.Play;

/// <summary>
/// Window habits of a level being driven: when the window loses the focus the level pauses through the pause
/// button's own operation (so the pause menu is there on return), and while it is driven the screen saver is
/// held off, since a pad or a held key is not activity to the system.
/// </summary>
public sealed class FocusPause : Behaviour
{
    public HudCameraScript? hud;

    /// <summary>True while the level is being driven: the driving controls are shown and game time runs.</summary>
    public bool driving => hud is not null && hud.controls is { activeInHierarchy: true } && Time.timeScale > 0f;

    protected override void Update()
    {
        var host = GameHost.current;
        bool live = driving;
        if (live && !host.input.windowFocused)
        {
            hud!.pauseFunction();
            live = false;
        }
        host.keepAwake = live;
    }

    protected override void OnDisable()
    {
        if (GameHost.currentOrNull is { } h) h.keepAwake = false;
    }
}
