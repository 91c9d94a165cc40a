using System;
using System.Numerics;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Scenes;

namespace Stuntline.Engine.Rendering;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    /// <summary>Where it is.</summary>
    public Vector3 position;
    /// <summary>How fast and which way it moves, m/s.</summary>
    public Vector3 velocity;
    /// <summary>Seconds since it was emitted.</summary>
    public float age;
    /// <summary>Seconds it lives.</summary>
    public float lifetime;
    /// <summary>The particle's own base colour (from the palette or the start colour).</summary>
    public Color baseColor;
    /// <summary>Size and colour now, after the over-life curves.</summary>
    public float size;
    /// <summary>Colour now, after the over-life curve.</summary>
    public Color color;
}

/// <summary>Ready-made looks for <see cref="ParticleSystem.Apply"/>.</summary>
public enum ParticlePreset
{
    /// <summary>Rising flames.</summary>
    Fire,
    /// <summary>A fast burst of hot sparks.</summary>
    Sparks,
    /// <summary>Slow grey puffs.</summary>
    Smoke,
    /// <summary>A colourful burst that flutters down.</summary>
    Confetti,
    /// <summary>Flakes falling over a wide box.</summary>
    Snow,
    /// <summary>A short bright burst where something is collected.</summary>
    Pickup,
    /// <summary>A green trickle while refuelling.</summary>
    Fuel,
}

/// <summary>
/// Bursts and loops of coloured billboards. Plays when its object is shown (with <see cref="playOnEnable"/>);
/// simulated in Update on scaled game time, so it stands still while the time scale is 0. Particles come from a
/// fixed pool of <see cref="maxParticles"/>; emitting allocates nothing. While the last drawn view cannot see it (out
/// of the view or past its far plane) it sleeps, and on waking catches up on the time it slept from its own clock.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    /// <summary>Emit <see cref="rate"/> particles a second for as long as it plays; otherwise one burst.</summary>
    public bool looping;
    /// <summary>Particles per second while looping.</summary>
    public float rate = 20f;
    /// <summary>Particles emitted at once when played.</summary>
    public int burst = 30;
    /// <summary>A looping system stops emitting after this many seconds; 0 loops until stopped.</summary>
    public float duration;
    /// <summary>Seconds a particle lives.</summary>
    public float lifetime = 1f;
    /// <summary>Each particle's lifetime varies by up to this fraction either way.</summary>
    public float lifetimeVariation = 0.3f;
    /// <summary>Start speed, m/s, along the cone.</summary>
    public float speed = 4f;
    /// <summary>Start speed varies by up to this fraction either way.</summary>
    public float speedVariation = 0.3f;
    /// <summary>Cone half-angle around the object's up in degrees: 0 a jet, 90 a hemisphere, 180 all round.</summary>
    public float spread = 25f;
    /// <summary>Downward acceleration (m/s²); negative rises, as smoke and flames do.</summary>
    public float gravity = 9.81f;
    /// <summary>Velocity kept per second (1 none lost, 0 stops at once).</summary>
    public float drag = 1f;
    /// <summary>Particles start anywhere in a box of this size around the object (a snow field).</summary>
    public Vector3 emitBox;
    /// <summary>Size at birth, metres.</summary>
    public float startSize = 0.3f;
    /// <summary>Size at the end of life, metres.</summary>
    public float endSize = 0.1f;
    /// <summary>Colour at birth (the base colour when there is no palette).</summary>
    public Color startColor = Color.white;
    /// <summary>Colour at the end of life, multiplied into each particle's base colour's place over its life.</summary>
    public Color endColor = new(1f, 1f, 1f, 0f);
    /// <summary>When set, each particle's base colour is picked from here (confetti).</summary>
    public Color[]? palette;
    /// <summary>Glows: particles add their light to what is behind them (fire, sparks) instead of covering it (smoke).</summary>
    public bool additive;
    /// <summary>Start when the object is shown.</summary>
    public bool playOnEnable = true;
    /// <summary>Pool size; the most particles alive at once.</summary>
    public int maxParticles = 256;
    /// <summary>Seed of the system's own random numbers, so effects never disturb the game's random sequence.</summary>
    public uint seed = 0x9E3779B9u;

    Particle[] _pool = Array.Empty<Particle>();
    int _count;
    bool _playing;
    float _emitDebt;
    float _playTime;
    uint _rng;
    float _slept;
    Vector3 _lo, _hi;

    /// <summary>Live particles, packed at the front of <see cref="particles"/>.</summary>
    public int particleCount => _count;
    /// <summary>The pool; entries 0..<see cref="particleCount"/>−1 are alive.</summary>
    public ReadOnlySpan<Particle> particles => new(_pool, 0, _count);
    /// <summary>Emitting (a loop that has not ended) or still has particles in flight.</summary>
    public bool isPlaying => _playing || _count > 0;
    /// <summary>A loop is emitting.</summary>
    public bool isEmitting => _playing;
    /// <summary>Seconds of game time it has slept through and not yet caught up on.</summary>
    public float sleptTime => _slept;

    /// <summary>A sphere round its live particles (as of the last step); false when there are none.</summary>
    public bool TryGetBounds(out Vector3 centre, out float radius)
    {
        centre = (_lo + _hi) * 0.5f;
        // Half the diagonal, and the largest particle's half size.
        radius = (_hi - _lo).Length() * 0.5f + MathF.Max(startSize, endSize) * 0.5f;
        return _count > 0;
    }

    /// <summary>A sphere round everything it could show within one lifetime: what it has in flight and what it would emit.</summary>
    public void ReachBounds(out Vector3 centre, out float radius)
    {
        float life = lifetime * (1f + Mathf.Clamp01(lifetimeVariation));
        float reach = emitBox.Length() * 0.5f + MathF.Abs(speed) * (1f + speedVariation) * life + 0.5f * MathF.Abs(gravity) * life * life
            + MathF.Max(startSize, endSize);
        centre = isAttached ? transform.position : Vector3.Zero;
        radius = reach;
        if (!TryGetBounds(out var c, out float r)) return;
        // The smallest sphere round both.
        float d = Vector3.Distance(centre, c);
        if (d + r <= radius) return;
        if (d + radius <= r) { centre = c; radius = r; return; }
        float nr = (d + radius + r) * 0.5f;
        centre += (c - centre) * ((nr - radius) / d);
        radius = nr;
    }

    /// <inheritdoc/>
    protected override void Awake() => EnsurePool();

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        _registeredIn = gameObject.scene;
        _registeredIn?.particleSystems.Add(this);
        if (playOnEnable) Play();
    }

    Scene? _registeredIn;

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        _registeredIn?.particleSystems.Remove(this);
        _registeredIn = null;
        _playing = false;
        _count = 0;
        _slept = 0f;
    }

    void EnsurePool()
    {
        if (_pool.Length != Math.Max(maxParticles, 1))
        {
            _pool = new Particle[Math.Max(maxParticles, 1)];
            _count = 0;
        }
        if (_rng == 0) _rng = seed == 0 ? 1u : seed;
    }

    /// <summary>Starts: a burst now, and for a looping system steady emission.</summary>
    public void Play()
    {
        EnsurePool();
        _playTime = 0f;
        _emitDebt = 0f;
        _playing = looping;
        if (burst > 0) Emit(burst);
    }

    /// <summary>Stops emitting; particles in flight live out their lives.</summary>
    public void Stop() => _playing = false;

    /// <summary>Removes every particle and stops.</summary>
    public void Clear() { _playing = false; _count = 0; _slept = 0f; }

    /// <summary>Emits <paramref name="count"/> particles now (as many as the pool has room for).</summary>
    public void Emit(int count)
    {
        EnsurePool();
        var origin = isAttached ? transform.position : Vector3.Zero;
        var rot = isAttached ? transform.rotation : Quaternion.Identity;
        for (int i = 0; i < count && _count < _pool.Length; i++)
        {
            ref var p = ref _pool[_count++];
            var offset = new Vector3((Next() - 0.5f) * emitBox.X, (Next() - 0.5f) * emitBox.Y, (Next() - 0.5f) * emitBox.Z);
            p.position = origin + Vector3.Transform(offset, rot);
            p.velocity = Vector3.Transform(ConeDirection(), rot) * speed * (1f + (Next() * 2f - 1f) * speedVariation);
            p.age = 0f;
            p.lifetime = MathF.Max(0.01f, lifetime * (1f + (Next() * 2f - 1f) * lifetimeVariation));
            p.baseColor = palette is { Length: > 0 } pal ? pal[(int)(Next() * pal.Length) % pal.Length] : Color.white;
            p.size = startSize;
            p.color = p.baseColor * startColor;
            Grow(p.position);
        }
    }

    Vector3 ConeDirection()
    {
        // Uniform over the spherical cap around +Y with the given half-angle.
        float cosMax = MathF.Cos(Mathf.Clamp(spread, 0f, 180f) * Mathf.Deg2Rad);
        float y = 1f - Next() * (1f - cosMax);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - y * y));
        float a = Next() * MathF.Tau;
        return new Vector3(r * MathF.Cos(a), y, r * MathF.Sin(a));
    }

    float Next()
    {
        // xorshift32: cheap, and private to this system.
        uint x = _rng;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    void Grow(Vector3 p)
    {
        if (_count == 1) { _lo = _hi = p; return; }
        _lo = Vector3.Min(_lo, p); _hi = Vector3.Max(_hi, p);
    }

    int _unseenFor;
    Vector3 _unseenEye;
    float _unseenSlack;

    /// <summary>Metres a frame by which an effect and the camera may close on each other at most (both at 180 m/s).</summary>
    internal const float SleepCloses = 6f;

    /// <inheritdoc/>
    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (dt <= 0f) return;
        if (isPlaying && GameHost.currentOrNull?.drawnView is { } view)
        {
            // Far past the view's reach it need not look again for a while: it closes on the camera by at most
            // SleepCloses a frame, and a camera that moves half the gap (a cut) has it look again at once.
            if (_unseenFor > 0 && Vector3.DistanceSquared(view.eye, _unseenEye) < _unseenSlack * _unseenSlack) { _unseenFor--; _slept += dt; return; }
            _unseenFor = 0;
            ReachBounds(out var c, out float r);
            if (!view.Intersects(c, r))
            {
                float gap = Vector3.Distance(c, view.eye) - r - view.reach;
                if (gap > 0f) { _unseenFor = Math.Min((int)(gap * 0.5f / SleepCloses), 30); _unseenEye = view.eye; _unseenSlack = gap * 0.5f; }
                _slept += dt;
                return;
            }
        }
        if (_slept > 0f) CatchUp();
        Simulate(dt);
    }

    /// <summary>Brings a system that slept up to now: what would have died meanwhile is gone, and the last lifetime is played in coarse steps.</summary>
    void CatchUp()
    {
        float slept = _slept;
        _slept = 0f;
        float life = lifetime * (1f + Mathf.Clamp01(lifetimeVariation));
        if (slept > life)
        {
            // Everything in flight has lived out its life; a loop has been emitting all along.
            float skipped = slept - life;
            _count = 0;
            _playTime += skipped;
            if (duration > 0f && _playTime >= duration) _playing = false;
            slept = life;
        }
        const float step = 1f / 20f;
        while (slept > 0f)
        {
            float dt = MathF.Min(step, slept);
            Simulate(dt);
            slept -= dt;
        }
    }

    /// <summary>Advances the effect by <paramref name="dt"/> seconds of game time (Update calls it with the scaled delta).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        if (_playing)
        {
            _playTime += dt;
            _emitDebt += rate * dt;
            int n = (int)_emitDebt;
            if (n > 0) { _emitDebt -= n; Emit(n); }
            if (duration > 0f && _playTime >= duration) _playing = false;
        }
        float keep = drag >= 1f ? 1f : MathF.Pow(Mathf.Clamp01(drag), dt);
        var g = new Vector3(0f, -gravity * dt, 0f);
        bool first = true;
        for (int i = 0; i < _count;)
        {
            ref var p = ref _pool[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                _pool[i] = _pool[--_count];
                continue;
            }
            p.velocity = (p.velocity + g) * keep;
            p.position += p.velocity * dt;
            float t = p.age / p.lifetime;
            p.size = startSize + (endSize - startSize) * t;
            p.color = p.baseColor * Color.Lerp(startColor, endColor, t);
            if (first) { _lo = _hi = p.position; first = false; }
            else { _lo = Vector3.Min(_lo, p.position); _hi = Vector3.Max(_hi, p.position); }
            i++;
        }
    }

    /// <summary>Sets the fields to a ready-made look. Call before the object is shown (or Play again after).</summary>
    public ParticleSystem Apply(ParticlePreset preset)
    {
        palette = null; emitBox = Vector3.Zero; drag = 1f; duration = 0f;
        additive = preset is ParticlePreset.Fire or ParticlePreset.Sparks or ParticlePreset.Pickup or ParticlePreset.Fuel;
        switch (preset)
        {
            case ParticlePreset.Fire:
                looping = true; rate = 60f; burst = 0; lifetime = 0.7f; speed = 1.5f; spread = 18f; gravity = -3f;
                emitBox = new Vector3(0.6f, 0.1f, 0.6f); startSize = 0.6f; endSize = 0.15f;
                startColor = new Color(1f, 0.75f, 0.2f, 0.95f); endColor = new Color(0.9f, 0.15f, 0.05f, 0f); maxParticles = 128;
                break;
            case ParticlePreset.Sparks:
                looping = false; burst = 40; lifetime = 0.5f; speed = 7f; spread = 70f; gravity = 14f; drag = 0.3f;
                startSize = 0.12f; endSize = 0.04f;
                startColor = new Color(1f, 0.95f, 0.6f); endColor = new Color(1f, 0.4f, 0.1f, 0f); maxParticles = 96;
                break;
            case ParticlePreset.Smoke:
                looping = true; rate = 14f; burst = 0; lifetime = 2.2f; speed = 1.2f; spread = 20f; gravity = -0.8f; drag = 0.6f;
                emitBox = new Vector3(0.4f, 0.1f, 0.4f); startSize = 0.5f; endSize = 2f;
                startColor = new Color(0.35f, 0.35f, 0.37f, 0.7f); endColor = new Color(0.6f, 0.6f, 0.62f, 0f); maxParticles = 64;
                break;
            case ParticlePreset.Confetti:
                looping = false; burst = 120; lifetime = 2.5f; speed = 8f; spread = 35f; gravity = 5f; drag = 0.35f;
                startSize = 0.18f; endSize = 0.14f; startColor = Color.white; endColor = new Color(1f, 1f, 1f, 0f); maxParticles = 160;
                palette = new[]
                {
                    new Color(0.95f, 0.25f, 0.3f), new Color(1f, 0.8f, 0.15f), new Color(0.25f, 0.8f, 0.4f),
                    new Color(0.25f, 0.55f, 1f), new Color(0.85f, 0.4f, 0.95f),
                };
                break;
            case ParticlePreset.Snow:
                // Falls at about 4 m/s, so a flake crosses the view in its lifetime; big enough to read at 20 m.
                looping = true; rate = 140f; burst = 0; lifetime = 3.5f; speed = 0.6f; spread = 180f; gravity = 2.6f; drag = 0.55f;
                emitBox = new Vector3(60f, 2f, 60f); startSize = 0.22f; endSize = 0.22f;
                startColor = new Color(1f, 1f, 1f, 0.95f); endColor = new Color(1f, 1f, 1f, 0.3f); maxParticles = 640;
                break;
            case ParticlePreset.Pickup:
                looping = false; burst = 36; lifetime = 0.8f; speed = 3f; spread = 180f; gravity = -1f; drag = 0.4f;
                startSize = 0.16f; endSize = 0.02f;
                startColor = new Color(1f, 0.95f, 0.5f); endColor = new Color(1f, 1f, 1f, 0f); maxParticles = 64;
                break;
            case ParticlePreset.Fuel:
                looping = false; burst = 50; lifetime = 0.9f; speed = 4.5f; spread = 60f; gravity = 6f; drag = 0.5f;
                startSize = 0.22f; endSize = 0.05f;
                startColor = new Color(0.3f, 1f, 0.45f); endColor = new Color(0.1f, 0.6f, 1f, 0f); maxParticles = 80;
                break;
        }
        return this;
    }
}
