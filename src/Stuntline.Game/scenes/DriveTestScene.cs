using System;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Physics;
using Stuntline.Engine.Rendering;
using Stuntline.Engine.Scenes;
using Stuntline.Engine.Vehicles;
using Stuntline.Game.Play;
using Stuntline.Game.Content;

namespace Stuntline.Game.Scenes;

/// <summary>
/// Builds "DriveTest", a proving ground for the car: flat ground, a take-off ramp over a gap onto a raised
/// deck, a banked right-hand curve, a slope up to a plateau with a trigger zone and a wall at its end.
/// Gates tagged "CheckPoint" lead the autopilot round to the "EndPoint" on the plateau; the trigger zone lies on
/// the straight after the jump.
/// </summary>
public static class DriveTestScene
{
    public const string Name = "DriveTest";
    /// <summary>Logged when the vehicle drives into the trigger zone.</summary>
    public const string ZoneLogLine = DriveTestZone.EnteredLine;

    // The course, in metres. The car starts at the origin facing +Z.
    public const float RampStartZ = 40f, RampEndZ = 56f, RampHeight = 2.4f;
    public const float DeckStartZ = 72f, DeckEndZ = 100f, DeckDownEndZ = 116f;
    public static readonly Vector3 CurveCentre = new(45f, 0f, 150f);
    public const float CurveRadius = 45f, CurveWidth = 14f, CurveBank = 2.6f;
    public const float SlopeStartX = 62f, SlopeEndX = 102f, PlateauHeight = 5f, PlateauEndX = 150f;
    /// <summary>The trigger zone sits on the straight after the jump, so holding the throttle reaches it.</summary>
    public static readonly Vector3 ZoneCentre = new(0f, 1.5f, 134f);
    public static readonly Vector3 FinishPosition = new(124f, PlateauHeight, 195f);

    static readonly Color Grass = new(0.36f, 0.62f, 0.32f);
    static readonly Color Asphalt = new(0.32f, 0.33f, 0.36f);
    static readonly Color Kerb = new(0.85f, 0.3f, 0.25f);
    static readonly Color Concrete = new(0.72f, 0.70f, 0.66f);

    public static void Build(Scene scene)
    {
        scene.environment.fogDensity = 0.0025f;

        var groundMesh = new MeshBuilder().AddPlane(new Vector3(60f, 0f, 100f), new Vector2(700f, 700f), Grass).ToMesh("Ground");
        Solid("Ground", groundMesh);

        // Take-off ramp, the gap, and a deck with a ramp down.
        var jump = new MeshBuilder();
        float rampLen = RampEndZ - RampStartZ;
        jump.AddWedge(new Vector3(0f, RampHeight * 0.5f, RampStartZ + rampLen * 0.5f), new Vector3(10f, RampHeight, rampLen), Asphalt);
        float deckLen = DeckEndZ - DeckStartZ;
        jump.AddBox(new Vector3(0f, RampHeight * 0.5f, DeckStartZ + deckLen * 0.5f), new Vector3(12f, RampHeight, deckLen), Concrete);
        float downLen = DeckDownEndZ - DeckEndZ;
        jump.AddWedge(new Vector3(0f, RampHeight * 0.5f, DeckEndZ + downLen * 0.5f), new Vector3(12f, RampHeight, downLen), Asphalt,
            Rotations.Euler(0f, 180f, 0f));
        Solid("Jump", jump.ToMesh("Jump"));

        Solid("Banked Curve", BankedCurve());

        // Slope up to a plateau; the plateau ends at a wall.
        var hill = new MeshBuilder();
        float slopeLen = SlopeEndX - SlopeStartX;
        float curveEndZ = CurveCentre.Z + CurveRadius;
        hill.AddWedge(new Vector3(SlopeStartX + slopeLen * 0.5f, PlateauHeight * 0.5f, curveEndZ), new Vector3(16f, PlateauHeight, slopeLen), Asphalt,
            Rotations.Euler(0f, 90f, 0f));
        float plateauLen = PlateauEndX - SlopeEndX;
        hill.AddBox(new Vector3(SlopeEndX + plateauLen * 0.5f, PlateauHeight * 0.5f, curveEndZ), new Vector3(plateauLen, PlateauHeight, 30f), Concrete);
        Solid("Hill", hill.ToMesh("Hill"));

        var wall = new GameObject("Wall");
        wall.transform.position = new Vector3(PlateauEndX - 4f, PlateauHeight + 1.5f, curveEndZ);
        wall.AddComponent<BoxCollider>().size = new Vector3(2f, 3f, 30f);
        wall.AddComponent<MeshRenderer>().mesh = new MeshBuilder().AddBox(Vector3.Zero, new Vector3(2f, 3f, 30f), Kerb).ToMesh("Wall");

        var zone = new GameObject("Trigger Zone");
        zone.transform.position = ZoneCentre;
        var zc = zone.AddComponent<BoxCollider>();
        zc.size = new Vector3(16f, 3f, 8f);
        zc.isTrigger = true;
        zone.AddComponent<DriveTestZone>();
        zone.AddComponent<MeshRenderer>().mesh = new MeshBuilder().AddBox(new Vector3(0f, -1.47f, 0f), new Vector3(16f, 0.06f, 8f), new Color(1f, 0.85f, 0.2f)).ToMesh("Zone");

        // Where the autopilot ends up once every gate is passed.
        var finish = new GameObject("Finish") { tag = "EndPoint" };
        finish.transform.position = FinishPosition;
        finish.AddComponent<MeshRenderer>().mesh = new MeshBuilder().AddBox(new Vector3(0f, 0.03f, 0f), new Vector3(6f, 0.06f, 30f), new Color(0.95f, 0.95f, 0.95f)).ToMesh("Finish");

        // Gates for the autopilot, each shown once the one before it is passed; five of them through the curve.
        var gates = new System.Collections.Generic.List<(Vector3 at, float heading)>
        {
            (new Vector3(0f, 1.5f, 28f), 0f), (new Vector3(0f, RampHeight + 1.5f, 88f), 0f), (new Vector3(0f, 1.5f, 124f), 0f),
        };
        for (int k = 1; k <= 5; k++)
        {
            float phi = k * 15f * MathF.PI / 180f;
            gates.Add((CurveCentre + new Vector3(-MathF.Cos(phi) * CurveRadius, 2.5f, MathF.Sin(phi) * CurveRadius), k * 15f));
        }
        gates.Add((new Vector3(CurveCentre.X + 8f, 1.5f, curveEndZ), 90f));
        gates.Add((new Vector3(SlopeEndX + 6f, PlateauHeight + 1.5f, curveEndZ), 90f));
        GameObject? next = null;
        for (int i = gates.Count - 1; i >= 0; i--)
        {
            var g = new GameObject("Gate " + (i + 1)) { tag = "CheckPoint" };
            g.transform.position = gates[i].at;
            g.transform.rotation = Rotations.Euler(0f, gates[i].heading, 0f);
            var c = g.AddComponent<BoxCollider>();
            c.size = new Vector3(16f, 6f, 3f);
            c.isTrigger = true;
            g.AddComponent<DriveTestGate>().next = next;
            if (i > 0) g.SetActive(false);
            next = g;
        }

        var car = VehicleController.CreateVehicle("Car", VehicleParams.standard, new Vector3(0f, 0.5f, 0f), Quaternion.Identity);
        car.gameObject.tag = "gadi";
        car.transform.Find("Body")!.gameObject.tag = "Player";
        car.transform.Find("Body")!.gameObject.AddComponent<MeshRenderer>().mesh = CarBodyMesh(car.parameters);
        var wheelMesh = new MeshBuilder().AddCylinder(Vector3.Zero, car.parameters.wheelRadius, 0.28f, new Color(0.1f, 0.1f, 0.1f), Rotations.Euler(0f, 0f, 90f)).ToMesh("Wheel");
        foreach (var w in car.wheelVisuals!) w.gameObject.AddComponent<MeshRenderer>().mesh = wheelMesh;
        PlayWorld.ChooseDriver(car, car.gameObject.AddComponent<VehicleInput>());

        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.AddComponent<ChaseCamera>().target = car.transform;
    }

    static void Solid(string name, Mesh mesh)
    {
        var go = new GameObject(name);
        go.AddComponent<MeshRenderer>().mesh = mesh;
        go.AddComponent<MeshCollider>().SetMesh(mesh);
    }

    static Mesh CarBodyMesh(VehicleParams p)
    {
        var s = p.bodySize;
        return new MeshBuilder()
            .AddBox(new Vector3(0f, s.Y * 0.3f, 0f), new Vector3(s.X, s.Y * 0.6f, s.Z), new Color(0.85f, 0.15f, 0.12f))
            .AddBox(new Vector3(0f, s.Y * 0.8f, -s.Z * 0.08f), new Vector3(s.X * 0.86f, s.Y * 0.4f, s.Z * 0.5f), new Color(0.2f, 0.25f, 0.32f))
            .ToMesh("Car Body");
    }

    /// <summary>A quarter circle turning right from +Z to +X, its outer edge raised; the bank eases in and out.</summary>
    static Mesh BankedCurve()
    {
        var b = new MeshBuilder();
        const int segments = 36;
        float inner = CurveRadius - CurveWidth * 0.5f, outer = CurveRadius + CurveWidth * 0.5f;
        // Straight approach and exit so the ground's edge does not meet the wheels.
        for (int s = 0; s < segments; s++)
        {
            float a0 = MathF.PI - s * (MathF.PI / 2f) / segments, a1 = MathF.PI - (s + 1) * (MathF.PI / 2f) / segments;
            float k0 = Ease(s / (float)segments), k1 = Ease((s + 1) / (float)segments);
            Vector3 P(float a, float r, float bank) => CurveCentre + new Vector3(MathF.Cos(a) * r, 0.03f + bank, MathF.Sin(a) * r);
            var i0 = P(a0, inner, 0f); var o0 = P(a0, outer, CurveBank * k0);
            var i1 = P(a1, inner, 0f); var o1 = P(a1, outer, CurveBank * k1);
            // Going round from +Z to +X the inner edge is on the right; wind so the face looks up.
            b.AddQuad(o0, o1, i1, i0, s % 2 == 0 ? Asphalt : new Color(0.36f, 0.37f, 0.40f));
            // An outer wall face so the raised edge is not a hole.
            b.AddQuad(o0 with { Y = 0f }, o1 with { Y = 0f }, o1, o0, Kerb);
        }
        return b.ToMesh("Banked Curve");
    }

    static float Ease(float t)
    {
        // Full bank in the middle of the curve, flat at both ends.
        float x = MathF.Sin(t * MathF.PI);
        return MathF.Min(1f, x * 1.6f);
    }
}
