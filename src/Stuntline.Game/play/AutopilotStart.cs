using System.Collections;
using Stuntline.Engine;
using Stuntline.Game.State;

namespace Stuntline.Game.Play;

/// <summary>
/// With the autopilot switched on from the command line, the level starts hands-free: the objective
/// is acknowledged after a short look, as a player would.
/// </summary>
public sealed class AutopilotStart : Behaviour
{
    public HudCameraScript? hud;
    public float delay = 1.5f;

    protected override void Start()
    {
        if (GameSession.current.autopilot && hud is not null) StartCoroutine(Acknowledge());
    }

    IEnumerator Acknowledge()
    {
        yield return new WaitForSecondsRealtime(delay);
        if (hud is not null && hud.ObjectivePanel is { activeInHierarchy: true }) hud.ObjectiveOK();
    }
}
