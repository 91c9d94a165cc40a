using System;
using Stuntline.Engine.UI;

namespace Stuntline.Engine.Vehicles;

/// <summary>
/// Driving input for the <see cref="VehicleController"/> on the same object: arrows or W/A/S/D, Space for the
/// handbrake, the gamepad's left stick and triggers, and held on-screen buttons. In the air Q lifts the nose and
/// E drops it (the pad's left stick pulled back or pushed forward), and Space with a steering key rolls (the pad's
/// right stick); throttle alone never turns the car. All of it is live only while
/// <see cref="controlsObject"/> is shown (always, when it is not set); hiding it takes the wheel away.
/// </summary>
/// <remarks>Reads input every frame (Update). While an engaged <see cref="Autopilot"/> on the same object is running, it leaves the controls to it.</remarks>
public sealed class VehicleInput : Behaviour
{
    /// <summary>The on-screen driving controls; input counts only while this object is shown.</summary>
    public GameObject? controlsObject;
    /// <summary>On-screen buttons read while held, besides the keyboard and gamepad.</summary>
    public Button? leftButton, rightButton, throttleButton, brakeButton;
    /// <summary>How fast digital steering moves towards full lock and back, per second.</summary>
    public float steerRate = 4f, steerReturnRate = 6f;

    VehicleController? _vehicle;
    Autopilot? _autopilot;
    float _steer;

    /// <summary>True while driving input reaches the vehicle.</summary>
    public bool inputLive => controlsObject is null || controlsObject.activeInHierarchy;

    protected override void Awake()
    {
        _vehicle = GetComponent<VehicleController>();
        _autopilot = GetComponent<Autopilot>();
    }

    protected override void Update()
    {
        var v = _vehicle;
        if (v is null) return;
        _autopilot ??= GetComponent<Autopilot>();
        if (_autopilot is { isActiveAndEnabled: true, engaged: true }) return;
        if (!inputLive)
        {
            v.throttle = 0f; v.brake = 0f; v.steer = 0f; v.handbrake = false; v.pitch = 0f; v.roll = 0f;
            _steer = 0f;
            return;
        }
        var input = GameHost.current.input;
        // The arrows, Space and the pad's A steer and brake here, not move or press the UI focus.
        GameHost.current.ui.SuspendNavigation();
        float dt = Time.deltaTime;
        bool left = input.GetKey(Key.Left) || input.GetKey(Key.A) || Held(leftButton);
        bool right = input.GetKey(Key.Right) || input.GetKey(Key.D) || Held(rightButton);
        bool gas = input.GetKey(Key.Up) || input.GetKey(Key.W) || Held(throttleButton);
        bool stop = input.GetKey(Key.Down) || input.GetKey(Key.S) || Held(brakeButton);

        float target = (right ? 1f : 0f) - (left ? 1f : 0f);
        float rate = target == 0f || MathF.Sign(target) != MathF.Sign(_steer) ? steerReturnRate : steerRate;
        _steer = Mathf.MoveTowards(_steer, target, rate * dt);
        float stick = input.leftStick.X;
        float steer = MathF.Abs(stick) > 0.12f ? stick : _steer;

        v.steer = Math.Clamp(steer, -1f, 1f);
        v.throttle = MathF.Max(gas ? 1f : 0f, Math.Clamp(input.rightTrigger, 0f, 1f));
        v.brake = MathF.Max(stop ? 1f : 0f, Math.Clamp(input.leftTrigger, 0f, 1f));
        v.handbrake = input.GetKey(Key.Space) || input.GetPadButton(PadButton.A);
        float pitchKeys = (input.GetKey(Key.Q) ? 1f : 0f) - (input.GetKey(Key.E) ? 1f : 0f);
        float padPitch = input.leftStick.Y;
        v.pitch = Math.Clamp(pitchKeys != 0f ? pitchKeys : (MathF.Abs(padPitch) > 0.2f ? padPitch : 0f), -1f, 1f);
        float padRoll = input.rightStick.X;
        v.roll = v.handbrake && target != 0f ? target : (MathF.Abs(padRoll) > 0.2f ? padRoll : 0f);
    }

    static bool Held(Button? b) => b is not null && b.isActiveAndEnabled && b.interactable && b.isHeld;
}
