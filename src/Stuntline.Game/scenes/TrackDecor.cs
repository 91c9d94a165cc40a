using System;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Audio;
using Stuntline.Engine.Physics;
using Stuntline.Engine.Rendering;
using Stuntline.Engine.UI;
using Stuntline.Game.Ambient;
using Stuntline.Game.Track;
using Stuntline.Game.Content;
using Stuntline.Game.Sound;

namespace Stuntline.Game.Scenes;

/// <summary>
/// Builders for the track's guidance and set dressing: the guidance arrow, spinning markers and their
/// enabler gates, push zones, moving decorations and the helicopter sequence. The scene and level
/// builders call these; every builder returns a fresh object tree and shares its meshes.
/// </summary>
public static class TrackDecor
{
    public static readonly Material DecorMaterial = new("Decor");

    static readonly Color Yellow = new(0.98f, 0.82f, 0.10f);
    static readonly Color Orange = new(0.98f, 0.48f, 0.08f);
    static readonly Color White = new(0.95f, 0.95f, 0.95f);
    static readonly Color Red = new(0.86f, 0.14f, 0.12f);
    static readonly Color Blue = new(0.16f, 0.40f, 0.82f);
    static readonly Color Grey = new(0.55f, 0.56f, 0.58f);
    static readonly Color Dark = new(0.16f, 0.17f, 0.19f);

    static readonly object _lock = new();
    static Mesh? _arrow, _marker, _pad, _crate, _ball, _windmillBase, _windmillBlades, _sign, _balloon, _billboard, _heliBody, _heliRotor, _heliTail;

    static Mesh Cached(ref Mesh? slot, string name, Action<MeshBuilder> build)
    {
        lock (_lock)
        {
            if (slot is not null) return slot;
            var b = new MeshBuilder();
            build(b);
            slot = b.ToMesh(name);
            return slot;
        }
    }

    static GameObject Visual(Transform parent, string name, Mesh mesh, Vector3 offset = default)
        => PropLibrary.Visual(parent, name, mesh, DecorMaterial, offset);

    static GameObject Child(Transform parent, string name, Vector3 localPosition)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        return go;
    }

    // ---- guidance ----------------------------------------------------------------------------

    /// <summary>
    /// A guidance arrow floating at <paramref name="localOffset"/> under <paramref name="parent"/> (an object that
    /// follows the vehicle without turning with it). It points at the shown checkpoint of the group tagged
    /// "circle" and, once the end point is shown, at the end point.
    /// </summary>
    public static GameObject GuidanceArrow(Transform parent, Vector3 localOffset)
    {
        var go = Child(parent, "Guidance Arrow", localOffset);
        var model = Visual(go.transform, "Model", Cached(ref _arrow, "guidance arrow", b =>
        {
            // A flat arrow in the local XZ plane pointing +z; both faces, so it reads from above and below.
            b.AddBox(new Vector3(0, 0, -0.45f), new Vector3(0.42f, 0.06f, 1.1f), Yellow);
            Vector3 l = new(-0.75f, 0f, 0.1f), r = new(0.75f, 0f, 0.1f), tip = new(0f, 0f, 1.05f);
            b.AddTriangle(l, tip, r, Orange);
            b.AddTriangle(r, tip, l, Orange);
            b.AddBox(new Vector3(0, -0.02f, 0.1f), new Vector3(1.5f, 0.05f, 0.08f), Orange);
        }));
        model.transform.localScale = new Vector3(0.75f, 0.75f, 0.75f);
        // Tipped up toward a chase camera behind it: seen from behind, "straight on" reads as an arrow pointing up.
        model.transform.localRotation = Rotations.Euler(-50f, 0f, 0f);
        go.AddComponent<arrow>();
        go.AddComponent<arrow1>();
        return go;
    }

    /// <summary>A spinning marker (a ring round a star) standing at <paramref name="localPosition"/>, turning about its own z axis.</summary>
    public static GameObject SpinningMarker(Transform parent, Vector3 localPosition, float speed = 2f)
    {
        var go = Visual(parent, "Marker", Cached(ref _marker, "spinning marker", b =>
        {
            b.AddTorus(Vector3.Zero, 1.3f, 0.16f, Yellow, null, 28, 8);
            b.AddBox(Vector3.Zero, new Vector3(1.1f, 0.3f, 0.1f), Orange);
            b.AddBox(Vector3.Zero, new Vector3(0.3f, 1.1f, 0.1f), Orange);
            b.AddBox(Vector3.Zero, new Vector3(0.7f, 0.7f, 0.1f), White, Rotations.Euler(0f, 0f, 45f));
        }), localPosition);
        go.AddComponent<Chkpoint>().speed = speed;
        return go;
    }

    /// <summary>
    /// A gate across the road that reveals <paramref name="marker"/> (hidden here) when the vehicle drives through,
    /// then hides itself.
    /// </summary>
    public static GameObject MarkerGate(Transform parent, Vector3 localPosition, float yaw, float width, GameObject marker)
    {
        var go = Child(parent, "Marker Gate", localPosition);
        go.transform.localRotation = Rotations.Euler(0f, yaw, 0f);
        var c = go.AddComponent<BoxCollider>();
        c.isTrigger = true;
        c.center = new Vector3(0, 2f, 0);
        c.size = new Vector3(width, 4f, 1.5f);
        marker.SetActive(false);
        go.AddComponent<chkpointsenable>().chkpoint = marker;
        return go;
    }

    // ---- push zones --------------------------------------------------------------------------

    /// <summary>
    /// A push zone with its parts: a painted pad (the trigger), a crate tagged "cube" poised above it that drops in
    /// and arms it, and a ball that the zone then shoves along its forward axis.
    /// </summary>
    public static playertriggercontroller PushZone(Transform parent, Vector3 localPosition, float yaw, float force = 0.05f)
    {
        var root = Child(parent, "Push Zone", localPosition);
        root.transform.localRotation = Rotations.Euler(0f, yaw, 0f);

        var pad = Visual(root.transform, "Pad", Cached(ref _pad, "push pad", b =>
        {
            b.AddBox(new Vector3(0, 0.02f, 0), new Vector3(5f, 0.04f, 4f), Dark);
            // Chevrons pointing along +z, the way the zone pushes.
            for (int i = 0; i < 3; i++)
            {
                float z = -1.2f + i * 1.1f;
                b.AddBox(new Vector3(-0.35f, 0.05f, z), new Vector3(1f, 0.03f, 0.25f), Yellow, Rotations.Euler(0f, -40f, 0f));
                b.AddBox(new Vector3(0.35f, 0.05f, z), new Vector3(1f, 0.03f, 0.25f), Yellow, Rotations.Euler(0f, 40f, 0f));
            }
        }));
        var trigger = pad.AddComponent<BoxCollider>();
        trigger.isTrigger = true;
        trigger.center = new Vector3(0, 1f, 0);
        trigger.size = new Vector3(5f, 2f, 4f);
        var zone = pad.AddComponent<playertriggercontroller>();
        zone.force = force;

        var crate = Visual(root.transform, "Crate", Cached(ref _crate, "push crate", b =>
        {
            b.AddBox(Vector3.Zero, new Vector3(0.8f, 0.8f, 0.8f), Orange);
            b.AddBox(Vector3.Zero, new Vector3(0.84f, 0.2f, 0.84f), Dark);
        }), new Vector3(0, 6f, 0));
        crate.tag = "cube";
        crate.AddComponent<BoxCollider>().size = new Vector3(0.8f, 0.8f, 0.8f);
        crate.AddComponent<Rigidbody>().mass = 1f;

        var ball = Visual(root.transform, "Ball", Cached(ref _ball, "push ball", b =>
        {
            b.AddSphere(Vector3.Zero, 0.6f, Red, null, 14, 8);
            b.AddTorus(Vector3.Zero, 0.6f, 0.05f, White, Rotations.Euler(0f, 90f, 0f), 20, 4);
        }), new Vector3(1.6f, 0.6f, -1.2f));
        ball.AddComponent<SphereCollider>().radius = 0.6f;
        var rb = ball.AddComponent<Rigidbody>();
        rb.mass = 2f;
        ball.GetComponent<MeshRenderer>()!.blobShadow = true;
        zone.targert = ball.transform;
        return zone;
    }

    // ---- decorations -------------------------------------------------------------------------

    /// <summary>A windmill whose blades turn steadily about their own axis.</summary>
    public static GameObject Windmill(Transform parent, Vector3 localPosition, float yaw)
    {
        var go = Visual(parent, "Windmill", Cached(ref _windmillBase, "windmill", b =>
        {
            b.AddTaperedCylinder(new Vector3(0, 4f, 0), 0.9f, 0.45f, 8f, White, null, 10);
            b.AddCone(new Vector3(0, 8.5f, 0), 0.7f, 1.2f, Red, null, 10);
        }), localPosition);
        go.transform.localRotation = Rotations.Euler(0f, yaw, 0f);
        var blades = Visual(go.transform, "Blades", Cached(ref _windmillBlades, "windmill blades", b =>
        {
            b.AddCylinder(Vector3.Zero, 0.25f, 0.4f, Grey, Rotations.Euler(90f, 0f, 0f), 8);
            // Two long bars through the hub make the four sails.
            b.AddBox(Vector3.Zero, new Vector3(0.5f, 6.4f, 0.08f), White);
            b.AddBox(Vector3.Zero, new Vector3(6.4f, 0.5f, 0.08f), White);
        }), new Vector3(0, 7.6f, -0.8f));
        blades.AddComponent<AutoRotary>().vector = new Vector3(0f, 0f, 60f);
        return go;
    }

    /// <summary>A roadside sign on a post that turns about the vertical axis in curve-driven bursts.</summary>
    public static GameObject TurningSign(Transform parent, Vector3 localPosition)
    {
        var go = Visual(parent, "Turning Sign", Cached(ref _sign, "turning sign", b =>
        {
            b.AddCylinder(new Vector3(0, 1.5f, 0), 0.08f, 3f, Grey, null, 8);
            b.AddBox(new Vector3(0, 3.3f, 0), new Vector3(2.2f, 1f, 0.12f), Blue);
            // An arrow on both faces: the sign turns, and a bare blue back read as a blank sign.
            foreach (float z in stackalloc[] { -0.07f, 0.07f })
            {
                b.AddBox(new Vector3(-0.2f, 3.3f, z), new Vector3(1.3f, 0.22f, 0.02f), White);
                b.AddBox(new Vector3(0.42f, 3.45f, z), new Vector3(0.5f, 0.2f, 0.02f), White, Rotations.Euler(0f, 0f, -40f));
                b.AddBox(new Vector3(0.42f, 3.15f, z), new Vector3(0.5f, 0.2f, 0.02f), White, Rotations.Euler(0f, 0f, 40f));
            }
        }), localPosition);
        var r = go.AddComponent<Rotator>();
        r.speed = 1.5f;
        // Turns, pauses, turns back: a curve that crosses zero keeps the sign swinging near its start.
        r.curve = new AnimationCurve(new Keyframe(0f, 1f), new Keyframe(3f, 1f), new Keyframe(4f, 0f), new Keyframe(5f, -1f), new Keyframe(8f, -1f), new Keyframe(9f, 0f));
        return go;
    }

    /// <summary>A balloon that sways between its start and start + (x, y) lengths.</summary>
    public static GameObject SwayingBalloon(Transform parent, Vector3 localPosition, float sideways = 2f, float up = 1f)
    {
        var go = Visual(parent, "Balloon", Cached(ref _balloon, "balloon", b =>
        {
            b.AddSphere(new Vector3(0, 1.6f, 0), 1.2f, Red, null, 14, 10);
            b.AddCone(new Vector3(0, 0.5f, 0), 0.35f, 0.5f, Red, Rotations.Euler(180f, 0f, 0f), 8);
            b.AddCylinder(new Vector3(0, -1.2f, 0), 0.02f, 3f, White, null, 4);
        }), localPosition);
        var m = go.AddComponent<Rulemovement>();
        m.x_length = sideways; m.x_speed = 0.6f;
        m.y_length = up; m.y_speed = 0.4f;
        return go;
    }

    /// <summary>A billboard that keeps facing the main camera.</summary>
    public static GameObject FacingBillboard(Transform parent, Vector3 localPosition)
    {
        var go = Visual(parent, "Billboard", Cached(ref _billboard, "billboard", b =>
        {
            b.AddBox(new Vector3(0, 0, 0.05f), new Vector3(3.4f, 1.6f, 0.1f), Yellow);
            b.AddBox(new Vector3(0, 0, 0.11f), new Vector3(3f, 1.2f, 0.02f), Dark);
            b.AddBox(new Vector3(-0.6f, 0, 0.13f), new Vector3(1.2f, 0.2f, 0.02f), Yellow);
            b.AddCone(new Vector3(0.5f, 0, 0.13f), 0.45f, 0.8f, Yellow, Rotations.Euler(0f, 0f, -90f), 3);
        }), localPosition);
        go.AddComponent<LookAtCamera>();
        return go;
    }

    /// <summary>One of each moving decoration around <paramref name="center"/>, offset to the track's right and left.</summary>
    public static void DecorateAround(Transform parent, Vector3 center, float yaw, float halfWidth)
    {
        var rot = Rotations.Euler(0f, yaw, 0f);
        Vector3 At(float x, float z) => center + Vector3.Transform(new Vector3(x, 0f, z), rot);
        Windmill(parent, At(halfWidth + 9f, 6f), yaw + 90f);
        TurningSign(parent, At(-halfWidth - 2.5f, 0f));
        SwayingBalloon(parent, At(-halfWidth - 7f, 12f) + new Vector3(0, 6f, 0));
        FacingBillboard(parent, At(halfWidth + 3f, -6f) + new Vector3(0, 3f, 0));
    }

    // ---- helicopter sequence -----------------------------------------------------------------

    /// <summary>The parts a helicopter sequence is built from; the caller supplies the scene's own camera and controls.</summary>
    public sealed class HelicopterParts
    {
        public GameObject mainCamera = null!;
        public GameObject controls = null!;
        /// <summary>The canvas the fades and captions go on.</summary>
        public Transform canvas = null!;
        /// <summary>Where the helicopter hovers and where the vehicle starts (the entry zone is laid around it).</summary>
        public Vector3 helicopterAt, startAt;
        /// <summary>What the showcase camera circles.</summary>
        public Vector3 showcaseCenter;
        public string[] captions = Array.Empty<string>();
        public AudioClip? rotorClip;
    }

    /// <summary>
    /// A hovering helicopter with a spinning rotor and its sound, a helicopter camera, fade images, an orbiting
    /// showcase camera and four captions, driven by a <see cref="HelecopterLogic"/> on a zone around the start.
    /// </summary>
    public static HelecopterLogic HelicopterSequence(Transform parent, HelicopterParts p)
    {
        var root = Child(parent, "Helicopter Sequence", Vector3.Zero);

        var hele = Visual(root.transform, "Helicopter", Cached(ref _heliBody, "helicopter", b =>
        {
            b.AddRoundedBox(Vector3.Zero, new Vector3(1.8f, 1.6f, 3.2f), 0.6f, Red);
            b.AddRoundedBox(new Vector3(0, 0.25f, 1.05f), new Vector3(1.5f, 0.9f, 1.2f), 0.4f, new Color(0.55f, 0.75f, 0.9f));
            b.AddBox(new Vector3(0, 0.2f, -3f), new Vector3(0.35f, 0.4f, 3f), Red);
            b.AddBox(new Vector3(0, 0.75f, -4.4f), new Vector3(0.1f, 1.1f, 0.6f), White);
            b.AddBox(new Vector3(-0.7f, -1.1f, 0), new Vector3(0.12f, 0.12f, 3f), Dark);
            b.AddBox(new Vector3(0.7f, -1.1f, 0), new Vector3(0.12f, 0.12f, 3f), Dark);
            b.AddBox(new Vector3(-0.55f, -0.9f, 0), new Vector3(0.08f, 0.4f, 0.08f), Dark);
            b.AddBox(new Vector3(0.55f, -0.9f, 0), new Vector3(0.08f, 0.4f, 0.08f), Dark);
            b.AddCylinder(new Vector3(0, 0.95f, 0), 0.12f, 0.4f, Dark, null, 8);
        }), p.helicopterAt);
        var rotorHub = Child(hele.transform, "Rotor Hub", new Vector3(0, 1.2f, 0));
        // The rotor spins about its own z axis, so stand it on its side: local z points up.
        rotorHub.transform.localRotation = Rotations.Euler(-90f, 0f, 0f);
        var rotor = Visual(rotorHub.transform, "Rotor", Cached(ref _heliRotor, "heli rotor", b =>
        {
            b.AddBox(Vector3.Zero, new Vector3(7f, 0.3f, 0.05f), Dark);
            b.AddBox(Vector3.Zero, new Vector3(0.3f, 7f, 0.05f), Dark);
        }));
        rotor.AddComponent<HeleSmallFan>().speed = 17f;
        var tail = Visual(hele.transform, "Tail Rotor", Cached(ref _heliTail, "heli tail rotor", b =>
            b.AddBox(Vector3.Zero, new Vector3(0.05f, 1.2f, 0.15f), Dark)), new Vector3(0.12f, 0.6f, -4.4f));
        tail.transform.localRotation = Rotations.Euler(0f, 90f, 0f);
        tail.AddComponent<HeleSmallFan>().speed = 25f;
        var sound = hele.AddComponent<AudioSource>();
        sound.clip = p.rotorClip ?? GameSounds.Rotor;
        sound.loop = true;
        sound.playOnAwake = true;
        sound.group = AudioGroup.Ambient;
        // Heard from where it hovers: louder as the camera nears it, from its side.
        sound.spatial = true;
        sound.minDistance = 20f;
        sound.maxDistance = 400f;
        var hover = hele.AddComponent<Rulemovement>();
        hover.x_length = 0.3f; hover.x_speed = 0.15f;
        hover.y_length = 0.6f; hover.y_speed = 0.5f;

        var helecam = Child(root.transform, "Helicopter Camera", p.helicopterAt + new Vector3(7f, 1.5f, 9f));
        helecam.AddComponent<Camera>().depth = 5f;
        helecam.transform.LookAt(p.helicopterAt, Vector3.UnitY);

        // Between the helicopter shot and the showcase neither camera is shown: a high wide shot fills that gap under the fades.
        var aerial = Child(root.transform, "Aerial Camera", p.showcaseCenter + new Vector3(-25f, 30f, -25f));
        aerial.AddComponent<Camera>().depth = 1f;
        aerial.transform.LookAt(p.showcaseCenter, Vector3.UnitY);

        // The showcase camera circles its pivot; the pivot's spin carries it round.
        var pivot = Child(root.transform, "Showcase Pivot", p.showcaseCenter);
        pivot.AddComponent<AutoRotary>().vector = new Vector3(0f, 14f, 0f);
        var show = Child(pivot.transform, "Showcase Camera", new Vector3(0f, 14f, -30f));
        show.AddComponent<Camera>().depth = 10f;
        show.transform.localRotation = Rotations.Euler(22f, 0f, 0f);
        show.SetActive(false);

        var fadeIn = FadePanel(p.canvas, "Fade In", rising: true, 3f);
        var fadeOut = FadePanel(p.canvas, "Fade Out", rising: false, 3f);

        var texts = new GameObject[4];
        for (int i = 0; i < 4; i++)
            texts[i] = Caption(p.canvas, "Story " + (i + 1), i < p.captions.Length ? p.captions[i] : "");

        var zone = Child(root.transform, "Helicopter Zone", p.startAt);
        var box = zone.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.center = new Vector3(0, 2f, 0);
        box.size = new Vector3(8f, 4f, 8f);
        var logic = zone.AddComponent<HelecopterLogic>();
        logic.maincam = p.mainCamera;
        logic.helecam = helecam;
        logic.fadeinimage = fadeIn;
        logic.fadeoutimage = fadeOut;
        logic.camerashow = show;
        logic.controols = p.controls;
        logic.hele = hele;
        logic.text1 = texts[0]; logic.text2 = texts[1]; logic.text3 = texts[2]; logic.text4 = texts[3];
        return logic;
    }

    static GameObject FadePanel(Transform canvas, string name, bool rising, float seconds)
    {
        var go = new GameObject(name);
        go.transform.SetParent(canvas, false);
        go.AddComponent<UIRect>().Stretch();
        var img = go.AddComponent<Image>();
        img.color = Color.black.WithAlpha(rising ? 0f : 1f);
        img.raycastTarget = false;
        var f = go.AddComponent<FadeImage>();
        f.from = rising ? 0f : 1f;
        f.to = rising ? 1f : 0f;
        f.seconds = seconds;
        go.SetActive(false);
        return go;
    }

    static GameObject Caption(Transform canvas, string name, string text)
    {
        var go = new GameObject(name);
        go.transform.SetParent(canvas, false);
        go.AddComponent<UIRect>().Place(new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(900f, 110f));
        var bg = go.AddComponent<Image>();
        bg.color = new Color(0f, 0f, 0f, 0.6f);
        bg.cornerRadius = 18f;
        bg.raycastTarget = false;
        var label = new GameObject("Text");
        label.transform.SetParent(go.transform, false);
        label.AddComponent<UIRect>().Stretch(16f);
        var t = label.AddComponent<Text>();
        t.text = text;
        t.fontSize = 30f;
        t.wrap = true;
        t.shadow = true;
        go.SetActive(false);
        return go;
    }
}
