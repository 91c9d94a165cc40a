/*
 * Gives a fresh clock one time scale or one frame and reads the result back, so no row depends on
 * another.
 */
using Xunit;

namespace Stuntline.Engine.Tests.Api;

/// <summary>The clock takes only sane values: a bad time scale stops time, a bad frame duration counts as none.</summary>
public class ClockTests
{
    /// <summary>
    /// Infinity reads back as 0, like NaN; it is not cut down to some largest scale.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(2f, 2f)]
    [InlineData(0f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    public void TimeScale_KeepsOnlyFinitePositiveValues(float set, float read)
    {
        var clock = new GameClock { timeScale = set };
        Assert.Equal(read, clock.timeScale);
    }

    [Theory]
    [InlineData(-0.1f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 0f)]
    [InlineData(0.05f, 0.05f)]
    [InlineData(2f, GameClock.MaximumDeltaTime)]
    public void Frame_OfABadOrLongDuration_AdvancesTimeByWhatIsSane(float delta, float advanced)
    {
        // The two-second row is cut to MaximumDeltaTime, and a bad duration adds nothing, but the
        // frame itself is still counted.
        var clock = new GameClock();
        clock.Advance(delta);
        Assert.Equal(advanced, clock.unscaledDeltaTime);
        Assert.Equal(advanced, clock.timeAsDouble, 6);
        Assert.Equal(1, clock.frameCount);
    }
}
