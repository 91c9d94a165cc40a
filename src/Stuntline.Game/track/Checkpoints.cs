using Stuntline.Engine;
using Stuntline.Game.Play;
using Stuntline.Game.Sound;

namespace Stuntline.Game.Track;

/// <summary>The checkpoint step both vehicle trigger components share.</summary>
internal static class Checkpoints
{
    /// <summary>The level play controller's record for a 1-based level number, brought into range; null without a controller.</summary>
    public static LevelInfo? Record(int level)
    {
        var hud = HudCameraScript.instance;
        if (hud is null || hud.levels.Length == 0) return null;
        int n = level >= 1 && level <= hud.levels.Length ? level : (level < 1 ? 1 : hud.levels.Length);
        return hud.levels[n - 1];
    }

    /// <summary>Hides the passed checkpoint, adds 25 to the level's time and reveals the next checkpoint or the end point.</summary>
    public static void Pass(GameObject checkpoint, int level, ref int count)
    {
        checkpoint.SetActive(false);
        count++;
        RunRecorder.instance?.PassedCheckpoint();
        var hud = HudCameraScript.instance;
        if (hud is null) return;
        hud.mytime += 25f;
        var record = Record(level);
        if (record is null) return;
        var points = record.checkPoints;
        Cue.Play(count >= points.Length ? Sfx.CheckpointLast : Sfx.Checkpoint);
        // Past the end point nothing further is revealed.
        if (count == points.Length) record.EndPoint?.gameObject.SetActive(true);
        else if (count < points.Length) points[count]?.gameObject.SetActive(true);
    }
}
