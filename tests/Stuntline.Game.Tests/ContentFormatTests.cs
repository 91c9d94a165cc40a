/*
 * Feeds small level texts to LevelParser and checks what comes back: an exception that locates the
 * fault, or level data in file order. The same kind of text is then turned into a TrackPath to
 * check road geometry, or handed to LevelValidator to check that a bad layout is reported under
 * the right rule. The remaining tests load the shipped levels by number through LevelLibrary, from
 * 1 up to its Count, and hold them to rules across the whole set: road above the terrain, features
 * present, snow, and difficulty.
 */
using System;
using System.Collections.Generic;
using Xunit;

namespace Stuntline.Game.Tests;

public sealed class ContentFormatTests
{
    const string Header = "name T\nobjective Go\nscore 20\ntrack width=10\n";
    /// <summary>
    /// Completes the level with a straight, a checkpoint, an end and a point that fit on its 100 m,
    /// so the inserted line is the fault to be found.
    /// </summary>
    const string Body = "straight length=100\ncheckpoint at=40\nend at=90\npoint at=50\n";

    /// <summary>
    /// Each row gives the bad line, its line number, the field to be named and a fragment of the
    /// message. Where no field can be named, the error carries the offending word instead: the
    /// entry itself for 'helix', the bare token for 'point 10'.
    /// </summary>
    [Theory]
    [InlineData("straight length=abc\n", 5, "length", "not a number")]
    [InlineData("straight\n", 5, "length", "required")]
    [InlineData("straight length=-3\n", 5, "length", "greater than 0")]
    [InlineData("curve angle=90 radius=2\n", 5, "radius", "at least 8")]
    [InlineData("curve angle=90 radius=30 bank=4\n", 5, "bank", "not a field")]
    [InlineData("ramp length=10 rise=9\n", 5, "rise", "too steep")]
    [InlineData("prop kind=lamppost at=10\n", 5, "kind", "not a prop kind")]
    [InlineData("env sky=#12345Z\n", 5, "sky", "colour")]
    [InlineData("env theme=moon\n", 5, "theme", "not one of")]
    // Which levels snow is the level controller's rule, not the file's.
    [InlineData("env theme=snow snow=1\n", 5, "snow", "not a field of 'env'")]
    [InlineData("helix radius=10\n", 5, "helix", "unknown entry")]
    [InlineData("loop radius=3\n", 5, "radius", "5..16")]
    [InlineData("loop offset=4\n", 5, "offset", "must clear its entry")]
    [InlineData("corkscrew length=60 roll=180\n", 5, "roll", "comes out upright")]
    [InlineData("wallride angle=90 radius=30 bank=95\n", 5, "bank", "40..85")]
    [InlineData("megaramp drop=16 length=40 gap=10\n", 5, "gap", "still climbing")]
    [InlineData("megaramp drop=30 length=40\n", 5, "drop", "too steep")]
    [InlineData("sky length=50 width=40\n", 5, "width", "narrower than the road")]
    [InlineData("mover length=12 style=bounce\n", 5, "style", "slide or spin")]
    [InlineData("ring at=10 y=1\n", 5, "y", "half its radius")]
    [InlineData("boost at=10 speed=100\n", 5, "speed", "8..60")]
    [InlineData("point at=10 at=12\n", 5, "at", "given twice")]
    [InlineData("point 10\n", 5, "10", "field=value")]
    [InlineData("checkpoint at=30 count=2\n", 5, "count", "one at a time")]
    public void Parse_NamesFileLineAndField_WhenAnEntryIsMalformed(string badLine, int line, string field, string problem)
    {
        var text = Header + badLine + Body;
        // Assert.Throws accepts this exact exception type only, so a format or index error
        // escaping from the parser fails the row.
        var e = Assert.Throws<LevelFormatException>(() => LevelParser.Parse(text, "level99.level"));
        Assert.Equal("level99.level", e.file);
        Assert.Equal(line, e.line);
        Assert.Equal(field, e.field);
        // The message has to locate the fault by itself, since it may be read without the
        // exception's fields.
        Assert.Contains($"level99.level line {line}, field '{field}'", e.Message);
        Assert.Contains(problem, e.Message);
    }

    /// <summary>
    /// Four rows leave out one required entry, and the last repeats the score with a value that is
    /// no number. The second row lacks the objective too, yet the score must be named: a level
    /// without name or objective still parses, as the shorter texts below do.
    /// </summary>
    [Theory]
    [InlineData("name T\nobjective Go\nscore 20\n" + Body, "track")]
    [InlineData("name T\ntrack width=10\n" + Body, "score")]
    [InlineData(Header + "straight length=100\ncheckpoint at=40\n", "end")]
    [InlineData(Header + "straight length=100\nend at=90\n", "checkpoint")]
    [InlineData(Header + "score 30\n" + "score many\n" + Body, "score")]
    public void Parse_NamesTheMissingOrBrokenEntry_WhenTheLevelIsIncomplete(string text, string field)
    {
        var e = Assert.Throws<LevelFormatException>(() => LevelParser.Parse(text, "level98.level"));
        Assert.Equal(field, e.field);
        // Only the file name is checked here, because an absent entry has no line to point to.
        Assert.StartsWith("level98.level", e.Message);
    }

    [Fact]
    public void Parse_ReadsPiecesAndRepeatedPlacements_InFileOrder()
    {
        // The text uses '#' both ways: after a space it opens a comment, while directly after '='
        // it belongs to the colour. The curve is written before Body's straight, so it must come
        // out as piece 0.
        var level = LevelParser.Parse(Header + "curve angle=-90 radius=20 # a left hander\n" + "env fog=#102030 theme=snow\n"
            + "bottle at=5 x=-2 count=3 every=4\n" + Body, "level97.level", 97);
        Assert.Equal(97, level.number);
        Assert.Equal(Curve.Kind, level.pieces[0].kind);
        // Length is the arc, angle in radians times radius: a quarter turn at 20 m gives about
        // 31.416 m. The angle's minus sign sets the direction and must not make the length
        // negative.
        Assert.Equal(MathF.PI / 2f * 20f, level.pieces[0].length, 3);
        Assert.Equal("snow", level.environment.theme);
        Assert.Equal(Engine.Color.FromHex("#102030"), level.environment.fog);
        var bottles = level.All(Pickups.Bottle);
        // A repeated placement is expanded into separate ones: from 5, three times, 4 m apart,
        // gives 5, 9 and 13. All share the same sideways offset.
        Assert.Equal(new[] { 5f, 9f, 13f }, bottles.ConvertAll(b => b.at).ToArray());
        Assert.All(bottles, b => Assert.Equal(-2f, b.x));
    }

    [Fact]
    public void TrackPath_ClosesACurveOnItsRadius_AndTurnsRightForPositiveAngles()
    {
        // The checkpoint and the end are there because the parser demands them. Both fit on the
        // curve, which is about 47.1 m long.
        var level = LevelParser.Parse("score 0\ntrack width=10\ncurve angle=90 radius=30\ncheckpoint at=10\nend at=40\n", "t.level");
        var path = new TrackPath(level);
        // The last sample is the end of the track. With the turn's centre 30 m to the right of the
        // start, a quarter circle ends 30 m across and 30 m ahead.
        var end = path.samples[^1];
        Assert.Equal(30f, end.position.X, 1);   // a right turn from +Z ends heading +X, one radius across
        Assert.Equal(30f, end.position.Z, 1);
        Assert.Equal(90f, end.heading, 2);
        Assert.Equal(MathF.PI / 2f * 30f, path.length, 1);
    }

    [Fact]
    public void TrackPath_KeepsBothRoadEdgesAboveTheTerrain_OnEveryLevel()
    {
        for (int n = 1; n <= LevelLibrary.Count; n++)
        {
            var level = LevelLibrary.Load(n);
            var path = new TrackPath(level);
            // Measured to the outside of the curb, since that is the part of the road that dips
            // lowest when it banks.
            float outer = level.width * 0.5f + TrackBuilder.CurbWidth;
            foreach (var f in path.samples)
            {
                // Samples without a surface are gaps in the road, with no edge that could sink.
                if (!f.surface) continue;
                // The right vector tilts with the bank, so one edge drops below the centre line.
                // With outer at 6 m and a 30 degree bank, that edge lies 3 m lower; taking the
                // minimum covers banks to either side.
                float low = MathF.Min((f.position - f.right * outer).Y, (f.position + f.right * outer).Y);
                Assert.True(low > SceneryBuilder.GroundLevel, $"level {n}: road edge at {low:F2} m sinks into the terrain {f.s:F0} m along the track");
            }
        }
    }

    [Fact]
    public void TrackPath_LiftsALowBankedCurveWithoutKinks_AndEndsItAtItsStartHeight()
    {
        // At 16 degrees the inner edge of a 10 m road would lie about 1.4 m below its centre, so
        // the path has to raise the curve. The straight after it gives room to come down again.
        var level = LevelParser.Parse("score 0\ntrack width=10\nbanked angle=90 radius=30 bank=16\nstraight length=20\ncheckpoint at=10\nend at=60\n", "t.level");
        var path = new TrackPath(level);
        float highest = 0f;
        // Starts at 2 because each check needs three neighbouring samples: two grades, and the
        // change between them.
        for (int i = 2; i < path.samples.Count; i++)
        {
            var a = path.samples[i - 2]; var b = path.samples[i - 1]; var c = path.samples[i];
            highest = MathF.Max(highest, c.position.Y);
            // A kink in the height is a jolt at speed: the grade may change only a little from one metre to the next.
            float kink = (c.position.Y - b.position.Y) / (c.s - b.s) - (b.position.Y - a.position.Y) / (b.s - a.s);
            // The limit is on the change of grade, not on the grade itself: going from 0.02 to
            // 0.04 passes, from 0.01 to 0.05 fails.
            Assert.True(MathF.Abs(kink) < 0.03f, $"the grade changes by {kink:F3} at {b.s:F0} m");
        }
        // Without this a path that never lifted the curve would pass, as a flat road has no kinks
        // and ends at height 0.
        Assert.True(highest > 1f);
        Assert.Equal(0f, path.samples[^1].position.Y, 3);
    }

    /// <summary>
    /// Each body breaks the rule beside it. In the first, the straight line from the checkpoint to
    /// the end cuts across the corner. Joins covers two cases: a gap with no kicker before it, and
    /// a road that meets itself. In the last row the left turn of 270 degrees ends 15 m left of the
    /// first straight, heading right, and crosses it 45 m from the start.
    /// </summary>
    [Theory]
    [InlineData("straight length=60\ncurve angle=90 radius=30\nstraight length=60\ncheckpoint at=30\nend at=130\n", LevelValidator.Line)]
    [InlineData("straight length=120\ncheckpoint at=30\nend at=100\npoint at=50 x=4\n", LevelValidator.Score)]
    // Plenty of stars, but 40 m off the road where no driving line passes: they cannot make the score.
    [InlineData("straight length=120\ncheckpoint at=30\nend at=100\npoint at=40 count=6 x=40\n", LevelValidator.Score)]
    [InlineData("straight length=120\ncheckpoint at=30\ncheckpoint at=32\nend at=100\npoint at=50 count=2\n", LevelValidator.Checkpoints)]
    [InlineData("straight length=120\ncheckpoint at=30\nend at=100\npoint at=50 count=2\nfail at=60 x=2\n", LevelValidator.Hazard)]
    [InlineData("straight length=40\ngap length=8 drop=0\nstraight length=60\ncheckpoint at=20\nend at=90\npoint at=10 count=2\n", LevelValidator.Joins)]
    [InlineData("straight length=60\ncurve angle=-270 radius=15\nstraight length=60\ncheckpoint at=20\nend at=120\npoint at=10 count=2\n", LevelValidator.Joins)]
    public void Validator_NamesTheRule_WhenALayoutCannotBeDrivenOrScored(string body, string rule)
    {
        var level = LevelParser.Parse("score 20\ntrack width=12\n" + body, "bad.level");
        var faults = LevelValidator.Check(level);
        // Other rules may be broken as well, so the list is searched rather than compared: the
        // first body has no points at all against a target of 20.
        Assert.Contains(faults, f => f.rule == rule);
    }

    [Fact]
    public void LevelLibrary_RejectsNumbersOutsideItsLevels()
    {
        // Level numbers start at 1, so 0 and Count + 1 are the nearest numbers outside the range.
        Assert.Throws<ArgumentOutOfRangeException>(() => LevelLibrary.Load(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => LevelLibrary.Load(LevelLibrary.Count + 1));
    }

    [Fact]
    public void FirstThreeLevels_CarryEveryFeature_AndAllFourteenPropKindsBetweenThem()
    {
        // Props are pooled over the three levels, whereas the features in the inner loop must be
        // present in each one.
        var kinds = new HashSet<string>();
        for (int n = 1; n <= 3; n++)
        {
            var level = LevelLibrary.Load(n);
            foreach (var k in new[] { Markers.FuelStart, Pickups.Fuel, Pickups.Football, Pickups.Bottle,
                         Pickups.Point, FailArea.Kind, CrashArea.Kind, Obstacle.Kind })
                Assert.True(level.All(k).Count > 0, $"level {n} has no {k}");
            Assert.True(level.All(Markers.CheckPoint).Count >= 3, $"level {n} has a short checkpoint chain");
            foreach (var p in level.All<Prop>()) kinds.Add(p.tag);
        }
        // Sets compare without regard to order, and in both directions: a kind left out fails, and
        // so does a tag missing from PropTags.All. A kind added there must also be placed in one
        // of these levels.
        Assert.Equal(new HashSet<string>(PropTags.All), kinds);
    }

    [Fact]
    public void Levels_SnowyOnlyOnThreeAndNine_WhereTheControllerSnows_AndGetHarderAsTheyGo()
    {
        // A target is a share of what the level offers (the autopilot's median score): that share never falls sharply.
        static double Share(LevelData l) => (double)l.requiredScore / l.authorScore;
        // Zero lets the first level pass. After that a share of 0.60 may be followed by 0.55 but
        // not by 0.45.
        double previous = 0;
        for (int n = 1; n <= LevelLibrary.Count; n++)
        {
            var level = LevelLibrary.Load(n);
            // Comparing two booleans checks both ways: levels 3 and 9 must have snow, and no other
            // level may.
            Assert.Equal(n == 3 || n == 9, level.environment.theme == "snow");
            Assert.True(Share(level) >= previous - 0.1, $"level {n}'s target asks for a sharply smaller share ({Share(level):P0} after {previous:P0})");
            // Each level is measured against the one just before, so small drops could add up
            // unnoticed; the comparison of last with first below catches that.
            previous = Share(level);
        }
        Assert.True(Share(LevelLibrary.Load(LevelLibrary.Count)) >= Share(LevelLibrary.Load(1)));
        Assert.True(LevelLibrary.Load(LevelLibrary.Count).requiredScore > LevelLibrary.Load(1).requiredScore);
        Assert.True(LevelLibrary.Load(LevelLibrary.Count).width < LevelLibrary.Load(1).width);
    }
}
