/*
 * Starts each level from 1 to 15 with vehicle 1 and reads the snow object from that scene's
 * controller.
 */
using Xunit;

namespace Stuntline.Game.Tests.Play;

/// <summary>The real gameplay scene of every level: the snow falls on levels 3 and 9 only.</summary>
public sealed class LevelWeatherTests : GameHostTest
{
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    [InlineData(5, false)]
    [InlineData(6, false)]
    [InlineData(7, false)]
    [InlineData(8, false)]
    [InlineData(9, true)]
    [InlineData(10, false)]
    [InlineData(11, false)]
    [InlineData(12, false)]
    [InlineData(13, false)]
    [InlineData(14, false)]
    [InlineData(15, false)]
    public void Snow_IsShownOnLevelsThreeAndNine(int level, bool snow)
    {
        StartLevel(level, 1);
        var hud = HudCameraScript.instance!;
        // Checked first, because a level number out of range is played as another level, whose
        // snow would say nothing about this row.
        Assert.Equal(level, hud.levelpref);
        Assert.NotNull(hud.SnowParticle);
        // activeInHierarchy also counts hidden parents, so it tells whether the snow is really
        // shown.
        Assert.Equal(snow, hud.SnowParticle!.activeInHierarchy);
    }
}
