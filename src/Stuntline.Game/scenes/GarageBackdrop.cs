/*
 * Builds a vehicle showroom: a closed hall, and two alternative displays to stand in it. Build
 * sets the scene's light and fog and gathers the hall in one MeshBuilder, to which the private
 * prop helpers append their shapes, then turns it into renderers. BuildTurntable and BuildBays
 * each return an array indexed by vehicle number in which only entry 0 starts active. The
 * turntable can also be built in steps, and then the caller's array is full only once the
 * enumeration has ended. Hall and displays hold no references to each other; they agree only on
 * world coordinates, with the floor's top at height 0.
 */
using System.Collections.Generic;
using System;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Rendering;
using Stuntline.Engine.Scenes;
using Stuntline.Game.Ambient;
using Stuntline.Game.Content;

namespace Stuntline.Game.Scenes;

/// <summary>The menu's 3D backdrop: a lit garage hall with a turntable (or a row of bays) for the vehicles.</summary>
internal static class GarageBackdrop
{
    /// <summary>
    /// Half the side of the square hall, so the walls stand at -18 and 18. The floor loop does not
    /// use it: its 12 by 12 tiles of 3 cover the same 36, so a new size needs new loop bounds too.
    /// </summary>
    const float HallHalf = 18f, HallHeight = 9f;
    // Rings lie in XY; this lays them flat on the floor.
    static readonly Quaternion Flat = Rotations.Euler(90f, 0f, 0f);

    public static void Build(Scene scene)
    {
        var env = scene.environment;
        env.skyTop = Color.FromHex("#1A2238");
        env.skyHorizon = Color.FromHex("#3A4566");
        env.fogColor = Color.FromHex("#2A3150");
        env.fogDensity = 0.012f;
        env.ambientColor = new Color(0.62f, 0.63f, 0.70f);
        env.sunColor = new Color(1f, 0.95f, 0.85f);
        env.sunDirection = Vector3.Normalize(new Vector3(-0.3f, -1f, 0.45f));

        var b = new MeshBuilder();
        var floor = Color.FromHex("#3B4152");
        var floorLine = Color.FromHex("#F2B705");
        var wall = Color.FromHex("#5C6784");
        var wallLow = Color.FromHex("#2E3447");
        var beam = Color.FromHex("#222736");

        // Floor with a checker of slightly different tiles, and hazard lines around the display area.
        for (int ix = -6; ix < 6; ix++)
            for (int iz = -6; iz < 6; iz++)
            {
                // The bit test also works for negative sums: -11 & 1 is 1, where -11 % 2 would be
                // -1. Each tile is 0.1 thick and centred at -0.05, which puts its top at 0.
                var c = ((ix + iz) & 1) == 0 ? floor : floor * 0.88f;
                b.AddBox(new Vector3(ix * 3f + 1.5f, -0.05f, iz * 3f + 1.5f), new Vector3(3f, 0.1f, 3f), c);
            }
        // One stripe from wall to wall at z -11. Its top is 0.015 above the tiles, so the two
        // surfaces do not coincide and flicker.
        b.AddBox(new Vector3(0f, 0.005f, -HallHalf + 7f), new Vector3(HallHalf * 2f, 0.02f, 0.25f), floorLine);

        // Walls: a dark skirting, a lighter upper part, ribs every few metres.
        foreach (var side in new[] { -1f, 1f })
        {
            // Each pass builds one wall across z and one across x, so two passes close the hall.
            // The skirting spans 0 to 2.4 and the upper part 2.4 to 9, centred at 5.7.
            b.AddBox(new Vector3(0f, 1.2f, side * HallHalf), new Vector3(HallHalf * 2f, 2.4f, 0.4f), wallLow);
            b.AddBox(new Vector3(0f, 2.4f + (HallHeight - 2.4f) / 2f, side * HallHalf), new Vector3(HallHalf * 2f, HallHeight - 2.4f, 0.4f), wall);
            b.AddBox(new Vector3(side * HallHalf, 1.2f, 0f), new Vector3(0.4f, 2.4f, HallHalf * 2f), wallLow);
            b.AddBox(new Vector3(side * HallHalf, 2.4f + (HallHeight - 2.4f) / 2f, 0f), new Vector3(0.4f, HallHeight - 2.4f, HallHalf * 2f), wall);
            for (int k = -3; k <= 3; k++)
            {
                // Ribs reach from 17.45 to 17.85 while the wall's inner face is at 17.8, so they
                // are sunk 0.05 into it and leave no gap.
                b.AddBox(new Vector3(k * 5f, HallHeight / 2f, side * (HallHalf - 0.35f)), new Vector3(0.5f, HallHeight, 0.4f), beam);
                b.AddBox(new Vector3(side * (HallHalf - 0.35f), HallHeight / 2f, k * 5f), new Vector3(0.4f, HallHeight, 0.5f), beam);
            }
        }
        // Ceiling with light panels.
        b.AddBox(new Vector3(0f, HallHeight, 0f), new Vector3(HallHalf * 2f, 0.3f, HallHalf * 2f), Color.FromHex("#1C2030"));
        // The ceiling's underside is at 8.85 and each panel spans 8.75 to 8.85, so it hangs flush
        // below. The panels are pale boxes only; no light is created with them.
        for (int ix = -2; ix <= 2; ix++)
            for (int iz = -2; iz <= 2; iz++)
                b.AddBox(new Vector3(ix * 6f, HallHeight - 0.2f, iz * 6f), new Vector3(3.2f, 0.1f, 0.7f), Color.FromHex("#FFF7D6"));

        // Banners and the garage door on the far wall.
        b.AddBox(new Vector3(0f, 3.2f, HallHalf - 0.25f), new Vector3(9f, 6f, 0.1f), Color.FromHex("#7C8598"));
        // Twelve slats from height 0.5 to 6, set 0.07 nearer the room than the door's centre so
        // that they stand proud of its face.
        for (int k = 0; k < 12; k++) b.AddBox(new Vector3(0f, 0.5f + k * 0.5f, HallHalf - 0.32f), new Vector3(8.8f, 0.06f, 0.05f), Color.FromHex("#5E6678"));
        Banner(b, new Vector3(-10f, 5.4f, HallHalf - 0.3f), Color.FromHex("#E8453C"));
        Banner(b, new Vector3(10f, 5.4f, HallHalf - 0.3f), Color.FromHex("#2F8CFF"));
        Banner(b, new Vector3(-10f, 5.4f, -HallHalf + 0.3f), Color.FromHex("#2FBF5B"));
        Banner(b, new Vector3(10f, 5.4f, -HallHalf + 0.3f), Color.FromHex("#FF8A1F"));

        // Props along the walls: tyre stacks, tool cabinets, cones, barrels.
        for (int k = 0; k < 6; k++)
        {
            float x = -15f + k * 6f;
            // The remainder makes the stacks 2, 3, 4, 2, 3 and 4 tyres high along the wall.
            TyreStack(b, new Vector3(x, 0f, HallHalf - 1.6f), 2 + k % 3);
            ToolCabinet(b, new Vector3(x + 2.8f, 0f, -HallHalf + 1.1f), k % 2 == 0 ? Color.FromHex("#D63A2F") : Color.FromHex("#2F6FD6"));
        }
        for (int k = 0; k < 5; k++)
        {
            // Runs from -12 to 12 in steps of 6. The stacks are shifted by 2.5 to fall between the
            // cones, which share their wall.
            float z = -12f + k * 6f;
            Barrel(b, new Vector3(HallHalf - 1.3f, 0f, z), k % 2 == 0 ? Color.FromHex("#2FBF5B") : Color.FromHex("#F2B705"));
            Cone(b, new Vector3(-HallHalf + 1.4f, 0f, z));
            TyreStack(b, new Vector3(-HallHalf + 1.6f, 0f, z + 2.5f), 3);
        }

        var hall = new GameObject("Garage");
        // The builder may hand back several meshes, so each gets its own child renderer under the
        // hall object.
        foreach (var mesh in b.ToMeshes("Garage"))
        {
            var part = new GameObject("GaragePart");
            part.transform.SetParent(hall.transform, false);
            part.AddComponent<MeshRenderer>().mesh = mesh;
        }
    }

    /// <summary>
    /// Takes the centre of the banner, unlike the prop helpers below, which take a point on the
    /// floor. The cloth is wide along x, so it suits only the two walls that face along z.
    /// </summary>
    static void Banner(MeshBuilder b, Vector3 at, Color c)
    {
        // Points from the wall into the room: a banner at positive z faces -z. Without the sign,
        // the white strips on one of the walls would end up behind the cloth.
        float face = at.Z > 0 ? -1f : 1f;
        b.AddBox(at, new Vector3(4.2f, 2.2f, 0.08f), c);
        b.AddBox(at + new Vector3(0f, 0f, face * 0.05f), new Vector3(3.4f, 0.3f, 0.04f), Color.white);
        b.AddBox(at + new Vector3(0f, -0.6f, face * 0.05f), new Vector3(2.2f, 0.18f, 0.04f), Color.white * 0.9f);
    }

    static void TyreStack(MeshBuilder b, Vector3 at, int count)
    {
        var tyre = Color.FromHex("#1B1B1F");
        for (int k = 0; k < count; k++)
        {
            // The tube radius is 0.16, so the lowest tyre touches the floor. The 0.3 spacing is
            // less than the 0.32 thickness, so tyres overlap slightly; three of them reach 0.92.
            b.AddTorus(at + new Vector3(0f, 0.16f + k * 0.3f, 0f), 0.38f, 0.16f, tyre, Flat, 16, 8);
            // The hub's radius of 0.24 is a little more than the tyre's 0.22 hole, which closes
            // the gap between them.
            b.AddCylinder(at + new Vector3(0f, 0.16f + k * 0.3f, 0f), 0.24f, 0.2f, Color.FromHex("#9AA0AA"), null, 12);
        }
    }

    static void ToolCabinet(MeshBuilder b, Vector3 at, Color c)
    {
        // The drawer strips go on the +z side only, so a cabinet has to stand with its back to the
        // wall at negative z.
        b.AddRoundedBox(at + new Vector3(0f, 0.65f, 0f), new Vector3(1.8f, 1.3f, 0.7f), 0.06f, c);
        for (int k = 0; k < 4; k++)
            b.AddBox(at + new Vector3(0f, 0.25f + k * 0.3f, 0.36f), new Vector3(1.5f, 0.05f, 0.03f), Color.FromHex("#D8DCE2"));
        b.AddBox(at + new Vector3(0f, 1.33f, 0f), new Vector3(1.9f, 0.06f, 0.75f), Color.FromHex("#8A8F99"));
    }

    static void Barrel(MeshBuilder b, Vector3 at, Color c)
    {
        b.AddCylinder(at + new Vector3(0f, 0.55f, 0f), 0.36f, 1.1f, c, null, 14);
        // A hoop's tube reaches from 0.335 to 0.405 around a body of radius 0.36, so it is half
        // sunk and half raised.
        b.AddTorus(at + new Vector3(0f, 0.3f, 0f), 0.37f, 0.035f, c * 0.7f, Flat, 14, 4);
        b.AddTorus(at + new Vector3(0f, 0.8f, 0f), 0.37f, 0.035f, c * 0.7f, Flat, 14, 4);
    }

    static void Cone(MeshBuilder b, Vector3 at)
    {
        b.AddBox(at + new Vector3(0f, 0.03f, 0f), new Vector3(0.6f, 0.06f, 0.6f), Color.FromHex("#FF6A13"));
        b.AddCone(at + new Vector3(0f, 0.4f, 0f), 0.24f, 0.7f, Color.FromHex("#FF6A13"), null, 12);
        // Around this height the cone narrows from about 0.14 to 0.10; the band goes from 0.17 to
        // 0.13, staying some 0.03 outside it.
        b.AddTaperedCylinder(at + new Vector3(0f, 0.4f, 0f), 0.17f, 0.13f, 0.14f, Color.white, null, 12);
    }

    /// <summary>The eight-vehicle display: a spinning turntable with every model on it, the first one shown.</summary>
    public static GameObject[] BuildTurntable(int count)
    {
        var vehicles = new GameObject[count];
        // Runs every step at once; the steps write into the array that is returned.
        foreach (var _ in TurntableSteps(vehicles)) { }
        return vehicles;
    }

    /// <summary>As <see cref="BuildTurntable"/>, into <paramref name="vehicles"/>, a couple of vehicle models a step.</summary>
    public static IEnumerable<object?> TurntableSteps(GameObject[] vehicles)
    {
        // The array's length decides how many models are built, and entries not yet reached stay
        // null between steps. An empty array still gets the turntable, without a yield.
        int count = vehicles.Length;
        var b = new MeshBuilder();
        b.AddCylinder(new Vector3(0f, 0.08f, 0f), 3.4f, 0.16f, Color.FromHex("#2A2F3D"), null, 40);
        b.AddTorus(new Vector3(0f, 0.16f, 0f), 3.3f, 0.07f, Color.FromHex("#F2B705"), Flat, 48, 6);
        var plinth = new GameObject("TurntableBase");
        plinth.transform.position = MainMenuScene.TurntableCentre;
        plinth.AddComponent<MeshRenderer>().mesh = b.ToMesh("TurntableBase");

        // The deck is separate from the plinth so that it can turn while the plinth stays still.
        // It starts 0.17 up, just clear of the plinth's top at 0.16.
        var deck = new GameObject("Turntable");
        deck.transform.position = MainMenuScene.TurntableCentre + new Vector3(0f, 0.17f, 0f);
        var top = new MeshBuilder();
        top.AddCylinder(new Vector3(0f, 0.03f, 0f), 3.05f, 0.06f, Color.FromHex("#4A5166"), null, 40);
        // Each bar crosses the whole deck, so eight of them 22.5 degrees apart cover 180 degrees
        // and show as sixteen spokes.
        for (int k = 0; k < 8; k++)
        {
            var r = Rotations.Euler(0f, k * 22.5f, 0f);
            top.AddBox(new Vector3(0f, 0.065f, 0f), new Vector3(6f, 0.01f, 0.05f), Color.FromHex("#5D6580"), r);
        }
        deck.AddComponent<MeshRenderer>().mesh = top.ToMesh("TurntableDeck");
        // The turntable (and the vehicle on it) turns at a steady pace.
        deck.AddComponent<AutoRotary>().vector = new Vector3(0f, 18f, 0f);

        for (int k = 0; k < count; k++)
        {
            var v = ShowroomModels.Build(k);
            v.transform.SetParent(deck.transform, false);
            // 0.07 is the top of the deck's bars, so the models stand on them. They all share this
            // spot, which is why only one should be active.
            v.transform.localPosition = new Vector3(0f, 0.07f, 0f);
            v.SetActive(k == 0);
            vehicles[k] = v;
            // Yields after every second model. With 8 vehicles that is after 1, 3, 5 and 7; with
            // 5, the last model is built only when the caller advances past the final yield.
            if (k % 2 == 1) yield return null;
        }
    }

    /// <summary>The five-vehicle display: one bay per vehicle in a row, each an anchor the showroom camera copies the turn of.</summary>
    public static GameObject[] BuildBays(int count)
    {
        var vehicles = new GameObject[count];
        // The camera takes the anchor's rotation, so the anchor leans forward to look down at the model a little.
        var anchorTurn = Rotations.Euler(12f, 0f, 0f);
        for (int k = 0; k < count; k++)
        {
            // Centres the row on x 0: five bays stand at -10, -5, 0, 5 and 10, four at -7.5, -2.5,
            // 2.5 and 7.5. Dividing by 2f keeps the half that integer division would drop.
            float x = (k - (count - 1) / 2f) * 5f;
            var pad = new MeshBuilder();
            pad.AddBox(new Vector3(0f, 0.04f, 0f), new Vector3(4.2f, 0.08f, 5.6f), Color.FromHex("#2A2F3D"));
            pad.AddBox(new Vector3(-2.1f, 0.09f, 0f), new Vector3(0.12f, 0.02f, 5.6f), Color.FromHex("#F2B705"));
            pad.AddBox(new Vector3(2.1f, 0.09f, 0f), new Vector3(0.12f, 0.02f, 5.6f), Color.FromHex("#F2B705"));
            var padGo = new GameObject("Bay" + (k + 1));
            padGo.transform.position = new Vector3(x, 0f, 2f);
            padGo.AddComponent<MeshRenderer>().mesh = pad.ToMesh("Bay");

            // Names count from 1 while the array counts from 0, so Car1 is entry 0. The anchor
            // sits at 0.08, the top of the pad.
            var anchor = new GameObject("Car" + (k + 1));
            anchor.transform.position = new Vector3(x, 0.08f, 2f);
            anchor.transform.rotation = anchorTurn;
            var model = ShowroomModels.Build(k);
            // The model would inherit the anchor's 12 degree lean, so its local rotation begins
            // with the inverse. Parent times local is then lean, inverse lean, yaw, which leaves
            // just the 205 degree yaw; swapping the factors would tilt the model.
            model.transform.SetParent(anchor.transform, false);
            // Level again, and turned to show the front three-quarter to the camera.
            model.transform.localRotation = Quaternion.Inverse(anchorTurn) * Rotations.Euler(0f, 205f, 0f);
            // Switches the anchor, and the model with it; the pad is a separate object, so empty
            // bays remain in view.
            anchor.SetActive(k == 0);
            vehicles[k] = anchor;
        }
        return vehicles;
    }
}
