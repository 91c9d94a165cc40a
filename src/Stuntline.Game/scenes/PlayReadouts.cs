using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Input;
using Stuntline.Engine.UI;
using Stuntline.Game.Play;
using Stuntline.Game.Content;

namespace Stuntline.Game.Scenes;

/// <summary>
/// The HUD's driving readouts and the respawn prompt. Each readout sits on a dark plate with shadowed text, so it
/// reads over snow, sand and night alike; they keep to the top band beside the gauges and buttons, off the road.
/// </summary>
internal static class PlayReadouts
{
    static readonly Color Plate = new(0f, 0f, 0f, 0.55f);

    public static HudReadouts Build(GameObject controller, Transform canvas)
    {
        var r = controller.AddComponent<HudReadouts>();
        r.plateColor = Plate;
        var band = Ui.Node(canvas, "Readouts", new Vector2(0.5f, 0f), new Vector2(0f, 20f), new Vector2(500f, 72f));
        r.score = Cell(band.transform, "Score", -170f, "SCORE", out r.scorePlate, out r.scoreCaption);
        r.checkpoints = Cell(band.transform, "Checkpoints", 0f, "CHECKPOINTS", out _, out _);
        r.time = Cell(band.transform, "Time", 170f, "TIME", out _, out _);

        // The split against the record shows under the band for a moment at each checkpoint.
        var split = canvas.gameObject.AddComponent<SplitReadout>();
        split.plate = Ui.Node(canvas, "Split", new Vector2(0.5f, 0f), new Vector2(0f, 100f), new Vector2(200f, 52f));
        Ui.Paint(split.plate, Plate, 14f);
        split.text = Ui.Label(split.plate.transform, "Value", "", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(190f, 48f), 34f, Color.white, bold: true);
        split.plate.SetActive(false);

        var speed = Ui.Node(canvas, "Speed", new Vector2(0f, 0f), new Vector2(36f, 104f), new Vector2(190f, 52f));
        Ui.Paint(speed, Plate, 14f);
        r.speed = Ui.Label(speed.transform, "Value", "0 km/h", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(180f, 48f), 32f, Color.white, bold: true);
        return r;
    }

    static Text Cell(Transform band, string name, float x, string caption, out Image plate, out Text captionText)
    {
        var cell = Ui.Node(band, name, new Vector2(0.5f, 0f), new Vector2(x, 0f), new Vector2(160f, 72f));
        plate = Ui.Paint(cell, Plate, 14f);
        captionText = Ui.Label(cell.transform, "Caption", caption, new Vector2(0.5f, 0f), new Vector2(0f, 4f), new Vector2(156f, 22f), 16f, new Color(0.85f, 0.88f, 0.95f), bold: true);
        return Ui.Label(cell.transform, "Value", "", new Vector2(0.5f, 0f), new Vector2(0f, 26f), new Vector2(156f, 42f), 32f, Color.white, bold: true);
    }

    public static Respawn BuildRespawn(GameObject controller, Transform canvas)
    {
        var respawn = controller.AddComponent<Respawn>();
        // Two lines' room: the prompt names the keys, and a translation runs longer.
        var prompt = Ui.Node(canvas, "RespawnPrompt", new Vector2(0.5f, 0.5f), new Vector2(0f, -150f), new Vector2(1100f, 96f));
        Ui.Paint(prompt, new Color(0.05f, 0.06f, 0.1f, 0.8f), 18f);
        respawn.promptText = Ui.Label(prompt.transform, "Text", Respawn.PromptText(InputBindings.Defaults()), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1080f, 88f), 28f, Ui.Accent, bold: true);
        respawn.promptText.wrap = true;
        prompt.SetActive(false);
        respawn.prompt = prompt;
        return respawn;
    }
}
