using System;
using Stuntline.Engine;
using Stuntline.Engine.Rendering;
using Stuntline.Engine.UI;

namespace Stuntline.Game.Tests;

/// <summary>
/// The real gameplay scene on a <see cref="GameFixture"/>, with the physics step off so that contacts come only
/// from the test; its parts are looked up where the scene's builders put them.
/// </summary>
internal sealed class PlayRig : GameFixture
{
    public readonly HudCameraScript hud;
    public readonly GameObject car, gadi, finishFx, controls, snow;
    public readonly Force force;
    public readonly GetPoints points;
    public readonly PlayerTriger triger;
    public readonly Image fuel, damage, loadingFill;
    public readonly GameObject loading, pause, objective, fire, refuel, refuel1, complete;
    public readonly Material body, body1, tyres1, tyres2;
    public readonly Transform[][] checkpoints;
    public readonly Transform[] endPoints;
    public readonly GameObject[] levelObjects;
    public readonly GameObject? results;

    /// <param name="level">"Level" in the store before the scene starts.</param>
    /// <param name="withResults">Puts a results screen controller with its crash panel in the gameplay scene.</param>
    /// <param name="firstFrame">False leaves the scene built but before its first frame, so nothing has started.</param>
    /// <param name="templates">How many levels have a stored template; the levels past it have none.</param>
    public PlayRig(int level = 1, int vehicle = 1, bool withResults = false, float fuelStart = 1f, float damageStart = 1f, bool firstFrame = true, int templates = int.MaxValue)
        : base(simulate: false, registerGame: false)
    {
        Register(templates);
        StartLevel(level, vehicle, frames: 0);

        hud = HudCameraScript.instance ?? throw new InvalidOperationException("the gameplay scene built no level play controller");
        // The shown vehicle is the controller's to choose; until its first frame, the one the store names.
        int v = Math.Clamp(h.store.GetInt("Vehicle"), 1, hud.Cars.Length);
        car = hud.Cars[v - 1];
        force = car.GetComponent<Force>()!;
        points = car.GetComponent<GetPoints>()!;
        triger = car.GetComponent<PlayerTriger>()!;
        gadi = car.transform.Find("gadi")!.gameObject;
        finishFx = gadi.transform.GetChild(0).gameObject;
        fuel = force.fuelimage!; damage = force.DamageFill!;
        fire = force.FireParticle!; refuel = force.FuelParticle!; refuel1 = force.FuelParticle1!; complete = force.CompleteParticle!;
        body = force.CarBody!; body1 = force.CarBody1!; tyres1 = force.Tyres1!; tyres2 = force.Tyres2!;
        controls = hud.controls!; snow = hud.SnowParticle!;
        loading = hud.Loading!; loadingFill = hud.LoadingFill!; pause = hud.pauseMenu!; objective = hud.ObjectivePanel!;
        checkpoints = Array.ConvertAll(hud.levels, l => l.checkPoints);
        endPoints = Array.ConvertAll(hud.levels, l => l.EndPoint!);
        levelObjects = Array.ConvertAll(hud.levels, l => l.LevelNo!);

        fuel.fillAmount = fuelStart;
        damage.fillAmount = damageStart;
        if (withResults)
        {
            results = new GameObject("Results");
            var crashPanel = new GameObject("CrashPanel"); crashPanel.transform.SetParent(results.transform); crashPanel.SetActive(false);
            results.AddComponent<FinalGameOver>().crash = crashPanel;
        }
        if (firstFrame) h.Step();
    }

    /// <summary>The game's scenes and templates; templates past <paramref name="templates"/> are left out.</summary>
    void Register(int templates)
    {
        GameSetup.Register(h.host);
        for (int n = LevelLibrary.Count; n > templates; n--) h.host.templates.Unregister("Level" + n);
    }
}
