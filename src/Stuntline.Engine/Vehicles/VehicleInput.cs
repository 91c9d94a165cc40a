using System;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Input;
using Stuntline.Engine.UI;

namespace Stuntline.Engine.Vehicles;

/// <summary>
/// The player's driving controls, as a <see cref="IVehicleDriver"/>: the driving actions of the input bindings
/// (by default arrows or W/A/S/D, Space for the handbrake), the gamepad's left stick (steering, and forward or
/// back for throttle and brake) and triggers, and held
/// on-screen buttons. In the air the pitch actions (Q lifts the nose, E drops it; the pad's bumpers or its left
/// stick pulled back or pushed forward) turn the car, and the handbrake with a steering key rolls it (the pad's
/// right stick); throttle alone never turns the car. All of it is live only while <see cref="controlsObject"/> is
/// shown (always, when it is not set); hiding it takes the wheel away.
/// </summary>
/// <remarks>
/// Drives only as the <see cref="VehicleController.driver"/> of a vehicle, which reads it at the start of each
/// fixed step: a key or on-screen button that is down in this frame's input already drives this frame's first step.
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
        bool left = input.GetAction(InputAction.SteerLeft) || Held(leftButton);
        bool right = input.GetAction(InputAction.SteerRight) || Held(rightButton);

        float target = (right ? 1f : 0f) - (left ? 1f : 0f);
        float rate = target == 0f || MathF.Sign(target) != MathF.Sign(_steer) ? steerReturnRate : steerRate;
        _steer = Mathf.MoveTowards(_steer, target, rate * dt);
        var stick = input.leftStickFiltered;
        float steer = stick.X != 0f ? stick.X : _steer;

        command.steer = Math.Clamp(steer, -1f, 1f);
        // The left stick pushed forward throttles, pulled back brakes and reverses, as the pad's triggers do.
        command.throttle = MathF.Max(MathF.Max(Held(throttleButton) ? 1f : 0f, input.GetActionValue(InputAction.Throttle)), MathF.Max(stick.Y, 0f));
        command.brake = MathF.Max(MathF.Max(Held(brakeButton) ? 1f : 0f, input.GetActionValue(InputAction.Brake)), MathF.Max(-stick.Y, 0f));
        command.handbrake = input.GetAction(InputAction.Handbrake);
        float pitchKeys = (input.GetAction(InputAction.PitchUp) ? 1f : 0f) - (input.GetAction(InputAction.PitchDown) ? 1f : 0f);
        // Pulling the stick back (down) lifts the nose.
        command.pitch = Math.Clamp(pitchKeys != 0f ? pitchKeys : -stick.Y, -1f, 1f);
        float padRoll = input.rightStick.X;
        command.roll = command.handbrake && target != 0f ? target : (MathF.Abs(padRoll) > 0.2f ? Math.Clamp(padRoll, -1f, 1f) : 0f);
    }

    static bool Held(Button? b) => b is not null && b.isActiveAndEnabled && b.interactable && b.isHeldNow;
}
