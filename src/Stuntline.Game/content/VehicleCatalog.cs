using System;
using Stuntline.Engine;
using Stuntline.Engine.Vehicles;

namespace Stuntline.Game.Content;

/// <summary>The body a vehicle's model is built as; the model builder has one shape per style.</summary>
public enum BodyStyle { Hatchback, Sedan, Muscle, Pickup, Rally, Sports, Monster, Supercar }

/// <summary>One vehicle of the showroom: how it drives, what it costs, how its model looks and the figures shown for it.</summary>
public sealed class VehicleEntry
{
    public string name = "";
    public string kind = "";
    public VehicleParams parameters = VehicleParams.standard;
    /// <summary>Coins charged in the showroom (0: owned from the start).</summary>
    public int price;
    /// <summary>The paint its model is designed in.</summary>
    public Color paint;
    /// <summary>The shape of its model's body.</summary>
    public BodyStyle body;
    /// <summary>Tyre width, m, and tread blocks round each tyre.</summary>
    public float tyreWidth = 0.26f;
    public int treadBlocks = 10;
    /// <summary>The rims' colour; none: chrome.</summary>
    public Color? rim;

    /// <summary>Top speed, km/h, as measured on flat ground (see the figures test).</summary>
    public int topSpeedKmh;
    /// <summary>0–100 km/h in seconds, as measured from a standing start on flat ground.</summary>
    public float zeroTo100;
    /// <summary>Steady cornering at full lock and 72 km/h, in g, as measured on flat ground.</summary>
    public float corneringG;

    /// <summary>0..1 bars for the showroom, each from the vehicle's measured figures.</summary>
    public float speedRating => Mathf.Clamp01((topSpeedKmh - 120f) / 200f);
    public float accelerationRating => Mathf.Clamp01((12f - zeroTo100) / 10f);
    public float handlingRating => Mathf.Clamp01((corneringG - 0.9f) / 0.7f);
    /// <summary>Heavier, taller-riding vehicles shrug off knocks better.</summary>
    public float durabilityRating => Mathf.Clamp01((parameters.mass - 800f) / 1600f * 0.75f + parameters.suspensionTravel * 0.6f);
}

/// <summary>The vehicles in showroom order: index 0 is vehicle 1; the last is bought with coins.</summary>
public static class VehicleCatalog
{
    static readonly VehicleEntry[] _entries = Build();

    /// <summary>How many vehicles there are; every other count of vehicles in the game comes from here.</summary>
    public static int Count => _entries.Length;

    public static VehicleEntry Get(int index)
    {
        if ((uint)index >= Count) throw new ArgumentOutOfRangeException(nameof(index), index, $"vehicles are indexed 0..{Count - 1}");
        return _entries[index];
    }

    /// <summary>A fresh copy of vehicle <paramref name="index"/>'s driving data (each car in a scene gets its own).</summary>
    public static VehicleParams Parameters(int index) => Get(index).parameters.Clone();

    static VehicleEntry[] Build()
    {
        var hatch = new VehicleParams
        {
            name = "Hopper", mass = 980f, maxTorque = 210f, peakTorqueRpm = 4600f, maxRpm = 7200f, topSpeed = 44f,
            gripFront = 1.3f, gripRear = 1.28f, rearDriveShare = 0f, maxSteerAngle = 38f, steerHalfSpeed = 20f,
            wheelRadius = 0.31f, wheelbase = 2.4f, trackWidth = 1.46f, bodySize = new(1.66f, 1.0f, 3.7f),
            suspensionStiffness = 30000f, suspensionDamping = 3000f, centerOfMassHeight = 0.3f, airControl = 240f,
        };
        var sedan = VehicleParams.sedan;
        sedan.name = "Cruiser";
        sedan.bodySize = new(1.8f, 0.95f, 4.5f);
        sedan.wheelbase = 2.75f;
        var muscle = VehicleParams.muscle;
        muscle.name = "Thunder";
        var pickup = new VehicleParams
        {
            name = "Hauler", mass = 1850f, maxTorque = 520f, peakTorqueRpm = 3200f, maxRpm = 5600f, topSpeed = 45f,
            gripFront = 1.25f, gripRear = 1.22f, rearDriveShare = 0.7f, wheelRadius = 0.43f, suspensionTravel = 0.42f,
            suspensionStiffness = 46000f, suspensionDamping = 5200f, wheelbase = 3.2f, trackWidth = 1.76f,
            bodySize = new(2.0f, 1.25f, 5.1f), centerOfMassHeight = 0.36f, maxSteerAngle = 31f, antiRoll = 12000f,
            gearRatios = new[] { 3.6f, 2.2f, 1.5f, 1.1f, 0.9f },
        };
        var rally = new VehicleParams
        {
            name = "Dust Devil", mass = 1240f, maxTorque = 380f, peakTorqueRpm = 4800f, maxRpm = 7600f, topSpeed = 54f,
            gripFront = 1.36f, gripRear = 1.32f, slideGrip = 0.86f, rearDriveShare = 0.5f, suspensionTravel = 0.4f,
            suspensionStiffness = 31000f, suspensionDamping = 3300f, wheelRadius = 0.35f, wheelbase = 2.55f,
            trackWidth = 1.6f, bodySize = new(1.78f, 1.0f, 4.1f), maxSteerAngle = 36f, airControl = 280f,
        };
        var sports = new VehicleParams
        {
            name = "Viper", mass = 1320f, maxTorque = 470f, peakTorqueRpm = 5200f, maxRpm = 7800f, topSpeed = 68f,
            gripFront = 1.45f, gripRear = 1.48f, suspensionStiffness = 52000f, suspensionDamping = 4800f,
            suspensionTravel = 0.22f, downforce = 2.6f, wheelRadius = 0.34f, wheelbase = 2.6f, trackWidth = 1.66f,
            bodySize = new(1.9f, 0.78f, 4.35f), centerOfMassHeight = 0.18f, antiRoll = 14000f, maxSteerAngle = 33f,
        };
        var monster = VehicleParams.monster;
        monster.name = "Big Foot";
        // Planted enough to take a banked turn at speed without rolling over.
        monster.centerOfMassHeight = 0.2f;
        monster.antiRoll = 22000f;
        monster.gripFront = 1.45f;
        monster.gripRear = 1.5f;
        monster.maxSteerAngle = 33f;
        var super = new VehicleParams
        {
            name = "Phantom", mass = 1420f, maxTorque = 720f, peakTorqueRpm = 5600f, maxRpm = 8400f, topSpeed = 82f,
            gripFront = 1.55f, gripRear = 1.58f, rearDriveShare = 0.6f, downforce = 3.4f, suspensionStiffness = 58000f,
            suspensionDamping = 5200f, suspensionTravel = 0.18f, wheelRadius = 0.35f, wheelbase = 2.7f, trackWidth = 1.74f,
            bodySize = new(2.0f, 0.72f, 4.6f), centerOfMassHeight = 0.15f, antiRoll = 16000f, aerodynamicDrag = 0.32f,
            gearRatios = new[] { 3.2f, 2.2f, 1.65f, 1.3f, 1.08f, 0.9f },
        };
        return new[]
        {
            new VehicleEntry { name = "Hopper", kind = "hatchback", parameters = hatch, price = 0, paint = new Color(0.98f, 0.80f, 0.12f), body = BodyStyle.Hatchback, topSpeedKmh = 159, zeroTo100 = 6.7f, corneringG = 1.06f },
            new VehicleEntry { name = "Cruiser", kind = "sedan", parameters = sedan, price = 250, paint = new Color(0.16f, 0.36f, 0.82f), body = BodyStyle.Sedan, topSpeedKmh = 173, zeroTo100 = 7.0f, corneringG = 1.04f },
            new VehicleEntry { name = "Thunder", kind = "muscle car", parameters = muscle, price = 400, paint = new Color(0.80f, 0.08f, 0.08f), body = BodyStyle.Muscle, topSpeedKmh = 238, zeroTo100 = 4.7f, corneringG = 1.02f },
            new VehicleEntry { name = "Hauler", kind = "pickup", parameters = pickup, price = 500, paint = new Color(0.30f, 0.50f, 0.24f), body = BodyStyle.Pickup, tyreWidth = 0.32f, topSpeedKmh = 162, zeroTo100 = 5.1f, corneringG = 1.08f },
            new VehicleEntry { name = "Dust Devil", kind = "rally car", parameters = rally, price = 650, paint = new Color(0.95f, 0.95f, 0.95f), body = BodyStyle.Rally, rim = new Color(0.95f, 0.95f, 0.95f), topSpeedKmh = 195, zeroTo100 = 4.0f, corneringG = 1.16f },
            new VehicleEntry { name = "Viper", kind = "sports car", parameters = sports, price = 800, paint = new Color(0.98f, 0.45f, 0.05f), body = BodyStyle.Sports, rim = new Color(0.10f, 0.10f, 0.11f), topSpeedKmh = 245, zeroTo100 = 3.5f, corneringG = 1.35f },
            new VehicleEntry { name = "Big Foot", kind = "monster truck", parameters = monster, price = 1000, paint = new Color(0.55f, 0.20f, 0.75f), body = BodyStyle.Monster, tyreWidth = 0.62f, treadBlocks = 14, rim = new Color(0.85f, 0.75f, 0.2f), topSpeedKmh = 144, zeroTo100 = 4.7f, corneringG = 1.29f },
            new VehicleEntry { name = "Phantom", kind = "supercar", parameters = super, price = 1500, paint = new Color(0.10f, 0.80f, 0.75f), body = BodyStyle.Supercar, rim = new Color(0.9f, 0.75f, 0.3f), topSpeedKmh = 295, zeroTo100 = 2.4f, corneringG = 1.48f },
        };
    }
}
