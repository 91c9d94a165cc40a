using System;
using System.Diagnostics;
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Physics;
using Stuntline.Engine.Storage;
using Stuntline.Engine.Vehicles;

namespace Stuntline.Bench;

/// <summary>
/// Physics and vehicle on a track of 20,000 triangles with 100 props, against a bare Jitter2 world holding the
/// same bodies, driving its car box round the same circle and casting the same four wheel rays a step. The two
/// run in alternating batches in one process, so load on a shared machine falls on both alike.
/// </summary>
public static class PhysicsBench
{
    const int Cells = 100;               // 100 × 100 cells × 2 = 20,000 triangles
    const float Half = 300f;
    const int Props = 100;
    const float Dt = 1f / 60f;

    public static bool Run()
    {
        BuildTrack(out var verts, out var idx);
        using var engine = new EngineScene(verts, idx);
        using var bare = new BareScene(verts, idx);
        for (int i = 0; i < 900; i++) { engine.Step(); bare.Step(); }
        Action engineStep = engine.Step, bareStep = bare.Step;

        // Short batches in A-B-B-A order; the ratio is the median of each pair's ratio, so a burst of load on
        // the machine lands on both sides of a pair.
        const int batches = 101, perBatch = 60;
        var es = new double[batches]; var bs = new double[batches]; var rs = new double[batches];
        long eBytes = 0;
        for (int b = 0; b < batches; b++)
        {
            double tb1 = Batch(bareStep, perBatch);
            long before = GC.GetAllocatedBytesForCurrentThread();
            double te = Batch(engineStep, 2 * perBatch);
            eBytes += GC.GetAllocatedBytesForCurrentThread() - before;
            double tb2 = Batch(bareStep, perBatch);
            es[b] = te; bs[b] = (tb1 + tb2) * 0.5; rs[b] = es[b] / Math.Max(bs[b], 1e-3);
        }
        Array.Sort(es); Array.Sort(bs); Array.Sort(rs);
        double e = es[batches / 2], bare0 = bs[batches / 2], ratio = rs[batches / 2];
        double bytes = (double)eBytes / (batches * 2 * perBatch);
        Console.WriteLine($"physics step, bare Jitter2:   median {bare0,8:F2} µs");
        Console.WriteLine($"physics step, engine + car:   median {e,8:F2} µs, {bytes,6:F1} B/step   ({ratio:F2}× bare; target ≤ 300 µs, ≤ 1.3×, 0 B)");
        Console.WriteLine($"  car at {engine.car.transform.position}, {engine.car.speed:F1} m/s, {engine.car.groundedWheels} wheels down");
        return e <= 300 && ratio <= 1.3 && bytes == 0;
    }

    /// <summary>Mean microseconds of one call over <paramref name="n"/> calls.</summary>
    static double Batch(Action step, int n)
    {
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < n; i++) step();
        return (Stopwatch.GetTimestamp() - t0) * 1e6 / Stopwatch.Frequency / n;
    }

    static void BuildTrack(out Vector3[] verts, out int[] idx)
    {
        int n = Cells + 1;
        verts = new Vector3[n * n];
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                float px = -Half + 2f * Half * x / Cells, pz = -Half + 2f * Half * z / Cells;
                verts[z * n + x] = new Vector3(px, 0.4f * MathF.Sin(px * 0.05f) * MathF.Cos(pz * 0.04f), pz);
            }
        idx = new int[Cells * Cells * 6];
        int k = 0;
        for (int z = 0; z < Cells; z++)
            for (int x = 0; x < Cells; x++)
            {
                int a = z * n + x, b = a + 1, c = a + n, d = c + 1;
                idx[k++] = a; idx[k++] = c; idx[k++] = b;
                idx[k++] = b; idx[k++] = c; idx[k++] = d;
            }
    }

    /// <summary>Props stand in rows beside the car's circle, where they settle and sleep.</summary>
    static Vector3 PropPosition(int i) => new(-120f + (i % 10) * 4f, 1.2f, 150f + (i / 10) * 4f);

    const float CircleRadius = 45f;

    sealed class EngineScene : IDisposable
    {
        readonly HeadlessHost _h;
        public readonly VehicleController car;

        public EngineScene(Vector3[] verts, int[] idx)
        {
            _h = new HeadlessHost(new MemoryKeyValueStore()) { frameDuration = Dt };
            VehicleController? c = null;
            _h.host.scenes.Register("PhysicsBench", _ =>
            {
                var track = new GameObject("Track");
                var mc = track.AddComponent<MeshCollider>();
                mc.vertices = verts; mc.indices = idx;
                for (int i = 0; i < Props; i++)
                {
                    var p = new GameObject("Prop " + i);
                    p.transform.position = PropPosition(i);
                    p.AddComponent<BoxCollider>().size = new Vector3(0.8f, 0.8f, 0.8f);
                    p.AddComponent<Stuntline.Engine.Physics.Rigidbody>().mass = 20f;
                }
                c = VehicleController.CreateVehicle("Car", VehicleParams.standard, new Vector3(0f, 1f, 0f), Quaternion.Identity);
                c.driver = c.gameObject.AddComponent<CircleDriver>();
            });
            _h.StartScene("PhysicsBench");
            _h.Step(2); // bring everything up and past Start
            car = c!;
        }

        /// <summary>One fixed step as the host runs it: the vehicle's FixedUpdate (which reads its driver), then the physics step and its contacts.</summary>
        public void Step()
        {
            _h.host.MakeCurrent();
            car.InternalFixedUpdate();
            _h.host.physics.Step(Dt);
        }
        public void Dispose() => _h.Dispose();
    }

    /// <summary>Holds the car on a circle round the origin at a steady speed.</summary>
    sealed class CircleDriver : Behaviour, IVehicleDriver
    {
        VehicleController? _v;
        protected override void Awake() => _v = GetComponent<VehicleController>();
        public void Read(ref VehicleCommand command)
        {
            var v = _v!;
            var p = transform.position;
            float r = MathF.Sqrt(p.X * p.X + p.Z * p.Z);
            // Steer onto the circle's tangent, a little in or out by the radius error.
            var tangent = Vector3.Normalize(new Vector3(p.Z, 0f, -p.X) - new Vector3(p.X, 0f, p.Z) * ((r - CircleRadius) * 0.02f / MathF.Max(r, 1f)));
            if (r < 5f) tangent = transform.forward;
            var f = transform.forward; var right = transform.right;
            float angle = MathF.Atan2(Vector3.Dot(tangent, right), Vector3.Dot(tangent, f));
            command.steer = Math.Clamp(angle * 2f, -1f, 1f);
            command.throttle = v.speed < 18f ? 0.7f : 0f;
        }
    }

    sealed class BareScene : IDisposable
    {
        readonly World _world;
        readonly RigidBody _car;
        readonly Jitter2.Collision.DynamicTree.RayCastFilterPre _pre;
        float _t;

        public BareScene(Vector3[] verts, int[] idx)
        {
            _world = new World { SolveMode = SolveMode.Deterministic, Gravity = new JVector(0f, -9.81f, 0f) };
            var jv = new JVector[verts.Length];
            for (int i = 0; i < jv.Length; i++) jv[i] = new JVector(verts[i].X, verts[i].Y, verts[i].Z);
            var track = _world.CreateRigidBody();
            track.MotionType = MotionType.Static;
            track.AddShapes(TriangleShape.CreateAllShapes(new TriangleMesh(jv, idx, true)), MassInertiaUpdateMode.Preserve);
            for (int i = 0; i < Props; i++)
            {
                var b = _world.CreateRigidBody();
                var p = PropPosition(i);
                b.Position = new JVector(p.X, p.Y, p.Z);
                b.AddShape(new BoxShape(0.8f));
                b.SetMassInertia(20f);
            }
            _car = _world.CreateRigidBody();
            _car.Position = new JVector(CircleRadius, 0.82f, 0f);
            _car.AddShape(new TransformedShape(new BoxShape(1.8f, 0.9f, 4.2f), new JVector(0f, 0.2f, 0f)));
            _car.SetMassInertia(1200f);
            _car.EnableCcd = true;
            _car.AffectedByGravity = false;
            _car.DeactivationTime = TimeSpan.FromDays(365);
            var car = _car;
            _pre = proxy => proxy is RigidBodyShape s && s.RigidBody != car;
        }

        public void Step()
        {
            // The car box glides round the same circle, clear of the ground, and casts its four wheel rays.
            _t += Dt;
            float a = _t * 18f / CircleRadius;
            // Ride at the engine car's height: its centre of mass 0.82 m over the ground.
            float ground = 0f;
            for (int w = 0; w < 4; w++)
            {
                var o = _car.Position + new JVector((w & 1) == 0 ? -0.8f : 0.8f, -0.25f, w < 2 ? 1.3f : -1.3f);
                if (_world.DynamicTree.RayCast(o, -JVector.UnitY, 0.66f, _pre, null, out _, out _, out float lambda))
                    ground += 0.25f * (0.57f - lambda);
            }
            // Written into the body's data, as the engine's impulses are: the property setter costs microseconds.
            ref var d = ref _car.Data;
            d.Velocity = new JVector(-MathF.Sin(a) * 18f, ground * 5f, MathF.Cos(a) * 18f);
            // Turning with its path, as a car does: a spinning body costs the CCD more than a gliding one.
            d.AngularVelocity = new JVector(0f, -18f / CircleRadius, 0f);
            _world.Step(Dt, false);
        }

        public void Dispose() => _world.Dispose();
    }
}
