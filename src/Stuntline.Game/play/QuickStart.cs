using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Input;
using Stuntline.Engine.Storage;
using Stuntline.Game.State;
using Stuntline.Game.Track;

namespace Stuntline.Game.Play;

/// <summary>
/// Keeps a restart from costing time: when the level starts again within one visit (the restart key, the pause
/// menu's restart, the results' retry) the objective panel is passed at once and the opening sequence is skipped;
/// on the first start the sequence can be skipped with any driving key or the pause key.
/// </summary>
public sealed class QuickStart : Behaviour
{
    public HudCameraScript? hud;
    /// <summary>The level's opening sequence, if it has one.</summary>
    public HelecopterLogic? intro;

    /// <summary>True when this start repeats the visit's last one.</summary>
    public bool again { get; private set; }

    static readonly InputAction[] SkipActions =
    {
        InputAction.Throttle, InputAction.Brake, InputAction.SteerLeft, InputAction.SteerRight,
        InputAction.Handbrake, InputAction.Pause,
    };

    protected override void Start()
    {
        if (hud is null) return;
        int level = LevelInfo.ClampNumber(PlayerPrefs.GetInt("Level"), System.Math.Max(1, hud.levels.Length), "Level");
        int vehicle = LevelInfo.ClampNumber(PlayerPrefs.GetInt("Vehicle"), System.Math.Max(1, hud.Cars.Length), "Vehicle");
        again = LevelVisit.Of(GameHost.current).Begin(level, vehicle);
        if (again && hud.ObjectivePanel is { activeSelf: true }) hud.ObjectiveOK();
    }

    // After every Update, so the key that skips is not also taken as a pause by the controls it brings back.
    protected override void LateUpdate()
    {
        if (intro is null || !IsAlive(intro) || !intro.running) return;
        if (again) { intro.Skip(); return; }
        if (hud?.ObjectivePanel is { activeInHierarchy: true }) return;
        var input = GameHost.current.input;
        for (int i = 0; i < SkipActions.Length; i++)
            if (input.GetActionDown(SkipActions[i])) { intro.Skip(); return; }
    }
}
