using System;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Physics;
using Stuntline.Engine.UI;
using Stuntline.Engine.Vehicles;
using Stuntline.Game.Track;

namespace Stuntline.Game.Play;

/// <summary>
/// The way back onto the track: the respawn action (R, Backspace or the pad's Y unless rebound) stands the driven vehicle on its wheels on the road
/// at the last checkpoint passed (the start before the first), facing along the track, at rest; fuel and damage
/// stay as they are. After the vehicle has lain on its side or roof for <see cref="promptSeconds"/> a prompt
/// names the key. Beside the reset button, which keeps its own rule.
/// </summary>
public sealed class Respawn : Behaviour
{
    /// <summary>Seconds on the side or roof before the prompt shows.</summary>
    public float promptSeconds = 3f;
    /// <summary>The prompt; hidden until the vehicle has lain over long enough.</summary>
    public GameObject? prompt;

    /// <summary>The prompt's label; it names the keys bound to respawn when it shows.</summary>
    public Text? promptText;

    /// <summary>What the prompt says, naming the keys and pad button bound to the respawn action.</summary>
    public static string PromptText(InputBindings b)
    {
        var names = new System.Collections.Generic.List<string>();
        for (int s = 0; s < InputBindings.Slots; s++)
            if (b.GetKey(InputAction.Respawn, s) is var k && k != Key.None) names.Add(InputBindings.KeyName(k));
        for (int s = 0; s < InputBindings.Slots; s++)
            if (b.GetPad(InputAction.Respawn, s) is var p && p != PadButton.None) names.Add("pad " + p);
        string keys = names.Count == 0 ? "the respawn key" : string.Join(" / ", names);
        return "On your roof? Press " + keys + " to respawn at the last checkpoint";
    }

    float _overTime;

    /// <summary>True while driving: the controls are shown and the vehicle is not frozen by the finish.</summary>
    static bool Live(HudCameraScript hud, VehicleController? vc)
        => hud.controls is { activeInHierarchy: true } && vc?.body is { isKinematic: false };

    protected override void Update()
    {
        var hud = HudCameraScript.instance;
        var car = hud?.target;
        if (hud is null || car is null) { Show(false); return; }
        var vc = car.GetComponent<VehicleController>();
        if (!Live(hud, vc)) { _overTime = 0f; Show(false); return; }

        // On its side or roof and no longer tumbling.
        bool over = car.up.Y < 0.5f && vc!.speed < 2f;
        _overTime = over ? _overTime + Time.deltaTime : 0f;
        Show(_overTime >= promptSeconds);

        // A recorded run carries the press out in its next fixed step, so a replay repeats it exactly.
        if (GameHost.current.input.GetActionDown(InputAction.Respawn))
        {
            if (car.GetComponent<RunRecorder>() is { ended: false } run && ReferenceEquals(vc!.driver, run)) run.QueueRespawn();
            else RespawnNow();
        }
    }

    /// <summary>Puts the vehicle back at the last checkpoint passed, as the key does.</summary>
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
        _overTime = 0f;
        Show(false);
    }

    /// <summary>Checkpoints passed so far: those before the one shown, or all once the end point shows.</summary>
    internal static int Passed(LevelInfo record)
    {
        var points = record.checkPoints;
        for (int i = 0; i < points.Length; i++)
            if (points[i] is { } p && p.gameObject.activeSelf) return i;
        return record.EndPoint is { } end && end.gameObject.activeSelf ? points.Length : 0;
    }

    void Show(bool on)
    {
        if (prompt is null || prompt.activeSelf == on) return;
        // Named afresh each time it shows, so a key rebound in the settings is the one it names.
        if (on && promptText is not null) promptText.text = PromptText(GameHost.current.input.bindings);
        prompt.SetActive(on);
    }
}
