using System;
using Stuntline.Engine.UI;

namespace Stuntline.Engine.Vehicles;

/// <summary>
/// The player's driving controls, as a <see cref="IVehicleDriver"/>: arrows or W/A/S/D, Space for the
/// handbrake, the gamepad's left stick and triggers, and held on-screen buttons. In the air Q lifts the nose and
/// E drops it (the pad's left stick pulled back or pushed forward), and Space with a steering key rolls (the pad's
/// right stick); throttle alone never turns the car. All of it is live only while
/// <see cref="controlsObject"/> is shown (always, when it is not set); hiding it takes the wheel away.
/// </summary>
/// <remarks>
/// Drives only as the <see cref="VehicleController.driver"/> of a vehicle, which reads it at the start of each
/// fixed step: a key that is down in this frame's input already drives this frame's first step.
/// </remarks>
public sealed class VehicleInput : Behaviour, IVehicleDriver
{
    /// <summary>The on-screen driving controls; input counts only while this object is shown.</summary>
    public GameObject? controlsObject;
    /// <summary>On-screen buttons read while held, besides the keyboard and gamepad.</summary>
    public Button? leftButton, rightButton, throttleButton, brakeButton;
    /// <summary>How fast digital steering moves towards full lock and back, per second of game time.</summary>
    public float steerRate = 4f, steerReturnRate = 6f;

    float _steer;

    /// <summary>True while driving input reaches the vehicle.</summary>
    public bool inputLive => controlsObject is null || controlsObject.activeInHierarchy;

    /// <inheritdoc/>
    public void Read(ref VehicleCommand command)
    {
        if (!inputLive)
        {
            command = default;
            _steer = 0f;
            return;
        }
        var input = GameHost.current.input;
        float dt = Time.fixedDeltaTime;
        bool left = input.GetKey(Key.Left) || input.GetKey(Key.A) || Held(leftButton);
        bool right = input.GetKey(Key.Right) || input.GetKey(Key.D) || Held(rightButton);
        bool gas = input.GetKey(Key.Up) || input.GetKey(Key.W) || Held(throttleButton);
        bool stop = input.GetKey(Key.Down) || input.GetKey(Key.S) || Held(brakeButton);

        float target = (right ? 1f : 0f) - (left ? 1f : 0f);
        float rate = target == 0f || MathF.Sign(target) != MathF.Sign(_steer) ? steerReturnRate : steerRate;
        _steer = Mathf.MoveTowards(_steer, target, rate * dt);
        float stick = input.leftStick.X;
        float steer = MathF.Abs(stick) > 0.12f ? stick : _steer;

        command.steer = Math.Clamp(steer, -1f, 1f);
        command.throttle = MathF.Max(gas ? 1f : 0f, Math.Clamp(input.rightTrigger, 0f, 1f));
        command.brake = MathF.Max(stop ? 1f : 0f, Math.Clamp(input.leftTrigger, 0f, 1f));
        command.handbrake = input.GetKey(Key.Space) || input.GetPadButton(PadButton.A);
        float pitchKeys = (input.GetKey(Key.Q) ? 1f : 0f) - (input.GetKey(Key.E) ? 1f : 0f);
        float padPitch = input.leftStick.Y;
        command.pitch = Math.Clamp(pitchKeys != 0f ? pitchKeys : (MathF.Abs(padPitch) > 0.2f ? padPitch : 0f), -1f, 1f);
        float padRoll = input.rightStick.X;
        command.roll = command.handbrake && target != 0f ? target : (MathF.Abs(padRoll) > 0.2f ? padRoll : 0f);
    }

    static bool Held(Button? b) => b is not null && b.isActiveAndEnabled && b.interactable && b.isHeld;
}
