using System;
using System.Numerics;

namespace Stuntline.Engine.Vehicles;

/// <summary>
/// How a vehicle drives: plain data, so each vehicle of a game is a set of numbers. Units are SI
/// (kg, m, N, N·m, m/s, degrees for angles). <see cref="VehicleController"/> reads it when it starts and
/// whenever <see cref="VehicleController.parameters"/> is replaced.
/// </summary>
public sealed class VehicleParams
{
    /// <summary>The data set's name (the vehicle's, in logs).</summary>
    public string name = "Default";
    /// <summary>Mass, kg.</summary>
    public float mass = 1200f;

    // Engine and gearbox.
    /// <summary>Peak engine torque, N·m, reached at <see cref="peakTorqueRpm"/>.</summary>
    public float maxTorque = 320f;
    /// <summary>Revs at which the engine gives <see cref="maxTorque"/>.</summary>
    public float peakTorqueRpm = 4200f;
    /// <summary>Revs at idle.</summary>
    public float idleRpm = 900f;
    /// <summary>Rev limit; the gearbox shifts up just below it.</summary>
    public float maxRpm = 6800f;
    /// <summary>Forward gear ratios, first gear first. The final drive is derived from <see cref="topSpeed"/>.</summary>
    public float[] gearRatios = { 3.4f, 2.2f, 1.55f, 1.2f, 1.0f };
    /// <summary>Ratio of the reverse gear.</summary>
    public float reverseRatio = 3.2f;
    /// <summary>Speed the engine is governed at, m/s (also fixes the final drive: top gear at the red line).</summary>
    public float topSpeed = 55f;
    /// <summary>Speed the engine is governed at in reverse, m/s.</summary>
    public float reverseTopSpeed = 12f;
    /// <summary>Share of the drive on the rear axle: 1 rear-wheel drive, 0 front, 0.5 all-wheel.</summary>
    public float rearDriveShare = 1f;

    // Tyres and brakes.
    /// <summary>Peak friction coefficient of the front and rear tyres.</summary>
    public float gripFront = 1.25f;
    /// <summary>Peak friction coefficient of the rear tyres.</summary>
    public float gripRear = 1.3f;
    /// <summary>Slip angle (degrees) at which the tyre gives its peak grip; beyond it grip falls to <see cref="slideGrip"/> of peak.</summary>
    public float peakSlipAngle = 8f;
    /// <summary>Share of peak grip left once a tyre slides past its peak slip angle.</summary>
    public float slideGrip = 0.85f;
    /// <summary>Brake torque per wheel, N·m.</summary>
    public float brakeTorque = 2200f;
    /// <summary>Rear grip left while the handbrake locks the rear wheels.</summary>
    public float handbrakeGrip = 0.45f;
    /// <summary>Rolling resistance, a share of each wheel's load.</summary>
    public float rollingResistance = 0.015f;

    // Suspension and body.
    /// <summary>Spring rate per wheel, N/m.</summary>
    public float suspensionStiffness = 36000f;
    /// <summary>Damper rate per wheel, N·s/m.</summary>
    public float suspensionDamping = 3600f;
    /// <summary>Spring travel, m, from full extension to the bump stop.</summary>
    public float suspensionTravel = 0.3f;
    /// <summary>Anti-roll bar rate per axle, N per metre of compression difference.</summary>
    public float antiRoll = 9000f;
    /// <summary>Wheel radius, m.</summary>
    public float wheelRadius = 0.36f;
    /// <summary>Distance between the axles, m.</summary>
    public float wheelbase = 2.6f;
    /// <summary>Distance between the left and right wheels, m.</summary>
    public float trackWidth = 1.6f;
    /// <summary>Centre of mass above the vehicle object's origin (the chassis floor), m.</summary>
    public float centerOfMassHeight = 0.25f;
    /// <summary>Chassis box (full extents) sitting on the origin; its lower face is the chassis floor.</summary>
    public Vector3 bodySize = new(1.8f, 0.9f, 4.2f);

    // Handling.
    /// <summary>Steering lock at a standstill, degrees.</summary>
    public float maxSteerAngle = 34f;
    /// <summary>Speed, m/s, at which the steering lock has narrowed to half.</summary>
    public float steerHalfSpeed = 16f;
    /// <summary>Downward force per (m/s)², N, pressing the tyres on at speed.</summary>
    public float downforce = 1.6f;
    /// <summary>Angular acceleration from the pitch and roll inputs while airborne, degrees/s².</summary>
    public float airControl = 120f;
    /// <summary>Angular acceleration, degrees/s², with which the car eases toward its landing attitude in the air when no pitch or roll is given.</summary>
    public float autoLevel = 400f;
    /// <summary>Air drag: force per (m/s)², N, against the motion.</summary>
    public float aerodynamicDrag = 0.38f;

    /// <summary>The final drive ratio that puts the top gear's red line at <see cref="topSpeed"/>.</summary>
    public float finalDrive
    {
        get
        {
            float top = gearRatios.Length > 0 ? gearRatios[^1] : 1f;
            float wheelRadPerSec = MathF.Max(topSpeed, 1f) * 1.02f / MathF.Max(wheelRadius, 0.05f);
            return maxRpm * (MathF.PI / 30f) / (MathF.Max(top, 0.1f) * wheelRadPerSec);
        }
    }

    /// <summary>Engine torque at <paramref name="rpm"/> and full throttle: rises from idle to the peak, then falls towards the red line.</summary>
    public float TorqueAt(float rpm)
    {
        if (rpm <= peakTorqueRpm)
        {
            float t = Math.Clamp((rpm - idleRpm) / MathF.Max(peakTorqueRpm - idleRpm, 1f), 0f, 1f);
            return maxTorque * (0.6f + 0.4f * t);
        }
        float u = Math.Clamp((rpm - peakTorqueRpm) / MathF.Max(maxRpm - peakTorqueRpm, 1f), 0f, 1f);
        return maxTorque * (1f - 0.35f * u * u);
    }

    /// <summary>An independent copy to change.</summary>
    public VehicleParams Clone()
    {
        var p = (VehicleParams)MemberwiseClone();
        p.gearRatios = (float[])gearRatios.Clone();
        return p;
    }

    /// <summary>A balanced road car.</summary>
    public static VehicleParams standard => new();

    /// <summary>Soft and forgiving, modest power.</summary>
    public static VehicleParams sedan => new()
    {
        name = "Sedan", mass = 1350f, maxTorque = 260f, topSpeed = 48f, gripFront = 1.2f, gripRear = 1.25f,
        suspensionStiffness = 32000f, suspensionDamping = 3400f, rearDriveShare = 0f, airControl = 100f,
    };

    /// <summary>Strong, heavy, loose at the rear.</summary>
    public static VehicleParams muscle => new()
    {
        name = "Muscle", mass = 1550f, maxTorque = 520f, peakTorqueRpm = 3600f, maxRpm = 6200f, topSpeed = 66f,
        gripFront = 1.2f, gripRear = 1.15f, gearRatios = new[] { 2.9f, 1.9f, 1.4f, 1.1f, 0.9f },
        suspensionStiffness = 42000f, suspensionDamping = 4200f, bodySize = new Vector3(1.9f, 0.85f, 4.6f),
        wheelbase = 2.8f, downforce = 1.2f,
    };

    /// <summary>Tall, long travel, grips everywhere, slow.</summary>
    public static VehicleParams monster => new()
    {
        name = "Monster", mass = 2200f, maxTorque = 760f, peakTorqueRpm = 3000f, maxRpm = 5200f, topSpeed = 40f,
        gripFront = 1.35f, gripRear = 1.35f, wheelRadius = 0.75f, suspensionTravel = 0.6f, suspensionStiffness = 38000f,
        suspensionDamping = 5200f, trackWidth = 2.3f, wheelbase = 3.0f, centerOfMassHeight = 0.35f, rearDriveShare = 0.5f,
        bodySize = new Vector3(2.3f, 1.1f, 4.4f), antiRoll = 16000f, maxSteerAngle = 30f, airControl = 90f,
    };
}
