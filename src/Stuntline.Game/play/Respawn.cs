using System;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Input;
using Stuntline.Engine.Physics;
using Stuntline.Engine.UI;
using Stuntline.Engine.Vehicles;
using Stuntline.Game.State;
using Stuntline.Game.Track;
using Stuntline.Game.Sound;

namespace Stuntline.Game.Play;

/// <summary>
/// The way back onto the track: the respawn action (R, Backspace or the pad's Y unless rebound) stands the driven vehicle on its wheels on the road
/// at the last checkpoint passed (the start before the first), facing along the track, at rest; fuel and damage
/// stay as they are. After the vehicle has lain on its side or roof for <see cref="promptSeconds"/> a prompt
/// names the key. A gentler hint names it too when the vehicle has run on the ground beside the road for
/// <see cref="offRoadSeconds"/> or sat still with the throttle held for <see cref="stuckSeconds"/>, so a newcomer
/// learns the way back before ever landing on the roof. Beside the reset button, which keeps its own rule.
/// </summary>
public sealed class Respawn : Behaviour
{
    /// <summary>Seconds on the side or roof before the prompt shows.</summary>
    public float promptSeconds = 3f;
    /// <summary>The prompt; hidden until the vehicle has lain over long enough.</summary>
    public GameObject? prompt;

    /// <summary>Seconds with every wheel on the level's ground (off the road) before the hint shows.</summary>
    public float offRoadSeconds = 3f;
    /// <summary>Seconds at a standstill with the throttle held before the hint shows.</summary>
    public float stuckSeconds = 2f;

    /// <summary>With the setting on, the car is put back by itself after this long on the ground beside the road
    /// (bouncing over it included)…</summary>
    public float recoverOffRoadSeconds = 3f;
    /// <summary>…this long going nowhere with the throttle held, or on its side or roof…</summary>
    public float recoverStuckSeconds = 3f;
    /// <summary>…or at once when it has fallen this far below the level's ground.</summary>
    public float recoverBelow = -3f;
    /// <summary>Fuel under which a car lost off the road is put back before the tank runs dry.</summary>
    public float recoverFuel = 0.02f;

    /// <summary>The prompt's label; it names the keys bound to respawn when it shows.</summary>
    public Text? promptText;

    /// <summary>What the prompt says, naming the keys and pad button bound to the respawn action.</summary>
    public static string PromptText(InputBindings b)
        => "On your roof? Press " + KeyNames(b) + " to respawn at the last checkpoint";

    /// <summary>What the hint says off the road or stuck, naming the same keys.</summary>
    public static string HintText(InputBindings b) => "Press " + KeyNames(b) + " to get back on the road";

    static string KeyNames(InputBindings b)
    {
        var names = new System.Collections.Generic.List<string>();
        for (int s = 0; s < InputBindings.Slots; s++)
            if (b.GetKey(InputAction.Respawn, s) is var k && k != Key.None) names.Add(InputBindings.KeyName(k));
        for (int s = 0; s < InputBindings.Slots; s++)
            if (b.GetPad(InputAction.Respawn, s) is var p && p != PadButton.None) names.Add("pad " + InputBindings.PadName(p, GameHost.current.input.padFamily));
        return names.Count == 0 ? "the respawn key" : string.Join(" / ", names);
    }

    // The level template's ground object: beside the road, where every wheel off the road stands.
    const string GroundName = "Ground";

    enum Shown { None, Roof, Road }

    float _overTime, _offRoadTime, _stuckTime;
    Shown _shown;

    // Counted in fixed steps, so a recorded run is put back in the same step when it is replayed.
    float _lostTime, _goingNowhere, _fuelOnRoad = -1f, _roadHeight;
    bool _offRoad;

    /// <summary>True while driving: the controls are shown and the vehicle is not frozen by the finish.</summary>
    static bool Live(HudCameraScript hud, VehicleController? vc)
        => hud.controls is { activeInHierarchy: true } && vc?.body is { isKinematic: false };

    protected override void Update()
    {
        var hud = HudCameraScript.instance;
        var car = hud?.target;
        if (hud is null || car is null) { Show(false); return; }
        var vc = car.GetComponent<VehicleController>();
        if (!Live(hud, vc)) { ResetTimes(); Show(false); return; }

        // On its side or roof and no longer tumbling.
        bool over = car.up.Y < 0.5f && vc!.speed < 2f;
        float dt = Time.deltaTime;
        _overTime = over ? _overTime + dt : 0f;
        // In the air the off-road time holds: a bounce over rough grass is still off the road.
        var ground = OnGround(vc!);
        if (ground != null) _offRoadTime = ground.Value ? _offRoadTime + dt : 0f;
        bool stuck = vc!.speed < 0.5f && GameHost.current.input.GetAction(InputAction.Throttle);
        _stuckTime = stuck ? _stuckTime + dt : 0f;
        Show(_overTime >= promptSeconds ? Shown.Roof
            : _offRoadTime >= offRoadSeconds || _stuckTime >= stuckSeconds ? Shown.Road
            : Shown.None);

        // A recorded run carries the press out in its next fixed step, so a replay repeats it exactly.
        if (GameHost.current.input.GetActionDown(InputAction.Respawn))
        {
            if (car.GetComponent<RunRecorder>() is { ended: false } run && ReferenceEquals(vc!.driver, run)) run.QueueRespawn();
            else RespawnNow();
        }
    }

    protected override void FixedUpdate()
    {
        var hud = HudCameraScript.instance;
        var car = hud?.target;
        var vc = car?.GetComponent<VehicleController>();
        if (hud is null || car is null || vc is null || !Live(hud, vc)) { _lostTime = 0f; _goingNowhere = 0f; return; }
        float dt = Time.fixedDeltaTime;
        var fuel = car.GetComponent<Force>()?.fuelimage;

        var ground = OnGround(vc);
        if (ground == false)
        {
            _offRoad = false;
            _lostTime = 0f;
            _roadHeight = car.position.Y;
            if (fuel is not null) _fuelOnRoad = fuel.fillAmount;
        }
        else if (ground == true) { _offRoad = true; _lostTime += dt; }
        // In the air: a bounce over the grass is still off the road, and so is a fall from the road's edge.
        else if (_offRoad || car.position.Y < _roadHeight - 3f) _lostTime += dt;

        bool over = car.up.Y < 0.5f && vc.speed < 2f;
        bool nowhere = vc.speed < 1f && (over || vc.command.throttle > 0.5f);
        _goingNowhere = nowhere ? _goingNowhere + dt : 0f;

        if (!GameSwitches.AutoRecover(GameHost.current.settings.current)) return;
        // Only a player's own run: a replay carries its recorded respawns, and the autopilot is proving the level.
        if (car.GetComponent<RunRecorder>() is not { ended: false, playback: null } run || !ReferenceEquals(vc.driver, run)
            || run.inner is Autopilot) return;
        bool lost = _lostTime > 0f;
        if (_lostTime >= recoverOffRoadSeconds || _goingNowhere >= recoverStuckSeconds || car.position.Y < recoverBelow
            || lost && fuel is not null && fuel.fillAmount < recoverFuel)
            run.QueueRespawn();
    }

    /// <summary>Puts the vehicle back at the last checkpoint passed, as the key does. Fuel burnt since the car last
    /// touched the road is given back with it: a car lost in a field does not also lose its tank.</summary>
    public void RespawnNow()
    {
        var hud = HudCameraScript.instance;
        var car = hud?.target;
        var vc = car?.GetComponent<VehicleController>();
        if (hud is null || vc is null || !Live(hud, vc)) return;
        var record = Checkpoints.Record(hud.levelpref);
        if (record is null) return;
        int passed = Passed(record);
        var anchor = passed > 0 ? record.checkPoints[passed - 1] : record.startPoint;
        if (anchor is null) return;
        var next = passed < record.checkPoints.Length ? record.checkPoints[passed] : record.EndPoint;

        // Along the track: the marker's own heading, turned round if it points away from what comes next.
        var fwd = anchor.forward; fwd.Y = 0f;
        if (next is not null)
        {
            var to = next.position - anchor.position; to.Y = 0f;
            if (fwd.LengthSquared() < 1e-4f || Vector3.Dot(fwd, to) < 0f) fwd = to.LengthSquared() > 1e-4f ? to : -fwd;
        }
        if (fwd.LengthSquared() < 1e-4f) fwd = Vector3.UnitZ;
        float yaw = MathF.Atan2(fwd.X, fwd.Z) * Mathf.Rad2Deg;

        var ground = anchor.position;
        if (PhysicsQuery.Raycast(anchor.position + Vector3.UnitY * 4f, -Vector3.UnitY, out var hit, 12f, vc.body) && hit.normal.Y > 0.5f)
            ground = hit.point;
        vc.PlaceOnWheels(ground, Rotations.Euler(0f, yaw, 0f));
        if ((_lostTime > 0f || _offRoad) && car!.GetComponent<Force>()?.fuelimage is { } fuel && _fuelOnRoad > fuel.fillAmount)
            fuel.fillAmount = _fuelOnRoad;
        _lostTime = 0f; _goingNowhere = 0f; _offRoad = false;
        Cue.Play(Sfx.Respawn);
        ResetTimes();
        Show(false);
    }

    void ResetTimes() { _overTime = 0f; _offRoadTime = 0f; _stuckTime = 0f; }

    /// <summary>True when every wheel that touches stands on the level's ground, false when one is on the road
    /// or a stunt piece, null in the air.</summary>
    static bool? OnGround(VehicleController vc)
    {
        bool any = false;
        for (int i = 0; i < 4; i++)
        {
            if (vc.WheelSurface(i) is not { } s) continue;
            any = true;
            if (s.gameObject.name != GroundName) return false;
        }
        return any ? true : null;
    }

    /// <summary>Checkpoints passed so far: those before the one shown, or all once the end point shows.</summary>
    internal static int Passed(LevelInfo record)
    {
        var points = record.checkPoints;
        for (int i = 0; i < points.Length; i++)
            if (points[i] is { } p && p.gameObject.activeSelf) return i;
        return record.EndPoint is { } end && end.gameObject.activeSelf ? points.Length : 0;
    }

    void Show(bool on) => Show(on ? Shown.Roof : Shown.None);

    void Show(Shown what)
    {
        if (prompt is null) return;
        if (what == _shown && prompt.activeSelf == (what != Shown.None)) return;
        _shown = what;
        // Named afresh each time it shows, so a key rebound in the settings is the one it names.
        if (what != Shown.None && promptText is not null)
        {
            var b = GameHost.current.input.bindings;
            promptText.text = what == Shown.Roof ? PromptText(b) : HintText(b);
        }
        prompt.SetActive(what != Shown.None);
    }
}
