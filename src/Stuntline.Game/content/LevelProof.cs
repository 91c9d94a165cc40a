using System;
using System.Collections.Generic;
using System.Globalization;

namespace Stuntline.Game.Content;

/// <summary>One autopilot run of a proof: the vehicle (from 1), how it ended, and the seconds it drove.</summary>
public sealed record ProofRun(int vehicle, string outcome, float seconds)
{
    /// <summary>The first word of a run's line as the proving process prints it.</summary>
    public const string Word = "proof";
    /// <summary>The outcome of a run that reached the end point through every checkpoint.</summary>
    public const string Finished = "finished";

    public bool finished => outcome == Finished;

    /// <summary>"proof VEHICLE OUTCOME SECONDS", the outcome in one word.</summary>
    public string Line => string.Create(CultureInfo.InvariantCulture, $"{Word} {vehicle} {outcome.Replace(' ', '-')} {seconds:0.000}");

    /// <summary>The run a line tells of, or null for any other line.</summary>
    public static ProofRun? Parse(string? line)
    {
        var w = line?.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (w is not { Length: 4 } || w[0] != Word) return null;
        if (!int.TryParse(w[1], NumberStyles.None, CultureInfo.InvariantCulture, out int v) || v < 1 || v > VehicleCatalog.Count) return null;
        if (!float.TryParse(w[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float s) || !float.IsFinite(s) || s < 0f) return null;
        return new ProofRun(v, w[2], s);
    }
}

/// <summary>What a proof of a level with every vehicle comes to.</summary>
public static class LevelProof
{
    /// <summary>
    /// The author time the runs give: the best run's seconds, rounded up to the tenth, when every vehicle ran once and
    /// finished; null otherwise, so a proof with a run missing or failed never sets one.
    /// </summary>
    public static float? AuthorTime(IReadOnlyList<ProofRun> runs)
    {
        var seen = new HashSet<int>();
        float best = float.MaxValue;
        foreach (var r in runs)
        {
            if (!r.finished || !seen.Add(r.vehicle)) return null;
            best = MathF.Min(best, r.seconds);
        }
        if (seen.Count != VehicleCatalog.Count) return null;
        return MathF.Max(1f, MathF.Ceiling(best * 10f - 1e-3f) / 10f);
    }
}
