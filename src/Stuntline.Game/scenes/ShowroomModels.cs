/*
 * Turns a vehicle catalogue entry, picked by index, into a 3D model standing at ground height and
 * a UI card of its figures. The two builders look the entry up separately, so giving both the same
 * index is what keeps model and card in step. Neither keeps state between calls: each call makes
 * new objects and hands back the root for the caller to place.
 */
using System.Globalization;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.UI;
using Stuntline.Game.Content;

namespace Stuntline.Game.Scenes;

/// <summary>The showroom's vehicle models, standing on their wheels at the origin of the returned object.</summary>
internal static class ShowroomModels
{
    public static GameObject Build(int index)
    {
        var p = VehicleCatalog.Get(index).parameters;
        var model = VehicleModels.Build(index, VehicleMaterials.For(index));
        var stand = new GameObject("Vehicle" + (index + 1));
        // The lift sits on the model, not on the stand, so a caller can move or tilt the stand and
        // the wheels keep their offset. A wheel radius of 0.4 and a travel of 0.3 raise the model
        // by 0.55.
        model.transform.SetParent(stand.transform, false);
        // The model's origin is its chassis floor; lift it so the tyres touch the floor.
        model.transform.localPosition = new Vector3(0f, p.wheelRadius + p.suspensionTravel * 0.5f, 0f);
        return stand;
    }
}

/// <summary>The figures card of one vehicle: name, kind, its figures and rating bars, all from the vehicle catalogue.</summary>
internal static class SpecPanels
{
    public static GameObject Build(Transform panel, int index)
    {
        var e = VehicleCatalog.Get(index);
        var card = Ui.Panel(panel, "Spec" + (index + 1), Ui.TopRight, new Vector2(-24f, 138f), new Vector2(310f, 380f), Ui.Navy.WithAlpha(0.9f), 28f);
        var band = Ui.Node(card.transform, "Band", Ui.Top, Vector2.Zero, new Vector2(310f, 86f));
        Ui.Paint(band, e.paint * 0.85f, 28f).raycastTarget = false;
        Ui.Label(band.transform, "Name", e.name.ToUpperInvariant(), Ui.Top, new Vector2(0f, 6f), new Vector2(290f, 50f), 36f, Color.white);
        Ui.Label(band.transform, "Kind", e.kind.ToUpperInvariant(), Ui.Top, new Vector2(0f, 52f), new Vector2(290f, 28f), 22f, Color.white, TextAlign.Center, bold: true, shadow: true);

        // Invariant formatting keeps the decimal separator a point whatever the system's language.
        string speed = e.topSpeedKmh.ToString(CultureInfo.InvariantCulture) + " km/h";
        string sprint = e.zeroTo100.ToString("0.0", CultureInfo.InvariantCulture) + " s";
        string mass = e.parameters.mass.ToString("0", CultureInfo.InvariantCulture) + " kg";
        Bar(card.transform, 0, "TOP SPEED", speed, e.speedRating, Ui.Orange);
        Bar(card.transform, 1, "0-100", sprint, e.accelerationRating, Ui.Green);
        Bar(card.transform, 2, "CORNERING", e.corneringG.ToString("0.00", CultureInfo.InvariantCulture) + " g", e.handlingRating, Ui.Blue);
        // The text is the mass but the bar is durabilityRating, so changing one does not move the
        // other.
        Bar(card.transform, 3, "TOUGHNESS", mass, e.durabilityRating, Ui.Purple);
        return card;
    }

    static void Bar(Transform card, int row, string caption, string value, float amount, Color colour)
    {
        // Rows start 18 units under the 86-unit band: 104, 170, 236, 302. The last track ends at
        // 350 of the card's 380, so a fifth row needs a taller card.
        float y = 104f + row * 66f;
        Ui.Label(card, "Caption" + row, caption, Ui.TopLeft, new Vector2(20f, y), new Vector2(170f, 28f), 22f, Color.white, TextAlign.Left, bold: true, shadow: false);
        Ui.Label(card, "Value" + row, value, Ui.TopRight, new Vector2(-20f, y), new Vector2(130f, 28f), 22f, Ui.Gold, TextAlign.Right, bold: true, shadow: false);
        var track = Ui.Node(card, "Bar" + row, Ui.TopLeft, new Vector2(20f, y + 32f), new Vector2(270f, 16f));
        Ui.Paint(track, Ui.Ink, 8f).raycastTarget = false;
        var fillGo = Ui.Fill(track.transform, "Fill");
        var fill = Ui.Paint(fillGo, colour, 8f);
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = amount;
        fill.raycastTarget = false;
    }
}
