namespace Stuntline.Engine.Vehicles;

/// <summary>
/// What a vehicle is told to do for one fixed step. A plain value, so a recording can keep one per step and play
/// it back exactly.
/// </summary>
public struct VehicleCommand
{
    /// <summary>Accelerator, 0..1.</summary>
    public float throttle;
    /// <summary>Brake, 0..1; held at a standstill it drives backwards.</summary>
    public float brake;
    /// <summary>Steering, -1 (left) .. 1 (right); in the air it turns the nose a little.</summary>
    public float steer;
    /// <summary>While set, brakes the rear wheels hard and cuts their grip, so the tail slides.</summary>
    public bool handbrake;
    /// <summary>Air control, -1 (nose down) .. 1 (nose up); acts only while airborne. Zero lets the car level itself.</summary>
    public float pitch;
    /// <summary>Air control, -1 (roll left) .. 1 (roll right); acts only while airborne. Zero lets the car level itself.</summary>
    public float roll;
}

/// <summary>A source of driving commands: the player's controls, an autopilot, a replay.</summary>
public interface IVehicleDriver
{
    /// <summary>
    /// Fills in the command for the step about to run. Called by <see cref="VehicleController"/> at the start of
    /// each of its fixed steps (scaled game time), so what is read here drives this very step.
    /// </summary>
    /// <param name="command">Last step's command on entry; a driver may leave fields it does not own.</param>
    void Read(ref VehicleCommand command);
}
