/*
 * Puts together a playable level: first the HUD around a HudCameraScript, then the world through
 * PlayWorld. Build creates the controller first, because the buttons bind its methods, and stores
 * the panels and controls it makes in the controller's fields. The stored level number is then
 * clamped, and PlayWorld receives the controller, gauges and driving buttons before it builds
 * levels, vehicles, camera and weather. TrackDressing comes last. The pause menu and the driving
 * controls start inactive.
 */
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Audio;
using Stuntline.Engine.Rendering;
using Stuntline.Engine.UI;
using Stuntline.Game.Play;

namespace Stuntline.Game.Build;

/// <summary>
/// Builds the gameplay scene: the level play controller with its HUD, the eight hidden vehicles,
/// every level's own objects and the chase camera. The chosen vehicle and level come from the store.
/// </summary>
public static class GameplayScene
{
    /// <summary>Every name the game loads the gameplay scene by.</summary>
    public static readonly string[] Names = { "Gameplay", "GamePlay", "Game_Play", "Game Play", "Game Play 1" };

    public static void Register(GameHost host)
    {
        // All names share one Build, so loading the scene by any of them gives the same result.
        foreach (var name in Names) host.scenes.Register(name, Build);
    }

    public static void Build(Scene scene)
    {
        var controllerObject = new GameObject("HudCamera");
        controllerObject.AddComponent<AudioSource>();
        var hud = controllerObject.AddComponent<HudCameraScript>();
        hud.click = Sounds.Click;

        var canvas = PlayUi.Canvas("HUD");
        var fuel = PlayUi.Gauge("FuelGauge", canvas.transform, new Vector2(0f, 0f), new Vector2(70f, 24f), new Vector2(260f, 28f), PlayUi.Accent, Icon.Fuel);
        // Gauge returns the fill image, so this renames the fill and the track around it stays
        // 'FuelGauge'. The damage gauge below works the same way.
        fuel.gameObject.name = "FuelFill";
        var damage = PlayUi.Gauge("DamageGauge", canvas.transform, new Vector2(0f, 0f), new Vector2(70f, 64f), new Vector2(260f, 28f), PlayUi.Good, Icon.Wrench);
        damage.gameObject.name = "DamageFill";
        PlayReadouts.Build(controllerObject, canvas.transform);

        // The empty caption is what makes PlayUi.Button draw the icon. The three corner buttons
        // are 72 wide and 84 apart, leaving 12 between them.
        PlayUi.Button("Pause", canvas.transform, new Vector2(1f, 0f), new Vector2(-20f, 20f), new Vector2(72f, 72f), "", new Color(0f, 0f, 0f, 0.55f), hud.pauseFunction, Icon.Pause);
        PlayUi.Button("CameraButton", canvas.transform, new Vector2(1f, 0f), new Vector2(-104f, 20f), new Vector2(72f, 72f), "", new Color(0f, 0f, 0f, 0.55f), hud.switchCameraFunction, Icon.Camera);
        PlayUi.Button("ResetCar", canvas.transform, new Vector2(1f, 0f), new Vector2(-188f, 20f), new Vector2(72f, 72f), "", new Color(0f, 0f, 0f, 0.55f), hud.ResetCar1, Icon.Reset);

        var controls = BuildControls(canvas.transform, out var left, out var right, out var throttle, out var brake);
        hud.controls = controls;

        var pause = PlayUi.Cover("PauseMenu", canvas.transform, new Color(0f, 0f, 0f, 0.6f));
        var pbox = PlayUi.Node("Box", pause.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420f, 400f));
        PlayUi.Box(pbox, PlayUi.Panel, 24f);
        PlayUi.Label("Title", pbox.transform, new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(380f, 60f), "PAUSED", 48f, PlayUi.Accent, true);
        PlayUi.Button("Resume", pbox.transform, new Vector2(0.5f, 0f), new Vector2(0f, 120f), new Vector2(300f, 70f), "RESUME", PlayUi.Good, hud.resumeFunction, Icon.Play);
        PlayUi.Button("Restart", pbox.transform, new Vector2(0.5f, 0f), new Vector2(0f, 205f), new Vector2(300f, 70f), "RESTART", PlayUi.Calm, hud.restart, Icon.Retry);
        PlayUi.Button("Menu", pbox.transform, new Vector2(0.5f, 0f), new Vector2(0f, 290f), new Vector2(300f, 70f), "MAIN MENU", new Color(0.35f, 0.38f, 0.46f), hud.Menu, Icon.Home);
        // Switched off once its contents are complete; the controller holds the reference needed
        // to show it.
        pause.SetActive(false);
        hud.pauseMenu = pause;

        var objective = PlayUi.Cover("ObjectivePanel", canvas.transform, new Color(0f, 0f, 0f, 0.45f));
        var obox = PlayUi.Node("Box", objective.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640f, 380f));
        PlayUi.Box(obox, PlayUi.Panel, 24f);
        var otitle = PlayUi.Label("Title", obox.transform, new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(600f, 64f), "LEVEL", 50f, PlayUi.Accent, true);
        // Starts empty. Title and goal reach BuildLevels through the LevelObjective component
        // created below, so both labels must be made before it.
        var ogoal = PlayUi.Label("Goal", obox.transform, new Vector2(0.5f, 0f), new Vector2(0f, 100f), new Vector2(580f, 160f), "", 28f);
        ogoal.wrap = true;
        PlayUi.Button("OK", obox.transform, new Vector2(0.5f, 1f), new Vector2(0f, -28f), new Vector2(220f, 76f), "OK", PlayUi.Good, hud.ObjectiveOK, Icon.Check);
        // Unlike the pause menu, this panel is not switched off here, so it is active when the HUD
        // part of the build ends.
        hud.ObjectivePanel = objective;
        var objectiveText = objective.AddComponent<LevelObjective>();
        objectiveText.title = otitle;
        objectiveText.goal = ogoal;
        // The component sits on the panel itself, and its hud is set only after AddComponent has
        // returned; the same goes for PauseKey on the next line.
        objective.AddComponent<AutopilotStart>().hud = hud;
        controllerObject.AddComponent<PauseKey>().hud = hud;
        PlayReadouts.BuildRespawn(controllerObject, canvas.transform);

        var (loading, loadingFill) = PlayUi.Loading(canvas.transform);
        hud.Loading = loading;
        hud.LoadingFill = loadingFill;

        var levelParent = new GameObject("LevelParent");
        // Assigned before PlayWorld is given the controller, as are the loading overlay and the
        // panels.
        hud.LevelParent = levelParent.transform;

        // The builders learn the chosen level here and only here; the controller and the level triggers
        // read the key themselves, as their rules say, and clamp it by this same rule.
        int level = LevelInfo.ClampNumber(PlayerPrefs.GetInt("Level"), LevelLibrary.Count, "Level");

        // The two gauges have the same type, and so do the four buttons, so swapping arguments
        // would still compile and only show up in play. The button order matches the out
        // parameters of BuildControls.
        var world = new PlayWorld(hud, fuel, damage, controls, left, right, throttle, brake);
        world.BuildLevels(scene, objectiveText);
        // Vehicles and dressing get the clamped number, while BuildLevels takes none.
        world.BuildVehicles(level);
        world.BuildCamera();
        world.BuildWeather();
        TrackDressing.Dress(scene, hud, controls, level);
    }

    /// <summary>
    /// Creates the four driving buttons under one parent, so that they can be shown and hidden
    /// together, and hands each back for the vehicle input.
    /// </summary>
    static GameObject BuildControls(Transform canvas, out Button left, out Button right, out Button throttle, out Button brake)
    {
        var controls = new GameObject("controls");
        controls.transform.SetParent(canvas, false);
        // Stretched over the canvas so that the corner anchors of the buttons mean the corners of
        // the screen; otherwise they would refer to this object's own rectangle.
        controls.AddComponent<UIRect>().Stretch();
        // Dark glass, so the white arrows read over snow and sky alike.
        var pad = new Color(0.08f, 0.1f, 0.16f, 0.45f);
        // Buttons of a pair are 130 wide and 150 apart, leaving 20 between left and right and the
        // same between brake and throttle.
        left = PlayUi.Button("Left", controls.transform, new Vector2(0f, 1f), new Vector2(30f, -30f), new Vector2(130f, 130f), "", pad, Nothing, Icon.ArrowLeft);
        right = PlayUi.Button("Right", controls.transform, new Vector2(0f, 1f), new Vector2(180f, -30f), new Vector2(130f, 130f), "", pad, Nothing, Icon.ArrowRight);
        brake = PlayUi.Button("Brake", controls.transform, new Vector2(1f, 1f), new Vector2(-180f, -30f), new Vector2(130f, 130f), "", new Color(0.9f, 0.25f, 0.2f, 0.4f), Nothing, Icon.ArrowDown);
        throttle = PlayUi.Button("Throttle", controls.transform, new Vector2(1f, 1f), new Vector2(-30f, -30f), new Vector2(130f, 160f), "", new Color(0.2f, 0.8f, 0.3f, 0.4f), Nothing, Icon.ArrowUp);
        // Starts hidden; the caller stores the returned object in hud.controls, through which it
        // can be switched on.
        controls.SetActive(false);
        return controls;
    }

    // The driving buttons act while held; the vehicle input reads their held state.
    static void Nothing() { }
}
