/*
 * Assembles the results screen in code: lighting, a 3D backdrop, a card with one panel per
 * outcome, a rating dialog and a loading overlay. Register ties Build to the scene name, and Build
 * then creates everything in one pass. The FinalGameOver component is the hub: its methods are the
 * button handlers, and its fields receive the panels, texts and clips. It is therefore created
 * before the UI that refers to it. The outcome panels, the dialog and the overlay are all left
 * inactive.
 */
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Audio;
using Stuntline.Engine.Rendering;
using Stuntline.Engine.UI;
using Stuntline.Game.Play;

namespace Stuntline.Game.Build;

/// <summary>Builds "Game Over": the results screen over a podium backdrop.</summary>
public static class GameOverScene
{
    public const string Name = "Game Over";

    public static void Register(GameHost host) => host.scenes.Register(Name, Build);

    public static void Build(Scene scene)
    {
        var env = scene.environment;
        env.skyTop = new Color(0.16f, 0.22f, 0.42f);
        env.skyHorizon = new Color(0.95f, 0.62f, 0.42f);
        env.fogColor = new Color(0.78f, 0.60f, 0.52f);
        // The raw vector is about 1.005 long, so it is normalised to give a true unit direction.
        env.sunDirection = Vector3.Normalize(new Vector3(-0.6f, -0.7f, 0.4f));
        env.sunColor = new Color(1f, 0.86f, 0.70f);
        BuildBackdrop();

        var controller = new GameObject("GameOverController");
        controller.AddComponent<AudioSource>();
        // Has to exist before the buttons below, which bind its methods as their click actions.
        var fgo = controller.AddComponent<FinalGameOver>();

        var canvas = PlayUi.Canvas("Canvas");
        var card = PlayUi.Node("Card", canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), new Vector2(620f, 470f));
        PlayUi.Box(card, PlayUi.Panel, 24f);

        // The four panels share one place on the card, so showing two at once would draw them over
        // each other. Each comes back inactive and is handed to the controller.
        fgo.levelComplete = OutcomePanel(card.transform, "LevelCompletePanel", "LEVEL COMPLETE", PlayUi.Good, Icon.Trophy);
        fgo.crash = OutcomePanel(card.transform, "CrashPanel", "CRASHED", PlayUi.Bad, Icon.Close);
        fgo.FuelOut = OutcomePanel(card.transform, "FuelOutPanel", "OUT OF FUEL", PlayUi.Bad, Icon.Fuel);
        fgo.timeUp = OutcomePanel(card.transform, "TimeUpPanel", "TIME UP", PlayUi.Bad, Icon.Star);

        PlayUi.Label("TimeCaption", card.transform, new Vector2(0.5f, 0f), new Vector2(-110f, 170f), new Vector2(200f, 40f), "TIME", 26f, new Color(0.7f, 0.75f, 0.85f));
        PlayUi.Label("EarningCaption", card.transform, new Vector2(0.5f, 0f), new Vector2(110f, 170f), new Vector2(200f, 40f), "EARNED", 26f, new Color(0.7f, 0.75f, 0.85f));
        // Both values start empty, and the controller gets the GameObject rather than the Text.
        // They use the same horizontal offsets as their captions, -110 and 110, so moving a column
        // means changing both lines.
        fgo.timeTxt = PlayUi.Label("TimeText", card.transform, new Vector2(0.5f, 0f), new Vector2(-110f, 215f), new Vector2(220f, 56f), "", 44f, Color.white, true).gameObject;
        fgo.earningTxt = PlayUi.Label("EarningText", card.transform, new Vector2(0.5f, 0f), new Vector2(110f, 215f), new Vector2(220f, 56f), "", 44f, PlayUi.Accent, true).gameObject;

        // The three buttons are 180 wide and 200 apart, which leaves 20 between neighbours.
        PlayUi.Button("Retry", card.transform, new Vector2(0.5f, 1f), new Vector2(-200f, -36f), new Vector2(180f, 72f), "RETRY", PlayUi.Calm, fgo.Restart, Icon.Retry);
        PlayUi.Button("MainMenu", card.transform, new Vector2(0.5f, 1f), new Vector2(0f, -36f), new Vector2(180f, 72f), "MENU", new Color(0.35f, 0.38f, 0.46f), fgo.mainMenu, Icon.Home);
        // Only this button is also stored in the controller; the other two are reached through
        // their click actions alone.
        fgo.NextButtonSkip = PlayUi.Button("NextLevel", card.transform, new Vector2(0.5f, 1f), new Vector2(200f, -36f), new Vector2(180f, 72f), "NEXT", PlayUi.Good, fgo.Next, Icon.Next).gameObject;

        var rate = PlayUi.Cover("RateUsDialog", canvas.transform, new Color(0f, 0f, 0f, 0.6f));
        var box = PlayUi.Node("Box", rate.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(520f, 280f));
        PlayUi.Box(box, new Color(0.12f, 0.14f, 0.22f, 0.97f), 22f);
        PlayUi.Label("Question", box.transform, new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(480f, 110f), "Enjoying Stuntline?\nRate it in the store!", 32f, Color.white, true).wrap = true;
        PlayUi.Button("RateNow", box.transform, new Vector2(0.5f, 1f), new Vector2(-115f, -30f), new Vector2(200f, 70f), "RATE NOW", PlayUi.Accent, fgo.rateusnow, Icon.Star);
        PlayUi.Button("RateLater", box.transform, new Vector2(0.5f, 1f), new Vector2(115f, -30f), new Vector2(200f, 70f), "LATER", new Color(0.35f, 0.38f, 0.46f), fgo.rateuslater);
        // Hidden only after its contents are built; the controller keeps the reference through
        // which the dialog can be shown.
        rate.SetActive(false);
        fgo.RateUSDialog = rate;

        var (loading, fill) = PlayUi.Loading(canvas.transform);
        fgo.loading = loading;
        fgo.LoadingFill = fill;

        fgo.levelCompleteClip = Sounds.LevelComplete;
        fgo.CrashClip = Sounds.Crash;
    }

    /// <summary>
    /// Builds one badge with a title below the same anchor line and returns the panel switched off.
    /// The colour is used for both the badge and the title, so an outcome reads as one unit.
    /// </summary>
    static GameObject OutcomePanel(Transform parent, string name, string title, Color color, Icon icon)
    {
        var panel = PlayUi.Node(name, parent, new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(560f, 120f));
        var badge = PlayUi.Node("Badge", panel.transform, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(72f, 72f));
        PlayUi.Box(badge, color, 36f).icon = icon;
        PlayUi.Label("Title", panel.transform, new Vector2(0.5f, 0f), new Vector2(0f, 76f), new Vector2(560f, 56f), title, 46f, color, true);
        panel.SetActive(false);
        return panel;
    }

    static void BuildBackdrop()
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>().fieldOfView = 50f;
        cam.transform.position = new Vector3(0f, 3.2f, -11f);
        cam.transform.LookAt(new Vector3(0f, 1.2f, 0f));
        // The orbit centre is the point the camera was just aimed at. Change both together, or the
        // view would no longer turn around what it looks at.
        CameraRigs.OrbitUnderDrags(cam, new Vector3(0f, 1.2f, 0f));

        // All backdrop shapes go into this one builder and end up as a single mesh under one
        // renderer, so they cannot be moved or hidden separately.
        var mb = new MeshBuilder();
        mb.AddPlane(Vector3.Zero, new Vector2(200f, 200f), new Color(0.36f, 0.52f, 0.30f));
        // Heights are stacked by centre: this disc spans 0 to 0.5, and the next, centred at 0.6
        // and 0.2 high, spans 0.5 to 0.7 and rests on it.
        mb.AddCylinder(new Vector3(0f, 0.25f, 0f), 4.2f, 0.5f, new Color(0.85f, 0.82f, 0.76f), segments: 40);
        mb.AddCylinder(new Vector3(0f, 0.6f, 0f), 3.6f, 0.2f, new Color(0.95f, 0.70f, 0.15f), segments: 40);
        // Stunt ramps and flags around the podium.
        mb.AddRamp(new Vector3(-9f, 1f, 6f), new Vector3(5f, 2f, 7f), new Color(0.90f, 0.30f, 0.20f), Rotations.Euler(0f, 30f, 0f));
        mb.AddRamp(new Vector3(9f, 1f, 6f), new Vector3(5f, 2f, 7f), new Color(0.20f, 0.45f, 0.90f), Rotations.Euler(0f, -30f, 0f));
        // Seven flags stand at x = -12 to 12, 4 apart.
        for (int k = -3; k <= 3; k++)
        {
            float x = k * 4f;
            mb.AddCylinder(new Vector3(x, 2.5f, 14f), 0.08f, 5f, new Color(0.9f, 0.9f, 0.9f));
            // The 0.6 shift is half the flag's width, so its edge meets the pole's axis. Even k
            // takes the accent colour; the test also holds for negative k, as -3 % 2 is -1 and not
            // 0.
            mb.AddBox(new Vector3(x + 0.6f, 4.6f, 14f), new Vector3(1.2f, 0.7f, 0.05f), k % 2 == 0 ? PlayUi.Accent : new Color(0.95f, 0.95f, 0.95f));
        }
        var ground = new GameObject("Backdrop");
        ground.AddComponent<MeshRenderer>().mesh = mb.ToMesh("GameOverBackdrop");

        var fx = new GameObject("Confetti");
        fx.transform.position = new Vector3(0f, 6f, 2f);
        var ps = fx.AddComponent<ParticleSystem>().Apply(ParticlePreset.Confetti);
        // Both settings follow Apply so that they win over whatever the preset holds. With
        // playOnEnable off, the effect is left for OutcomeConfetti, which receives it below.
        ps.looping = true;
        ps.playOnEnable = false;
        fx.AddComponent<OutcomeConfetti>().confetti = ps;
    }
}
