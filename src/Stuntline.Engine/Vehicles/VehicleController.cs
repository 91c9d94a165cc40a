using System;
using System.Numerics;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Physics;

namespace Stuntline.Engine.Vehicles;

/// <summary>
/// A raycast vehicle: four wheels (FL, FR, RL, RR) cast rays down from the chassis floor, spring-damper
/// suspension holds the body up, tyres grip from their longitudinal and lateral slip, an engine with a torque
/// curve drives through automatic gears. Driven by one <see cref="command"/> a fixed step, which its
/// <see cref="driver"/> fills in at the start of that step.
/// </summary>
/// <remarks>
/// How a vehicle object tree is set up (<see cref="CreateVehicle"/> builds exactly this):
/// <code>
/// Car                 Rigidbody, VehicleController, VehicleInput, the game's own vehicle components, AudioSource
///                     (origin = centre of the chassis floor, +Z forward; tag "gadi" in the game)
/// ├─ Body             BoxCollider of <see cref="VehicleParams.bodySize"/>, centred bodySize.Y/2 above the origin,
/// │                   plus the body's MeshRenderer (tag "Player" in the game: contacts carry this object)
/// ├─ Wheel FL         visuals only, no colliders: the wheels are rays. Listed in <see cref="wheelVisuals"/> in
/// ├─ Wheel FR         the order FL, FR, RL, RR; each is placed, spun about its X axis and steered about Y
/// ├─ Wheel RL         every step, so model them centred on their axle.
/// └─ Wheel RR
/// </code>
/// The chassis collider may as well sit on Car itself (then contacts carry Car's tag). The Rigidbody must be on
/// the same object as this component; its mass and centre of mass come from <see cref="parameters"/>. Runs in
/// FixedUpdate (scaled game time): nothing moves at time scale 0. Readouts are those of the last fixed step.
/// </remarks>
public sealed class VehicleController : Behaviour
{
    /// <summary>Wheel indices: front left, front right, rear left, rear right.</summary>
    public const int FL = 0, FR = 1, RL = 2, RR = 3;

    /// <summary>The vehicle's data. Replace the whole object to change vehicles; it is applied on the next step.</summary>
    public VehicleParams parameters = VehicleParams.standard;

    /// <summary>
    /// Where the commands come from (the player's input or an autopilot), chosen by whoever sets the vehicle up.
    /// Asked at the start of every fixed step; with none, <see cref="command"/> keeps whatever was written to it.
    /// </summary>
    public IVehicleDriver? driver;
    /// <summary>The command of the current or last fixed step.</summary>
    public VehicleCommand command;

    /// <summary>Optional wheel models, FL, FR, RL, RR.</summary>
    public Transform[]? wheelVisuals;
    /// <summary>Optional engine loop whose pitch follows the revs.</summary>
    public Audio.AudioSource? engineAudio;
    /// <summary>Pitch of <see cref="engineAudio"/> at idle and at the rev limit.</summary>
    public float enginePitchIdle = 0.6f, enginePitchMax = 1.9f;
    /// <summary>Optional tyre-squeal loop whose volume follows <see cref="wheelSlip"/>.</summary>
    public Audio.AudioSource? tyreAudio;
    /// <summary>Optional thud played on <see cref="impactAudio"/> when the body hits something hard.</summary>
    public Audio.AudioClip? impactClip;
    /// <summary>The source <see cref="impactClip"/> is played on.</summary>
    public Audio.AudioSource? impactAudio;
    /// <summary>Closing speed (m/s) below which a contact makes no thud.</summary>
    public float impactThreshold = 4f;

    /// <summary>Speed over the ground, m/s.</summary>
    public float speed { get; private set; }
    /// <summary>Speed along the vehicle's forward axis, m/s (negative when reversing).</summary>
    public float forwardSpeed { get; private set; }
    /// <summary>Engine revolutions per minute.</summary>
    public float rpm { get; private set; }
    /// <summary>-1 reverse, 1.. forward gears.</summary>
    public int gear { get; private set; } = 1;
    /// <summary>At least one wheel touches the ground.</summary>
    public bool isGrounded { get; private set; }
    /// <summary>How many wheels touch the ground.</summary>
    public int groundedWheels { get; private set; }
    /// <summary>The largest tyre sliding speed of the grounded wheels, m/s (tyres squeal above about 2).</summary>
    public float wheelSlip { get; private set; }
    /// <summary>The current steering angle of the front wheels, degrees.</summary>
    public float steerAngle { get; private set; }

    Rigidbody? _rb;
    VehicleParams? _applied;
    float[] _compression = new float[4];
    float[] _suspLength = new float[4];
    float[] _spin = new float[4];
    float[] _load = new float[4];
    bool[] _grounded = new bool[4];
    RaycastHit[] _hits = new RaycastHit[4];
    float _shiftTimer;
    bool _flip;

    /// <summary>The vehicle's rigid body, taken when awoken.</summary>
    public Rigidbody? body => _rb;

    /// <summary>The surface under wheel <paramref name="i"/> as of the last step; null off the ground or on plain ground.</summary>
    public GroundSurface? WheelSurface(int i) => (uint)i < 4 && _grounded[i] ? _surface[i] : null;

    // The last collider each wheel stood on and its surface, so the lookup runs only when the ground changes.
    Collider?[] _surfaceCollider = new Collider?[4];
    GroundSurface?[] _surface = new GroundSurface?[4];

    GroundSurface? SurfaceUnder(int wheel, Collider? c)
    {
        if (!ReferenceEquals(_surfaceCollider[wheel], c))
        {
            _surfaceCollider[wheel] = c;
            _surface[wheel] = c?.GetComponent<GroundSurface>();
        }
        return _surface[wheel];
    }

    /// <summary>Where wheel <paramref name="i"/> touched the ground in the last step and the ground's normal there; false off the ground.</summary>
    public bool WheelContact(int i, out Vector3 point, out Vector3 normal)
    {
        bool on = (uint)i < 4 && _grounded[i];
        point = on ? _hits[i].point : default;
        normal = on ? _hits[i].normal : Vector3.UnitY;
        return on;
    }

    /// <summary>Wheel <paramref name="i"/> (FL, FR, RL, RR) touches the ground.</summary>
    public bool IsWheelGrounded(int i) => (uint)i < 4 && _grounded[i];
    /// <summary>Mount point of wheel <paramref name="i"/> in the vehicle's local frame.</summary>
    public Vector3 WheelMount(int i)
    {
        var p = parameters;
        return new Vector3((i & 1) == 0 ? -p.trackWidth * 0.5f : p.trackWidth * 0.5f, 0f, i < 2 ? p.wheelbase * 0.5f : -p.wheelbase * 0.5f);
    }

    /// <inheritdoc/>
    protected override void Awake()
    {
        _rb = GetComponent<Rigidbody>() ?? gameObject.AddComponent<Rigidbody>();
        Apply();
    }

    void Apply()
    {
        var rb = _rb!;
        var p = parameters;
        _applied = p;
        rb.canSleep = false;
        rb.collisionDetectionMode = CollisionDetectionMode.Continuous;
        rb.mass = p.mass;
        rb.centerOfMass = new Vector3(0f, p.centerOfMassHeight, 0f);
        rb.angularDrag = 0.6f;
        for (int i = 0; i < 4; i++) { _suspLength[i] = p.suspensionTravel; _compression[i] = 0f; }
    }

    /// <inheritdoc/>
    protected override void FixedUpdate()
    {
        var rb = _rb;
        if (rb is null || rb.isDestroyed) return;
        driver?.Read(ref command);
        if (!ReferenceEquals(_applied, parameters)) Apply();
        float dt = Time.fixedDeltaTime;
        if (rb.body is null || rb.isKinematic || dt <= 0f)
        {
            speed = 0f; forwardSpeed = 0f; wheelSlip = 0f;
            UpdateVisuals();
            return;
        }
        var p = parameters;
        var t = transform;
        var rot = t.rotation;
        var pos = t.position;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        var vel = rb.velocity;
        speed = vel.Length();
        forwardSpeed = Vector3.Dot(vel, fwd);

        var cmd = command;
        float thr = Math.Clamp(cmd.throttle, 0f, 1f), brk = Math.Clamp(cmd.brake, 0f, 1f), str = Math.Clamp(cmd.steer, -1f, 1f);
        bool handbrake = cmd.handbrake;

        Steer(p, str, dt);
        Suspension(rb, p, pos, rot, up, dt);
        AntiRoll(rb, p, pos, rot, up);
        float driveForce = Drivetrain(p, thr, brk, dt, out float driveIn, out float brakeIn);
        var right = Vector3.Transform(Vector3.UnitX, rot);
        wheelSlip = Tyres(rb, p, fwd, right, driveForce, driveIn, brakeIn, handbrake, dt);
        Aero(rb, p, pos, vel, up, fwd, right, thr, str, dt);

        UpdateVisuals();
    }

    // Steering narrows with speed so a full lock at 50 m/s does not spin the car.
    void Steer(VehicleParams p, float str, float dt)
    {
        float lockDeg = p.maxSteerAngle / (1f + MathF.Abs(forwardSpeed) / MathF.Max(p.steerHalfSpeed, 0.1f));
        steerAngle = Mathf.MoveTowards(steerAngle, str * lockDeg, 240f * dt);
    }

    /// <summary>Casts each wheel's ray and pushes the body up where it touches; sets the wheel loads and grounded counts.</summary>
    void Suspension(Rigidbody rb, VehicleParams p, Vector3 pos, Quaternion rot, Vector3 up, float dt)
    {
        float rayLen = p.suspensionTravel + p.wheelRadius;
        int grounded = 0;
        for (int i = 0; i < 4; i++)
            if (SuspendWheel(i, rb, p, pos + Vector3.Transform(WheelMount(i), rot), up, rayLen, dt)) grounded++;
        groundedWheels = grounded;
        isGrounded = grounded > 0;
    }

    bool SuspendWheel(int i, Rigidbody rb, VehicleParams p, Vector3 mount, Vector3 up, float rayLen, float dt)
    {
        if (!rb.world.Raycast(mount, -up, out var hit, rayLen, rb))
        {
            _grounded[i] = false;
            _compression[i] = 0f;
            _suspLength[i] = Mathf.MoveTowards(_suspLength[i], p.suspensionTravel, 2f * dt);
            _load[i] = 0f;
            return false;
        }
        _hits[i] = hit;
        _grounded[i] = true;
        float comp = rayLen - hit.distance;
        // The rate the spring closes at, from the body's motion rather than last step's length: a wheel
        // that has just touched down (or a car placed low) has no last step to compare with.
        var closingVel = rb.GetPointVelocity(mount);
        if (hit.rigidbody is { } groundBody && groundBody != rb) closingVel -= groundBody.GetPointVelocity(hit.point);
        float compVel = -Vector3.Dot(closingVel, up);
        _compression[i] = comp;
        _suspLength[i] = Math.Clamp(hit.distance - p.wheelRadius, 0f, p.suspensionTravel);
        float f = p.suspensionStiffness * comp + p.suspensionDamping * compVel;
        if (f < 0f) f = 0f;
        float upDot = MathF.Max(Vector3.Dot(hit.normal, up), 0.2f);
        float j = f * upDot * dt;
        // Bump stop: past the travel the wheel stops the body's fall at that corner outright (as a
        // contact would) and eases it back, rather than a stiff spring that would fling it into the air.
        float stop = comp - p.suspensionTravel;
        if (stop > 0f)
        {
            float closing = -Vector3.Dot(rb.GetPointVelocity(mount), up);
            float wanted = MathF.Max(closing, 0f) + MathF.Min(stop * 4f, 1.5f);
            float jStop = wanted * rb.EffectiveMass(mount, up) * 0.5f;
            if (jStop > j) j = jStop;
        }
        _load[i] = j / dt;
        rb.AddForceAtPosition(up * j, mount, ForceMode.Impulse);
        return true;
    }

    // Anti-roll: share the compression difference of each axle between its two wheels.
    void AntiRoll(Rigidbody rb, VehicleParams p, Vector3 pos, Quaternion rot, Vector3 up)
    {
        for (int axle = 0; axle < 4; axle += 2)
        {
            float diff = _compression[axle] - _compression[axle + 1];
            float f = diff * p.antiRoll;
            if (_grounded[axle]) rb.AddForceAtPosition(up * f, pos + Vector3.Transform(WheelMount(axle), rot));
            if (_grounded[axle + 1]) rb.AddForceAtPosition(-up * f, pos + Vector3.Transform(WheelMount(axle + 1), rot));
        }
    }

    /// <summary>
    /// Picks the gear, sets the revs and returns the drive force at the wheels (negative in reverse). In reverse
    /// the pedals swap: <paramref name="driveIn"/> is what drives, <paramref name="brakeIn"/> what brakes.
    /// </summary>
    float Drivetrain(VehicleParams p, float thr, float brk, float dt, out float driveIn, out float brakeIn)
    {
        _shiftTimer -= dt;
        float fd = p.finalDrive;
        int gears = Math.Max(p.gearRatios.Length, 1);
        if (gear == 0 || gear > gears) gear = 1;
        if (gear > 0 && brk > 0.1f && thr < 0.1f && forwardSpeed < 0.8f) gear = -1;
        else if (gear < 0 && thr > 0.1f && forwardSpeed > -0.8f) gear = 1;
        float ratio = gear < 0 ? p.reverseRatio : p.gearRatios[gear - 1];
        float wheelOmega = MathF.Abs(forwardSpeed) / MathF.Max(p.wheelRadius, 0.05f);
        driveIn = gear < 0 ? brk : thr;
        brakeIn = gear < 0 ? thr : brk;
        float engineRpm = wheelOmega * ratio * fd * (30f / MathF.PI);
        if (!isGrounded) engineRpm = Mathf.Lerp(rpm, p.idleRpm + driveIn * (p.maxRpm - p.idleRpm), 4f * dt);
        engineRpm = MathF.Max(engineRpm, p.idleRpm + driveIn * 400f);
        if (gear > 0 && _shiftTimer <= 0f && isGrounded)
        {
            if (engineRpm > p.maxRpm * 0.92f && gear < gears) { gear++; _shiftTimer = 0.35f; }
            else if (gear > 1 && engineRpm < p.maxRpm * 0.45f)
            {
                float lower = wheelOmega * p.gearRatios[gear - 2] * fd * (30f / MathF.PI);
                if (lower < p.maxRpm * 0.85f) { gear--; _shiftTimer = 0.35f; }
            }
            ratio = p.gearRatios[gear - 1];
        }
        rpm = Math.Clamp(engineRpm, p.idleRpm, p.maxRpm);
        bool governed = gear > 0 ? forwardSpeed >= p.topSpeed : -forwardSpeed >= p.reverseTopSpeed;
        float engineTorque = governed || _shiftTimer > 0.2f ? 0f : p.TorqueAt(rpm) * driveIn;
        return engineTorque * ratio * fd * 0.9f / MathF.Max(p.wheelRadius, 0.05f) * (gear < 0 ? -1f : 1f);
    }

    /// <summary>Grips the ground with each grounded tyre; returns the largest sliding speed.</summary>
    float Tyres(Rigidbody rb, VehicleParams p, Vector3 fwd, Vector3 right, float driveForce, float driveIn, float brakeIn, bool handbrake, float dt)
    {
        float maxSlip = 0f;
        float sinSteer = MathF.Sin(steerAngle * Mathf.Deg2Rad), cosSteer = MathF.Cos(steerAngle * Mathf.Deg2Rad);
        var steered = fwd * cosSteer + right * sinSteer;
        // Each wheel's impulse changes what the next one sees; alternating the order keeps that from steering the car.
        _flip = !_flip;
        for (int k = 0; k < 4; k++)
        {
            int i = _flip ? k : (k ^ 1);
            if (!_grounded[i]) continue;
            float slide = TyreForces(i, rb, p, i < 2 ? steered : fwd, driveForce, driveIn, brakeIn, handbrake, dt);
            if (slide > maxSlip) maxSlip = slide;
        }
        return maxSlip;
    }

    /// <summary>Applies wheel <paramref name="i"/>'s grip impulse, spins it and returns how fast it slides; 0 when it has no heading on the ground.</summary>
    float TyreForces(int i, Rigidbody rb, VehicleParams p, Vector3 wheelFwd, float driveForce, float driveIn, float brakeIn, bool handbrake, float dt)
    {
        var hit = _hits[i];
        var n = hit.normal;
        bool front = i < 2, rear = !front;
        var f = wheelFwd - n * Vector3.Dot(wheelFwd, n);
        float fl = f.Length();
        if (fl < 1e-4f) return 0f;
        f /= fl;
        var s = Vector3.Cross(n, f);
        var cp = hit.point;
        var v = rb.GetPointVelocity(cp);
        if (hit.rigidbody is { } ground && ground != rb) v -= ground.GetPointVelocity(cp);
        float vLong = Vector3.Dot(v, f), vLat = Vector3.Dot(v, s);

        var surf = SurfaceUnder(i, hit.collider);
        float grip = (front ? p.gripFront : p.gripRear) * (surf?.grip ?? 1f);
        float slipAngle = MathF.Atan2(MathF.Abs(vLat), MathF.Max(MathF.Abs(vLong), 2f)) * Mathf.Rad2Deg;
        float peak = MathF.Max(p.peakSlipAngle, 0.5f);
        float mu = slipAngle <= peak ? grip : grip * Mathf.Lerp(1f, p.slideGrip, (slipAngle - peak) / (peak * 2f));
        if (rear && handbrake) mu *= p.handbrakeGrip;
        float limit = mu * _load[i] * dt;

        // Lateral: the impulse that would stop the wheel sliding sideways this step, within the grip.
        float mLat = rb.EffectiveMass(cp, s);
        float jLat = -vLat * mLat * 0.9f;

        // Longitudinal: drive, brakes, rolling resistance, and holding still when nothing is pressed.
        float mLong = rb.EffectiveMass(cp, f);
        float share = rear ? p.rearDriveShare : 1f - p.rearDriveShare;
        float jLong = driveForce * share * 0.5f * dt;
        float brakeImpulse = brakeIn * p.brakeTorque / MathF.Max(p.wheelRadius, 0.05f) * dt;
        if (rear && handbrake) brakeImpulse = MathF.Max(brakeImpulse, limit * 2f);
        brakeImpulse += (p.rollingResistance + (surf?.rollingResistance ?? 0f)) * _load[i] * dt;
        // Rough ground: a drag that grows with speed, so off the road the car cannot run flat out.
        if (surf is { drag: > 0f } rough) brakeImpulse += rough.drag * MathF.Abs(vLong) * _load[i] / 9.81f * dt;
        if (driveIn < 0.05f && brakeIn < 0.05f && MathF.Abs(vLong) < 1.5f) brakeImpulse += limit;
        float stopJ = -vLong * mLong;
        jLong += Math.Clamp(stopJ - jLong, -brakeImpulse, brakeImpulse);

        float spinSlip = 0f;
        float total = MathF.Sqrt(jLat * jLat + jLong * jLong);
        if (total > limit && total > 0f)
        {
            float scale = limit / total;
            if (MathF.Abs(jLong) * scale < MathF.Abs(driveForce * share * 0.5f * dt)) spinSlip = (1f - scale) * 4f;
            jLat *= scale; jLong *= scale;
        }
        // Tyre forces act at the axle, not the contact patch, so cornering does not lever the body over.
        var at = cp + n * p.wheelRadius;
        rb.AddForceAtPosition(s * jLat + f * jLong, at, ForceMode.Impulse);

        float slide = MathF.Abs(vLat) * (total > limit ? 1f : 0.2f) + spinSlip;
        if (rear && handbrake && MathF.Abs(vLong) > 1f) slide = MathF.Max(slide, MathF.Abs(vLong) * 0.5f);
        _spin[i] += vLong / MathF.Max(p.wheelRadius, 0.05f) * (1f + spinSlip) * dt * Mathf.Rad2Deg;
        if (rear && handbrake) _spin[i] -= vLong / MathF.Max(p.wheelRadius, 0.05f) * dt * Mathf.Rad2Deg;
        return slide;
    }

    // Air: downforce and drag on the ground; in the air only the pitch and roll inputs turn the car, and
    // without them it eases toward the attitude of the ground it will land on.
    void Aero(Rigidbody rb, VehicleParams p, Vector3 pos, Vector3 vel, Vector3 up, Vector3 fwd, Vector3 right, float thr, float str, float dt)
    {
        float v2 = speed * speed;
        if (isGrounded && p.downforce > 0f) rb.AddForce(-up * (p.downforce * v2));
        if (speed > 0.1f) rb.AddForce(-vel * (p.aerodynamicDrag * speed));
        if (!isGrounded)
        {
            AirControl(rb, p, pos, vel, up, fwd, right, str, dt);
            for (int i = 0; i < 4; i++) _spin[i] += (thr * 20f) * dt * Mathf.Rad2Deg;
        }
        else { _landingTimer = 0f; _airTime = 0f; }
    }

    const float MaxAirSpin = 2.2f; // rad/s
    // Auto-levelling turns at most this fast (rad/s) and asks this much turn rate per radian of error.
    const float LevelSpin = 2.4f, LevelGain = 3f;

    // Levelling waits for a real flight: a wheel lifting over a bump or round a loop must not turn the car.
    const float LevelAfter = 0.12f;

    float _landingTimer, _airTime;
    Vector3 _landingUp = Vector3.UnitY;

    /// <summary>The attitude the car should land in, in the air: which way up it should be.</summary>
    public Vector3 landingUp => _landingUp;

    void AirControl(Rigidbody rb, VehicleParams p, Vector3 pos, Vector3 vel, Vector3 up, Vector3 fwd, Vector3 right, float str, float dt)
    {
        // The landing spot changes slowly; looking it up a few times a second is enough.
        _landingTimer -= dt;
        if (_landingTimer <= 0f)
        {
            _landingTimer = 0.1f;
            _landingUp = LandingNormal(rb, pos + up * (p.bodySize.Y * 0.5f), vel);
        }
        _airTime += dt;
        float a = p.airControl * Mathf.Deg2Rad * dt;
        float level = _airTime >= LevelAfter ? p.autoLevel * Mathf.Deg2Rad * dt : 0f;
        var w = rb.angularVelocity;
        float wPitch = Vector3.Dot(w, right), wRoll = Vector3.Dot(w, fwd), wYaw = Vector3.Dot(w, up);

        // The turn that carries the car's up onto the landing up, split onto its pitch and roll axes.
        float cos = Math.Clamp(Vector3.Dot(up, _landingUp), -1f, 1f);
        var axis = Vector3.Cross(up, _landingUp);
        float sin = axis.Length();
        var err = sin > 1e-5f ? axis * (MathF.Acos(cos) / sin) : (cos < 0f ? right * MathF.PI : Vector3.Zero);
        float errPitch = Vector3.Dot(err, right), errRoll = Vector3.Dot(err, fwd);

        float pi = Math.Clamp(command.pitch, -1f, 1f), ro = Math.Clamp(command.roll, -1f, 1f);
        // About the right axis a positive spin drops the nose; about forward it rolls to the left.
        float dPitch = pi != 0f ? AirSpin(wPitch, -pi, a) : Toward(wPitch, Math.Clamp(errPitch * LevelGain, -LevelSpin, LevelSpin), level);
        float dRoll = ro != 0f ? AirSpin(wRoll, -ro, a) : Toward(wRoll, Math.Clamp(errRoll * LevelGain, -LevelSpin, LevelSpin), level);
        // Steering only turns the nose a little, so aiming for the next gate in the air never rolls the car.
        float dYaw = AirSpin(wYaw, str * 0.35f, a);
        rb.angularVelocity = w + right * dPitch + fwd * dRoll + up * dYaw;
    }

    /// <summary>The up of the ground where the car's flight meets it, or straight up when it meets nothing soon.</summary>
    Vector3 LandingNormal(Rigidbody rb, Vector3 from, Vector3 vel)
    {
        var g = rb.world.gravity;
        const float step = 0.1f;
        var p0 = from;
        for (int k = 1; k <= 30; k++)
        {
            float t = k * step;
            var p1 = from + vel * t + g * (0.5f * t * t);
            var d = p1 - p0;
            float len = d.Length();
            if (len > 1e-4f && rb.world.Raycast(p0, d / len, out var hit, len, rb) && hit.normal.Y > 0.3f)
                return hit.normal;
            p0 = p1;
        }
        return Vector3.UnitY;
    }

    static float Toward(float current, float target, float maxStep) => Math.Clamp(target - current, -maxStep, maxStep);

    static float AirSpin(float current, float input, float step)
    {
        if (input == 0f) return 0f;
        float target = input * MaxAirSpin;
        if (input > 0f) return current >= target ? 0f : MathF.Min(step * input, target - current);
        return current <= target ? 0f : MathF.Max(step * input, target - current);
    }

    void UpdateVisuals()
    {
        if (engineAudio is not null)
        {
            var p = parameters;
            float k = Math.Clamp((rpm - p.idleRpm) / MathF.Max(p.maxRpm - p.idleRpm, 1f), 0f, 1f);
            engineAudio.pitch = enginePitchIdle + (enginePitchMax - enginePitchIdle) * k;
        }
        if (tyreAudio is not null)
            tyreAudio.volume = isGrounded ? Math.Clamp((wheelSlip - 1.5f) / 5f, 0f, 1f) : 0f;
        var wv = wheelVisuals;
        if (wv is null) return;
        for (int i = 0; i < 4 && i < wv.Length; i++)
        {
            var w = wv[i];
            if (w is null) continue;
            _spin[i] %= 360f;
            var m = WheelMount(i);
            w.localPosition = new Vector3(m.X, -_suspLength[i], m.Z);
            w.localRotation = Rotations.Euler(_spin[i], i < 2 ? steerAngle : 0f, 0f);
        }
    }

    /// <inheritdoc/>
    protected internal override void OnCollisionEnter(Collision collision)
    {
        if (impactClip is null || impactAudio is null) return;
        float closing = collision.relativeVelocity.Length();
        if (closing < impactThreshold) return;
        impactAudio.PlayOneShot(impactClip, Math.Clamp(closing / 20f, 0.2f, 1f));
    }

    /// <summary>
    /// Stands the car on its wheels at <paramref name="ground"/> (a point on the road), turned to
    /// <paramref name="rotation"/>, at rest in first gear: the wheels just touch, so the springs take the weight
    /// without a kick. A kinematic (frozen) car is moved but stays frozen.
    /// </summary>
    public void PlaceOnWheels(Vector3 ground, Quaternion rotation)
    {
        var p = parameters;
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        transform.SetPositionAndRotation(ground + up * (p.wheelRadius + p.suspensionTravel), rotation);
        if (_rb is { isDestroyed: false, isKinematic: false } rb)
        {
            rb.velocity = Vector3.Zero;
            rb.angularVelocity = Vector3.Zero;
        }
        gear = 1; rpm = p.idleRpm; steerAngle = 0f; speed = 0f; forwardSpeed = 0f;
        for (int i = 0; i < 4; i++) { _suspLength[i] = p.suspensionTravel; _compression[i] = 0f; _grounded[i] = false; _load[i] = 0f; }
    }

    internal override void OnCloned()
    {
        base.OnCloned();
        _rb = null; _applied = null;
        _compression = new float[4]; _suspLength = new float[4]; _spin = new float[4]; _load = new float[4];
        _grounded = new bool[4]; _hits = new RaycastHit[4];
        _surfaceCollider = new Collider?[4]; _surface = new GroundSurface?[4];
    }

    /// <summary>
    /// Builds a vehicle object tree (see the remarks) with the given data: a chassis box collider and four
    /// empty wheel objects wired to <see cref="wheelVisuals"/>. Give the body and wheels renderers afterwards.
    /// </summary>
    public static VehicleController CreateVehicle(string name, VehicleParams p, Vector3 position, Quaternion rotation)
    {
        var car = new GameObject(name);
        car.transform.position = position;
        car.transform.rotation = rotation;
        car.AddComponent<Rigidbody>();
        var vc = car.AddComponent<VehicleController>();
        vc.parameters = p;
        var bodyGo = new GameObject("Body");
        bodyGo.transform.SetParent(car.transform, false);
        var box = bodyGo.AddComponent<BoxCollider>();
        box.size = p.bodySize;
        box.center = new Vector3(0f, p.bodySize.Y * 0.5f, 0f);
        box.friction = 0.3f;
        var wheels = new Transform[4];
        string[] names = { "Wheel FL", "Wheel FR", "Wheel RL", "Wheel RR" };
        for (int i = 0; i < 4; i++)
        {
            var w = new GameObject(names[i]);
            w.transform.SetParent(car.transform, false);
            w.transform.localPosition = vc.WheelMount(i) - new Vector3(0f, p.suspensionTravel * 0.5f, 0f);
            wheels[i] = w.transform;
        }
        vc.wheelVisuals = wheels;
        return vc;
    }
}
