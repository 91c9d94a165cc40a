using System;
using System.Collections.Generic;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Input;
using Stuntline.Engine.Physics;
using Stuntline.Engine.Scenes;
using Stuntline.Engine.Vehicles;
using Stuntline.Game;
using Stuntline.Game.Content;
using Stuntline.Game.Play;
using Stuntline.Game.State;
using Stuntline.Game.Track;

namespace Stuntline.KeyDriver;

/// <summary>What one key-driven run of a level came to.</summary>
public sealed record DriveResult(int level, string outcome, double seconds, int score, int required, int landings, int roofLandings, int roofLandingsOnThrottle)
{
    public bool finished => outcome == "LevelComplete";
}

/// <summary>
/// Drives the real gameplay scene the way a newcomer does: throttle held, steering along the road toward the shown
/// checkpoint, easing off for the sharp bends it can see coming, backing out when stuck. It sees the world 0.2 s late and can only press the
/// driving keys: never the autopilot, the respawn key or the reset button.
/// </summary>
public static class KeyDriver
{
    public const double ReactionSeconds = 0.2;

    [Flags]
    enum Keys { None = 0, Gas = 1, Brake = 2, Left = 4, Right = 8 }

    /// <summary>Counts the car's contacts, so a touchdown on the body is seen as well as one on the wheels.</summary>
    sealed class ContactProbe : Behaviour
    {
        public int contacts;
        protected override void OnCollisionEnter(Collision collision) => contacts++;
    }

    public static DriveResult Drive(int level, int vehicle, double timeoutSeconds = 300)
    {
        using var h = new HeadlessHost(new Engine.Storage.MemoryKeyValueStore());
        h.host.MakeCurrent();
        Time.timeScale = 1f;
        // For comparing with the autopilot when looking into a level; never used for the key driver's figures.
        bool pilot = Environment.GetEnvironmentVariable("KEY_DRIVER_AUTOPILOT") == "1";
        GameSession.Of(h.host).autopilot = pilot;
        GameSetup.Register(h.host);
        h.store.SetInt("Level", level);
        h.store.SetInt("Vehicle", vehicle);
        h.StartScene("Gameplay");
        h.Step(2);
        int required = HudCameraScript.instance?.levels is { Length: > 0 } ls && level <= ls.Length ? ls[level - 1].levelscore : 0;
        if (!h.Press("OK")) return new DriveResult(level, "no objective button", 0, 0, required, 0, 0, 0);

        var force = Force.instance!;
        var car = force.transform;
        var vc = force.GetComponent<VehicleController>()!;
        var probe = force.gameObject.AddComponent<ContactProbe>();
        var road = new Road(new TrackPath(LevelLibrary.Load(level)), car.position);
        var pending = new Queue<(double at, Keys keys)>();
        Keys applied = Keys.None;
        double start = h.realTime;
        int score = 0, landings = 0, roof = 0, roofOnGas = 0;
        float airTime = 0f, stuckTime = 0f, reverseTime = 0f;
        int contactsAtTakeOff = 0;
        double roofCheckAt = 0;
        bool roofGas = false;
        string outcome = "timeout";
        bool trace = Environment.GetEnvironmentVariable("KEY_DRIVER_TRACE") == "1";
        double nextTrace = 0;
        double TraceStep = double.TryParse(Environment.GetEnvironmentVariable("KEY_DRIVER_TRACE_STEP"), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var ts) ? ts : 1.0;

        while (h.realTime - start < timeoutSeconds)
        {
            var scene = h.scene;
            if (scene is null) { outcome = "no scene"; break; }
            if (scene.name != "Gameplay")
            {
                outcome = scene.name == "Game Over" && h.store.GetString("GameOver") is { Length: > 0 } o ? o : "left for " + scene.name;
                break;
            }
            if (Time.timeScale == 0f)
            {
                // The crash stop freezes the level behind its panel.
                outcome = h.store.GetString("GameOver") is { Length: > 0 } o ? o : "frozen";
                break;
            }
            if (GetPoints.instance is { } gp) score = gp.score;
            if (trace && h.realTime - start >= nextTrace)
            {
                nextTrace += TraceStep;
                var tp = Target(scene, car.position);
                Console.Error.WriteLine(FormattableString.Invariant(
                    $"  t={h.realTime - start:0} pos=({car.position.X:0},{car.position.Y:0.0},{car.position.Z:0}) v={vc.forwardSpeed:0.0} up={car.up.Y:0.00} wheels={vc.groundedWheels} keys={applied} target={(tp is { } q ? Vector3.Distance(q, car.position).ToString("0", System.Globalization.CultureInfo.InvariantCulture) : "-")} fuel={force.fuelimage?.fillAmount:0.00} dmg={force.DamageFill?.fillAmount:0.00} ground={vc.WheelSurface(2)?.kind ?? "-"} cmd=({vc.command.throttle:0.0},{vc.command.brake:0.0},{vc.command.steer:0.00}) gear={vc.gear} rpm={vc.rpm:0}"));
            }
            float dt = h.frameDuration;

            // Touchdowns: the first contact after a real flight, on the wheels or on the body.
            var up = car.up;
            if (roofCheckAt > 0 && h.realTime >= roofCheckAt)
            {
                roofCheckAt = 0;
                if (vc.groundedWheels == 0 && up.Y < 0.25f) { roof++; if (roofGas) roofOnGas++; }
            }
            if (vc.groundedWheels == 0 && probe.contacts == contactsAtTakeOff) airTime += dt;
            else
            {
                if (airTime > 0.3f)
                {
                    landings++;
                    // Wheels first is a landing on the wheels, even upside down at the top of a loop. The body
                    // first with the car over is a roof landing if it still lies so a second later (a scrape
                    // round a loop or along a wall is not).
                    if (vc.groundedWheels == 0 && up.Y < 0.25f)
                    {
                        roofCheckAt = h.realTime + 1.0;
                        roofGas = (applied & Keys.Gas) != 0;
                    }
                }
                airTime = 0f;
                contactsAtTakeOff = probe.contacts;
            }

            if (pilot) { h.Step(); continue; }
            Keys wanted = Decide(scene, road, car, vc, dt, ref stuckTime, ref reverseTime, applied, h.realTime - start);
            pending.Enqueue((h.realTime + ReactionSeconds, wanted));
            while (pending.Count > 0 && pending.Peek().at <= h.realTime + 1e-9) applied = pending.Dequeue().keys;
            Set(h, Key.Up, (applied & Keys.Gas) != 0);
            Set(h, Key.Down, (applied & Keys.Brake) != 0);
            Set(h, Key.Left, (applied & Keys.Left) != 0);
            Set(h, Key.Right, (applied & Keys.Right) != 0);
            h.Step();
        }
        double seconds = h.realTime - start;
        Time.timeScale = 1f;
        return new DriveResult(level, outcome, seconds, score, required, landings, roof, roofOnGas);
    }

    static void Set(HeadlessHost h, Key k, bool down)
    {
        if (down) h.KeyDown(k); else h.KeyUp(k);
    }

    /// <summary>Where along the road the car is, followed from step to step so crossings and bridges do not confuse it.</summary>
    sealed class Road
    {
        public readonly TrackPath path;
        public float s;

        public Road(TrackPath path, Vector3 at)
        {
            this.path = path;
            path.NearestOnPlan(at, out var near);
            s = near.s;
        }

        public float Follow(Vector3 at, float back, float ahead)
        {
            float best = float.MaxValue, bestS = s;
            for (float q = MathF.Max(0f, s - back); q <= MathF.Min(path.length, s + ahead); q += 1f)
            {
                float d = Vector3.DistanceSquared(path.At(q).position, at);
                if (d < best) { best = d; bestS = q; }
            }
            s = bestS;
            return MathF.Sqrt(best);
        }

        /// <summary>True when the road within <paramref name="ahead"/> metres is a stunt (a loop, a wall, a corkscrew) or climbs or falls steeply.</summary>
        public bool Steep(float ahead)
        {
            for (float q = 0f; q <= ahead; q += 2f)
                if (path.At(s + q) is var f && (f.framed || MathF.Abs(f.slope) > 0.8f || f.up.Y < 0.7f)) return true;
            return false;
        }

        /// <summary>Distance along the road to a point ahead (within <paramref name="range"/>), or null when it is not near the road there.</summary>
        public float? Ahead(Vector3 point, float range)
        {
            float best = float.MaxValue, bestS = -1f;
            for (float q = s; q <= MathF.Min(path.length, s + range); q += 1f)
            {
                float d = Vector3.DistanceSquared(path.At(q).position, point);
                if (d < best) { best = d; bestS = q; }
            }
            return best < 30f * 30f ? bestS - s : null;
        }

        /// <summary>
        /// The speed to be going now so that every bend within <paramref name="reach"/> can be taken at the grip a
        /// driver trusts (<see cref="TrustedGrip"/> g), braking at <see cref="Braking"/> for the ones further off.
        /// </summary>
        public float BendSpeed(float reach)
        {
            float allowed = float.MaxValue, brakable = 0f;
            for (float q = 0f; q <= reach; q += 4f)
            {
                // Over a gap or down a slope steep enough to leave the ground the brakes do nothing.
                var here = path.At(s + q);
                if (here.surface && here.slope > -0.05f) brakable += 4f;
                // Loops, corkscrews and the like are taken at the speed they were built for, not braked for.
                if (here.framed) continue;
                // How sharply the road turns here: heading change over the next 8 m.
                float turn = MathF.Abs(Mathf.DeltaAngle(path.At(s + q).heading, path.At(s + q + 8f).heading)) * (MathF.PI / 180f);
                if (turn < 1e-3f) continue;
                float radius = 8f / turn;
                // A banked turn holds the car up: the bank's slope adds to the grip it dares.
                float tan = MathF.Min(MathF.Tan(MathF.Abs(here.bank) * (MathF.PI / 180f)), 1f);
                float grip = MathF.Min((TrustedGrip + tan) / MathF.Max(1f - TrustedGrip * tan, 0.2f), 3f);
                float at = MathF.Sqrt(grip * 9.81f * radius);
                float d = MathF.Max(brakable - 6f, 0f);
                allowed = MathF.Min(allowed, MathF.Sqrt(at * at + 2f * Braking * d));
            }
            return allowed;
        }
    }

    /// <summary>The cornering a driver dares, in g, and the braking counted on, m/s².</summary>
    const float TrustedGrip = 0.75f, Braking = 4f;
    /// <summary>How often a driver taps a steering key for a small correction, s.</summary>
    const double TapPeriod = 0.2;
    /// <summary>The speed a newcomer lifts off at on an open road, m/s (about 95 km/h): fast enough for the jumps, slow enough to see what comes.</summary>
    const float CruiseSpeed = 24f;

    static Keys Decide(Scene scene, Road road, Transform car, VehicleController vc, float dt, ref float stuckTime, ref float reverseTime, Keys applied, double now)
    {
        var gate = Target(scene, car.position);
        if (gate is null) return Keys.None;
        float speed = vc.forwardSpeed;
        float off = road.Follow(car.position, 15f, 40f);
        var target = gate.Value;
        float bendSpeed = float.MaxValue;
        var toGate = road.Ahead(gate.Value, 250f);
        // Off the road (fallen off, or well beside it) a driver heads back onto it a little way on, slowly.
        if (off >= 12f && toGate is not null)
        {
            target = road.path.At(road.s + 20f).position;
            bendSpeed = 12f;
        }
        else if (toGate is not null)
        {
            float look = 6f + MathF.Max(speed, 0f) * 0.45f;
            if (toGate.Value > look) target = road.path.At(road.s + look).position;
            // The bends seen coming within braking reach set the speed.
            bendSpeed = road.BendSpeed(30f + speed * speed / (2f * Braking));
        }
        // Seen in the car's own frame, so the aim holds up a wall or round a loop as on the flat.
        var to = target - car.position;
        float ahead = Vector3.Dot(to, car.forward), side = Vector3.Dot(to, car.right);
        if (ahead * ahead + side * side < 1e-4f) return Keys.Gas;
        // Positive: the target lies to the left. A positive yaw rate turns the nose right, raising the angle.
        float angle = -MathF.Atan2(side, ahead) * (180f / MathF.PI);
        float yawRate = vc.body is { } rb ? Vector3.Dot(rb.angularVelocity, car.up) : 0f;
        // A driver looks a moment ahead of the car's own turning.
        float lead = angle + yawRate * (180f / MathF.PI) * 0.3f;

        if (reverseTime > 0f)
        {
            reverseTime -= dt;
            return Keys.Brake | (lead > 0f ? Keys.Right : Keys.Left);
        }
        if ((applied & Keys.Gas) != 0 && MathF.Abs(speed) < 1f && vc.isGrounded) stuckTime += dt; else stuckTime = 0f;
        if (stuckTime > 2.5f) { stuckTime = 0f; reverseTime = 2.5f; }

        Keys k = Keys.None;
        // Up a loop or a wall, foot down whatever the bends say.
        bool stunt = car.up.Y < 0.7f || road.Steep(12f + MathF.Max(speed, 0f) * 0.4f);
        if (stunt && off < 12f)
        {
            // On a stunt the road's own frame says where to go: line up with it and keep to its middle.
            var f = road.path.At(road.s + 2f);
            float psi = MathF.Atan2(Vector3.Dot(f.forward, car.right), Vector3.Dot(f.forward, car.forward)) * (180f / MathF.PI);
            float e = Vector3.Dot(car.position - f.position, f.right);
            float wanted = psi + MathF.Atan2(-e, MathF.Max(speed, 5f) * 0.5f) * (180f / MathF.PI) - yawRate * (180f / MathF.PI) * 0.3f;
            if (wanted > 3f) k |= Keys.Right;
            else if (wanted < -3f) k |= Keys.Left;
        }
        else if (MathF.Abs(lead) > 2.5f)
        {
            // Small corrections are taps, held longer the further off it is; a big one is held down.
            float duty = Math.Clamp((MathF.Abs(lead) - 2.5f) / 10f, 0.25f, 1f);
            if ((now % TapPeriod) < duty * TapPeriod) k |= lead > 0f ? Keys.Left : Keys.Right;
        }
        float a = MathF.Abs(angle);
        // The sharper the turn still to make, the slower a driver takes it.
        // Before a wall or a loop the road swings far off the nose and turns hard: they are ridden at speed, not braked for.
        bool stuntAhead = road.Steep(20f + MathF.Max(speed, 0f) * 3f);
        float careful = stuntAhead ? float.MaxValue : MathF.Min(bendSpeed, a > 60f ? 7f : a > 35f ? 12f : a > 20f ? 20f : float.MaxValue);
        // Above the cruising speed it only lifts off (a boost pad's push is kept); it brakes for what it sees.
        if (stunt) k |= Keys.Gas;
        else if (vc.isGrounded && speed > careful + 2f) k |= Keys.Brake;
        // With a loop or a wall coming up it keeps the foot down instead of cruising: they need the speed.
        else if (!vc.isGrounded || speed < MathF.Min(careful, stuntAhead ? float.MaxValue : CruiseSpeed)) k |= Keys.Gas;
        return k;
    }

    /// <summary>The shown checkpoint nearest the car, else the shown end point.</summary>
    static Vector3? Target(Scene scene, Vector3 from)
    {
        var best = Nearest(scene.FindAllWithTag("CheckPoint"), from);
        return best ?? Nearest(scene.FindAllWithTag("EndPoint"), from);
    }

    static Vector3? Nearest(GameObject[] list, Vector3 from)
    {
        if (list is null) return null;
        Vector3? best = null;
        float bestD = float.MaxValue;
        foreach (var go in list)
        {
            if (go.isDestroyed || !go.activeInHierarchy) continue;
            float d = Vector3.DistanceSquared(go.transform.position, from);
            if (d < bestD) { bestD = d; best = go.transform.position; }
        }
        return best;
    }
}
