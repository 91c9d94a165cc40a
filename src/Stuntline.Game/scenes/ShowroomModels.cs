/*
 * Supplies the two halves of a showroom entry: a car model made from simple shapes and a card that
 * shows its figures. Both start from ShowroomModels.Spec, so giving the same index to the two
 * Build methods yields a model and a card for the same vehicle. Nothing is cached: each call makes
 * new objects and leaves their placement, showing and removal to the caller.
 */
using System.Globalization;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Rendering;
using Stuntline.Engine.UI;

namespace Stuntline.Game;

/// <summary>What a spec panel shows of one vehicle.</summary>
internal readonly record struct ShowroomSpec(string name, float topSpeedKmh, float acceleration, float handling, float braking, float massKg, Color paint);

/// <summary>
/// The showroom's vehicle models and spec data. Interim: simple primitive cars and hand-set figures, until the
/// shared vehicle catalogue and its models are on main; then both come from there.
/// </summary>
internal static class ShowroomModels
{
    /// <summary>
    /// The position in this table is the vehicle's index, and Build ties shapes to positions: entry
    /// 6 gets the raised body and large wheels, and entries from 5 up get a spoiler. Moving a row
    /// changes its shape as well as its place. The three ratings are fractions from 0 to 1, because
    /// the card uses them directly as bar fill.
    /// </summary>
    static readonly ShowroomSpec[] Specs =
    {
        new("ROOKIE",    150f, 0.45f, 0.60f, 0.55f, 1100f, Color.FromHex("#E8453C")),
        new("DUNE BUG",  165f, 0.55f, 0.70f, 0.50f,  950f, Color.FromHex("#F2B705")),
        new("STREETER",  180f, 0.60f, 0.62f, 0.60f, 1250f, Color.FromHex("#2F8CFF")),
        new("RALLY X",   190f, 0.70f, 0.78f, 0.65f, 1200f, Color.FromHex("#2FBF5B")),
        new("BRUISER",   170f, 0.58f, 0.50f, 0.72f, 1900f, Color.FromHex("#8E5CFF")),
        new("VOLT GT",   215f, 0.82f, 0.70f, 0.70f, 1350f, Color.FromHex("#19C3D4")),
        new("TITAN 4X4", 175f, 0.62f, 0.55f, 0.80f, 2300f, Color.FromHex("#FF8A1F")),
        new("HYPERION",  245f, 0.95f, 0.85f, 0.85f, 1250f, Color.FromHex("#F04FA8")),
    };

    /// <summary>
    /// Indexes past the end wrap round, so 8 gives entry 0 again. A negative index stays negative
    /// after the remainder and throws.
    /// </summary>
    public static ShowroomSpec Spec(int index) => Specs[index % Specs.Length];

    /// <summary>
    /// Paint and name come from the wrapped entry, but the shape choices below read the index as
    /// given, so they match the table for 0 to 7.
    /// </summary>
    public static GameObject Build(int index)
    {
        var s = Spec(index);
        var b = new MeshBuilder();
        var dark = Color.FromHex("#1B1B1F");
        var glass = Color.FromHex("#9FD3F2");
        // The remainders vary the proportions without extra data: lengths cycle through 3.8, 4.0
        // and 4.2, and body heights alternate between 0.55 and 0.65. Index 5 gets 4.2 and 0.65.
        float len = 3.8f + (index % 3) * 0.2f, width = 1.8f, bodyH = 0.55f + (index % 2) * 0.1f;
        float ride = 0.35f + (index == 6 ? 0.2f : 0f);
        b.AddRoundedBox(new Vector3(0f, ride + bodyH / 2f, 0f), new Vector3(width, bodyH, len), 0.18f, s.paint);
        b.AddRoundedBox(new Vector3(0f, ride + bodyH + 0.26f, -0.25f), new Vector3(width * 0.82f, 0.52f, len * 0.48f), 0.16f, glass);
        // The roof spans 0.50 to 0.56 above the body and the glass ends at 0.52, so the two
        // overlap and leave no gap.
        b.AddRoundedBox(new Vector3(0f, ride + bodyH + 0.53f, -0.25f), new Vector3(width * 0.8f, 0.06f, len * 0.42f), 0.03f, s.paint * 0.9f);
        b.AddBox(new Vector3(0f, ride + bodyH * 0.55f, len / 2f + 0.02f), new Vector3(width * 0.7f, 0.14f, 0.05f), dark);
        b.AddBox(new Vector3(-width * 0.34f, ride + bodyH * 0.75f, len / 2f + 0.02f), new Vector3(0.32f, 0.12f, 0.04f), Color.FromHex("#FFF4C2"));
        b.AddBox(new Vector3(width * 0.34f, ride + bodyH * 0.75f, len / 2f + 0.02f), new Vector3(0.32f, 0.12f, 0.04f), Color.FromHex("#FFF4C2"));
        b.AddBox(new Vector3(-width * 0.34f, ride + bodyH * 0.75f, -len / 2f - 0.02f), new Vector3(0.3f, 0.1f, 0.04f), Color.FromHex("#D01C1C"));
        b.AddBox(new Vector3(width * 0.34f, ride + bodyH * 0.75f, -len / 2f - 0.02f), new Vector3(0.3f, 0.1f, 0.04f), Color.FromHex("#D01C1C"));
        b.AddBox(new Vector3(0f, ride + bodyH + 0.02f, len * 0.28f), new Vector3(0.25f, 0.03f, len * 0.4f), Color.white);
        // Adds a spoiler near the tail for VOLT GT, TITAN 4X4 and HYPERION.
        if (index >= 5) b.AddBox(new Vector3(0f, ride + bodyH + 0.3f, -len / 2f + 0.2f), new Vector3(width * 0.95f, 0.06f, 0.35f), dark);
        var wheelTurn = Rotations.Euler(0f, 0f, 90f);
        float wheelR = 0.38f + (index == 6 ? 0.12f : 0f);
        foreach (var sx in new[] { -1f, 1f })
            foreach (var sz in new[] { -1f, 1f })
            {
                // The centre's height equals the wheel radius, so the tyre just touches height 0
                // whatever its size; the wheels thus set the ground level of the model.
                var c = new Vector3(sx * (width / 2f - 0.05f), wheelR, sz * len * 0.32f);
                b.AddCylinder(c, wheelR, 0.32f, dark, wheelTurn, 18);
                // The sign of sx pushes the hub outwards on either side. Being also slightly wider
                // than the tyre, it stands out by 0.03 instead of lying hidden inside it.
                b.AddCylinder(c + new Vector3(sx * 0.02f, 0f, 0f), wheelR * 0.55f, 0.34f, Color.FromHex("#C9CED6"), wheelTurn, 12);
            }
        var go = new GameObject("Model");
        go.AddComponent<MeshRenderer>().mesh = b.ToMesh(s.name);
        go.GetComponent<MeshRenderer>()!.blobShadow = true;
        return go;
    }
}

/// <summary>The spec card of one vehicle: its name and bars for speed, acceleration, handling and braking.</summary>
internal static class SpecPanels
{
    public static GameObject Build(Transform panel, int index)
    {
        var s = ShowroomModels.Spec(index);
        var card = MenuUi.Panel(panel, "Spec" + (index + 1), MenuUi.TopRight, new Vector2(-36f, 140f), new Vector2(360f, 330f), MenuUi.Navy.WithAlpha(0.9f), 28f);
        MenuUi.Label(card.transform, "Name", s.name, MenuUi.Top, new Vector2(0f, 14f), new Vector2(330f, 54f), 40f, MenuUi.Gold);
        MenuUi.Label(card.transform, "Mass", s.massKg.ToString("0", CultureInfo.InvariantCulture) + " kg", MenuUi.Top, new Vector2(0f, 64f), new Vector2(330f, 30f), 22f, MenuUi.Cream, TextAlign.Center, bold: false, shadow: false);
        // Speed is the one figure that needs scaling: 260 km/h would fill the bar, so 150 fills
        // about 0.58 and 245 about 0.94.
        Bar(card.transform, 0, "SPEED", s.topSpeedKmh.ToString("0", CultureInfo.InvariantCulture) + " km/h", s.topSpeedKmh / 260f);
        Bar(card.transform, 1, "ACCEL", Percent(s.acceleration), s.acceleration);
        Bar(card.transform, 2, "HANDLING", Percent(s.handling), s.handling);
        Bar(card.transform, 3, "BRAKES", Percent(s.braking), s.braking);
        return card;
    }

    /// <summary>
    /// Gives a whole number without a percent sign, so 0.45 becomes "45"; the invariant culture
    /// keeps the text the same on every system.
    /// </summary>
    static string Percent(float v) => (v * 100f).ToString("0", CultureInfo.InvariantCulture);

    /// <summary>
    /// Lays out one captioned bar; the row sets both its height on the card and its colour.
    /// </summary>
    static void Bar(Transform card, int row, string caption, string value, float amount)
    {
        // Rows start at 108, 162, 216 and 270. The last bar begins 28 lower and is 14 high, so it
        // ends at 312, inside the card's 330; a fifth row would not fit.
        float y = 108f + row * 54f;
        MenuUi.Label(card, caption + "Caption", caption, MenuUi.TopLeft, new Vector2(22f, y), new Vector2(200f, 26f), 22f, Color.white, TextAlign.Left, bold: true, shadow: false);
        MenuUi.Label(card, caption + "Value", value, MenuUi.TopRight, new Vector2(-22f, y), new Vector2(140f, 26f), 22f, MenuUi.Gold, TextAlign.Right, bold: true, shadow: false);
        // The width of 316 is the card's 360 less a margin of 22 on each side.
        var track = MenuUi.Node(card, caption + "Bar", MenuUi.TopLeft, new Vector2(22f, y + 28f), new Vector2(316f, 14f));
        MenuUi.Paint(track, MenuUi.Ink, 7f).raycastTarget = false;
        var fillGo = MenuUi.Fill(track.transform, "Fill");
        var fill = MenuUi.Paint(fillGo, row switch { 0 => MenuUi.Orange, 1 => MenuUi.Green, 2 => MenuUi.Blue, _ => MenuUi.Purple }, 7f);
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = amount;
        fill.raycastTarget = false;
    }
}
