using System;
using System.Numerics;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Physics;

namespace Stuntline.Engine.Vehicles;

/// <summary>A vehicle's figures as its own physics gives them on flat, plain ground.</summary>
/// <param name="zeroTo100Seconds">Seconds from a standing start to 100 km/h at full throttle (infinity if never).</param>
/// <param name="topSpeedKmh">The fastest it gets at full throttle, km/h.</param>
/// <param name="corneringG">Lateral acceleration of a steady full-lock circle at 72 km/h, in g.</param>
public readonly record struct MeasuredFigures(float zeroTo100Seconds, float topSpeedKmh, float corneringG);

/// <summary>
/// Measures a vehicle on a flat test ground in a headless host of its own: a standing start at full throttle for
/// 0–100 km/h and the top speed, and a steady full-lock circle at 72 km/h for the cornering grip in g.
/// </summary>
/// <remarks>Runs whole seconds of simulated time; for tools and tests, never during play.</remarks>
public static class VehicleFigures
{
    const float Kmh100 = 100f / 3.6f, CornerSpeed = 20f;

    /// <summary>Drives a copy of <paramref name="parameters"/> on the test ground and returns its figures; the current host stays current.</summary>
    public static MeasuredFigures Measure(VehicleParams parameters)
    {
        var previous = GameHost.currentOrNull;
        try
        {
            var (sprint, top) = Straight(parameters);
            float g = Cornering(parameters);
            return new MeasuredFigures(sprint, top, g);
        }
        finally
        {
            previous?.MakeCurrent();
        }
    }

    static HeadlessHost Ground(VehicleParams p, out VehicleController car)
    {
        VehicleController? c = null;
        var h = new HeadlessHost(new Storage.MemoryKeyValueStore());
        h.host.scenes.Register("Test Ground", _ =>
        {
            // One big pair of triangles: plain ground, no surface of its own.
            var ground = new GameObject("Ground");
            var mc = ground.AddComponent<MeshCollider>();
            const float half = 3000f;
            mc.vertices = new[] { new Vector3(-half, 0, -half), new Vector3(half, 0, -half), new Vector3(-half, 0, half), new Vector3(half, 0, half) };
            mc.indices = new[] { 0, 2, 1, 1, 2, 3 };
            c = VehicleController.CreateVehicle("Car", p.Clone(), new Vector3(0f, p.wheelRadius + p.suspensionTravel, -half + 50f), Quaternion.Identity);
        });
        h.StartScene("Test Ground");
        h.StepSeconds(1.0); // settle on the springs
        car = c!;
        return h;
    }

    static (float sprint, float topKmh) Straight(VehicleParams p)
    {
        using var h = Ground(p, out var car);
        car.command = new VehicleCommand { throttle = 1f };
        double start = h.realTime, sprint = double.NaN;
        float best = 0f;
        double bestAt = start;
        // Top speed: the fastest it gets before three seconds pass without a gain of 0.1 km/h.
        while (h.realTime - start < 120.0)
        {
            h.Step();
            float v = car.forwardSpeed;
            if (double.IsNaN(sprint) && v >= Kmh100) sprint = h.realTime - start;
            if (v > best + 0.1f / 3.6f) { best = v; bestAt = h.realTime; }
            if (h.realTime - bestAt > 3.0) break;
        }
        return (double.IsNaN(sprint) ? float.PositiveInfinity : (float)sprint, best * 3.6f);
    }

    static float Cornering(VehicleParams p)
    {
        using var h = Ground(p, out var car);
        // Up to speed in a straight line, then full lock while the throttle holds the speed.
        car.command = new VehicleCommand { throttle = 1f };
        h.RunUntil(() => car.forwardSpeed >= CornerSpeed, 30);
        double sum = 0; int n = 0;
        for (int i = 0; i < 6 * 60; i++)
        {
            float v = car.forwardSpeed;
            car.command = new VehicleCommand { steer = 1f, throttle = v < CornerSpeed ? Math.Clamp((CornerSpeed - v) * 0.5f, 0f, 1f) : 0f };
            h.Step();
            if (i < 3 * 60 || car.body is not { } rb) continue;
            // Lateral acceleration of a steady circle: speed times turn rate.
            sum += car.speed * MathF.Abs(rb.angularVelocity.Y) / 9.81f;
            n++;
        }
        return n == 0 ? 0f : (float)(sum / n);
    }
}
