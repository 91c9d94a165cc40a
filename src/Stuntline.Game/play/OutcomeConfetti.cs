using Stuntline.Engine;
using Stuntline.Engine.Rendering;

namespace Stuntline.Game.Play;

/// <summary>Celebrates a completed level on the results screen; a crash, fuel-out or time-up gets none.</summary>
public sealed class OutcomeConfetti : Behaviour
{
    public ParticleSystem? confetti;

    protected override void Start()
    {
        if (confetti is null) return;
        if (PlayerPrefs.GetString("GameOver") == "LevelComplete") confetti.Play();
        else confetti.Clear();
    }
}
