using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Audio;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Physics;
using Stuntline.Engine.Vehicles;
using Stuntline.Game.Sound;

namespace Stuntline.Game.Play;

/// <summary>
/// The driven car's own sound: hands the vehicle's revs, throttle, load, slip, speed and ground to its
/// <see cref="CarSound"/> each frame, and voices what happens to the car itself: landings by their vertical speed,
/// knocks by how hard the car meets something (nothing for a graze), gear changes, the wreck.
/// </summary>
public sealed class CarAudio : Behaviour
{
    public VehicleController? vehicle;
    /// <summary>The source that plays <see cref="sound"/>.</summary>
    public AudioSource? engine;
    /// <summary>The source the wreck's fire burns on.</summary>
    public AudioSource? fire;
    public CarSound? sound;
    /// <summary>Closing speed into a surface, m/s, below which a contact is a graze and makes no knock.</summary>
    public float grazeSpeed = 2.5f;
    /// <summary>Seconds off the ground after which touching down is a landing.</summary>
    public float airTime = 0.25f;

    int _gear = 1;
    float _aloft;
    float _fallSpeed;
    bool _wrecked;

    /// <summary>True once the engine has been cut.</summary>
    public bool wrecked => _wrecked;

    protected override void Update()
    {
        var vc = vehicle;
        var s = sound;
        if (vc is null || s is null) return;
        var cmd = vc.command;
        float throttle = System.Math.Clamp(System.MathF.Abs(cmd.throttle), 0f, 1f);
        int down = vc.groundedWheels;
        s.rpm = vc.rpm;
        s.throttle = throttle;
        // In the air the wheels spin free: the engine has nothing to push against.
        s.load = throttle * (down > 0 ? 1f : 0.35f);
        s.speed = vc.speed;
        s.slip = vc.wheelSlip;
        s.wheelsDown = down;
        s.ground = GroundUnder(vc);
        if (vc.gear != _gear)
        {
            // An upshift cuts the ignition for a moment: the pause and the drop in revs are the gear change heard.
            if (vc.gear > _gear && _gear > 0) s.shiftCut = 0.12f;
            _gear = vc.gear;
        }
        else if (s.shiftCut > 0f) s.shiftCut = System.MathF.Max(0f, s.shiftCut - Time.deltaTime);

        var rb = vc.body;
        if (down == 0)
        {
            _aloft += Time.deltaTime;
            if (rb is not null) _fallSpeed = System.MathF.Max(0f, -rb.velocity.Y);
        }
        else
        {
            if (_aloft >= airTime && !_wrecked) Cue.Play(Sfx.Land, System.Math.Clamp(_fallSpeed / 12f, 0.25f, 1f));
            _aloft = 0f;
            _fallSpeed = 0f;
        }
    }

    static CarSound.Ground GroundUnder(VehicleController vc)
    {
        for (int i = 0; i < 4; i++)
        {
            if (vc.WheelSurface(i) is not { } g) continue;
            return g.kind switch
            {
                "grass" or "dirt" or "ash" => CarSound.Ground.Grass,
                "sand" => CarSound.Ground.Sand,
                "snow" or "packed snow" => CarSound.Ground.Snow,
                "gravel" => CarSound.Ground.Gravel,
                _ => CarSound.Ground.Asphalt,
            };
        }
        return CarSound.Ground.Asphalt;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (_wrecked) return;
        // Only the speed into the surface counts: scraping along a wall fast is a graze.
        float into = System.MathF.Abs(Vector3.Dot(collision.relativeVelocity, collision.normal));
        if (into < grazeSpeed) return;
        Cue.Play(Sfx.Hit, System.Math.Clamp(into / 14f, 0.2f, 1f));
    }

    /// <summary>Cuts the engine (it dies away in a fraction of a second) and sets the wreck burning.</summary>
    public void Wreck()
    {
        if (_wrecked) return;
        _wrecked = true;
        if (sound is not null) sound.running = false;
        Cue.Play(Sfx.Fire);
        if (fire is not null)
        {
            fire.clip = GameSounds.FireLoop;
            fire.loop = true;
            fire.Play();
        }
    }
}
