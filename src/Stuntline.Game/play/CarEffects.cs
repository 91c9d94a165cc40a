using System;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Physics;
using Stuntline.Engine.Rendering;
using Stuntline.Engine.Vehicles;

namespace Stuntline.Game.Play;

/// <summary>
/// What the driven car does to the world it drives through: tyre marks where it slides on a hard surface, dust, grit
/// or snow thrown up off the road, a puff where it lands, sparks where it strikes or scrapes scenery, and smoke from
/// the bonnet as it gets damaged. All of it is for the eye: nothing here touches the physics or the game's random
/// numbers, and with particles off in the settings none of it is made.
/// </summary>
public sealed class CarEffects : Behaviour
{
    /// <summary>Sliding speed of a tyre (m/s) above which it marks the road and smokes.</summary>
    public const float MarkSlip = 3.2f;
    /// <summary>Speed (m/s) above which the wheels throw up loose ground.</summary>
    public const float DustSpeed = 6f;
    /// <summary>Seconds in the air before touching down raises a puff.</summary>
    public const float PuffAfter = 0.35f;

    public VehicleController? vehicle;
    public Force? condition;

    TyreMarks? _marks;
    ParticleSystem? _dust, _puff, _sparks, _smoke;
    float _air, _clock, _fallSpeed;
    int _touching;
    Vector3 _scrapeLocal;
    string? _dustKind = "";
    readonly LightSource?[] _headlights = new LightSource?[2];

    /// <summary>The marks left so far (null until the car first moves).</summary>
    public TyreMarks? marks => _marks;

    protected override void Start()
    {
        vehicle ??= GetComponent<VehicleController>();
        condition ??= GetComponent<Force>();
        if (vehicle is null) return;
        var p = vehicle.parameters;
        _marks = new TyreMarks(4, new Color(0.05f, 0.05f, 0.05f, 0.55f));
        // The marks stay where they were made: they hang off the scene's root, not the car.
        var holder = new GameObject("TyreMarks");
        for (int c = 0; c < TyreMarks.Chunks; c++)
        {
            var chunk = new GameObject("Marks " + c);
            chunk.transform.SetParent(holder.transform, false);
            var r = chunk.AddComponent<MeshRenderer>();
            r.mesh = _marks.meshes[c];
            r.material = _marks.materials[c];
        }

        _dust = Emitter("WheelDust", new Vector3(0f, 0.1f, -p.wheelbase * 0.5f));
        _dust.looping = true; _dust.rate = 0f; _dust.burst = 0; _dust.lifetime = 1.3f; _dust.lifetimeVariation = 0.4f;
        _dust.speed = 1.6f; _dust.spread = 55f; _dust.gravity = -0.4f; _dust.drag = 0.45f;
        _dust.emitBox = new Vector3(p.trackWidth, 0.1f, 0.4f); _dust.startSize = 0.5f; _dust.endSize = 2.4f; _dust.maxParticles = 160;

        _puff = Emitter("LandingPuff", new Vector3(0f, 0.05f, 0f));
        _puff.looping = false; _puff.burst = 0; _puff.lifetime = 1.1f; _puff.lifetimeVariation = 0.3f;
        _puff.speed = 4.5f; _puff.spread = 88f; _puff.gravity = -0.3f; _puff.drag = 0.25f;
        _puff.emitBox = new Vector3(p.trackWidth, 0.1f, p.wheelbase); _puff.startSize = 0.6f; _puff.endSize = 2.2f; _puff.maxParticles = 96;

        _sparks = Emitter("ScrapeSparks", Vector3.Zero).Apply(ParticlePreset.Sparks);
        _sparks.burst = 0; _sparks.playOnEnable = false; _sparks.maxParticles = 160;

        _smoke = Emitter("DamageSmoke", new Vector3(0f, p.bodySize.Y * 0.85f, p.bodySize.Z * 0.32f)).Apply(ParticlePreset.Smoke);
        _smoke.rate = 0f; _smoke.maxParticles = 96;

        // Headlights, on under a dark sky.
        for (int k = 0; k < 2; k++)
        {
            var beam = new GameObject("Headlight");
            beam.transform.SetParent(transform, false);
            beam.transform.localPosition = new Vector3((k * 2 - 1) * p.trackWidth * 0.32f, p.bodySize.Y * 0.45f, p.bodySize.Z * 0.5f + 0.1f);
            beam.transform.localRotation = Rotations.Euler(6f, 0f, 0f);
            var light = _headlights[k] = beam.AddComponent<LightSource>();
            light.color = new Color(1.5f, 1.45f, 1.25f); light.range = 38f; light.spotAngle = 24f;
            light.enabled = false;
        }

        _dust.Play(); _smoke.Play();
        // Their pools are made now, not at the first bump.
        _puff.Emit(0); _sparks.Emit(0);
    }

    ParticleSystem Emitter(string name, Vector3 local)
    {
        var go = new GameObject(name);
        go.transform.SetParent(transform, false);
        go.transform.localPosition = local;
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnEnable = false;
        ps.seed = (uint)name.GetHashCode(StringComparison.Ordinal) | 1u;
        return ps;
    }

    static bool ParticlesOn => GameHost.currentOrNull?.settings.current.particles ?? true;

    protected override void FixedUpdate()
    {
        var vc = vehicle;
        if (vc is null || _marks is null || _dust is null || _puff is null || _smoke is null || _sparks is null) return;
        float dt = Time.fixedDeltaTime;
        _clock += dt;
        // The scene's sky is set once the level is shown, so the lights look at it as the car drives.
        bool dark = gameObject.scene?.environment is { } env && env.skyTop.r + env.skyTop.g + env.skyTop.b < 0.45f;
        foreach (var h in _headlights) if (h is not null && h.enabled != dark) h.enabled = dark;
        bool on = ParticlesOn;
        float speed = vc.speed;
        var p = vc.parameters;

        // Tyre marks and smoke from a slide on a hard surface; loose ground is thrown up instead.
        string? loose = null;
        int loosewheels = 0;
        bool sliding = vc.wheelSlip > MarkSlip;
        for (int i = 0; i < 4; i++)
        {
            var surface = vc.WheelSurface(i);
            string? kind = surface?.kind;
            bool hard = kind is null or "asphalt" or "packed snow" or "concrete";
            if (!hard) { loose ??= kind; loosewheels++; }
            if (on && sliding && hard && vc.WheelContact(i, out var at, out var n))
                _marks.Slide(i, at, n, p.wheelRadius * 0.9f, _clock);
            else _marks.Lift(i);
        }
        _marks.Age(_clock);

        float dustRate = 0f;
        string? dustKind = null;
        if (on && vc.isGrounded)
        {
            if (loose is not null && speed > DustSpeed)
            {
                dustKind = loose;
                dustRate = Math.Min(speed - DustSpeed, 30f) * 2.2f * loosewheels / 4f + (sliding ? 20f : 0f);
            }
            else if (sliding)
            {
                dustKind = "tyre smoke";
                dustRate = Math.Min(vc.wheelSlip - MarkSlip, 10f) * 3f;
            }
        }
        if (dustKind is not null && dustKind != _dustKind) { _dustKind = dustKind; Tint(_dust, dustKind); }
        _dust.rate = dustRate;

        // A puff where the car comes down after a flight, as big as the fall was hard.
        if (!vc.isGrounded)
        {
            _air += dt;
            if (vc.body is { } rb) _fallSpeed = MathF.Max(0f, -rb.velocity.Y);
        }
        else
        {
            if (on && _air > PuffAfter)
            {
                Tint(_puff, loose ?? "tyre smoke");
                _puff.Emit(Math.Clamp((int)(8f + _fallSpeed * 3f), 8, 60));
            }
            _air = 0f;
        }

        // Sparks while the body scrapes along scenery at speed.
        if (on && _touching > 0 && speed > 4f)
        {
            _sparks.transform.position = Vector3.Transform(_scrapeLocal, transform.localToWorldMatrix);
            _sparks.Emit(Math.Min((int)(speed * 0.25f) + 1, 8));
        }

        // Smoke from the bonnet once the damage gauge is below two thirds, thicker as it empties.
        float health = condition?.DamageFill?.fillAmount ?? 1f;
        float hurt = Mathf.Clamp01((0.66f - health) / 0.66f);
        _smoke.rate = on && hurt > 0f ? 4f + 26f * hurt : 0f;
        _smoke.startColor = Color.Lerp(new Color(0.55f, 0.55f, 0.57f, 0.6f), new Color(0.12f, 0.12f, 0.12f, 0.85f), hurt);
    }

    /// <summary>The colour of what the wheels throw up from ground of kind <paramref name="kind"/>.</summary>
    public static Color DustColor(string kind) => kind switch
    {
        "sand" => new Color(0.86f, 0.75f, 0.54f, 0.55f),
        "snow" or "packed snow" => new Color(0.96f, 0.98f, 1f, 0.55f),
        "grass" => new Color(0.46f, 0.40f, 0.26f, 0.5f),
        "dirt" => new Color(0.52f, 0.42f, 0.30f, 0.55f),
        "ash" => new Color(0.34f, 0.32f, 0.31f, 0.6f),
        "gravel" => new Color(0.68f, 0.44f, 0.32f, 0.55f),
        "concrete" => new Color(0.72f, 0.72f, 0.70f, 0.45f),
        _ => new Color(0.85f, 0.85f, 0.86f, 0.32f),
    };

    static void Tint(ParticleSystem ps, string kind)
    {
        var c = DustColor(kind);
        ps.startColor = c;
        ps.endColor = new Color(Math.Min(c.r * 1.1f, 1f), Math.Min(c.g * 1.1f, 1f), Math.Min(c.b * 1.1f, 1f), 0f);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        // Scenery only: knocking a bottle or a ball about throws no sparks.
        if (collision.rigidbody is not null) return;
        _touching++;
        if (_sparks is null || !ParticlesOn) return;
        Matrix4x4.Invert(transform.localToWorldMatrix, out var toLocal);
        _scrapeLocal = Vector3.Transform(collision.point, toLocal);
        float closing = collision.relativeVelocity.Length();
        if (closing < 2.5f) return;
        _sparks.transform.position = collision.point;
        _sparks.Emit(Math.Clamp((int)(closing * 2.5f), 6, 50));
    }

    protected override void OnCollisionExit(Collision collision)
    {
        if (collision.rigidbody is null && _touching > 0) _touching--;
    }
}
