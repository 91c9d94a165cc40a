/*
 * Runs real levels on autopilot and reads the particle systems and lights the game has put in the
 * scene. Conditions are set from outside, by lowering the damage gauge, switching particles off or
 * choosing a level, and the host is then stepped so the effects can respond. The record test needs
 * a full run to the results scene first.
 */
using Stuntline.Engine;
using Stuntline.Engine.Rendering;
using Xunit;

namespace Stuntline.Game.Tests.Play;

/// <summary>The driven car's effects follow its state, and the particles setting stops them being made at all.</summary>
public sealed class CarEffectsTests : GameHostTest
{
    static ParticleSystem Effect(string name) =>
        Force.instance!.transform.Find(name)?.gameObject.GetComponent<ParticleSystem>() ?? throw new Xunit.Sdk.XunitException($"no {name} on the car");

    [Fact]
    public void DamageSmoke_RisesOnlyOnceTheGaugeIsLow_AndNotWithParticlesOff()
    {
        session.autopilot = true;
        StartLevel(1, 2);
        Assert.True(h.Press("OK"));
        h.StepSeconds(1.5);
        var smoke = Effect("DamageSmoke");
        Assert.Equal(0, smoke.particleCount);

        // The gauge counts down, so 0.3 is a badly damaged car.
        Force.instance!.DamageFill!.fillAmount = 0.3f;
        h.StepSeconds(1.0);
        Assert.True(smoke.particleCount > 5, $"{smoke.particleCount} smoke particles from a car two-thirds wrecked");

        h.host.settings.current.particles = false;
        h.StepSeconds(3.0);
        Assert.Equal(0, smoke.particleCount);
    }

    [Fact]
    public void TheCar_GoesOutWithHeadlightsOnlyUnderADarkSky()
    {
        session.autopilot = true;
        foreach (var (level, dark) in new[] { (1, false), (13, true) })
        {
            StartLevel(level, 2);
            h.StepSeconds(0.5);
            // Inactive objects are included so both lamps are found by day too; the check is on
            // whether each is enabled.
            var lights = Force.instance!.gameObject.GetComponentsInChildren<LightSource>(includeInactive: true);
            Assert.Equal(2, lights.Length);
            Assert.All(lights, l => Assert.Equal(dark, l.enabled));
        }
    }

    [Fact]
    public void A_NewRecord_FiresShellsOverTheResults()
    {
        session.autopilot = true;
        StartLevel(1, 2);
        Assert.True(h.Press("OK"));
        Assert.True(h.RunUntil(() => h.scene!.name == "Game Over", 300), "level 1 was not completed");
        Assert.True(LevelRun.current.outcome!.newRecord);
        var shells = h.Find("Fireworks")!.GetComponent<ParticleSystem>()!;
        int most = 0;
        // Sparks burn out between shells, so the peak over three seconds is taken; a single
        // reading could fall in a gap.
        for (int k = 0; k < 30; k++) { h.StepSeconds(0.1); most = System.Math.Max(most, shells.particleCount); }
        Assert.True(most >= 90, $"at most {most} firework sparks in flight");
    }
}
