using System.Collections;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Rendering;
using Stuntline.Engine.Storage;

namespace Stuntline.Game.Play;

/// <summary>
/// Celebrates a completed level on the results screen, and a new record with fireworks too; a crash, fuel-out or
/// time-up gets none.
/// </summary>
public sealed class OutcomeConfetti : Behaviour
{
    public ParticleSystem? confetti;
    /// <summary>Bursts over the backdrop when the run set a new record.</summary>
    public ParticleSystem? fireworks;

    /// <summary>Shells fired for a new record, and the seconds between them.</summary>
    public const int Shells = 9;
    public const float ShellGap = 0.45f;

    protected override void Start()
    {
        if (confetti is null) return;
        if (PlayerPrefs.GetString("GameOver") == "LevelComplete")
        {
            confetti.Play();
            if (fireworks is not null && LevelRun.currentOrNull?.outcome is { newRecord: true }) StartCoroutine(Fire(fireworks));
        }
        else confetti.Clear();
    }

    // Each shell bursts at its own place and colour across the sky behind the results.
    static IEnumerator Fire(ParticleSystem ps)
    {
        var colours = new[] { new Color(1f, 0.35f, 0.3f), new Color(1f, 0.85f, 0.3f), new Color(0.4f, 0.8f, 1f), new Color(0.6f, 1f, 0.5f), new Color(1f, 0.5f, 0.95f) };
        for (int k = 0; k < Shells; k++)
        {
            // Left and right of the results card, where they are not hidden behind it.
            ps.transform.position = new Vector3((k % 2 == 0 ? -1f : 1f) * (6f + (k * 3) % 5), 4.5f + (k * 7) % 4, 12f);
            // A particle keeps the palette colour it was born with, so each shell keeps its own.
            ps.palette = new[] { colours[k % colours.Length] };
            ps.startColor = Color.white;
            ps.endColor = new Color(1f, 0.6f, 0.4f, 0f);
            ps.Emit(90);
            yield return new WaitForSeconds(ShellGap);
        }
    }
}
