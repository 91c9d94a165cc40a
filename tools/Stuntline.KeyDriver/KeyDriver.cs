using System;
using System.Collections.Generic;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Physics;
using Stuntline.Engine.Vehicles;
using Stuntline.Game;

namespace Stuntline.KeyDriver;

/// <summary>What one key-driven run of a level came to.</summary>
public sealed record DriveResult(int level, string outcome, double seconds, int score, int required, int landings, int roofLandings, int roofLandingsOnThrottle)
{
    public bool finished => outcome == "LevelComplete";
}

/// <summary>
/// Drives the real gameplay scene the way a newcomer does: throttle held, steering toward the shown checkpoint,
/// braking only for sharp turns, backing out when stuck. It sees the world 0.2 s late and can only press the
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
        h.Host.MakeCurrent();
        Time.timeScale = 1f;
        Autopilot.enabledByDefault = false;
        GameSetup.Register(h.Host);
        h.Store.SetInt("Level", level);
        h.Store.SetInt("Vehicle", vehicle);
        h.StartScene("Gameplay");
        h.Step(2);
        int required = HudCameraScript.instance?.levels is { Length: > 0 } ls && level <= ls.Length ? ls[level - 1].levelscore : 0;
        if (!h.Press("OK")) return new DriveResult(level, "no objective button", 0, 0, required, 0, 0, 0);

        var force = Force.instance!;
        var car = force.transform;
        var vc = force.GetComponent<VehicleController>()!;
        var probe = force.gameObject.AddComponent<ContactProbe>();
        var pending = new Queue<(double at, Keys keys)>();
        Keys applied = Keys.None;
        double start = h.realTime;
        int score = 0, landings = 0, roof = 0, roofOnGas = 0;
        float airTime = 0f, stuckTime = 0f, reverseTime = 0f;
        int contactsAtTakeOff = 0;
        string outcome = "timeout";

        while (h.realTime - start < timeoutSeconds)
        {
            var scene = h.Scene;
            if (scene is null) { outcome = "no scene"; break; }
            if (scene.name != "Gameplay")
            {
                outcome = h.Store.GetString("GameOver") is { Length: > 0 } o ? o : scene.name;
                break;
            }
            if (Time.timeScale == 0f)
            {
                // The crash stop freezes the level behind its panel.
                outcome = h.Store.GetString("GameOver") is { Length: > 0 } o ? o : "frozen";
                break;
            }
            if (GetPoints.instance is { } gp) score = gp.score;
            float dt = h.frameDuration;

            // Touchdowns: the first contact after a real flight, on the wheels or on the body.
            var up = car.up;
            if (vc.groundedWheels == 0 && probe.contacts == contactsAtTakeOff) airTime += dt;
            else
            {
                if (airTime > 0.3f)
                {
                    landings++;
                    if (up.Y < 0.25f)
                    {
                        roof++;
                        if ((applied & Keys.Gas) != 0) roofOnGas++;
                    }
                }
                airTime = 0f;
                contactsAtTakeOff = probe.contacts;
            }

            Keys wanted = Decide(scene, car, vc, dt, ref stuckTime, ref reverseTime, applied);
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

    static Keys Decide(Scene scene, Transform car, VehicleController vc, float dt, ref float stuckTime, ref float reverseTime, Keys applied)
    {
        var target = Target(scene, car.position);
        if (target is null) return Keys.None;
        var fwd = car.forward; fwd.Y = 0f;
        var to = target.Value - car.position; to.Y = 0f;
        if (fwd.LengthSquared() < 1e-4f || to.LengthSquared() < 1e-4f) return Keys.Gas;
        fwd = Vector3.Normalize(fwd);
        float angle = MathF.Atan2(fwd.X * to.Z - fwd.Z * to.X, Vector3.Dot(fwd, to)) * (180f / MathF.PI);
        // Positive: the target lies to the left. A positive yaw rate turns the nose right, raising the angle.
        float yawRate = vc.body?.angularVelocity.Y ?? 0f;
        // A driver looks a moment ahead of the car's own turning.
        float lead = angle + yawRate * (180f / MathF.PI) * 0.3f;
        float speed = vc.forwardSpeed;

        if (reverseTime > 0f)
        {
            reverseTime -= dt;
            return Keys.Brake | (lead > 0f ? Keys.Right : Keys.Left);
        }
        if ((applied & Keys.Gas) != 0 && MathF.Abs(speed) < 1f && vc.isGrounded) stuckTime += dt; else stuckTime = 0f;
        if (stuckTime > 2.5f) { stuckTime = 0f; reverseTime = 1.5f; }

        Keys k = Keys.None;
        if (lead > 4f) k |= Keys.Left;
        else if (lead < -4f) k |= Keys.Right;
        float a = MathF.Abs(angle);
        if (vc.isGrounded && a > 55f && speed > 12f) k |= Keys.Brake;
        else if (vc.isGrounded && a > 30f && speed > 20f) { }
        else k |= Keys.Gas;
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
