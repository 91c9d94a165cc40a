/*
 * Builds small levels from text and checks two kinds of track item through parsing, building,
 * scoring and validation. The gem tests touch a built gem with a moving body in a live scene and
 * compare the score; the hump tests sample the track's centre line for height and slope. Header
 * supplies the lines every level here shares, and each test appends its own pieces and items.
 */
using System.Linq;
using System.Numerics;
using Stuntline.Engine;
using Xunit;
using static Stuntline.Game.Tests.TrackFixture;

namespace Stuntline.Game.Tests;

/// <summary>Kinds that came as one file each: the gem, built from its look alone, and the hump, a centre line alone.</summary>
public sealed class NewKindTests
{
    const string Header = "name T\nobjective Go\nscore 20\ntrack width=10\n";

    [Theory]
    [InlineData("Player", 50)]
    // Only the driven car's colliders collect it: a knocked-aside football or a prop's debris does not.
    [InlineData("football", 0)]
    public void Gem_AddsItsValueOnce_WhenTheCarTouchesIt(string tag, int gained)
    {
        var level = LevelParser.Parse(Header + "straight length=100\ncheckpoint at=20\nend at=90\ngem at=50\n", "gem.level");
        GameObject gem = null!;
        GameObject car = null!;
        using var h = Live(() =>
        {
            // The score counter has to be in the scene, since the gem adds to it and the test
            // reads it back.
            new GameObject("Car Score").AddComponent<GetPoints>();
            gem = KindBuilders.Build(level.All(Gem.Kind).Single(), level)!;
            car = Mover(tag);
        });
        h.Step();
        Assert.Equal(Gem.Kind.value, gem.GetComponent<BonusPickup>()!.value);
        MoveTo(h, car, new Vector3(0, 1.3f, 0));
        h.Step();
        // Leaves and comes back for a second touch, which must add nothing: the car ends with 50,
        // not 100.
        MoveTo(h, car, new Vector3(0, 0, -50));
        MoveTo(h, car, new Vector3(0, 1.3f, 0));
        h.Step();
        Assert.Equal(gained, GetPoints.instance!.score);
        // A collected gem is switched off; one touched by the football stays active.
        Assert.Equal(gained == 0, gem.activeSelf);
    }

    [Fact]
    public void Gem_CountsTowardTheScoreCheck_AtItsValue()
    {
        var level = LevelParser.Parse(Header + "straight length=100\ncheckpoint at=20\nend at=90\ngem at=50\npoint at=60\n", "gem.level");
        Assert.Equal(Gem.Kind.value + Pickups.Point.value, LevelValidator.ReachableScore(level, new TrackPath(level)));
    }

    [Fact]
    public void Hump_RisesToItsHeightAndComesBackLevel_AndPassesTheChecks()
    {
        var level = LevelParser.Parse(Header + "straight length=40\nhump length=24 height=1.2\nstraight length=60\ncheckpoint at=30\nend at=110\npoint at=50\ngem at=70\n", "hump.level");
        var path = new TrackPath(level);
        // Piece 1 is the hump, after the straight of 40.
        var (start, end) = path.pieceSpans[1];
        Assert.Equal(1.2f, path.At((start + end) * 0.5f).position.Y, 2);
        Assert.Equal(0f, path.At(end).position.Y, 3);
        Assert.Equal(0f, path.At(end).slope, 3);
        // Six in from each end is a quarter of the 24 length: climbing at the first, falling at
        // the second.
        Assert.True(path.At(start + 6f).slope > 0.1f && path.At(end - 6f).slope < -0.1f);
        Assert.Empty(LevelValidator.Check(level));
    }

    [Theory]
    [InlineData("hump length=20 height=4\n", "height", "too steep")]
    [InlineData("hump length=5\n", "length", "10..80")]
    public void Hump_IsRefused_OutsideItsBounds(string line, string field, string problem)
    {
        // The checkpoint at 2 and the end at 4 fit on even the hump of length 5, so the hump's own
        // bounds are what gets refused.
        var e = Assert.Throws<LevelFormatException>(() => LevelParser.Parse(Header + line + "checkpoint at=2\nend at=4\n", "hump.level"));
        Assert.Equal(field, e.field);
        Assert.Contains(problem, e.problem);
    }
}
