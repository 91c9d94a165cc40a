/*
 * Checks that the splash scene holds for four seconds of scaled game time before the main menu
 * replaces it.
 */
using Stuntline.Engine;
using Xunit;

namespace Stuntline.Game.Tests;

public class SplashTests
{
    [Fact]
    public void Splash_StaysFourSecondsOfGameTime_ThenMenuLoadsInBackground()
    {
        using var h = GameFixture.NewHost();
        h.StartScene(GameSetup.FirstScene);
        Assert.Equal("Splash", h.scene!.name);
        Assert.NotNull(GameObject.FindWithTag("MainCamera"));
        h.StepSeconds(3.9);
        Assert.Equal("Splash", h.scene!.name);
        Assert.False(h.host.scenes.isLoading);
        // 3.9 + 0.3 makes 4.2 seconds, leaving 0.2 after the wait for the background load.
        h.StepSeconds(0.3);
        Assert.Equal("Mainmenu", h.scene!.name);
    }

    [Fact]
    public void Splash_WaitsOnScaledTime_SoAFrozenClockHoldsIt()
    {
        using var h = GameFixture.NewHost();
        h.StartScene(GameSetup.FirstScene);
        h.StepSeconds(1);
        h.host.clock.timeScale = 0f;
        h.StepSeconds(10);
        Assert.Equal("Splash", h.scene!.name);
        h.host.clock.timeScale = 1f;
        // One second before the freeze and 3.2 after it make 4.2; the ten frozen seconds add
        // nothing.
        h.StepSeconds(3.2);
        Assert.Equal("Mainmenu", h.scene!.name);
    }
}
