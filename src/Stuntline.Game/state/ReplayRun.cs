using System;
using System.Globalization;
using Stuntline.Game.Content;
using Stuntline.Game.Play;

namespace Stuntline.Game.State;

/// <summary>
/// Plays a replay file in the gameplay scene and judges it: exit 0 when the run ends as it did when recorded (the
/// same outcome, step, score and final pose, bit for bit), 1 when it diverges, 2 when the file is refused. Each
/// verdict is one line.
/// </summary>
public sealed class ReplayRun
{
    public const int Same = 0, Diverges = 1, Refused = 2;

    /// <summary>Steps a replay may run past its recorded end before it is judged to have missed it.</summary>
    public const int Grace = 600;

    public readonly Replay replay;
    readonly string _name;
    GameSession? _session;
    long _frames;

    ReplayRun(Replay replay, string name) { this.replay = replay; _name = name; }

    /// <summary>
    /// Reads and checks <paramref name="path"/> against this game of version <paramref name="gameVersion"/>; on
    /// success <see cref="HandTo"/> gives it to a host. Null, with the exit code and its one line, when it is refused.
    /// </summary>
    public static ReplayRun? Prepare(string path, string gameVersion, out string? refusal)
    {
        refusal = null;
        string name = System.IO.Path.GetFileName(path);
        Replay rp;
        try { rp = Replay.Load(path); }
        catch (ReplayRefusedException e) { refusal = $"replay refused: {name}: {e.Message}"; return null; }
        if (rp.Mismatch(gameVersion, ReplayFiles.LevelHash) is { } why) { refusal = $"replay refused: {name}: {why}"; return null; }
        return new ReplayRun(rp, name);
    }

    /// <summary>The next gameplay scene of <paramref name="session"/>'s host drives the replay; <see cref="Poll"/> watches that host.</summary>
    public void HandTo(GameSession session)
    {
        _session = session;
        session.pendingPlayback = replay;
        session.playbackResult = null;
    }

    /// <summary>Call once a frame: null while the replay runs, then the exit code and the verdict.</summary>
    public (int code, string line)? Poll()
    {
        _frames++;
        var session = _session ?? throw new InvalidOperationException("the replay was not handed to a host");
        if (session.playbackResult is { } end) return Judge(end);
        var driving = session.run.recorder;
        if (driving is not null && ReferenceEquals(driving.playback, replay) && driving.step > replay.endStep + Grace)
            return (Diverges, $"replay diverges: {_name}: still driving {Grace} steps after the recorded end ({Describe(replay)})");
        // However slow the frames, a run of that many steps has had time enough.
        if (_frames > (long)replay.endStep + Grace + 36000)
            return (Diverges, $"replay diverges: {_name}: the run never ended ({Describe(replay)})");
        return null;
    }

    (int, string) Judge(Replay end)
    {
        bool same = end.outcome == replay.outcome && end.endStep == replay.endStep && end.score == replay.score && end.poseHash == replay.poseHash;
        return same
            ? (Same, $"replay ok: {_name}: {Describe(end)}")
            : (Diverges, $"replay diverges: {_name}: {Describe(end)}; recorded {Describe(replay)}");
    }

    static string Describe(Replay r) => string.Create(CultureInfo.InvariantCulture,
        $"level {r.level} {r.outcome} after {r.endStep} steps, score {r.score}, pose {r.poseHash:x16}");

    /// <summary>Runs frames until the verdict (headless).</summary>
    public (int code, string line) RunToEnd(Action frame)
    {
        while (true)
        {
            frame();
            if (Poll() is { } verdict) return verdict;
        }
    }

    /// <summary>The level the replay drives, for the host to choose before the scene starts.</summary>
    public int level => Math.Clamp(replay.level, 1, Math.Max(LevelLibrary.Count, 1));
}
