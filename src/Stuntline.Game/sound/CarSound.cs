using System;
using Stuntline.Engine.Audio;
using static Stuntline.Engine.Audio.Synth;

namespace Stuntline.Game.Sound;

/// <summary>What makes one vehicle's engine sound like itself.</summary>
public readonly struct EngineVoice
{
    /// <summary>Cylinders firing in two turns of the crank: sets the firing note for given revs.</summary>
    public readonly int cylinders;
    /// <summary>The exhaust's two resonances, Hz: the vowel of the engine.</summary>
    public readonly float lowFormant, highFormant;
    /// <summary>How unevenly the cylinders fire, 0..1: a V8's burble, a four's smoothness.</summary>
    public readonly float uneven;
    /// <summary>Intake and exhaust hiss on throttle, 0..1.</summary>
    public readonly float rasp;
    /// <summary>Revs the sound treats as the vehicle's own idle and limit (the physics' figures).</summary>
    public readonly float idleRpm, maxRpm;

    /// <summary>A voice with these figures.</summary>
    public EngineVoice(int cylinders, float lowFormant, float highFormant, float uneven, float rasp, float idleRpm, float maxRpm)
    {
        this.cylinders = cylinders; this.lowFormant = lowFormant; this.highFormant = highFormant;
        this.uneven = uneven; this.rasp = rasp; this.idleRpm = idleRpm; this.maxRpm = maxRpm;
    }

    /// <summary>The voice of vehicle <paramref name="index"/> (showroom order), from its kind and revs.</summary>
    public static EngineVoice For(int index, float idleRpm, float maxRpm) => index switch
    {
        0 => new(3, 330f, 1500f, 0.15f, 0.5f, idleRpm, maxRpm),   // hatchback: a buzzy three
        1 => new(4, 260f, 1100f, 0.05f, 0.25f, idleRpm, maxRpm),  // sedan: a smooth four
        2 => new(8, 170f, 700f, 0.55f, 0.45f, idleRpm, maxRpm),   // muscle car: a lumpy V8
        3 => new(6, 200f, 850f, 0.2f, 0.2f, idleRpm, maxRpm),     // pickup: a low six
        4 => new(4, 380f, 1900f, 0.25f, 0.9f, idleRpm, maxRpm),   // rally car: a raspy four
        5 => new(6, 300f, 1600f, 0.1f, 0.6f, idleRpm, maxRpm),    // sports car: a keen six
        6 => new(8, 140f, 560f, 0.7f, 0.35f, idleRpm, maxRpm),    // monster truck: a big slow V8
        _ => new(12, 420f, 2300f, 0.05f, 0.7f, idleRpm, maxRpm),  // supercar: a shrieking twelve
    };
}

/// <summary>
/// The car's own sound, made as it plays: the engine (an on-throttle and an overrun layer crossfaded by load, the
/// rev limiter's cut, the pause of a gear change), tyre squeal from slip, wind with speed, the rumble of the surface
/// under the wheels, and the quiet of flight. The game thread writes the figures once a frame; the mixer reads them
/// and glides to them, so nothing steps.
/// </summary>
public sealed class CarSound : IAudioGenerator
{
    /// <summary>The surfaces the wheels can rumble over.</summary>
    public enum Ground { Asphalt, Grass, Sand, Snow, Gravel }

    /// <summary>The engine's voice.</summary>
    public EngineVoice voice;
    /// <summary>Engine revolutions per minute.</summary>
    public volatile float rpm;
    /// <summary>Throttle asked for, 0..1.</summary>
    public volatile float throttle;
    /// <summary>How hard the engine works, 0..1: throttle held against the road's resistance.</summary>
    public volatile float load;
    /// <summary>Speed over the ground, m/s.</summary>
    public volatile float speed;
    /// <summary>Tyre sliding speed, m/s.</summary>
    public volatile float slip;
    /// <summary>Wheels on the ground, 0..4.</summary>
    public volatile int wheelsDown;
    /// <summary>What the wheels run on.</summary>
    public volatile Ground ground;
    /// <summary>False once the engine is cut (a wreck): it dies away over a fraction of a second.</summary>
    public volatile bool running = true;
    /// <summary>Seconds left of the ignition cut of a gear change.</summary>
    public volatile float shiftCut;

    // The mixer's own state.
    double _cycle;
    float _rpm, _load, _speed, _slip, _ground, _alive = 1f, _limiter, _cut;
    int _groundKind;
    Noise _noise = new(0xC0FFEE), _noiseR = new(0xBEEF), _pops = new(0xF00D);
    Svf _f1, _f2, _body, _rasp, _tyre, _windL, _windR, _rumble, _hp;
    float _pop;
    float _squealPhase, _vibPhase;
    float _dcIn, _dcOut;
    readonly float[] _cylAmp = new float[12];
    bool _ready;

    /// <summary>A car sound with <paramref name="voice"/>, idling.</summary>
    public CarSound(EngineVoice voice)
    {
        this.voice = voice;
        rpm = voice.idleRpm;
    }

    void Prepare()
    {
        var n = new Noise((uint)(voice.cylinders * 7919 + (int)voice.lowFormant));
        for (int i = 0; i < _cylAmp.Length; i++) _cylAmp[i] = 1f - voice.uneven * 0.5f * (n.Next() * 0.5f + 0.5f);
        _rpm = rpm;
        _ready = true;
    }

    /// <inheritdoc/>
    public void Render(Span<float> stereo, int frames, int sampleRate)
    {
        if (!_ready) Prepare();
        float dt = 1f / sampleRate;
        // Targets as the game left them; each glides over a few milliseconds.
        float rpmT = float.IsFinite(rpm) ? Math.Clamp(rpm, 0f, 20000f) : 0f;
        float loadT = Math.Clamp(float.IsFinite(load) ? load : 0f, 0f, 1f);
        float speedT = Math.Clamp(float.IsFinite(speed) ? speed : 0f, 0f, 150f);
        float slipT = Math.Clamp(float.IsFinite(slip) ? slip : 0f, 0f, 30f);
        float groundT = wheelsDown / 4f;
        float aliveT = running ? 1f : 0f;
        bool limiting = running && throttle > 0.5f && rpmT >= voice.maxRpm * 0.985f;
        if (shiftCut > 0f) _cut = 1f;
        _groundKind = (int)ground;
        float kRpm = 1f - MathF.Exp(-dt / 0.02f), kLoad = 1f - MathF.Exp(-dt / 0.05f), kSlow = 1f - MathF.Exp(-dt / 0.15f);
        float cutDecay = MathF.Exp(-dt / 0.06f);
        int cyl = Math.Clamp(voice.cylinders, 1, 12);

        for (int f = 0; f < frames; f++)
        {
            _rpm += (rpmT - _rpm) * kRpm;
            _load += ((_cut > 0.05f ? 0f : loadT) - _load) * kLoad;
            _speed += (speedT - _speed) * kSlow;
            _slip += (slipT - _slip) * kLoad;
            _ground += (groundT - _ground) * kLoad;
            _alive += (aliveT - _alive) * (running ? kLoad : 1f - MathF.Exp(-dt / 0.25f));
            _cut *= cutDecay;

            // Two crank turns a cycle; each cylinder fires once in it.
            float rpmNow = _rpm * (0.6f + 0.4f * _alive);
            _cycle += rpmNow / 120f * dt;
            if (_cycle >= 1.0) _cycle -= Math.Floor(_cycle);
            float firing = (float)(_cycle * cyl);
            int which = (int)firing % cyl;
            float ph = firing - MathF.Floor(firing);

            // The limiter cuts ignition in bursts, about fourteen a second.
            if (limiting) _limiter += dt * 14f; else _limiter = 0f;
            bool fired = !(limiting && (_limiter - MathF.Floor(_limiter)) < 0.45f);

            // On throttle a sharp bang, on the overrun a soft puff: the two layers share one crank.
            float on = (MathF.Exp(-ph * 16f) - 1f / 16f) * (fired ? 1f : 0.1f);
            float off = MathF.Exp(-ph * 6f) - 1f / 6f;
            float e = (on * _load + off * 0.35f * (1f - _load)) * _cylAmp[which] * _alive;

            float rev = Math.Clamp((_rpm - voice.idleRpm) / MathF.Max(1f, voice.maxRpm - voice.idleRpm), 0f, 1f);
            _f1.Run(e, voice.lowFormant * (0.85f + 0.35f * rev), 2.2f, sampleRate);
            _f2.Run(e, voice.highFormant * (0.8f + 0.5f * rev), 3f, sampleRate);
            _body.Run(e, 500f + 900f * _load, 0.8f, sampleRate);
            float w = _noise.Next();
            _rasp.Run(w, 2200f + 1500f * rev, 1.2f, sampleRate);
            float rasp = _rasp.band * voice.rasp * _load * (0.3f + 0.7f * MathF.Exp(-ph * 8f)) * _alive;

            // Off the throttle at high revs the exhaust pops now and then.
            if (_load < 0.2f && rev > 0.45f && _alive > 0.5f && _pops.Next() > 0.99975f) _pop = 1f;
            _pop *= 0.996f;
            float pop = _pop * w * 0.5f;

            float engine = _body.low * 0.9f + _f1.band * 1.1f + _f2.band * (0.35f + 0.65f * _load) + rasp * 0.6f + pop;
            engine *= (0.45f + 0.55f * _load) * (0.8f + 0.35f * rev);

            // Tyres: a squeal on hard ground, a scrub on loose.
            float tyre = 0f;
            float skid = Math.Clamp((_slip - 1.5f) / 5f, 0f, 1f) * _ground;
            if (skid > 0.001f)
            {
                _vibPhase += TwoPi * 6f * dt;
                if (_vibPhase > TwoPi) _vibPhase -= TwoPi;
                _squealPhase += TwoPi * (980f + 60f * MathF.Sin(_vibPhase) + 8f * _slip) * dt;
                if (_squealPhase > TwoPi) _squealPhase -= TwoPi;
                _tyre.Run(w, _groundKind == (int)Ground.Asphalt ? 2300f : 900f, 2f, sampleRate);
                float squeal = MathF.Sin(_squealPhase) + 0.3f * MathF.Sin(2f * _squealPhase);
                tyre = _groundKind == (int)Ground.Asphalt ? (squeal * 0.5f + _tyre.band * 0.4f) * skid : _tyre.band * 1.4f * skid;
            }

            // The surface under the wheels, louder with speed; nothing in the air.
            float rum = 0f;
            float roll = Math.Clamp(_speed / 35f, 0f, 1.2f) * _ground;
            if (roll > 0.001f)
            {
                switch (_groundKind)
                {
                    case (int)Ground.Grass: _rumble.Run(w, 420f, 1.4f, sampleRate); rum = _rumble.band * 1.2f; break;
                    case (int)Ground.Sand: _rumble.Run(w, 1800f, 0.8f, sampleRate); rum = _rumble.band * 0.8f; break;
                    case (int)Ground.Snow: _rumble.Run(w, 3000f, 2f, sampleRate); rum = _rumble.band * (_noiseR.Next() > 0.6f ? 1.6f : 0.3f); break;
                    case (int)Ground.Gravel: _rumble.Run(w, 900f, 1f, sampleRate); rum = _rumble.band * (_noiseR.Next() > 0.85f ? 2.5f : 0.5f); break;
                    default: _rumble.Run(w, 140f, 0.9f, sampleRate); rum = _rumble.low * 1.5f; break;
                }
                rum *= roll * 0.35f;
            }

            // Wind: two noises, so it is wide; it brightens with speed and in the air.
            float air = 1f - _ground;
            float windAmp = Math.Clamp(_speed / 60f, 0f, 1.3f);
            windAmp *= windAmp * (0.8f + 0.5f * air);
            float cutoff = 250f + _speed * 28f + air * 600f;
            _windL.Run(w, cutoff, 0.9f, sampleRate);
            _windR.Run(_noiseR.Next(), cutoff * 1.07f, 0.9f, sampleRate);

            float mid = engine * 0.55f + tyre * 0.3f + rum;
            // Below the firing note there is only rumble a small speaker cannot play: take it out.
            _hp.Run(mid, 55f, 0.7f, sampleRate);
            float centred = mid - _hp.low;
            stereo[2 * f] = centred + _windL.band * windAmp * 0.3f;
            stereo[2 * f + 1] = centred + _windR.band * windAmp * 0.3f;
        }
        // A last guard against DC from the filters' start.
        for (int f = 0; f < frames; f++)
        {
            float x = stereo[2 * f];
            float y = x - _dcIn + 0.999f * _dcOut;
            _dcIn = x; _dcOut = y;
            float d = y - x;
            stereo[2 * f] = y;
            stereo[2 * f + 1] += d;
        }
    }

    /// <summary>An engine revving up on the throttle and back down on the overrun, 1.6 s: the settings screen's sample.</summary>
    public static float[] Sample()
    {
        var car = new CarSound(EngineVoice.For(2, 900f, 6500f)) { wheelsDown = 4 };
        var out_ = new float[Len(1.6f)];
        var buf = new float[2 * 480];
        for (int pos = 0; pos < out_.Length; pos += 480)
        {
            float t = pos / (float)SampleRate;
            bool up = t < 0.8f;
            car.rpm = up ? 900f + 5000f * (t / 0.8f) : 5900f - 4000f * ((t - 0.8f) / 0.8f);
            car.load = up ? 1f : 0f;
            car.throttle = car.load;
            int n = Math.Min(480, out_.Length - pos);
            car.Render(buf, n, SampleRate);
            for (int i = 0; i < n; i++) out_[pos + i] = buf[2 * i];
        }
        return out_;
    }
}
