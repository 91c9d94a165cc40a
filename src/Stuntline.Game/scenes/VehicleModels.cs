/*
 * Turns a vehicle catalogue index into a tree of meshes with materials supplied by the caller.
 * VehicleModels.Build reads the catalogue entry and picks one design method, which adds coloured
 * shapes to two local mesh builders, one for painted bodywork and one for trim such as glass,
 * lights and bumpers. The designs share the helpers for cabin, lights and bumpers, and write their
 * coordinates directly in the model's own frame. Wheels come from a separate pass that makes one
 * tyre mesh and one rim mesh and places them four times. VehicleMaterials.For looks up the same
 * catalogue, so give it the same index as Build to get material names that match the model.
 */
using System;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Rendering;
using Stuntline.Engine.Vehicles;
using Stuntline.Game.Content;

namespace Stuntline.Game.Scenes;

/// <summary>
/// The four materials of one vehicle's model. White shows the model in its designed colours; the wreck look
/// tints all four black. Every vehicle gets fresh ones, so tinting one car leaves the others alone.
/// </summary>
public sealed class VehicleMaterials
{
    /// <summary>
    /// Goes on the "Body" mesh, which holds the shapes added to a design's first builder, mostly in
    /// the catalogue paint colour.
    /// </summary>
    public Material CarBody;
    /// <summary>
    /// Goes on the "Trim" mesh, so glass, lights, bumpers, stripes and wings take its tint, not
    /// just the trim strips.
    /// </summary>
    public Material CarBody1;
    /// <summary>
    /// Goes on the tyre meshes, tread blocks included.
    /// </summary>
    public Material Tyres1;
    /// <summary>
    /// Goes on the rim meshes despite its name: disc, spokes and centre cap.
    /// </summary>
    public Material Tyres2;

    public VehicleMaterials(string vehicleName)
    {
        CarBody = new Material(vehicleName + " Body");
        CarBody1 = new Material(vehicleName + " Trim");
        Tyres1 = new Material(vehicleName + " Tyres");
        Tyres2 = new Material(vehicleName + " Rims");
    }

    /// <summary>Fresh materials for showroom vehicle <paramref name="index"/>.</summary>
    public static VehicleMaterials For(int index) => new(VehicleCatalog.Get(index).name);
}

/// <summary>
/// Builds the vehicles' models from primitives. The model's origin is the centre of the chassis floor, +Z forward,
/// matching the vehicle controller's frame; the wheels are the children "Wheel FL", "Wheel FR", "Wheel RL" and
/// "Wheel RR", each centred on its axle so it can spin about X and steer about Y.
/// </summary>
public static class VehicleModels
{
    /// <summary>
    /// The order is tied to the index arithmetic in Build: an odd index is on the right (+X), and
    /// an index of 2 or more is at the rear. Reordering the names would label wheels with the wrong
    /// corner.
    /// </summary>
    public static readonly string[] WheelNames = { "Wheel FL", "Wheel FR", "Wheel RL", "Wheel RR" };

    /// <summary>
    /// Fixed colours for the designs and wheels. The catalogue supplies only the paint and,
    /// optionally, the rim colour.
    /// </summary>
    static readonly Color Glass = new(0.12f, 0.16f, 0.22f);
    static readonly Color Chrome = new(0.80f, 0.82f, 0.85f);
    static readonly Color DarkTrim = new(0.10f, 0.10f, 0.11f);
    static readonly Color HeadLight = new(1.0f, 0.97f, 0.85f);
    static readonly Color TailLight = new(0.85f, 0.05f, 0.05f);
    static readonly Color Rubber = new(0.07f, 0.07f, 0.08f);
    static readonly Color White = new(0.95f, 0.95f, 0.95f);

    /// <summary>The model of showroom vehicle <paramref name="index"/> (0 to the catalogue's last), its parts using <paramref name="mats"/>.</summary>
    public static GameObject Build(int index, VehicleMaterials mats)
    {
        var entry = VehicleCatalog.Get(index);
        var p = entry.parameters;
        var root = new GameObject(entry.name + " Model");
        // Two builders, because each becomes one mesh with one material. The builder a shape is
        // added to therefore decides which material tints it.
        var body = new MeshBuilder();
        var trim = new MeshBuilder();
        switch (entry.body)
        {
            case BodyStyle.Hatchback: Hatchback(body, trim, p, entry.paint); break;
            case BodyStyle.Sedan: Sedan(body, trim, p, entry.paint); break;
            case BodyStyle.Muscle: Muscle(body, trim, p, entry.paint); break;
            case BodyStyle.Pickup: Pickup(body, trim, p, entry.paint); break;
            case BodyStyle.Rally: Rally(body, trim, p, entry.paint); break;
            case BodyStyle.Sports: Sports(body, trim, p, entry.paint); break;
            case BodyStyle.Monster: Monster(body, trim, p, entry.paint); break;
            // Catches each style without a case above, so a new BodyStyle value would be drawn as
            // the supercar until it gets its own case.
            default: Supercar(body, trim, p, entry.paint); break;
        }
        // Both meshes sit at the root's origin because the designs already place their shapes
        // relative to the chassis floor.
        Part(root.transform, "Body", body.ToMesh(entry.name + " body"), mats.CarBody, Vector3.Zero);
        Part(root.transform, "Trim", trim.ToMesh(entry.name + " trim"), mats.CarBody1, Vector3.Zero);

        // Tyre and rim are built once, centred on the origin, and the loop below passes the same
        // two meshes to all four wheels.
        var tyre = new MeshBuilder();
        var rim = new MeshBuilder();
        Wheel(tyre, rim, p.wheelRadius, entry.tyreWidth, entry.treadBlocks, entry.rim ?? Chrome);
        var tyreMesh = tyre.ToMesh(entry.name + " tyre");
        var rimMesh = rim.ToMesh(entry.name + " rim");
        for (int i = 0; i < 4; i++)
        {
            // Bit 0 of the index picks the side and the upper half picks the rear. With a track of
            // 1.6 and a wheelbase of 2.6, index 2 gives x = -0.8 and z = -1.3, the rear left
            // wheel.
            float x = (i & 1) == 0 ? -p.trackWidth * 0.5f : p.trackWidth * 0.5f;
            float z = i < 2 ? p.wheelbase * 0.5f : -p.wheelbase * 0.5f;
            // Wheels hang half the suspension travel below the chassis floor. The rim is attached
            // to this object, not to the root, so it follows the tyre's spin and steer.
            var w = Part(root.transform, WheelNames[i], tyreMesh, mats.Tyres1, new Vector3(x, -p.suspensionTravel * 0.5f, z));
            // The hub faces outward on both sides.
            var hub = Part(w.transform, "Rim", rimMesh, mats.Tyres2, Vector3.Zero);
            if ((i & 1) == 0) hub.transform.localRotation = Rotations.Euler(0f, 180f, 0f);
        }
        return root;
    }

    /// <summary>
    /// Adds one mesh object through PropLibrary. The blob shadow is switched on by comparing the
    /// name with "Body", so renaming that part in Build would leave the vehicle without one.
    /// </summary>
    static GameObject Part(Transform parent, string name, Mesh mesh, Material material, Vector3 at)
    {
        var go = PropLibrary.Visual(parent, name, mesh, material, at);
        go.GetComponent<MeshRenderer>()!.blobShadow = name == "Body";
        return go;
    }

    /// <summary>
    /// Builds one wheel around the origin with its axle along X and its visible hub on the +X side.
    /// Build gives the left wheels' rims a half turn for that reason.
    /// </summary>
    static void Wheel(MeshBuilder tyre, MeshBuilder rim, float r, float w, int blocks, Color rimCol)
    {
        // Lays a cylinder's axis along X. The tyre, rim disc and centre cap all use it.
        var axle = Rotations.Euler(0f, 0f, 90f);
        tyre.AddCylinder(Vector3.Zero, r, w, Rubber, axle, 18);
        // Tread blocks show the wheel turning.
        for (int k = 0; k < blocks; k++)
        {
            // Spaces the blocks evenly around the circle: 12 blocks give 30 degrees each. With
            // zero blocks the loop body never runs, so there is no division by zero.
            float a = k * MathF.Tau / blocks;
            var q = Rotations.Euler(a * Mathf.Rad2Deg, 0f, 0f);
            // The same rotation moves the block to its place and turns it, keeping it flat against
            // the tread. Its centre lies on the radius, so half its thickness, 0.06 of r, stands
            // out beyond the tyre.
            tyre.AddBox(Vector3.Transform(new Vector3(0f, r, 0f), q), new Vector3(w * 1.02f, r * 0.12f, r * 0.22f), new Color(0.13f, 0.13f, 0.14f), q);
        }
        // The rim layers step outward from the tyre's side to avoid coinciding faces: the disc
        // ends 0.01 beyond this value, the spokes 0.022 and the cap 0.035.
        float out_ = w * 0.5f + 0.005f;
        rim.AddCylinder(new Vector3(out_, 0f, 0f), r * 0.62f, 0.02f, rimCol, axle, 16);
        for (int k = 0; k < 5; k++)
        {
            var q = Rotations.Euler(k * 72f, 0f, 0f);
            // A spoke runs from 0.05 to 0.55 of r, so it stays inside the disc's 0.62 and its
            // inner end is hidden under the cap's 0.14.
            rim.AddBox(new Vector3(out_ + 0.012f, 0f, 0f) + Vector3.Transform(new Vector3(0f, r * 0.3f, 0f), q), new Vector3(0.02f, r * 0.5f, r * 0.12f), rimCol * 0.8f, q);
        }
        rim.AddCylinder(new Vector3(out_ + 0.02f, 0f, 0f), r * 0.14f, 0.03f, DarkTrim, axle, 8);
    }

    // ---- shared parts --------------------------------------------------------------------------

    /// <summary>A cabin between <paramref name="zBack"/> and <paramref name="zFront"/> on a belt line, with raked glass.</summary>
    static void Cabin(MeshBuilder body, MeshBuilder trim, Color paint, float width, float belt, float roof, float zBack, float zFront, float rakeFront, float rakeBack)
    {
        float h = roof - belt;
        // The upright core is what remains after both rakes are taken off the span, so zFront -
        // zBack must exceed their sum or the length turns negative. A hatchback with L = 4 spans
        // -1.88 to 1.05, and rakes of 0.18 and 0.55 leave a core from -1.70 to 0.50.
        float coreBack = zBack + rakeBack, coreFront = zFront - rakeFront;
        float coreLen = coreFront - coreBack;
        trim.AddBox(new Vector3(0, belt + h * 0.5f, coreBack + coreLen * 0.5f), new Vector3(width - 0.06f, h, coreLen), Glass);
        // The slab reaches from 0.005 below the roof height to 0.065 above it, so it closes onto
        // the glass, and roof-mounted parts must clear roof + 0.065.
        body.AddBox(new Vector3(0, roof + 0.03f, coreBack + coreLen * 0.5f), new Vector3(width, 0.07f, coreLen + 0.05f), paint);
        // Windscreen rising toward the back, rear glass rising toward the front.
        if (rakeFront > 0.01f) trim.AddWedge(new Vector3(0, belt + h * 0.5f, zFront - rakeFront * 0.5f), new Vector3(width - 0.08f, h, rakeFront), Glass, Rotations.Euler(0, 180, 0));
        // An unrotated wedge rises toward +Z, which suits the rear glass; the windscreen needs the
        // half turn. The threshold skips a wedge too thin to matter, while the pickup's 0.02 still
        // gets one.
        if (rakeBack > 0.01f) trim.AddWedge(new Vector3(0, belt + h * 0.5f, zBack + rakeBack * 0.5f), new Vector3(width - 0.08f, h, rakeBack), Glass);
        // Pillars.
        foreach (var x in new[] { -1f, 1f })
        {
            body.AddBox(new Vector3(x * (width * 0.5f - 0.03f), belt + h * 0.5f, coreFront - 0.04f), new Vector3(0.07f, h, 0.08f), paint);
            body.AddBox(new Vector3(x * (width * 0.5f - 0.03f), belt + h * 0.5f, coreBack + 0.04f), new Vector3(0.07f, h, 0.08f), paint);
        }
    }

    /// <summary>
    /// Takes the z of the surfaces the lamps sit on. Each lamp is 0.04 deep and shifted 0.01
    /// outward, so 0.03 shows and 0.01 is sunk in. Positions scale with width: headlights cover
    /// 0.26 to 0.46 of it from the centre line, within the half width.
    /// </summary>
    static void Lights(MeshBuilder trim, float width, float y, float zFront, float zBack, float size = 0.16f)
    {
        foreach (var x in new[] { -1f, 1f })
        {
            trim.AddBox(new Vector3(x * width * 0.36f, y, zFront + 0.01f), new Vector3(width * 0.2f, size, 0.04f), HeadLight);
            trim.AddBox(new Vector3(x * width * 0.38f, y, zBack - 0.01f), new Vector3(width * 0.18f, size * 0.9f, 0.04f), TailLight);
        }
    }

    /// <summary>
    /// Each bar overhangs the given width by 0.02 per side. The grille is front only, ignores the
    /// bumper colour, and its face stays 0.02 behind the bumper's.
    /// </summary>
    static void Bumpers(MeshBuilder trim, float width, float y, float zFront, float zBack, Color col)
    {
        trim.AddBox(new Vector3(0, y, zFront), new Vector3(width + 0.04f, 0.16f, 0.14f), col);
        trim.AddBox(new Vector3(0, y, zBack), new Vector3(width + 0.04f, 0.16f, 0.14f), col);
        trim.AddBox(new Vector3(0, y + 0.12f, zFront + 0.02f), new Vector3(width * 0.4f, 0.14f, 0.06f), DarkTrim); // grille
    }

    // ---- the eight designs -----------------------------------------------------------------------

    static void Hatchback(MeshBuilder b, MeshBuilder t, VehicleParams p, Color paint)
    {
        // W is the width, L the length and hl half of it, so the nose is at +hl and the tail at
        // -hl. Offsets from hl follow a change of length, while heights are fixed numbers;
        // bodySize.Y is not used.
        float W = p.bodySize.X, L = p.bodySize.Z, hl = L * 0.5f;
        b.AddRoundedBox(new Vector3(0, 0.36f, 0), new Vector3(W, 0.62f, L), 0.12f, paint);
        // The belt of 0.67 is the top of the body box (0.36 + 0.31). Changing the box's height or
        // centre means changing the belt too, or the cabin floats or sinks.
        Cabin(b, t, paint, W - 0.06f, 0.67f, 1.28f, -hl + 0.12f, hl - 0.95f, 0.55f, 0.18f);
        Lights(t, W, 0.5f, hl, -hl);
        Bumpers(t, W, 0.14f, hl + 0.02f, -hl - 0.02f, DarkTrim);
        t.AddBox(new Vector3(0, 1.33f, -hl + 0.2f), new Vector3(W * 0.7f, 0.05f, 0.3f), DarkTrim);   // roof lip
    }

    static void Sedan(MeshBuilder b, MeshBuilder t, VehicleParams p, Color paint)
    {
        float W = p.bodySize.X, L = p.bodySize.Z, hl = L * 0.5f;
        b.AddRoundedBox(new Vector3(0, 0.34f, 0), new Vector3(W, 0.58f, L), 0.1f, paint);
        // Starting 1.0 in from the tail and 1.25 from the nose leaves a boot and a bonnet. With
        // the rakes removed the core is L - 3.3 long.
        Cabin(b, t, paint, W - 0.1f, 0.63f, 1.22f, -hl + 1.0f, hl - 1.25f, 0.6f, 0.45f);
        Lights(t, W, 0.48f, hl, -hl);
        Bumpers(t, W, 0.12f, hl + 0.02f, -hl - 0.02f, Chrome);
        foreach (var x in new[] { -1f, 1f })
            t.AddBox(new Vector3(x * (W * 0.5f + 0.01f), 0.42f, 0), new Vector3(0.02f, 0.05f, L * 0.8f), Chrome);   // side strips
    }

    static void Muscle(MeshBuilder b, MeshBuilder t, VehicleParams p, Color paint)
    {
        float W = p.bodySize.X, L = p.bodySize.Z, hl = L * 0.5f;
        b.AddBox(new Vector3(0, 0.34f, 0), new Vector3(W, 0.6f, L), paint);
        Cabin(b, t, paint, W - 0.16f, 0.64f, 1.12f, -hl + 1.0f, hl - 1.9f, 0.55f, 0.5f);
        b.AddBox(new Vector3(0, 0.72f, hl - 1.0f), new Vector3(0.6f, 0.16f, 0.9f), paint);                   // hood scoop
        t.AddBox(new Vector3(0, 0.81f, hl - 0.62f), new Vector3(0.5f, 0.08f, 0.05f), DarkTrim);
        foreach (var x in new[] { -0.22f, 0.22f })                                                            // racing stripes
        {
            // Runs from the nose back to hl - 1.9, where the cabin starts, so the two numbers
            // belong together. It is centred 0.005 above the body's 0.64 top and stands 0.011
            // proud.
            t.AddBox(new Vector3(x, 0.645f, hl - 0.95f), new Vector3(0.16f, 0.012f, 1.9f), White);
            t.AddBox(new Vector3(x, 1.165f, -0.5f), new Vector3(0.16f, 0.012f, 0.95f), White);
            // Covers the last 1.0 of the tail, ending where the cabin's rear glass begins.
            t.AddBox(new Vector3(x, 0.645f, -hl + 0.5f), new Vector3(0.16f, 0.012f, 1.0f), White);
        }
        t.AddBox(new Vector3(0, 0.72f, -hl + 0.12f), new Vector3(W * 0.9f, 0.05f, 0.22f), DarkTrim);          // ducktail
        Lights(t, W, 0.46f, hl, -hl, 0.12f);
        Bumpers(t, W, 0.12f, hl + 0.02f, -hl - 0.02f, Chrome);
        // The pipes are turned to lie along Z and stick out 0.18 behind the tail, with 0.02 left
        // inside the body.
        foreach (var x in new[] { -1f, 1f })
            t.AddCylinder(new Vector3(x * 0.45f, 0.1f, -hl - 0.08f), 0.06f, 0.2f, Chrome, Rotations.Euler(90, 0, 0), 8);  // exhausts
    }

    static void Pickup(MeshBuilder b, MeshBuilder t, VehicleParams p, Color paint)
    {
        float W = p.bodySize.X, L = p.bodySize.Z, hl = L * 0.5f;
        b.AddBox(new Vector3(0, 0.42f, hl - 0.75f), new Vector3(W, 0.7f, 1.5f), paint);                       // nose
        b.AddBox(new Vector3(0, 0.42f, 0.35f), new Vector3(W, 0.7f, 0.8f), paint);
        Cabin(b, t, paint, W - 0.08f, 0.77f, 1.45f, -0.08f, hl - 1.4f, 0.4f, 0.02f);
        // Open bed: floor and three walls.
        float bedFront = -0.1f, bedBack = -hl;
        // The bed stretches with the body because only its front edge is fixed: L = 5 gives hl -
        // 0.1 = 2.4.
        float bedLen = bedFront - bedBack;
        b.AddBox(new Vector3(0, 0.25f, bedBack + bedLen * 0.5f), new Vector3(W, 0.32f, bedLen), paint);
        foreach (var x in new[] { -1f, 1f })
            b.AddBox(new Vector3(x * (W * 0.5f - 0.05f), 0.6f, bedBack + bedLen * 0.5f), new Vector3(0.1f, 0.45f, bedLen), paint);
        b.AddBox(new Vector3(0, 0.6f, bedBack + 0.05f), new Vector3(W, 0.45f, 0.1f), paint);
        // The liner rests on the floor's top at 0.41. The 0.2 taken off its width is the two side
        // walls, 0.1 each.
        t.AddBox(new Vector3(0, 0.42f, bedBack + bedLen * 0.5f), new Vector3(W - 0.2f, 0.02f, bedLen - 0.2f), DarkTrim);
        t.AddBox(new Vector3(0, 1.0f, 0.05f), new Vector3(W, 0.06f, 0.06f), Chrome);                            // roll bar
        foreach (var x in new[] { -1f, 1f }) t.AddBox(new Vector3(x * (W * 0.5f - 0.05f), 0.88f, 0.05f), new Vector3(0.06f, 0.3f, 0.06f), Chrome);
        Lights(t, W, 0.58f, hl, -hl, 0.2f);
        Bumpers(t, W, 0.12f, hl + 0.04f, -hl - 0.04f, Chrome);
    }

    static void Rally(MeshBuilder b, MeshBuilder t, VehicleParams p, Color paint)
    {
        float W = p.bodySize.X, L = p.bodySize.Z, hl = L * 0.5f;
        var blue = new Color(0.1f, 0.3f, 0.85f); var orange = new Color(0.98f, 0.45f, 0.05f);
        b.AddRoundedBox(new Vector3(0, 0.36f, 0), new Vector3(W, 0.62f, L), 0.1f, paint);
        Cabin(b, t, paint, W - 0.1f, 0.67f, 1.3f, -hl + 0.35f, hl - 1.15f, 0.6f, 0.3f);
        foreach (var x in new[] { -1f, 1f })                                                                  // livery
        {
            // Blue covers heights 0.29 to 0.51 and orange 0.51 to 0.61, so the two share a plane
            // without overlapping.
            t.AddBox(new Vector3(x * (W * 0.5f + 0.01f), 0.4f, 0), new Vector3(0.02f, 0.22f, L * 0.9f), blue);
            t.AddBox(new Vector3(x * (W * 0.5f + 0.01f), 0.56f, 0.3f), new Vector3(0.02f, 0.1f, L * 0.6f), orange);
            // Set 0.005 further out than the stripes it crosses, so it shows in front of them.
            t.AddBox(new Vector3(x * (W * 0.5f + 0.015f), 0.45f, 0.2f), new Vector3(0.02f, 0.3f, 0.5f), White);  // door number plate
            t.AddBox(new Vector3(x * 0.5f, 0.05f, -hl + 0.25f), new Vector3(0.3f, 0.3f, 0.03f), DarkTrim);        // mud flaps
        }
        t.AddBox(new Vector3(0, 1.36f, -0.1f), new Vector3(0.35f, 0.1f, 0.5f), blue);                           // roof scoop
        t.AddBox(new Vector3(0, 1.15f, -hl + 0.1f), new Vector3(W * 0.95f, 0.05f, 0.35f), blue);                 // wing
        foreach (var x in new[] { -0.6f, 0.6f }) t.AddBox(new Vector3(x, 0.98f, -hl + 0.12f), new Vector3(0.05f, 0.3f, 0.15f), DarkTrim);
        // Four lamps at x = -0.45, -0.15, 0.15 and 0.45, symmetrical about the centre line.
        // Changing the count means changing the start value too.
        for (int k = 0; k < 4; k++)                                                                            // light pod on the bonnet
            t.AddCylinder(new Vector3(-0.45f + k * 0.3f, 0.78f, hl - 0.25f), 0.1f, 0.08f, HeadLight, Rotations.Euler(90, 0, 0), 10);
        Lights(t, W, 0.5f, hl, -hl);
        Bumpers(t, W, 0.14f, hl + 0.02f, -hl - 0.02f, DarkTrim);
    }

    static void Sports(MeshBuilder b, MeshBuilder t, VehicleParams p, Color paint)
    {
        float W = p.bodySize.X, L = p.bodySize.Z, hl = L * 0.5f;
        // Ends at hl - 0.4, exactly where the nose wedge begins. The centre is moved back by half
        // the nose length, so both must change with it.
        b.AddBox(new Vector3(0, 0.3f, -0.2f), new Vector3(W, 0.5f, L - 0.4f), paint);
        b.AddWedge(new Vector3(0, 0.3f, hl - 0.2f), new Vector3(W, 0.5f, 0.4f), paint, Rotations.Euler(0, 180, 0)); // sloping nose
        Cabin(b, t, paint, W - 0.3f, 0.55f, 0.98f, -hl + 1.05f, hl - 1.5f, 0.75f, 0.6f);
        foreach (var x in new[] { -1f, 1f })
        {
            t.AddBox(new Vector3(x * (W * 0.5f + 0.01f), 0.34f, -0.4f), new Vector3(0.02f, 0.16f, 0.7f), DarkTrim);   // side intakes
            t.AddBox(new Vector3(x * 0.6f, 0.78f, -hl + 0.2f), new Vector3(0.05f, 0.25f, 0.12f), DarkTrim);
        }
        t.AddBox(new Vector3(0, 0.92f, -hl + 0.18f), new Vector3(W * 0.9f, 0.04f, 0.3f), DarkTrim);              // spoiler
        // The lamps sit on the sloping nose, not at its tip. The wedge drops 0.5 over 0.4, so at
        // hl - 0.3 its surface is at 0.55 - 0.125 = 0.425, close to the 0.42 passed here.
        Lights(t, W, 0.42f, hl - 0.3f, -hl, 0.08f);
        t.AddBox(new Vector3(0, 0.1f, hl - 0.05f), new Vector3(W * 0.9f, 0.06f, 0.2f), DarkTrim);                 // splitter
    }

    static void Monster(MeshBuilder b, MeshBuilder t, VehicleParams p, Color paint)
    {
        float W = p.bodySize.X, L = p.bodySize.Z, hl = L * 0.5f;
        var frame = new Color(0.2f, 0.2f, 0.22f);
        // Chassis rails and axles down at the wheels, the body high above them.
        foreach (var x in new[] { -0.5f, 0.5f }) t.AddBox(new Vector3(x, 0.15f, 0), new Vector3(0.16f, 0.16f, L * 0.85f), frame);
        foreach (var z in new[] { p.wheelbase * 0.5f, -p.wheelbase * 0.5f })
        {
            // Uses the same height, wheelbase and track as the wheel positions in Build, so each
            // axle ends at the wheel centres. Change the two together.
            t.AddCylinder(new Vector3(0, -p.suspensionTravel * 0.5f, z), 0.09f, p.trackWidth, frame, Rotations.Euler(0, 0, 90), 8);
            foreach (var x in new[] { -0.45f, 0.45f })                                                        // shocks
                t.AddBox(new Vector3(x, 0.3f, z), new Vector3(0.12f, 0.75f, 0.12f), new Color(0.95f, 0.8f, 0.1f), Rotations.Euler(0, 0, x > 0 ? 15 : -15));
        }
        // Raises the body, cabin, flames, lights and front bumper together. The rails, axles and
        // shocks have their own heights and do not follow it.
        float lift = 0.75f;
        b.AddBox(new Vector3(0, lift + 0.3f, 0.2f), new Vector3(W - 0.3f, 0.55f, L - 0.8f), paint);
        // The belt is 0.005 below the top of the body box at lift + 0.575, which closes the seam.
        Cabin(b, t, paint, W - 0.4f, lift + 0.57f, lift + 1.15f, -0.6f, 1.0f, 0.35f, 0.05f);
        b.AddBox(new Vector3(0, lift + 0.2f, -hl + 0.6f), new Vector3(W - 0.3f, 0.35f, 0.9f), paint);
        // Four strips a side, stepping back 0.35 while each is 0.4 long, so neighbours overlap by
        // 0.05. Heights shrink from 0.2 to 0.11, and odd strips sit 0.08 higher in the second
        // colour.
        foreach (var x in new[] { -1f, 1f })                                                                   // flames
            for (int k = 0; k < 4; k++)
                t.AddBox(new Vector3(x * ((W - 0.3f) * 0.5f + 0.01f), lift + 0.25f + (k % 2) * 0.08f, hl - 1.0f - k * 0.35f), new Vector3(0.02f, 0.2f - k * 0.03f, 0.4f), k % 2 == 0 ? new Color(1f, 0.5f, 0.05f) : new Color(1f, 0.85f, 0.1f));
        for (int k = 0; k < 4; k++) t.AddBox(new Vector3(-0.45f + k * 0.3f, lift + 1.24f, 0.95f), new Vector3(0.18f, 0.12f, 0.08f), HeadLight);  // roof lights
        // The front value works out as hl - 0.2, the front face of the body box, and the rear one
        // is the back of the lower tail box. The width is reduced by 0.3 to match the narrower
        // body.
        Lights(t, W - 0.3f, lift + 0.42f, 0.2f + (L - 0.8f) * 0.5f, -hl + 0.15f, 0.14f);
        t.AddBox(new Vector3(0, lift + 0.05f, 0.2f + (L - 0.8f) * 0.5f + 0.1f), new Vector3(W - 0.2f, 0.2f, 0.2f), Chrome);
    }

    /// <summary>
    /// Draws its own lamps and has no bumpers, so changes to the shared Lights and Bumpers helpers
    /// do not reach it. The cabin's back is fixed at -0.7 while its front follows the nose, leaving
    /// a core of hl - 2.3, which is positive only for a length above 4.6.
    /// </summary>
    static void Supercar(MeshBuilder b, MeshBuilder t, VehicleParams p, Color paint)
    {
        float W = p.bodySize.X, L = p.bodySize.Z, hl = L * 0.5f;
        b.AddBox(new Vector3(0, 0.26f, -0.3f), new Vector3(W, 0.44f, L - 0.6f), paint);
        // Fills the last 0.6 in front of the main box, with the half turn making it slope down
        // toward the nose.
        b.AddWedge(new Vector3(0, 0.26f, hl - 0.3f), new Vector3(W, 0.44f, 0.6f), paint, Rotations.Euler(0, 180, 0));
        // Cab-forward canopy.
        Cabin(b, t, paint, W - 0.5f, 0.48f, 0.88f, -0.7f, hl - 1.3f, 0.9f, 0.8f);
        foreach (var x in new[] { -1f, 1f })
        {
            t.AddWedge(new Vector3(x * (W * 0.5f - 0.15f), 0.42f, -0.8f), new Vector3(0.3f, 0.36f, 0.9f), DarkTrim);  // side scoops
            // Bulges 0.01 past the body's side and rises to 0.64, above the main box's 0.48 top.
            b.AddBox(new Vector3(x * (W * 0.5f - 0.12f), 0.54f, -hl + 0.7f), new Vector3(0.26f, 0.2f, 1.2f), paint);   // rear haunches
        }
        t.AddBox(new Vector3(0, 0.98f, -hl + 0.22f), new Vector3(W, 0.05f, 0.38f), DarkTrim);                       // wing
        // The struts reach 0.96, just past the wing's underside at 0.955, so they join without a
        // gap.
        foreach (var x in new[] { -0.7f, 0.7f }) t.AddBox(new Vector3(x, 0.78f, -hl + 0.25f), new Vector3(0.05f, 0.36f, 0.18f), DarkTrim);
        t.AddBox(new Vector3(0, 0.3f, -hl + 0.01f), new Vector3(W * 0.8f, 0.06f, 0.04f), TailLight);                 // light bar
        t.AddBox(new Vector3(0, 0.1f, -hl + 0.1f), new Vector3(W * 0.7f, 0.14f, 0.2f), DarkTrim);                    // diffuser
        foreach (var x in new[] { -1f, 1f }) t.AddBox(new Vector3(x * W * 0.34f, 0.34f, hl - 0.25f), new Vector3(W * 0.22f, 0.05f, 0.3f), HeadLight, Rotations.Euler(-20, 0, 0));
        // Projects 0.045 ahead of the nose tip.
        t.AddBox(new Vector3(0, 0.08f, hl - 0.08f), new Vector3(W * 0.95f, 0.05f, 0.25f), DarkTrim);                 // splitter
    }
}
