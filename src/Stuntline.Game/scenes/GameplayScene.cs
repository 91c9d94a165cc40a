using System.Collections.Generic;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Audio;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Rendering;
using Stuntline.Engine.Scenes;
using Stuntline.Engine.Storage;
using Stuntline.Engine.UI;
using Stuntline.Game.Play;
using Stuntline.Game.State;
using Stuntline.Game.Content;
using Stuntline.Game.Sound;

namespace Stuntline.Game.Scenes;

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
        foreach (var name in Names) host.scenes.RegisterSliced(name, BuildSteps);
        LevelVisit.Watch(host, Names);
        LevelVisit.Watch(host, new[] { GameOverScene.Name });
        OwnLevel.Watch(host, Names);
        OwnLevel.Watch(host, new[] { GameOverScene.Name });
    }

    /// <summary>Builds the whole scene at once.</summary>
    public static void Build(Scene scene)
    {
        foreach (var _ in BuildSteps(scene)) { }
    }

    /// <summary>The build in steps, so a background load can spread it over frames the current scene still draws.</summary>
    public static IEnumerable<object?> BuildSteps(Scene scene)
    {
        // The level is played in a run of its own, begun as the scene starts: the one before stays the host's until then.
        // A player's own level plays in the slot past the library's, "Level" reading that slot while it plays.
        var own = GameSession.current.ownLevel;
        scene.parameters.Set(new LevelRun { own = own });
        // The builders learn the chosen level here and only here; the controller and the level triggers
        // read the key themselves, as their rules say, and clamp it by this same rule.
        int level = own?.slot ?? LevelInfo.ClampNumber(PlayerPrefs.GetInt("Level"), LevelLibrary.Count, "Level");
        if (own is null && !LevelLibrary.TryLoadPlayable(level, out _, out var problem))
        {
            // The other levels still play; this one sends the player back to choose again.
            Debug.LogError(problem);
            new GameObject("LevelRefused").AddComponent<ReturnToLevelSelection>().message = LevelLibrary.TryLoad(level, out _, out _)
                ? $"Level {level} cannot be played: it cannot be driven through ({problem})."
                : $"Level {level} cannot be played: its file is damaged ({problem}).";
            yield break;
        }

        Music.AddTo(new GameObject("Music"), own is not null ? Music.ForTheme(own.data.environment.theme)
            : LevelLibrary.TryLoad(level, out var played, out _) ? Music.ForTheme(played!.environment.theme) : Music.Menu);
        var controllerObject = new GameObject("HudCamera");
        controllerObject.AddComponent<AudioSource>();
        var hud = controllerObject.AddComponent<HudCameraScript>();
        hud.click = Sounds.Click;

        var canvas = Ui.Canvas("HUD");
        var fuel = Ui.Gauge(canvas.transform, "FuelGauge", new Vector2(0f, 0f), new Vector2(70f, 24f), new Vector2(260f, 28f), Ui.Accent, Icon.Fuel);
        fuel.gameObject.name = "FuelFill";
        var damage = Ui.Gauge(canvas.transform, "DamageGauge", new Vector2(0f, 0f), new Vector2(70f, 64f), new Vector2(260f, 28f), Ui.Good, Icon.Wrench);
        damage.gameObject.name = "DamageFill";
        PlayReadouts.Build(controllerObject, canvas.transform);

        Ui.FlatButton(canvas.transform, "Pause", "", Icon.Pause, new Color(0f, 0f, 0f, 0.55f), hud.pauseFunction, new Vector2(1f, 0f), new Vector2(-20f, 20f), new Vector2(72f, 72f));
        Ui.FlatButton(canvas.transform, "CameraButton", "", Icon.Camera, new Color(0f, 0f, 0f, 0.55f), hud.switchCameraFunction, new Vector2(1f, 0f), new Vector2(-104f, 20f), new Vector2(72f, 72f));
        Ui.FlatButton(canvas.transform, "ResetCar", "", Icon.Reset, new Color(0f, 0f, 0f, 0.55f), hud.ResetCar1, new Vector2(1f, 0f), new Vector2(-188f, 20f), new Vector2(72f, 72f));

        var controls = BuildControls(canvas.transform, out var left, out var right, out var throttle, out var brake);
        hud.controls = controls;
        // The HUD's panels are a step each: built together they take a frame of their own.
        yield return null;

        var pause = Ui.Cover(canvas.transform, "PauseMenu", new Color(0f, 0f, 0f, 0.6f));
        var pbox = Ui.Node(pause.transform, "Box", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420f, 485f));
        Ui.Paint(pbox, Ui.HudPanel, 24f);
        Ui.Label(pbox.transform, "Title", "PAUSED", new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(380f, 60f), 48f, Ui.Accent, bold: true);
        Ui.FlatButton(pbox.transform, "Resume", "RESUME", Icon.Play, Ui.Good, hud.resumeFunction, new Vector2(0.5f, 0f), new Vector2(0f, 120f), new Vector2(300f, 70f)).primary = true;
        Ui.FlatButton(pbox.transform, "Restart", "RESTART", Icon.Retry, Ui.Calm, hud.restart, new Vector2(0.5f, 0f), new Vector2(0f, 205f), new Vector2(300f, 70f));
        Ui.FlatButton(pbox.transform, "Menu", "MAIN MENU", Icon.Home, new Color(0.35f, 0.38f, 0.46f), hud.Menu, new Vector2(0.5f, 0f), new Vector2(0f, 290f), new Vector2(300f, 70f));
        var settings = SettingsPanel.Build(pause);
        Ui.FlatButton(pbox.transform, "PauseSettings", "SETTINGS", Icon.Gear, new Color(0.35f, 0.38f, 0.46f), settings.Open, new Vector2(0.5f, 0f), new Vector2(0f, 375f), new Vector2(300f, 70f));
        pause.SetActive(false);
        hud.pauseMenu = pause;
        yield return null;

        var objective = Ui.Cover(canvas.transform, "ObjectivePanel", new Color(0f, 0f, 0f, 0.45f));
        var obox = Ui.Node(objective.transform, "Box", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(640f, 380f));
        Ui.Paint(obox, Ui.HudPanel, 24f);
        var otitle = Ui.Label(obox.transform, "Title", "LEVEL", new Vector2(0.5f, 0f), new Vector2(0f, 24f), new Vector2(600f, 64f), 50f, Ui.Accent, bold: true);
        var ogoal = Ui.Label(obox.transform, "Goal", "", new Vector2(0.5f, 0f), new Vector2(0f, 100f), new Vector2(580f, 160f), 28f, Color.white, bold: false);
        ogoal.wrap = true;
        Ui.FlatButton(obox.transform, "OK", "OK", Icon.Check, Ui.Good, hud.ObjectiveOK, new Vector2(0.5f, 1f), new Vector2(0f, -28f), new Vector2(220f, 76f)).primary = true;
        hud.ObjectivePanel = objective;
        var objectiveText = objective.AddComponent<LevelObjective>();
        objectiveText.title = otitle;
        objectiveText.goal = ogoal;
        objective.AddComponent<AutopilotStart>().hud = hud;
        controllerObject.AddComponent<PauseKey>().hud = hud;
        controllerObject.AddComponent<RestartKey>().hud = hud;
        var quick = controllerObject.AddComponent<QuickStart>();
        quick.hud = hud;
        controllerObject.AddComponent<FocusPause>().hud = hud;
        PlayReadouts.BuildRespawn(controllerObject, canvas.transform);

        var (loading, loadingFill) = Ui.Loading(canvas.transform);
        hud.Loading = loading;
        hud.LoadingFill = loadingFill;

        var levelParent = new GameObject("LevelParent");
        hud.LevelParent = levelParent.transform;

        yield return null;
        var world = new PlayWorld(hud, fuel, damage, controls, left, right, throttle, brake);
        foreach (var step in world.BuildLevelSteps(scene, objectiveText, own)) yield return step;
        yield return null;
        bool playingBack = GameSession.current.pendingPlayback is not null;
        foreach (var step in world.BuildVehicleSteps(level)) yield return step;
        // An own level keeps no replays, so it has no ghost.
        if (!playingBack && own is null) PlayWorld.BuildGhost(level);
        yield return null;
        world.BuildCamera();
        world.BuildWeather();
        quick.intro = TrackDressing.Dress(scene, hud, controls, level);
        yield return null;
        // The level's template is built with the scene rather than in its first frame, which then only takes a copy
        // made ahead; its meshes go to the GPU before the switch.
        // An own level's template is its file as chosen, under its slot's name (built afresh for each play).
        if (own is not null) GameHost.current.templates.RegisterSliced("Level" + level, done => LevelTemplates.BuildSteps(own.data, done));
        foreach (var step in Resources.LoadSteps("Level" + level)) yield return step;
        if (Resources.Load("Level" + level) is { } template)
        {
            scene.preloadObjects.Add(template);
            yield return null;
            // Its triangle meshes made and the copy taken now, so the level's first frames only take the copy and join it.
            foreach (var mesh in template.GetComponentsInChildren<Stuntline.Engine.Physics.MeshCollider>(true))
            {
                mesh.PrepareShapes();
                yield return null;
            }
            GameHost.current.spawner.Prepare(template);
        }
        yield return null;
        // The results screen reads nothing at build time: it is built while the level plays, ready for the finish.
        SceneManager.PrepareScene(GameOverScene.Name);
    }

    static GameObject BuildControls(Transform canvas, out Button left, out Button right, out Button throttle, out Button brake)
    {
        var controls = new GameObject("controls");
        controls.transform.SetParent(canvas, false);
        controls.AddComponent<UIRect>().Stretch();
        // Dark glass, so the white arrows read over snow and sky alike.
        var pad = new Color(0.08f, 0.1f, 0.16f, 0.45f);
        left = Ui.FlatButton(controls.transform, "Left", "", Icon.ArrowLeft, pad, Nothing, new Vector2(0f, 1f), new Vector2(30f, -30f), new Vector2(130f, 130f));
        right = Ui.FlatButton(controls.transform, "Right", "", Icon.ArrowRight, pad, Nothing, new Vector2(0f, 1f), new Vector2(180f, -30f), new Vector2(130f, 130f));
        brake = Ui.FlatButton(controls.transform, "Brake", "", Icon.ArrowDown, new Color(0.9f, 0.25f, 0.2f, 0.4f), Nothing, new Vector2(1f, 1f), new Vector2(-180f, -30f), new Vector2(130f, 130f));
        throttle = Ui.FlatButton(controls.transform, "Throttle", "", Icon.ArrowUp, new Color(0.2f, 0.8f, 0.3f, 0.4f), Nothing, new Vector2(1f, 1f), new Vector2(-30f, -30f), new Vector2(130f, 160f));
        controls.AddComponent<TouchArrows>().arrows = new[] { left.gameObject, right.gameObject, brake.gameObject, throttle.gameObject };
        controls.SetActive(false);
        return controls;
    }

    // The driving buttons act while held; the vehicle input reads their held state.
    static void Nothing() { }
}
