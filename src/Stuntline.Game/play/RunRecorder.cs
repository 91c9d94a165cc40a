using System;
using System.Collections.Generic;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Storage;
using Stuntline.Engine.Vehicles;
using Stuntline.Game.State;
using Stuntline.Game.Track;

namespace Stuntline.Game.Play;

/// <summary>
/// Stands between a vehicle and its driver and keeps the run. It counts fixed steps, so the driving time (from OK
/// to the finish) is the same at any frame rate and leaves out pauses, which run no steps. It records every step's
/// command (quantised as the replay stores it, and the car is driven with exactly that) and the respawn and reset
/// presses, which it carries out in the step they are recorded in rather than in the frame they came. At the end
/// of the run it offers the time, score and splits to the level's record and saves the run as a replay.
/// With <see cref="playback"/> set it drives a recorded run instead, pressing OK in its step, and keeps nothing.
/// </summary>
public sealed class RunRecorder : Behaviour, IVehicleDriver
{
    /// <summary>The recorder of the vehicle being driven; null outside a level.</summary>
    public static RunRecorder? instance { get => LevelRun.currentOrNull?.recorder; set => LevelRun.current.recorder = value; }

    /// <summary>Where the commands come from: the player's input or the autopilot.</summary>
    public IVehicleDriver? inner;
    /// <summary>The vehicle's number (1..8).</summary>
    public int vehicle = 1;
    /// <summary>False for a run that must leave no record and no replay.</summary>
    public bool keepRecords = true;
    /// <summary>A recorded run to drive instead of <see cref="inner"/>.</summary>
    public Replay? playback;

    /// <summary>Fixed steps driven so far, counting the ones before OK.</summary>
    public int step { get; private set; }
    /// <summary>The step OK was pressed in; -1 before.</summary>
    public int startStep { get; private set; } = -1;
    /// <summary>Milliseconds from OK to each checkpoint passed so far.</summary>
    public IReadOnlyList<int> splitsMs => _splits;
    public bool ended { get; private set; }
    /// <summary>How the run ended (the outcome, score, steps and final pose); null until it has.</summary>
    public Replay? result { get; private set; }

    readonly List<int> _splits = new();
    readonly List<ReplayStep> _steps = new();
    readonly List<ReplayPose> _poses = new();
    bool _respawnQueued, _resetQueued;

    /// <summary>Milliseconds driven since OK.</summary>
    public int drivenMs => startStep < 0 ? 0 : StepsToMs(step - startStep);

    public static int StepsToMs(int steps) => (int)Math.Round(steps * (double)Time.fixedDeltaTime * 1000.0);

    protected override void OnEnable()
    {
        instance = this;
        // Ten minutes of driving without growing the lists mid-run, so a frame of driving allocates nothing; only
        // the car shown gets them.
        if (_steps.Capacity < 36000) _steps.Capacity = 36000;
        if (_poses.Capacity < 36000 / Replay.PoseEvery + 2) _poses.Capacity = 36000 / Replay.PoseEvery + 2;
    }

    protected override void OnDisable()
    {
        if (instance == this) instance = null;
    }

    /// <summary>The respawn key was pressed: carried out (and recorded) in the next fixed step.</summary>
    public void QueueRespawn() { if (playback is null) _respawnQueued = true; }

    /// <summary>The HUD's reset button was pressed: carried out (and recorded) in the next fixed step.</summary>
    public void QueueReset() { if (playback is null) _resetQueued = true; }

    public void Read(ref VehicleCommand command)
    {
        ReplayStep s;
        if (playback is not null)
        {
            if (!ended && startStep < 0 && step >= playback.startStep)
            {
                if (HudCameraScript.instance is { ObjectivePanel.activeInHierarchy: true } hud) hud.ObjectiveOK();
                startStep = step;
            }
            s = step < playback.steps.Count ? playback.steps[step] : default;
        }
        else
        {
            if (!ended && startStep < 0 && HudCameraScript.instance?.controls is { activeInHierarchy: true }) startStep = step;
            inner?.Read(ref command);
            s = new ReplayStep
            {
                throttle = ReplayStep.Unit(command.throttle), brake = ReplayStep.Unit(command.brake),
                steer = ReplayStep.Signed(command.steer), pitch = ReplayStep.Signed(command.pitch), roll = ReplayStep.Signed(command.roll),
                flags = (byte)((command.handbrake ? ReplayStep.Handbrake : 0) | (_respawnQueued ? ReplayStep.RespawnPress : 0) | (_resetQueued ? ReplayStep.ResetPress : 0)),
            };
            _respawnQueued = _resetQueued = false;
        }
        // The car drives with what the replay keeps, so playing it back drives the very same steps.
        command.throttle = ReplayStep.FromUnit(s.throttle);
        command.brake = ReplayStep.FromUnit(s.brake);
        command.steer = ReplayStep.FromSigned(s.steer);
        command.pitch = ReplayStep.FromSigned(s.pitch);
        command.roll = ReplayStep.FromSigned(s.roll);
        command.handbrake = (s.flags & ReplayStep.Handbrake) != 0;
        if (ended) return;

        if (step % Replay.PoseEvery == 0) _poses.Add(new ReplayPose(transform.position, transform.rotation));
        _steps.Add(s);
        step++;
        if ((s.flags & ReplayStep.RespawnPress) != 0) HudCameraScript.instance?.GetComponent<Respawn>()?.RespawnNow();
        if ((s.flags & ReplayStep.ResetPress) != 0) transform.position += new Vector3(0f, 2f, 0f);
    }

    /// <summary>Called as a checkpoint is passed (in the step that passed it).</summary>
    public void PassedCheckpoint()
    {
        if (!ended && startStep >= 0) _splits.Add(drivenMs);
    }

    /// <summary>The car's pose, bit for bit: what a replay must end on.</summary>
    public static ulong PoseHash(Vector3 p, Quaternion q)
    {
        ulong h = 14695981039346656037UL;
        Span<float> v = stackalloc float[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W };
        foreach (var f in v)
        {
            uint bits = (uint)BitConverter.SingleToInt32Bits(f);
            for (int k = 0; k < 4; k++) { h ^= (bits >> (8 * k)) & 0xFF; h *= 1099511628211UL; }
        }
        return h;
    }

    /// <summary>The run is over with this outcome; a completed run may become the record. Once per run.</summary>
    public void End(string outcome)
    {
        if (ended) return;
        ended = true;
        var session = GameSession.current;
        var hud = HudCameraScript.instance;
        int level = hud?.levelpref ?? PlayerPrefs.GetInt("Level");
        int score = GetPoints.instance?.score ?? 0;
        var run = new Replay
        {
            gameVersion = session.gameVersion,
            level = level,
            levelHash = ReplayFiles.LevelHash(level) ?? "",
            vehicle = vehicle,
            fixedDeltaTime = Time.fixedDeltaTime,
            driver = playback?.driver ?? (inner is Autopilot ? "autopilot" : "player"),
            startStep = Math.Max(startStep, 0),
            endStep = step,
            outcome = outcome,
            score = score,
            poseHash = PoseHash(transform.position, transform.rotation),
            timeMs = drivenMs,
            splitsMs = _splits.ToArray(),
        };
        run.steps.AddRange(_steps);
        run.poses.AddRange(_poses);
        run.poses.Add(new ReplayPose(transform.position, transform.rotation));
        result = run;
        if (playback is not null) { session.playbackResult = run; return; }
        if (!keepRecords) return;

        bool completed = outcome == "LevelComplete" && startStep >= 0;
        if (LevelRun.current.own is { } own) { EndOwn(own, run, completed); return; }
        var offer = Records.Offer(level, drivenMs, score, vehicle, run.splitsMs, completed);
        Debug.Log($"run: level {level} {outcome} in {Records.FormatTime(drivenMs)} after {step} steps, score {score}"
            + (offer.best.isEmpty ? "" : $", best {Records.FormatTime(offer.best.timeMs)}{(offer.newRecord ? " (new record)" : "")}"));
        session.lastReplay = run;
        if (session.replayFolder is not { } dir) return;
        try
        {
            run.Save(ReplayFiles.LastPath(dir, level));
            if (offer.newRecord) run.Save(ReplayFiles.BestPath(dir, level));
        }
        catch (Exception e) when (e is System.IO.IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("replay not saved: " + e.Message);
        }
    }

    /// <summary>A run on the player's own level counts for that level's record on its track; it keeps no replay file.</summary>
    static void EndOwn(OwnLevel own, Replay run, bool completed)
    {
        var levelRun = LevelRun.current;
        var best = MyLevelRecords.Get(own.fileName, own.track);
        bool isNew = false;
        if (completed && run.timeMs > 0)
        {
            var r = MyLevelRecords.Finish(own.fileName, own.track, run.timeMs);
            levelRun.ownRecord = r;
            best = r.best;
            isNew = r.isNew;
        }
        levelRun.outcome = new RunOutcome(own.slot, run.timeMs, run.score, completed, isNew,
            best.isEmpty ? LevelRecord.None : LevelRecord.None with { timeMs = best.timeMs });
        Debug.Log($"run: {own.fileName} {run.outcome} in {Records.FormatTime(run.timeMs)}, score {run.score}"
            + (best.isEmpty ? "" : $", best {Records.FormatTime(best.timeMs)}{(isNew ? " (new record)" : "")}"));
        GameSession.current.lastReplay = run;
    }
}
