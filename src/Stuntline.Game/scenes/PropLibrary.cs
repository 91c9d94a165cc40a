/*
 * Builds the roadside props, their debris, the pickups, zones and track markers in code, with no
 * model files. A public builder makes a new object tree, gives it the tag or component that marks
 * its role, adds any trigger or solid shape, and hangs the visible model on a child through
 * Visual. The model's mesh comes from Cached, which runs a drawing callback such as BuildProp,
 * Star or Arch the first time a key is asked for and hands out the stored mesh afterwards. Prop
 * kinds travel as an index into PropTags.All, so _looks must keep the same order as that array.
 * Models stand on y = 0, and signs and boards show their front toward -Z.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Physics;
using Stuntline.Engine.Rendering;
using Stuntline.Game.Ambient;
using Stuntline.Game.Track;
using Stuntline.Game.Content;

namespace Stuntline.Game.Scenes;

/// <summary>
/// Roadside props, their smashed replacements, pickups and zones. Every builder returns a fresh object tree
/// (a template or a scene object, depending on where it is created); meshes are built once and shared.
/// </summary>
public static class PropLibrary
{
    /// <summary>Tint of all props and pickups: white shows them as modelled.</summary>
    public static readonly Material PropMaterial = new("Props");
    /// <summary>Markers glow in their own colours; kept apart so the renderer can draw them unlit if it likes.</summary>
    public static readonly Material MarkerMaterial = new("Markers");

    /// <summary>
    /// Finished meshes by key, kept for the life of the process. A key must name every input that
    /// changes the shape or its colours, as "pit lava 8 6" does; two different shapes under one key
    /// would both show whichever was built first.
    /// </summary>
    static readonly Dictionary<string, Mesh> _meshes = new(StringComparer.Ordinal);
    static readonly object _lock = new();

    /// <summary>
    /// These colours must stay declared above _looks. Static initialisers run in textual order, so
    /// palettes built before them would be filled with default colours.
    /// </summary>
    static readonly Color White = new(0.95f, 0.95f, 0.95f);
    static readonly Color Red = new(0.85f, 0.12f, 0.10f);
    static readonly Color Black = new(0.08f, 0.08f, 0.09f);
    static readonly Color Grey = new(0.55f, 0.56f, 0.58f);
    static readonly Color DarkGrey = new(0.28f, 0.29f, 0.31f);
    static readonly Color Yellow = new(0.98f, 0.80f, 0.10f);
    static readonly Color Orange = new(0.98f, 0.50f, 0.08f);
    static readonly Color Wood = new(0.55f, 0.36f, 0.20f);
    static readonly Color Blue = new(0.15f, 0.38f, 0.80f);
    static readonly Color Green = new(0.16f, 0.62f, 0.28f);
    static readonly Color Glass = new(0.55f, 0.75f, 0.90f);

    /// <summary>Bounding size of each prop kind (across, up, along) and the colours its debris takes.</summary>
    static readonly (Vector3 size, Color[] palette)[] _looks =
    {
        (new(0.9f, 2.6f, 0.3f), new[] { White, Red, Grey }),          // speed10
        (new(0.9f, 2.6f, 0.3f), new[] { White, Red, Grey }),          // speed20
        (new(3.0f, 1.2f, 0.6f), new[] { Red, White, Grey }),          // barrier2
        (new(5.0f, 4.2f, 0.6f), new[] { Blue, Yellow, DarkGrey }),    // billboard3
        (new(0.9f, 1.1f, 0.8f), new[] { Yellow, Black }),             // folding1
        (new(4.0f, 4.4f, 0.5f), new[] { Orange, White, DarkGrey }),   // billboard2
        (new(6.0f, 5.0f, 0.5f), new[] { Green, White, DarkGrey }),    // billboard1
        (new(1.1f, 1.5f, 1.0f), new[] { Black, Yellow }),             // folding5
        (new(1.6f, 2.2f, 1.0f), new[] { Red, White, Wood, Black }),   // Cart1
        (new(2.0f, 1.0f, 0.7f), new[] { Wood, DarkGrey }),            // bench1
        (new(1.6f, 2.6f, 1.6f), new[] { Blue, White, Glass }),        // booth2
        (new(1.1f, 2.4f, 1.1f), new[] { Red, Glass, Grey }),          // booth1
        (new(0.9f, 2.4f, 0.3f), new[] { Red, White, Grey }),          // warning
        (new(1.8f, 1.6f, 0.5f), new[] { Orange, Black, White }),      // detour
    };

    /// <summary>Size (across, up, along) of a prop kind's trigger volume.</summary>
    public static Vector3 PropSize(string tag) => _looks[PropIndex(tag)].size;

    /// <summary>
    /// Turns a tag into the index shared by PropTags.All and _looks. The match is exact and
    /// case-sensitive, so "Cart1" is found and "cart1" is not.
    /// </summary>
    public static int PropIndex(string tag)
    {
        int k = Array.IndexOf(PropTags.All, tag);
        // An unknown or null tag stops here with the tag in the message, instead of letting -1
        // fail later as a bare array index.
        if (k < 0) throw new ArgumentException($"'{tag}' is not a prop kind", nameof(tag));
        return k;
    }

    /// <summary>
    /// Looks the key up and runs the callback only on a miss. If the callback throws, nothing is
    /// stored and the next call builds again.
    /// </summary>
    static Mesh Cached(string key, Action<MeshBuilder> build)
    {
        // The lock is held through the build as well as the lookup, so two threads asking for the
        // same new key get one mesh. A callback must therefore not wait for another thread that
        // needs a mesh from here.
        lock (_lock)
        {
            if (_meshes.TryGetValue(key, out var m)) return m;
            var b = new MeshBuilder();
            build(b);
            m = b.ToMesh(key);
            _meshes[key] = m;
            return m;
        }
    }

    /// <summary>
    /// Puts the mesh on a child of its own, so a caller can raise or spin the model while the
    /// collider and tag on the parent stay where they are. The offset is in the parent's frame and
    /// defaults to zero.
    /// </summary>
    internal static GameObject Visual(Transform parent, string name, Mesh mesh, Material material, Vector3 offset = default)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = offset;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh; r.material = material;
        return go;
    }

    /// <summary>
    /// Sets only what all collider kinds share and returns the typed collider. The caller still has
    /// to set the size or radius, because that member differs by type.
    /// </summary>
    static T Collider<T>(GameObject go, bool trigger, Vector3 center) where T : Collider, new()
    {
        var c = go.AddComponent<T>();
        c.isTrigger = trigger;
        c.center = center;
        return c;
    }

    // ---- roadside props ---------------------------------------------------------------------

    /// <summary>A roadside prop: a trigger volume tagged with its kind, smashed by the score component.</summary>
    public static GameObject Prop(string tag)
    {
        // Looked up before anything is created, so a bad tag throws without leaving a half-built
        // object behind.
        int k = PropIndex(tag);
        var go = new GameObject("Prop " + tag) { tag = tag };
        var size = _looks[k].size;
        // The centre is raised by half the height so the volume stands on the ground: speed10 is
        // 2.6 high, so its centre is at 1.3 and it covers 0 to 2.6.
        var box = Collider<BoxCollider>(go, true, new Vector3(0, size.Y * 0.5f, 0));
        box.size = size;
        Visual(go.transform, "Model", Cached("prop " + tag, b => BuildProp(b, k)), PropMaterial);
        return go;
    }

    /// <summary>
    /// Draws one prop kind into the builder. The case is chosen by name, so a new entry in
    /// PropTags.All needs a case here as well as a row in _looks; a name without a case gives an
    /// empty mesh and no error.
    /// </summary>
    static void BuildProp(MeshBuilder b, int k)
    {
        switch (PropTags.All[k])
        {
            case "speed10": SpeedSign(b, 1); break;
            case "speed20": SpeedSign(b, 2); break;
            case "barrier2":
                b.AddBox(new(-1.3f, 0.5f, 0), new(0.12f, 1.0f, 0.5f), Grey);
                b.AddBox(new(1.3f, 0.5f, 0), new(0.12f, 1.0f, 0.5f), Grey);
                // Six planks of 0.5 centred from -1.25 to 1.25 cover -1.5 to 1.5, the 3.0 width
                // given in _looks. The lower row swaps the colours, so red sits over white and
                // white over red.
                for (int s = 0; s < 6; s++)
                    b.AddBox(new(-1.25f + s * 0.5f, 0.85f, 0), new(0.5f, 0.3f, 0.08f), s % 2 == 0 ? Red : White);
                for (int s = 0; s < 6; s++)
                    b.AddBox(new(-1.25f + s * 0.5f, 0.45f, 0), new(0.5f, 0.2f, 0.08f), s % 2 == 0 ? White : Red);
                break;
            case "billboard3":
                Billboard(b, 5f, 2.4f, 1.8f, Blue, Yellow, 2);
                break;
            case "billboard2":
                b.AddBox(new(0, 1.2f, 0), new(0.25f, 2.4f, 0.25f), DarkGrey);
                Board(b, new(0, 3.2f, 0), 4f, 2.2f, Orange, White);
                break;
            case "billboard1":
                Billboard(b, 6f, 3f, 2f, Green, White, 3);
                break;
            case "folding1":
                FoldingSign(b, 0.8f, 1.0f, Yellow, Black);
                break;
            case "folding5":
                FoldingSign(b, 1.0f, 1.4f, Black, Yellow);
                break;
            case "Cart1":
                b.AddBox(new(0, 0.75f, 0), new(1.4f, 0.8f, 0.8f), Red);
                b.AddBox(new(0, 1.17f, 0), new(1.45f, 0.05f, 0.85f), White);
                // A cylinder stands along Y until turned, so the 90 degree turn about X lays its
                // axis along Z and makes a wheel. With its centre at 0.28 and a radius of 0.25 it
                // clears the ground by 0.03.
                b.AddCylinder(new(-0.55f, 0.28f, 0.42f), 0.25f, 0.08f, Black, Rotations.Euler(90, 0, 0));
                b.AddCylinder(new(0.55f, 0.28f, 0.42f), 0.25f, 0.08f, Black, Rotations.Euler(90, 0, 0));
                b.AddBox(new(-0.65f, 1.6f, 0), new(0.05f, 0.9f, 0.05f), Grey);
                b.AddBox(new(0.65f, 1.6f, 0), new(0.05f, 0.9f, 0.05f), Grey);
                // Four slats of 0.4 centred from -0.6 to 0.6 make an awning 1.6 wide, the width
                // this kind has in _looks.
                for (int s = 0; s < 4; s++)
                    b.AddBox(new(-0.6f + s * 0.4f, 2.1f, 0), new(0.4f, 0.08f, 1.0f), s % 2 == 0 ? Red : White);
                break;
            case "bench1":
                for (int s = 0; s < 3; s++) b.AddBox(new(0, 0.48f, -0.2f + s * 0.17f), new(1.9f, 0.05f, 0.13f), Wood);
                for (int s = 0; s < 2; s++) b.AddBox(new(0, 0.7f + s * 0.18f, -0.32f), new(1.9f, 0.12f, 0.04f), Wood);
                foreach (var x in new[] { -0.8f, 0.8f })
                {
                    b.AddBox(new(x, 0.23f, 0), new(0.06f, 0.46f, 0.5f), DarkGrey);
                    b.AddBox(new(x, 0.7f, -0.34f), new(0.06f, 0.5f, 0.05f), DarkGrey);
                }
                break;
            case "booth2":
                Booth(b, 1.5f, 2.3f, Blue, White);
                break;
            case "booth1":
                Booth(b, 1.0f, 2.2f, Red, Red);
                break;
            case "warning":
                b.AddBox(new(0, 1.0f, 0.03f), new(0.08f, 2.0f, 0.08f), Grey);
                // Each layer of the sign lies a little nearer to -Z than the one behind: red at
                // -0.02, white at -0.035, the black bars at -0.05. At equal depth the surfaces
                // would fight and flicker.
                Triangle(b, new(0, 1.95f, -0.02f), 0.85f, Red);
                Triangle(b, new(0, 1.95f, -0.035f), 0.6f, White);
                b.AddBox(new(0, 2.0f, -0.05f), new(0.08f, 0.28f, 0.02f), Black);
                b.AddBox(new(0, 1.78f, -0.05f), new(0.08f, 0.08f, 0.02f), Black);
                break;
            case "detour":
                b.AddBox(new(-0.8f, 0.5f, 0), new(0.08f, 1.0f, 0.4f), Grey);
                b.AddBox(new(0.8f, 0.5f, 0), new(0.08f, 1.0f, 0.4f), Grey);
                b.AddBox(new(0, 1.1f, 0), new(1.8f, 0.9f, 0.06f), Orange);
                // An arrow pointing right.
                b.AddBox(new(-0.15f, 1.1f, -0.04f), new(0.9f, 0.18f, 0.02f), Black);
                b.AddTriangle(new(0.3f, 1.4f, -0.05f), new(0.3f, 0.8f, -0.05f), new(0.7f, 1.1f, -0.05f), Black);
                break;
        }
    }

    /// <summary>
    /// Takes the tens digit only; the second digit is drawn as 0, so 1 reads as 10 and 2 as 20.
    /// </summary>
    static void SpeedSign(MeshBuilder b, int tens)
    {
        b.AddBox(new(0, 1.0f, 0.05f), new(0.08f, 2.0f, 0.08f), Grey);
        // The face looks down -Z, toward traffic coming along +Z.
        b.AddCylinder(new(0, 2.1f, 0), 0.45f, 0.04f, Red, Rotations.Euler(90, 0, 0), 20);
        // The smaller white disc leaves a red ring 0.09 wide. Its front lies at -0.035, between
        // the red disc's front at -0.02 and the digits' front at -0.045, so all three stay
        // visible.
        b.AddCylinder(new(0, 2.1f, -0.025f), 0.36f, 0.02f, White, Rotations.Euler(90, 0, 0), 20);
        Digit(b, new(-0.12f, 2.1f, -0.04f), tens, 0.28f);
        Digit(b, new(0.12f, 2.1f, -0.04f), 0, 0.28f);
    }

    /// <summary>A seven-segment digit facing -Z.</summary>
    static void Digit(MeshBuilder b, Vector3 c, int d, float h)
    {
        // Segments a..g as bits.
        int[] masks = { 0b0111111, 0b0000110, 0b1011011, 0b1001111, 0b1100110, 0b1101101, 0b1111101, 0b0000111, 0b1111111, 0b1101111 };
        // The remainder keeps the index inside the ten masks for any d from 0 up; a negative d
        // would still index below zero and throw.
        int m = masks[d % 10];
        float w = h * 0.5f, t = h * 0.12f, half = h * 0.5f;
        // Adds the stroke only when its bit is set. For d = 1 the mask 0b0000110 has bits 1 and 2,
        // so only the two upright strokes on the +X side are drawn.
        void Seg(int bit, Vector3 o, Vector3 s) { if ((m & (1 << bit)) != 0) b.AddBox(c + o, s, Black); }
        // The bit order is fixed by the masks: 0 is the top, 1 and 2 the +X side from upper to
        // lower, 3 the bottom, 4 and 5 the -X side from lower to upper, 6 the middle. Renumbering
        // a stroke here garbles the digits.
        Seg(0, new(0, half, 0), new(w, t, 0.01f));
        Seg(1, new(w * 0.5f, half * 0.5f, 0), new(t, half, 0.01f));
        Seg(2, new(w * 0.5f, -half * 0.5f, 0), new(t, half, 0.01f));
        Seg(3, new(0, -half, 0), new(w, t, 0.01f));
        Seg(4, new(-w * 0.5f, -half * 0.5f, 0), new(t, half, 0.01f));
        Seg(5, new(-w * 0.5f, half * 0.5f, 0), new(t, half, 0.01f));
        Seg(6, new(0, 0, 0), new(w, t, 0.01f));
    }

    /// <summary>
    /// c is the board's centre, and w by h is the coloured face; the trim behind it shows as a
    /// border of 0.1 on each side. The layers step toward -Z, with fronts at -0.075, -0.11 and
    /// -0.13, so the trim-coloured bars and disc stand clear of the face.
    /// </summary>
    static void Board(MeshBuilder b, Vector3 c, float w, float h, Color face, Color trim)
    {
        b.AddBox(c, new(w + 0.2f, h + 0.2f, 0.15f), trim);
        b.AddBox(c + new Vector3(0, 0, -0.09f), new(w, h, 0.04f), face);
        b.AddBox(c + new Vector3(-w * 0.15f, h * 0.15f, -0.12f), new(w * 0.5f, h * 0.18f, 0.02f), trim);
        b.AddBox(c + new Vector3(-w * 0.2f, -h * 0.15f, -0.12f), new(w * 0.4f, h * 0.1f, 0.02f), trim);
        b.AddCylinder(c + new Vector3(w * 0.3f, 0, -0.12f), h * 0.3f, 0.02f, trim, Rotations.Euler(90, 0, 0), 16);
    }

    static void Billboard(MeshBuilder b, float w, float h, float legs, Color face, Color trim, int posts)
    {
        for (int p = 0; p < posts; p++)
        {
            // Spreads the posts evenly over the middle 80 percent of the width: three posts under
            // a width of 6 stand at -2.4, 0 and 2.4. One post is handled apart because posts - 1
            // would be zero and the position would become NaN.
            float x = posts == 1 ? 0 : -w * 0.4f + p * (w * 0.8f / (posts - 1));
            b.AddBox(new(x, legs * 0.5f, 0.1f), new(0.2f, legs, 0.2f), DarkGrey);
        }
        // The face's lower edge rests at the top of the posts: legs 1.8 and height 2.4 put the
        // centre at 3.0 and the face from 1.8 to 4.2.
        Board(b, new(0, legs + h * 0.5f, 0), w, h, face, trim);
    }

    /// <summary>
    /// Makes two panels leaning together like a tent. The lean and the offset belong together: half
    /// the panel height times sin 14 degrees is about 0.12 h, the distance each centre stands from
    /// the middle, so the top edges meet near z = 0. Changing one alone opens or crosses them.
    /// </summary>
    static void FoldingSign(MeshBuilder b, float w, float h, Color face, Color stripe)
    {
        float lean = 14f;
        foreach (var side in new[] { -1f, 1f })
        {
            var q = Rotations.Euler(-lean * side, 0, 0);
            var c = new Vector3(0, h * 0.48f, side * h * 0.12f);
            b.AddBox(c, new(w, h, 0.04f), face, q);
            for (int s = 0; s < 3; s++)
                b.AddBox(c + Vector3.Transform(new Vector3(0, -h * 0.25f + s * h * 0.25f, side * 0.03f), q), new(w * 0.9f, h * 0.08f, 0.01f), stripe, q);
        }
    }

    static void Booth(MeshBuilder b, float w, float h, Color body, Color roof)
    {
        b.AddBox(new(0, h * 0.5f, 0), new(w, h, w), body);
        b.AddBox(new(0, h * 0.62f, -w * 0.5f - 0.01f), new(w * 0.75f, h * 0.4f, 0.02f), Glass);
        b.AddBox(new(-w * 0.5f - 0.01f, h * 0.62f, 0), new(0.02f, h * 0.4f, w * 0.7f), Glass);
        b.AddBox(new(w * 0.5f + 0.01f, h * 0.62f, 0), new(0.02f, h * 0.4f, w * 0.7f), Glass);
        // A roof in the body's colour would not stand out, so that case becomes white: booth1
        // passes Red twice and gets a white roof.
        b.AddBox(new(0, h + 0.08f, 0), new(w + 0.2f, 0.16f, w + 0.2f), roof == body ? White : roof);
        b.AddBox(new(0, h * 0.2f, -w * 0.5f - 0.02f), new(w * 0.8f, h * 0.12f, 0.02f), White);
    }

    static void Triangle(MeshBuilder b, Vector3 c, float size, Color col)
    {
        // 0.866 is about half the square root of 3, the height of an equilateral triangle of side
        // 1. The point c lies 0.4 of the height above the base: a size of 0.85 gives a height of
        // about 0.74, with the top 0.44 above c and the base 0.29 below it.
        float h = size * 0.866f;
        var top = c + new Vector3(0, h * 0.6f, 0);
        var left = c + new Vector3(-size * 0.5f, -h * 0.4f, 0);
        var right = c + new Vector3(size * 0.5f, -h * 0.4f, 0);
        b.AddTriangle(top, right, left, col);   // faces -Z
        // The same corners in the opposite order give the triangle a second face, so it has one
        // toward each side; this one takes 0.8 of the colour.
        b.AddTriangle(top, left, right, col * 0.8f);
    }

    /// <summary>
    /// The smashed replacement of prop kind <paramref name="k"/>: pieces that fly apart, all tagged "destroy"
    /// (so the score component's cleanup removes them, and the vehicle takes no damage from them).
    /// </summary>
    public static GameObject Smashed(int k)
    {
        // Takes the index and not the tag, so a caller that fills an array by k keeps it in
        // PropTags.All order. An index outside _looks throws here.
        var look = _looks[k];
        var root = new GameObject("Smashed " + PropTags.All[k]) { tag = "destroy" };
        int pieces = 6;
        for (int p = 0; p < pieces; p++)
        {
            // Fixed spread per piece so every smash looks alike and replays stay deterministic.
            float a = p * MathF.Tau / pieces + k * 0.37f;
            var piece = new GameObject("Piece " + p) { tag = "destroy" };
            piece.transform.SetParent(root.transform, false);
            // Sizes are fractions of the whole prop: 0.25 to 0.45 of its width, and 0.18 or 0.24
            // of its height. Piece 0 of barrier2 is 0.75 by 0.216 by 0.24. The floor of 0.08
            // guards thin props; the thinnest kinds, 0.3 deep, still give 0.12.
            var size = new Vector3(look.size.X * (0.25f + 0.1f * (p % 3)), look.size.Y * (0.18f + 0.06f * (p % 2)), MathF.Max(0.08f, look.size.Z * 0.4f));
            // Pieces start on a flattened ring inside the prop's bounds and climb from 0.2 to 0.8
            // of its height, so they begin spread out instead of stacked in one spot.
            piece.transform.localPosition = new Vector3(MathF.Cos(a) * look.size.X * 0.25f, look.size.Y * (0.2f + 0.12f * p), MathF.Sin(a) * look.size.Z * 0.3f);
            piece.transform.localRotation = Rotations.Euler(p * 23f, p * 41f, p * 17f);
            var col = look.palette[p % look.palette.Length];
            // Size and colour follow from k and p alone, so these two are enough for the key.
            var key = $"debris {k} {p}";
            Visual(piece.transform, "Model", Cached(key, b => b.AddBox(Vector3.Zero, size, col)), PropMaterial);
            var box = piece.AddComponent<BoxCollider>();
            box.size = size;
            var rb = piece.AddComponent<Rigidbody>();
            rb.mass = 4f;
            var scatter = piece.AddComponent<Scatter>();
            // The horizontal part fans out at 4 along the piece's angle, and the added 3 shifts
            // the whole burst toward +Z, leaving z between -1 and 7. Upward speed cycles through
            // 4, 5.5 and 7, so neighbouring pieces separate.
            scatter.velocity = new Vector3(MathF.Cos(a) * 4f, 4f + (p % 3) * 1.5f, MathF.Sin(a) * 4f + 3f);
            scatter.spin = new Vector3(3f + p, 2f * (p % 2 == 0 ? 1 : -1), 4f - p);
        }
        return root;
    }

    // ---- pickups ------------------------------------------------------------------------------

    /// <summary>A football resting on a kinematic body, released by the vehicle's touch. The outer sphere is the touch.</summary>
    public static GameObject Football()
    {
        var go = new GameObject("Football") { tag = "football" };
        // The centre height equals the radius, so the ball just touches the ground. The trigger
        // below shares this centre and reaches 0.35 beyond the surface.
        var solid = Collider<SphereCollider>(go, false, new Vector3(0, 0.35f, 0));
        solid.radius = 0.35f;
        solid.givesWay = true;
        // The touch reaches just past the ball: it is released only by a car about to hit it, not one passing by.
        var touch = Collider<SphereCollider>(go, true, new Vector3(0, 0.35f, 0));
        touch.radius = 0.7f;
        var rb = go.AddComponent<Rigidbody>();
        // A kinematic body is not moved by gravity or hits, so the ball stays where it was placed
        // until this flag is cleared.
        rb.isKinematic = true;
        rb.mass = 0.45f;
        go.AddComponent<items>();
        go.AddComponent<KnockAside>();
        Visual(go.transform, "Model", Cached("football", b =>
        {
            b.AddSphere(new(0, 0.35f, 0), 0.35f, White, null, 12, 8);
            // Dark patches.
            for (int p = 0; p < 6; p++)
            {
                // Six directions about 60 degrees apart climb from low to high. A patch centred
                // 0.3 out with a radius of 0.09 reaches 0.39, so it shows as a low bump 0.04 above
                // the 0.35 ball.
                var dir = Vector3.Normalize(new Vector3(MathF.Cos(p * 1.05f) * ((p & 1) == 0 ? 1 : 0.4f), (p - 2.5f) * 0.35f, MathF.Sin(p * 1.05f)));
                b.AddSphere(new Vector3(0, 0.35f, 0) + dir * 0.3f, 0.09f, Black, null, 6, 4);
            }
        }), PropMaterial).GetComponent<MeshRenderer>()!.blobShadow = true;
        return go;
    }

    /// <summary>A bottle standing loose; the vehicle's touch gives it a body and the hit scores.</summary>
    public static GameObject Bottle()
    {
        // Unlike the football, the bottle gets no rigid body here; it is only a solid box with a
        // wider trigger around it. The box is 0.9 tall and centred at 0.45, so it starts at the
        // ground like the model.
        var go = new GameObject("Bottle") { tag = "bottle" };
        var solid = Collider<BoxCollider>(go, false, new Vector3(0, 0.45f, 0));
        solid.size = new Vector3(0.3f, 0.9f, 0.3f);
        solid.givesWay = true;
        var touch = Collider<SphereCollider>(go, true, new Vector3(0, 0.45f, 0));
        touch.radius = 0.8f;
        go.AddComponent<KnockAside>();
        Visual(go.transform, "Model", Cached("bottle", b =>
        {
            var g = new Color(0.15f, 0.55f, 0.25f);
            // The parts stack without gaps: body from 0 to 0.6, shoulder to 0.76, neck to 0.9,
            // with the cap over the end. The label's radius is 0.005 larger than the body's, so it
            // is not hidden inside it.
            b.AddCylinder(new(0, 0.3f, 0), 0.15f, 0.6f, g, null, 10);
            b.AddTaperedCylinder(new(0, 0.68f, 0), 0.15f, 0.06f, 0.16f, g, null, 10);
            b.AddCylinder(new(0, 0.83f, 0), 0.055f, 0.14f, g, null, 8);
            b.AddCylinder(new(0, 0.3f, 0), 0.155f, 0.22f, new Color(0.95f, 0.9f, 0.75f), null, 10);
            b.AddCylinder(new(0, 0.91f, 0), 0.06f, 0.03f, Yellow, null, 8);
        }), PropMaterial);
        return go;
    }

    /// <summary>A spinning star: a score pickup.</summary>
    public static GameObject ScorePickup()
    {
        var go = new GameObject("Point") { tag = "point" };
        // Generous reach: a star is taken by a car that passes close, not only dead centre.
        var touch = Collider<BoxCollider>(go, true, new Vector3(0, 1.4f, 0));
        touch.size = new Vector3(3.6f, 2.8f, 3f);
        // The star is modelled around its own centre and lifted by the child's offset. Built at
        // its final height in the mesh it would look the same, but the offset keeps the turning
        // point at the star itself.
        var model = Visual(go.transform, "Model", Cached("star", b => Star(b, 0.7f, 0.3f, 0.22f, Yellow)), PropMaterial, new Vector3(0, 1.2f, 0));
        // Goes on the model, not the root, so the trigger box keeps its alignment with the road
        // while the star turns.
        model.AddComponent<AutoRotary>().vector = new Vector3(0f, 120f, 0f);
        return go;
    }

    static void Star(MeshBuilder b, float outer, float inner, float depth, Color col)
    {
        var front = new Vector3(0, 0, -depth * 0.5f);
        var back = new Vector3(0, 0, depth * 0.5f);
        var rim = col * 0.75f;
        for (int p = 0; p < 10; p++)
        {
            // Starts at 90 degrees so that a point is on top, and steps by 36 degrees. Wedge 0
            // runs from an outer corner at 90 to an inner one at 126, wedge 1 from there to an
            // outer one at 162, and wedge 9 closes the outline.
            float a0 = MathF.PI * 0.5f + p * MathF.PI / 5f, a1 = a0 + MathF.PI / 5f;
            float r0 = p % 2 == 0 ? outer : inner, r1 = p % 2 == 0 ? inner : outer;
            var v0 = new Vector3(MathF.Cos(a0) * r0, MathF.Sin(a0) * r0, 0);
            var v1 = new Vector3(MathF.Cos(a1) * r1, MathF.Sin(a1) * r1, 0);
            b.AddTriangle(front, v0, v1, col);           // faces -Z (angles run counter-clockwise seen from +Z)
            b.AddTriangle(back, v1, v0, col);
            // These two reuse the corners of the faces above in reverse order, giving each slope a
            // second face on its other side in the darker colour.
            b.AddTriangle(v0, front, v1, rim);
            b.AddTriangle(v1, back, v0, rim);
        }
    }

    /// <summary>A pickup built from its kind's look: coloured parts turning over a trigger, scoring its value.</summary>
    public static GameObject LookPickup(string word, PickupLook look, int value)
    {
        // The object carries no tag; its worth lies in the BonusPickup added at the end. The mesh
        // key holds only the word, so one word must keep one set of parts. Hover, reach and spin
        // are read from the look on each call.
        var go = new GameObject(word);
        var touch = Collider<BoxCollider>(go, true, new Vector3(0, look.hover, 0));
        touch.size = new Vector3(look.reach, look.reach, look.reach);
        var model = Visual(go.transform, "Model", Cached("look " + word, b =>
        {
            foreach (var part in look.parts)
            {
                var turn = Rotations.Euler(part.tilt, part.yaw, 0f);
                // For a cylinder, size.X is the diameter and size.Y the length, and size.Z is
                // ignored: X = 0.6 and Y = 0.2 give a radius of 0.3 and a height of 0.2.
                if (part.cylinder) b.AddCylinder(part.centre, part.size.X * 0.5f, part.size.Y, part.colour, turn, 12);
                else b.AddBox(part.centre, part.size, part.colour, turn);
            }
        }), PropMaterial, new Vector3(0, look.hover, 0));
        model.AddComponent<AutoRotary>().vector = new Vector3(0f, look.spin, 0f);
        go.AddComponent<BonusPickup>().value = value;
        return go;
    }

    /// <summary>A fuel can: refuels the vehicle and gives it a push.</summary>
    public static GameObject FuelCan()
    {
        // The name and the tag differ: code that looks this pickup up by tag has to use "Force",
        // not "Fuel".
        var go = new GameObject("Fuel") { tag = "Force" };
        var touch = Collider<BoxCollider>(go, true, new Vector3(0, 1.2f, 0));
        touch.size = new Vector3(4f, 2.4f, 3f);
        var model = Visual(go.transform, "Model", Cached("fuelcan", b =>
        {
            b.AddBox(new(0, 0, 0), new(0.7f, 0.9f, 0.3f), Red);
            b.AddBox(new(0, 0.5f, 0.0f), new(0.5f, 0.08f, 0.12f), DarkGrey);
            b.AddCylinder(new(0.25f, 0.52f, 0), 0.07f, 0.18f, Yellow, Rotations.Euler(0, 0, -30), 8);
            b.AddBox(new(0, 0, -0.16f), new(0.45f, 0.45f, 0.02f), Yellow);
        }), PropMaterial, new Vector3(0, 1.0f, 0));
        model.AddComponent<AutoRotary>().vector = new Vector3(0f, 90f, 0f);
        return go;
    }

    // ---- zones ---------------------------------------------------------------------------------

    /// <summary>The fuel-start line across the road: the fuel gauge starts to drain here.</summary>
    public static GameObject FuelStartZone(float width)
    {
        var go = new GameObject("Fuel Start") { tag = "FuelCheck" };
        // The trigger reaches one unit past the road on each side and 4 up, so a car running along
        // the edge still crosses it.
        Collider<BoxCollider>(go, true, new Vector3(0, 2f, 0)).size = new Vector3(width + 2f, 4f, 2f);
        Visual(go.transform, "Model", Cached("fuelstart " + width, b =>
        {
            // Lays tiles one unit wide from the left edge: a width of 8 gives eight tiles from -4
            // to 4. A fraction of a unit is dropped, so whole widths fill the line exactly.
            for (int s = 0; s < (int)width; s++)
                b.AddBox(new(-width * 0.5f + 0.5f + s, 0.03f, 0), new(1f, 0.02f, 0.6f), s % 2 == 0 ? White : Black);
        }), PropMaterial);
        return go;
    }

    /// <summary>A freeze zone: the vehicle's body stops being moved by physics.</summary>
    public static GameObject FreezeZone(float w, float l)
    {
        var go = new GameObject("Freeze Zone") { tag = "PlayerRB" };
        // Only the tag marks this zone, and the volume is its whole footprint from the ground to 3
        // high; the thin blue slab drawn below has no collider.
        Collider<BoxCollider>(go, true, new Vector3(0, 1.5f, 0)).size = new Vector3(w, 3f, l);
        Visual(go.transform, "Model", Cached($"freeze {w} {l}", b =>
            b.AddBox(new(0, 0.03f, 0), new(w, 0.02f, l), new Color(0.3f, 0.7f, 0.95f))), PropMaterial);
        return go;
    }

    /// <summary>The colour of a water pit.</summary>
    public static readonly Color PitWater = new(0.12f, 0.42f, 0.75f);

    /// <summary>A fail zone: a water or lava pit that wrecks the vehicle.</summary>
    public static GameObject FailZone(string style, float w, float l)
    {
        // Only "lava" and "chasm" are recognised, in lower case; any other style, null included,
        // becomes a water pit. The switches below for liquid and edge follow the same rule and
        // must gain a case together with this one.
        var go = new GameObject(style switch { "lava" => "Lava Pit", "chasm" => "Chasm", _ => "Water Pit" });
        // The volume spans -0.3 to 1.3 in height, so a car that jumps the pit higher than that
        // passes over without touching it.
        Collider<BoxCollider>(go, true, new Vector3(0, 0.5f, 0)).size = new Vector3(w, 1.6f, l);
        go.AddComponent<FailLevel>();
        var liquid = style switch { "lava" => SurfaceMarks.Lava(new Color(0.95f, 0.35f, 0.05f)), "chasm" => new Color(0.05f, 0.04f, 0.04f), _ => PitWater };
        var edge = style switch { "lava" => new Color(0.2f, 0.12f, 0.1f), "chasm" => new Color(0.45f, 0.22f, 0.14f), _ => new Color(0.6f, 0.55f, 0.45f) };
        Visual(go.transform, "Model", Cached($"pit {style} {w} {l}", b =>
        {
            if (style == "lava" || style == "chasm") b.AddBox(new(0, 0.02f, 0), new(w, 0.04f, l), liquid);
            else Shoreline.Water(b, new(-w * 0.5f, -l * 0.5f), new(w * 0.5f, l * 0.5f), 0.04f, liquid, Shoreline.Sides.All);
            // The rim pieces are 0.3 wide and centred on the border, half inside and half outside.
            // The added 0.6 lets these two run past the corners, so the side pieces leave no
            // notch.
            b.AddBox(new(0, 0.08f, -l * 0.5f), new(w + 0.6f, 0.16f, 0.3f), edge);
            b.AddBox(new(0, 0.08f, l * 0.5f), new(w + 0.6f, 0.16f, 0.3f), edge);
            b.AddBox(new(-w * 0.5f, 0.08f, 0), new(0.3f, 0.16f, l), edge);
            b.AddBox(new(w * 0.5f, 0.08f, 0), new(0.3f, 0.16f, l), edge);
            // A chasm's walls fall away in darkening bands, so the flat floor reads as depth.
            if (style == "chasm")
                for (int k = 1; k <= 3; k++)
                {
                    // Each band is smaller, 0.002 higher and darker than the last: 0.92, 0.84 and
                    // 0.76 of the size, with red at 0.22, 0.14 and 0.06. The small rise keeps the
                    // inner band on top of the outer one.
                    float iw = w * (1f - k * 0.08f), il = l * (1f - k * 0.08f);
                    b.AddBox(new(0, 0.03f + k * 0.002f, 0), new(iw, 0.02f, il), new Color(0.30f - k * 0.08f, 0.16f - k * 0.04f, 0.10f - k * 0.025f));
                }
            // The darkest core comes after the bands and lies highest, with its top at 0.05
            // against 0.046 for the last band, so it covers their middle.
            if (style == "chasm") b.AddBox(new(0, 0.04f, 0), new(w * 0.7f, 0.02f, l * 0.7f), liquid);
            // Five spheres sunk to about half make glowing domes, running from -0.3 to 0.3 of the
            // width and switching between -0.2 and 0.2 of the length.
            if (style == "lava")
                for (int p = 0; p < 5; p++)
                    b.AddSphere(new(-w * 0.3f + p * w * 0.15f, 0.05f, (p % 2 - 0.5f) * l * 0.4f), 0.25f, Yellow, null, 6, 4);
        }), PropMaterial);
        // The light is an object and cannot live in the shared mesh, so each lava pit gets its
        // own.
        if (style == "lava")
        {
            // The melt lights the road beside it and the underside of a car jumping over.
            var glow = new GameObject("Lava Light");
            glow.transform.SetParent(go.transform, false);
            glow.transform.localPosition = new Vector3(0f, 1.5f, 0f);
            var light = glow.AddComponent<LightSource>();
            // The range grows with the longer side so the glow passes the rim: a pit of 8 by 6
            // gets 4 + 5 = 9.
            light.color = new Color(0.9f, 0.32f, 0.08f); light.range = MathF.Max(w, l) * 0.5f + 5f; light.flicker = 0.3f;
        }
        return go;
    }

    /// <summary>A crash zone ("gameover" or "GameOver"): a spike strip that stops the level.</summary>
    public static GameObject CrashZone(string tag, float w, float l)
    {
        var go = new GameObject("Crash Zone") { tag = tag };
        Collider<BoxCollider>(go, true, new Vector3(0, 1f, 0)).size = new Vector3(w, 2f, l);
        // The tag is left out of the key because it does not alter the shape, so strips of equal
        // size share a mesh whichever tag they carry.
        Visual(go.transform, "Model", Cached($"spikes {w} {l}", b =>
        {
            b.AddBox(new(0, 0.04f, 0), new(w, 0.08f, l), DarkGrey);
            // Aims at a spike every 0.6 but keeps at least two each way, then divides the real
            // size by the count so they fill it evenly: 3.2 gives 5 spikes 0.64 apart, and 0.9
            // gives 2 spikes 0.45 apart.
            int nx = Math.Max(2, (int)(w / 0.6f)), nz = Math.Max(2, (int)(l / 0.6f));
            for (int i = 0; i < nx; i++)
                for (int j = 0; j < nz; j++)
                    b.AddCone(new(-w * 0.5f + (i + 0.5f) * w / nx, 0.08f, -l * 0.5f + (j + 0.5f) * l / nz), 0.14f, 0.45f, Grey, null, 5);
            b.AddBox(new(-w * 0.5f, 0.6f, 0), new(0.12f, 1.2f, 0.12f), Red);
            b.AddBox(new(w * 0.5f, 0.6f, 0), new(0.12f, 1.2f, 0.12f), Red);
        }), PropMaterial);
        return go;
    }

    /// <summary>A solid obstacle: hitting it restarts the level.</summary>
    public static GameObject Obstacle(float w, float l, float h)
    {
        var go = new GameObject("Obstacle");
        // The parameters come as width, length, height, while the box takes width, height, length.
        // This shape is solid and not a trigger, so the car collides with it.
        Collider<BoxCollider>(go, false, new Vector3(0, h * 0.5f, 0)).size = new Vector3(w, h, l);
        go.AddComponent<GameOver>();
        Visual(go.transform, "Model", Cached($"block {w} {l} {h}", b =>
        {
            b.AddBox(new(0, h * 0.5f, 0), new(w, h, l), new Color(0.7f, 0.68f, 0.62f));
            // The stripe count is rounded down and the width shared out again, so the band ends
            // flush with the block: 2.3 gives 4 stripes of 0.575. The band lies on the -Z face
            // only.
            int stripes = Math.Max(2, (int)(w / 0.5f));
            for (int s = 0; s < stripes; s++)
                b.AddBox(new(-w * 0.5f + (s + 0.5f) * w / stripes, h * 0.8f, -l * 0.5f - 0.01f), new(w / stripes, h * 0.2f, 0.02f), s % 2 == 0 ? Yellow : Black);
        }), PropMaterial);
        return go;
    }

    /// <summary>The optional finish trigger "complete": the vehicle's own finish sequence.</summary>
    public static GameObject CompleteTrigger(float width)
    {
        var go = new GameObject("Complete") { tag = "complete" };
        Collider<BoxCollider>(go, true, new Vector3(0, 2.5f, 0)).size = new Vector3(width, 5f, 2f);
        Visual(go.transform, "Model", Cached("complete " + width, b =>
        {
            // Two rows of one-unit tiles cover z from -1 to 1, the same depth as the trigger, so
            // the painted line shows where the finish takes effect.
            for (int i = 0; i < (int)width; i++)
                for (int j = 0; j < 2; j++)
                    b.AddBox(new(-width * 0.5f + 0.5f + i, 0.03f, -0.5f + j), new(1f, 0.02f, 1f), (i + j) % 2 == 0 ? White : Black);
        }), PropMaterial);
        return go;
    }

    // ---- markers -------------------------------------------------------------------------------

    /// <summary>A checkpoint: a trigger across the road tagged "CheckPoint", under a spinning ring on an arch.</summary>
    public static GameObject CheckPointMarker(float width)
    {
        var go = new GameObject("CheckPoint") { tag = "CheckPoint" };
        // Width + 1 fits the gap between the arch's posts exactly: for a width of 8 the posts'
        // inner faces are at -4.5 and 4.5, and the trigger is 9 wide. Change it together with the
        // post spacing in Arch.
        Collider<BoxCollider>(go, true, new Vector3(0, 3f, 0)).size = new Vector3(width + 1f, 6f, 2.5f);
        Visual(go.transform, "Arch", Cached("cparch " + width, b => Arch(b, width, 5.5f, new Color(0.1f, 0.75f, 0.95f), White)), MarkerMaterial);
        // The ring is the same size at any road width, so its key has no width and all checkpoints
        // share one mesh.
        var ring = Visual(go.transform, "Ring", Cached("cpring", b =>
            b.AddTorus(Vector3.Zero, 1.4f, 0.18f, Yellow, null, 28, 8)), MarkerMaterial, new Vector3(0, 3.2f, 0));
        ring.AddComponent<Chkpoint>().speed = 2f;
        return go;
    }

    /// <summary>The end point: a chequered finish arch tagged "EndPoint".</summary>
    public static GameObject EndPointArch(float width)
    {
        var go = new GameObject("EndPoint") { tag = "EndPoint" };
        Collider<BoxCollider>(go, true, new Vector3(0, 3f, 0)).size = new Vector3(width + 1f, 6f, 2.5f);
        Visual(go.transform, "Arch", Cached("endarch " + width, b =>
        {
            Arch(b, width, 6f, Red, White);
            // Fills the gap between the posts with whole tiles: a width of 8 gives 9 tiles from
            // -4.5 to 4.5. Centring on n instead of the width keeps the row symmetrical after
            // rounding down.
            int n = (int)(width + 1.4f);
            for (int i = 0; i < n; i++)
                for (int j = 0; j < 2; j++)
                    b.AddBox(new(-n * 0.5f + 0.5f + i, 5.6f + j * 0.5f, -0.42f), new(1f, 0.5f, 0.04f), (i + j) % 2 == 0 ? White : Black);
            for (int i = 0; i < (int)width; i++)
                for (int j = 0; j < 2; j++)
                    b.AddBox(new(-width * 0.5f + 0.5f + i, 0.03f, -0.5f + j), new(1f, 0.02f, 1f), (i + j) % 2 == 0 ? White : Black);
        }), MarkerMaterial);
        return go;
    }

    /// <summary>The start point: a painted grid box (no collider).</summary>
    public static GameObject StartPointMarker(float width)
    {
        var go = new GameObject("StartPoint");
        Visual(go.transform, "Grid", Cached("start " + width, b =>
        {
            b.AddBox(new(-1.4f, 0.03f, 0), new(0.15f, 0.02f, 5f), White);
            b.AddBox(new(1.4f, 0.03f, 0), new(0.15f, 0.02f, 5f), White);
            // Closes the box at its +Z end; the other end stays open. Its 2.95 equals the distance
            // between the outer edges of the side lines, 2.8 + 0.15, so the corners meet flush.
            b.AddBox(new(0, 0.03f, 2.5f), new(2.95f, 0.02f, 0.15f), White);
        }), MarkerMaterial);
        return go;
    }

    /// <summary>
    /// height is the underside of the crossbeam, not the top of the arch: the beam fills the 0.8
    /// above it.
    /// </summary>
    static void Arch(MeshBuilder b, float width, float height, Color main, Color trim)
    {
        // Distance from the middle to a post's centre. With posts 0.6 wide this leaves 0.5 clear
        // between the road's edge and the post: for a width of 8 the posts stand at 4.8 and begin
        // at 4.5.
        float half = width * 0.5f + 0.8f;
        b.AddBox(new(-half, height * 0.5f, 0), new(0.6f, height, 0.6f), main);
        b.AddBox(new(half, height * 0.5f, 0), new(0.6f, height, 0.6f), main);
        // The added 0.6 is one post width, which carries the beam to the outer faces of both
        // posts.
        b.AddBox(new(0, height + 0.4f, 0), new(half * 2f + 0.6f, 0.8f, 0.7f), main);
        b.AddBox(new(0, height + 0.4f, -0.36f), new(half * 2f - 1f, 0.3f, 0.02f), trim);
        b.AddBox(new(-half, 0.15f, 0), new(1f, 0.3f, 1f), trim);
        b.AddBox(new(half, 0.15f, 0), new(1f, 0.3f, 1f), trim);
    }
}
