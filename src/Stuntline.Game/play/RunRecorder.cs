using System;
using System.Collections.Generic;
using Stuntline.Engine;
using Stuntline.Engine.Vehicles;
using Stuntline.Game.State;
using Stuntline.Game.Track;

namespace Stuntline.Game.Play;

/// <summary>
/// Stands between a vehicle and its driver and keeps the run: it counts fixed steps, so the driving time (from OK to
/// the finish) is the same at any frame rate and leaves out pauses, which run no steps. At the end of the run it
/// offers the time, score and checkpoint splits to the level's record.
/// </summary>
public sealed class RunRecorder : Behaviour, IVehicleDriver
{
    /// <summary>The recorder of the vehicle being driven; null outside a level.</summary>
    public static RunRecorder? instance;

    /// <summary>Where the commands come from: the player's input or the autopilot.</summary>
    public IVehicleDriver? inner;
    /// <summary>The vehicle's number (1..8).</summary>
    public int vehicle = 1;
    /// <summary>False for a run that must leave no record (a replay being played back).</summary>
    public bool keepRecords = true;

    /// <summary>Fixed steps driven so far, counting the ones before OK.</summary>
    public int step { get; private set; }
    /// <summary>The step OK was pressed in; -1 before.</summary>
    public int startStep { get; private set; } = -1;
    /// <summary>Milliseconds from OK to each checkpoint passed so far.</summary>
    public IReadOnlyList<int> splitsMs => _splits;
    public bool ended { get; private set; }

    readonly List<int> _splits = new();

    /// <summary>Milliseconds driven since OK.</summary>
    public int drivenMs => startStep < 0 ? 0 : StepsToMs(step - startStep);

    public static int StepsToMs(int steps) => (int)Math.Round(steps * (double)Time.fixedDeltaTime * 1000.0);

    protected override void OnEnable() => instance = this;

    protected override void OnDisable()
    {
        if (instance == this) instance = null;
    }

    public void Read(ref VehicleCommand command)
    {
        inner?.Read(ref command);
        if (ended) return;
        if (startStep < 0 && HudCameraScript.instance?.controls is { activeInHierarchy: true }) startStep = step;
        step++;
    }

    /// <summary>Called as a checkpoint is passed (in the step that passed it).</summary>
    public void PassedCheckpoint()
    {
        if (!ended && startStep >= 0) _splits.Add(drivenMs);
    }

    /// <summary>The run is over with this outcome; a completed run may become the record. Once per run.</summary>
    public void End(string outcome)
    {
        if (ended) return;
        ended = true;
        if (!keepRecords) return;
        var hud = HudCameraScript.instance;
        int level = hud?.levelpref ?? PlayerPrefs.GetInt("Level");
        int score = GetPoints.instance?.score ?? 0;
        bool completed = outcome == "LevelComplete" && startStep >= 0;
        var run = Records.Offer(level, drivenMs, score, vehicle, _splits.ToArray(), completed);
        Debug.Log($"run: level {level} {outcome} in {Records.FormatTime(drivenMs)} after {step} steps, score {score}"
            + (run.best.isEmpty ? "" : $", best {Records.FormatTime(run.best.timeMs)}{(run.newRecord ? " (new record)" : "")}"));
    }
}
