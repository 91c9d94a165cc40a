/*
 * Builds the results screen shown after a level: a podium backdrop, a card with the outcome, run
 * time, medal and earnings, a row of buttons, a rating dialog and a loading cover. BuildSteps does
 * the work in three slices parted by two yields, and Build runs the same slices in one go.
 * FinalGameOver and RecordLine share the controller object, and much of the build fills their
 * fields with the widgets it makes. Result texts start empty and outcome panels hidden; no result
 * is read here, so the scene can be built before the run is over. It is complete only when the
 * enumeration has run to its end.
 */
using System.Collections.Generic;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Audio;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Rendering;
using Stuntline.Engine.Scenes;
using Stuntline.Engine.UI;
using Stuntline.Game.Play;
using Stuntline.Game.Content;
using Stuntline.Game.Sound;

namespace Stuntline.Game.Scenes;

/// <summary>Builds "Game Over": the results screen over a podium backdrop.</summary>
public static class GameOverScene
{
    /// <summary>
    /// The gameplay scene prepares and watches this scene through the same constant, so
    /// registration and lookup cannot drift apart.
    /// </summary>
    public const string Name = "Game Over";

    /// <summary>
    /// Passes the method itself rather than a started enumeration, so the host decides when a build
    /// begins.
    /// </summary>
    public static void Register(GameHost host) => host.scenes.RegisterSliced(Name, BuildSteps);

    /// <summary>Builds the whole scene at once.</summary>
    public static void Build(Scene scene)
    {
        // The yielded values are null and carry nothing; advancing the iterator is what builds. A
        // bare call to BuildSteps would create no objects.
        foreach (var _ in BuildSteps(scene)) { }
    }

    /// <summary>The build in steps; it is prepared while a level plays, a step a frame.</summary>
    public static IEnumerable<object?> BuildSteps(Scene scene)
    {
        var env = scene.environment;
        env.skyTop = new Color(0.16f, 0.22f, 0.42f);
        env.skyHorizon = new Color(0.95f, 0.62f, 0.42f);
        env.fogColor = new Color(0.78f, 0.60f, 0.52f);
        env.sunDirection = Vector3.Normalize(new Vector3(-0.6f, -0.7f, 0.4f));
        env.sunColor = new Color(1f, 0.86f, 0.70f);
        BuildBackdrop();
        yield return null;

        Music.AddTo(new GameObject("Music"), Music.Menu);
        var controller = new GameObject("GameOverController");
        controller.AddComponent<AudioSource>();
        // Added before the widgets, because the buttons below bind its methods as click handlers
        // and its fields receive the panels.
        var fgo = controller.AddComponent<FinalGameOver>();

        var canvas = Ui.Canvas("Canvas");
        // Offsets grow downwards, and a widget hangs from the point of its own box that matches
        // its anchor. Down the 540 high card that gives: header 18 to 78, run 84 to 248, record
        // 252 to 292, medal 292 to 324, captions from 336, values 364 to 410, buttons 432 to 504.
        // Changing one height means moving what follows it.
        var card = Ui.Node(canvas.transform, "Card", new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), new Vector2(660f, 540f));
        Ui.Paint(card, Ui.HudPanel, 24f);

        // The four headers occupy the same row and come back hidden; two active at once would
        // overlap.
        fgo.levelComplete = OutcomePanel(card.transform, "LevelCompletePanel", "LEVEL COMPLETE", Ui.Good, Icon.Trophy);
        fgo.crash = OutcomePanel(card.transform, "CrashPanel", "CRASHED", Ui.Bad, Icon.Close);
        fgo.FuelOut = OutcomePanel(card.transform, "FuelOutPanel", "OUT OF FUEL", Ui.Bad, Icon.Fuel);
        fgo.timeUp = OutcomePanel(card.transform, "TimeUpPanel", "TIME UP", Ui.Bad, Icon.Star);

        // What the player did leads: this run's driving time, large, and the medal it won as a badge beside it.
        var record = controller.AddComponent<RecordLine>();
        var grey = new Color(0.7f, 0.75f, 0.85f);
        var hero = Ui.Node(card.transform, "Run", new Vector2(0.5f, 0f), new Vector2(0f, 84f), new Vector2(620f, 164f));
        record.hero = hero;
        Ui.Label(hero.transform, "RunCaption", "RUN TIME", new Vector2(0f, 0f), new Vector2(10f, 6f), new Vector2(400f, 30f), 22f, grey, bold: false);
        record.runTime = Ui.Label(hero.transform, "RunTimeText", "", new Vector2(0f, 0f), new Vector2(10f, 34f), new Vector2(400f, 112f), 92f, Color.white, bold: true);
        var badge = Ui.Node(hero.transform, "MedalBadge", new Vector2(1f, 0f), new Vector2(-20f, 2f), new Vector2(160f, 160f));
        // A corner radius of 80 is half the 160 side, which makes the badge a disc; resize both
        // together.
        record.badge = Ui.Paint(badge, RecordLine.BadgeColour(State.Medal.None), 80f);
        record.badge.outlineWidth = 5f;
        record.badge.outlineColor = Color.white.WithAlpha(0.8f);
        record.badgeStar = Ui.IconImage(badge.transform, "Star", Icon.Star, new Vector2(0.5f, 0f), new Vector2(0f, 18f), new Vector2(60f, 60f), Color.white);
        record.badgeName = Ui.Label(badge.transform, "MedalName", "", new Vector2(0.5f, 0f), new Vector2(0f, 80f), new Vector2(140f, 64f), 28f, Color.white, bold: true);
        record.badgeName.wrap = true;
        // The star and the medal name are children of the badge, so switching off this one object
        // hides them too.
        badge.SetActive(false);

        // The record sits between the run and the specified labels, leaving both as they are.
        record.text = Ui.Label(card.transform, "RecordText", "", new Vector2(0.5f, 0f), new Vector2(0f, 252f), new Vector2(600f, 40f), 30f, Ui.Accent, bold: true);
        record.medal = Ui.Label(card.transform, "MedalText", "", new Vector2(0.5f, 0f), new Vector2(0f, 292f), new Vector2(600f, 32f), 22f, new Color(0.85f, 0.88f, 0.95f), bold: true);

        // The time value is what the checkpoints earned (25 s each), not the driving time above.
        Ui.Label(card.transform, "TimeCaption", "TIME BONUS", new Vector2(0.5f, 0f), new Vector2(-150f, 336f), new Vector2(240f, 30f), 20f, grey, bold: false);
        Ui.Label(card.transform, "EarningCaption", "EARNED", new Vector2(0.5f, 0f), new Vector2(150f, 336f), new Vector2(240f, 30f), 20f, grey, bold: false);
        // FinalGameOver takes these two labels as game objects, while RecordLine takes the text
        // components themselves, hence the trailing gameObject.
        fgo.timeTxt = Ui.Label(card.transform, "TimeText", "", new Vector2(0.5f, 0f), new Vector2(-150f, 364f), new Vector2(240f, 46f), 36f, Color.white, bold: true).gameObject;
        fgo.earningTxt = Ui.Label(card.transform, "EarningText", "", new Vector2(0.5f, 0f), new Vector2(150f, 364f), new Vector2(240f, 46f), 36f, Ui.Accent, bold: true).gameObject;

        // The three buttons are 180 wide and centred at -200, 0 and 200, which leaves 20 between
        // neighbours.
        fgo.retryButton = Ui.FlatButton(card.transform, "Retry", "RETRY", Icon.Retry, Ui.Calm, fgo.Restart, new Vector2(0.5f, 1f), new Vector2(-200f, -36f), new Vector2(180f, 72f));
        var menu = Ui.FlatButton(card.transform, "MainMenu", "MENU", Icon.Home, new Color(0.35f, 0.38f, 0.46f), fgo.mainMenu, new Vector2(0.5f, 1f), new Vector2(0f, -36f), new Vector2(180f, 72f));
        // Looked up by child name: if the button has no child called Caption, the field is left
        // null and the build goes on.
        fgo.menuCaption = menu.transform.Find("Caption")?.GetComponent<Text>();
        fgo.NextButtonSkip = Ui.FlatButton(card.transform, "NextLevel", "NEXT", Icon.Next, Ui.Good, fgo.Next, new Vector2(0.5f, 1f), new Vector2(200f, -36f), new Vector2(180f, 72f)).gameObject;
        // Listed in the order they stand on the card, left to right.
        controller.AddComponent<ButtonRow>().buttons = new[] { fgo.retryButton.GetComponent<UIRect>()!, menu.GetComponent<UIRect>()!, fgo.NextButtonSkip.GetComponent<UIRect>()! };

        yield return null;
        // The iterator keeps its locals across the yield, so canvas and fgo are still the objects
        // made in the slice before.
        var rate = Ui.Cover(canvas.transform, "RateUsDialog", new Color(0f, 0f, 0f, 0.6f));
        var box = Ui.Node(rate.transform, "Box", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520f, 280f));
        Ui.Paint(box, new Color(0.12f, 0.14f, 0.22f, 0.97f), 22f);
        Ui.Label(box.transform, "Question", "Enjoying Stuntline?\nRate it in the store!", new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(480f, 110f), 32f, Color.white, bold: true).wrap = true;
        Ui.FlatButton(box.transform, "RateNow", "RATE NOW", Icon.Star, Ui.Accent, fgo.rateusnow, new Vector2(0.5f, 1f), new Vector2(-115f, -30f), new Vector2(200f, 70f));
        Ui.FlatButton(box.transform, "RateLater", "LATER", Icon.None, new Color(0.35f, 0.38f, 0.46f), fgo.rateuslater, new Vector2(0.5f, 1f), new Vector2(115f, -30f), new Vector2(200f, 70f)).primary = true;
        rate.SetActive(false);
        fgo.RateUSDialog = rate;

        var (loading, fill) = Ui.Loading(canvas.transform);
        fgo.loading = loading;
        fgo.LoadingFill = fill;

        // Set in the last slice, so a build stopped early would leave the clips unassigned.
        fgo.levelCompleteClip = Sounds.LevelComplete;
        fgo.CrashClip = Sounds.Crash;
    }

    /// <summary>
    /// Makes one outcome header, an icon disc with a title in the same colour, and returns it
    /// switched off for the caller to store. Position and size are fixed here, which lets the
    /// headers stand in for one another.
    /// </summary>
    static GameObject OutcomePanel(Transform parent, string name, string title, Color color, Icon icon)
    {
        // A header row over the run: the outcome's icon and its name.
        var panel = Ui.Node(parent, name, new Vector2(0.5f, 0f), new Vector2(0f, 18f), new Vector2(620f, 60f));
        var badge = Ui.Node(panel.transform, "Badge", new Vector2(0f, 0.5f), new Vector2(10f, 0f), new Vector2(56f, 56f));
        Ui.Paint(badge, color, 28f).icon = icon;
        Ui.Label(panel.transform, "Title", title, new Vector2(0.5f, 0.5f), new Vector2(24f, 0f), new Vector2(520f, 56f), 40f, color, bold: true);
        panel.SetActive(false);
        return panel;
    }

    static void BuildBackdrop()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>().fieldOfView = 50f;
        cam.transform.position = new Vector3(0f, 3.2f, -11f);
        cam.transform.LookAt(new Vector3(0f, 1.2f, 0f));
        // The orbit centre repeats the LookAt target. Change both together, or the view would turn
        // about a point it does not start out facing.
        CameraRigs.OrbitUnderDrags(cam, new Vector3(0f, 1.2f, 0f));

        var mb = new MeshBuilder();
        mb.AddPlane(Vector3.Zero, new Vector2(200f, 200f), new Color(0.36f, 0.52f, 0.30f));
        // Cylinders are placed by their centres: this tier, centred at 0.25 and 0.5 high, spans 0
        // to 0.5, and the next spans 0.5 to 0.7, so it rests on top.
        mb.AddCylinder(new Vector3(0f, 0.25f, 0f), 4.2f, 0.5f, new Color(0.85f, 0.82f, 0.76f), segments: 40);
        mb.AddCylinder(new Vector3(0f, 0.6f, 0f), 3.6f, 0.2f, new Color(0.95f, 0.70f, 0.15f), segments: 40);
        // Stunt ramps and flags around the podium.
        mb.AddRamp(new Vector3(-9f, 1f, 6f), new Vector3(5f, 2f, 7f), new Color(0.90f, 0.30f, 0.20f), Rotations.Euler(0f, 30f, 0f));
        mb.AddRamp(new Vector3(9f, 1f, 6f), new Vector3(5f, 2f, 7f), new Color(0.20f, 0.45f, 0.90f), Rotations.Euler(0f, -30f, 0f));
        // Seven poles from x -12 to 12. Each flag is 1.2 wide and centred 0.6 to the side, so its
        // edge meets the pole's axis. For odd negative k the remainder is -1, still not 0, so the
        // colours alternate right across the row.
        for (int k = -3; k <= 3; k++)
        {
            float x = k * 4f;
            mb.AddCylinder(new Vector3(x, 2.5f, 14f), 0.08f, 5f, new Color(0.9f, 0.9f, 0.9f));
            mb.AddBox(new Vector3(x + 0.6f, 4.6f, 14f), new Vector3(1.2f, 0.7f, 0.05f), k % 2 == 0 ? Ui.Accent : new Color(0.95f, 0.95f, 0.95f));
        }
        // This object stays at the origin, so the mesh coordinates above are also world positions.
        var ground = new GameObject("Backdrop");
        ground.AddComponent<MeshRenderer>().mesh = mb.ToMesh("GameOverBackdrop");

        var fx = new GameObject("Confetti");
        fx.transform.position = new Vector3(0f, 6f, 2f);
        // The preset goes on first so that the settings after it win. Neither particle system
        // plays on enable, since the outcome is not known at build time; both are handed to
        // OutcomeConfetti.
        var ps = fx.AddComponent<ParticleSystem>().Apply(ParticlePreset.Confetti);
        ps.looping = true;
        ps.playOnEnable = false;
        var shells = new GameObject("Fireworks");
        var fw = shells.AddComponent<ParticleSystem>().Apply(ParticlePreset.Sparks);
        fw.playOnEnable = false; fw.burst = 0; fw.spread = 180f; fw.speed = 6f; fw.gravity = 2.5f; fw.drag = 0.5f;
        fw.lifetime = 1.4f; fw.startSize = 0.4f; fw.endSize = 0.12f; fw.maxParticles = 400;
        var outcome = fx.AddComponent<OutcomeConfetti>();
        outcome.confetti = ps; outcome.fireworks = fw;
    }
}
