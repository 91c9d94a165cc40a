/*
 * Tests that bad, oversized or unplayable level files are contained: the parser refuses them by
 * file, line and field, and the game carries on. Bounds tests feed the parser hand-made text at
 * and just past its limits, and fuzz tests feed it randomly edited level files. The last two
 * classes run the game on a temporary copy of the levels with one file spoiled. They redirect the
 * level library to that copy for the life of each test and must undo this before the copy is
 * deleted.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;
using System.Text;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.UI;
using Stuntline.Game.Play;
using Xunit;

namespace Stuntline.Game.Tests;

public sealed class LevelBoundsTests
{
    const string Header = "name T\nobjective Go\nscore 20\ntrack width=10\n";
    /// <summary>
    /// Supplies a track with a checkpoint and an end inside its 100 m, so that the line under test
    /// is the one to be refused.
    /// </summary>
    const string Body = "straight length=100\ncheckpoint at=40\nend at=90\n";

    [Theory]
    [InlineData("straight length=1e6\n", "length")]
    [InlineData("straight length=1e30\n", "length")]
    [InlineData("bridge length=401\n", "length")]
    [InlineData("ramp length=400 rise=101\n", "rise")]
    [InlineData("curve angle=90 radius=1e6\n", "radius")]
    [InlineData("stand at=10 l=1e9\n", "l")]
    [InlineData("fail at=10 w=500\n", "w")]
    [InlineData("obstacle at=10 h=1e4\n", "h")]
    [InlineData("point at=1e7\n", "at")]
    [InlineData("point at=10 x=1e6\n", "x")]
    [InlineData("point at=10 count=200 every=1e5\n", "every")]
    [InlineData("point at=5000 count=200 every=100\n", "every")]
    [InlineData("point at=100 count=10 every=-20\n", "every")]
    [InlineData("scenery trees=1000000 rocks=1\n", "trees")]
    [InlineData("scenery trees=-1\n", "trees")]
    [InlineData("track x=1e9\n", "x")]
    [InlineData("time 1e9\n", "time")]
    [InlineData("score 2000000000\n", "score")]
    public void Parse_RefusesAnEntryBeyondItsBound_NamingLineAndField(string badLine, string field)
    {
        var e = Assert.Throws<LevelFormatException>(() => LevelParser.Parse(Header + badLine + Body, "huge.level"));
        Assert.Equal((5, field), (e.line, e.field));
        Assert.StartsWith($"huge.level line 5, field '{field}'", e.Message);
    }

    /// <summary>
    /// The repeat counts are the smallest that pass each bound. With a 16000 m bound, 16000 / 390
    /// gives 41, so 42 straights reach 16380 m. For the points, ten lines make 2000 and must read,
    /// and the eleventh would make 2200.
    /// </summary>
    [Theory]
    [InlineData("straight length=25\n", LevelBounds.Pieces + 1, "straight")]      // too many pieces
    [InlineData("straight length=390\n", (int)(LevelBounds.TrackLength / 390) + 1, "straight")]   // track too long
    [InlineData("point at=10 count=200\n", 11, "count")]                          // too many placements
    public void Parse_RefusesTheLineThatPassesALevelWideBound(string line, int times, string field)
    {
        var text = new StringBuilder(Header);
        for (int i = 0; i < times; i++) text.Append(line);
        text.Append(Body);
        var e = Assert.Throws<LevelFormatException>(() => LevelParser.Parse(text.ToString(), "big.level"));
        Assert.Equal(field, e.field);
        // The refusal must fall on the last repeated line, which proves that the ones before it
        // were still accepted.
        Assert.Equal(4 + times, e.line);
    }

    /// <summary>
    /// The piece bound is exact, for a plain piece and for a mega ramp that lays five at once: a level of exactly
    /// the most pieces reads, one more is refused on the line that passes the bound.
    /// </summary>
    [Theory]
    [InlineData("", 1, "")]                                         // the fillers and the body's straight make the bound
    [InlineData("", 0, "straight")]                                 // the body's straight is one past it
    [InlineData("MEGA", 5, "")]                                     // the ramp's five pieces end exactly on the bound
    [InlineData("MEGA", 4, "megaramp")]                             // one of its five is past it
    public void Parse_HoldsThePieceBoundExactly(string last, int short_, string refusedField)
    {
        var text = new StringBuilder(Header);
        // short_ is how many pieces the fillers leave free. With 5 left, a mega ramp's five pieces
        // fill the bound exactly; with 4 left, the total is one too many.
        int fillers = LevelBounds.Pieces - short_;
        for (int i = 0; i < fillers; i++) text.Append("straight length=10\n");
        // The ramp is the last piece, so the bound it meets is its own check's.
        if (last == "MEGA") text.Append("megaramp drop=18 length=70 lip=3 gap=44 speed=28\ncheckpoint at=40\nend at=90\n");
        else text.Append(last).Append(Body);
        if (refusedField == "")
        {
            Assert.Equal(LevelBounds.Pieces, LevelParser.Parse(text.ToString(), "edge.level").pieces.Count);
            return;
        }
        var e = Assert.Throws<LevelFormatException>(() => LevelParser.Parse(text.ToString(), "edge.level"));
        Assert.Equal((refusedField, 5 + fillers), (e.field, e.line));
    }

    /// <summary>A level at every bound at once: the largest one the game must be able to build.</summary>
    static string LargestAllowedLevel()
    {
        var t = new StringBuilder("name Largest\nobjective All of it\nscore 1000\ntime 3600\ntrack width=40\n");
        t.Append(CultureInfo.InvariantCulture, $"scenery seed=3 trees={LevelBounds.Trees} rocks={LevelBounds.Rocks}\n");
        // Every fourth piece is a curve: 200 pieces give 50 curves and 150 straights, the counts
        // in the formula. A 20 degree arc of radius 70 is 70 × 20 × π / 180, about 24.43 m, taken
        // as 24.44. Flooring the straight's length keeps the sum under the track bound. If the
        // piece bound changes, the 50 and 150 must change too.
        for (int i = 0; i < LevelBounds.Pieces; i++)
            t.Append(i % 4 == 3 ? "curve angle=20 radius=70\n" : $"straight length={MathF.Floor((LevelBounds.TrackLength - 50 * 24.44f) / 150f)}\n");
        t.Append("checkpoint at=100\nend at=4900\n");
        // Starts at 2 for the checkpoint and the end. Whole rows of 200 are added while they fit,
        // so fewer than 200 places stay free. The spacing shrinks as the row's start moves on:
        // at=0 gives 24.0 m and a last point at 199 × 24 = 4776 m.
        int placed = 2;
        for (int at = 0; placed + 200 <= LevelBounds.Placements; at += 20, placed += 200)
            t.Append(CultureInfo.InvariantCulture, $"point at={at} count=200 every={(4800 - at) / 200f:F1}\n");
        return t.ToString();
    }

    [Fact]
    public void LargestAllowedLevel_Parses_AndBuildsWithinABoundedAllocation()
    {
        var level = LevelParser.Parse(LargestAllowedLevel(), "largest.level", 1);
        Assert.True(level.pieces.Sum(p => p.length) <= LevelBounds.TrackLength);
        // The text must come close to the placement bound, or the build below would not be
        // measured at the largest size.
        Assert.InRange(level.placements.Count, LevelBounds.Placements - 200, LevelBounds.Placements);

        using var h = new HeadlessHost(new Engine.Storage.MemoryKeyValueStore());
        // Read after the host is made, so the host's own allocations are left out. The counter
        // covers this thread only, so work that Build handed to another thread would not be
        // counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var root = Scenes.LevelTemplates.Build(level);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.NotNull(root);
        // Everything it allocated on the way, garbage included: the live size is smaller still. A 16 km track at every
        // bound, its road and ground in three details.
        Assert.True(allocated < 280L * 1024 * 1024, $"the largest level allocated {allocated / (1024 * 1024)} MB to build");
    }
}

public sealed class LevelFuzzTests
{
    /// <summary>
    /// Values that number parsing can trip over: past the int range by one at either end, too large
    /// or too small for a normal float, not finite, hexadecimal, with a decimal comma, empty, and a
    /// digit outside ASCII.
    /// </summary>
    static readonly string[] Numbers = { "0", "-1", "1e6", "1e30", "-1e30", "NaN", "Infinity", "2147483648", "-2147483649", "1e-40", "0x10", "3,5", "", "٣", "9999999999999999999999" };
    static readonly string[] Words = { "straight", "curve", "point", "stand", "count=200", "every=100", "at=", "=", "#", "radius=8", "l=200", "trees=2000", "\t", "\0", "é", "  " };

    /// <summary>
    /// Applies one to three random edits, as Next's upper limit is exclusive. The text needs at
    /// least three lines: two edits may each remove one, and the third must still find a line to
    /// pick. All choices come from rnd, so the same seed and input give the same result.
    /// </summary>
    static string Mutate(string text, System.Random rnd)
    {
        var lines = text.Split('\n').ToList();
        int edits = rnd.Next(1, 4);
        for (int e = 0; e < edits; e++)
        {
            int i = rnd.Next(lines.Count);
            string line = lines[i];
            switch (rnd.Next(8))
            {
                case 0: // a number replaced by an awkward one
                    var nums = System.Text.RegularExpressions.Regex.Matches(line, @"-?\d+(\.\d+)?");
                    if (nums.Count > 0)
                    {
                        var m = nums[rnd.Next(nums.Count)];
                        line = line[..m.Index] + Numbers[rnd.Next(Numbers.Length)] + line[(m.Index + m.Length)..];
                    }
                    break;
                // Skips the write-back after the switch, which would otherwise overwrite the line
                // that moved into this place, or run past the end if the last line was removed.
                case 1: lines.RemoveAt(i); continue;
                case 2: lines.Insert(i, line); break;
                case 3: // a character dropped, doubled or flipped
                    if (line.Length > 0)
                    {
                        int c = rnd.Next(line.Length);
                        // The flip changes one of the low seven bits, so an ASCII character stays
                        // ASCII: 'a' (97) with bit 5 flipped is 97 ^ 32 = 65, 'A'. It may also
                        // become a control character.
                        line = rnd.Next(3) switch
                        {
                            0 => line.Remove(c, 1),
                            1 => line.Insert(c, line[c].ToString()),
                            _ => line[..c] + (char)(line[c] ^ (1 << rnd.Next(7))) + line[(c + 1)..],
                        };
                    }
                    break;
                case 4: line = line + " " + Words[rnd.Next(Words.Length)]; break;
                // Cuts the line at a random place before its last character, so at least one
                // character goes and possibly the whole line.
                case 5: line = line.Length > 1 ? line[..rnd.Next(line.Length)] : line; break;
                case 6: lines.Insert(i, lines[rnd.Next(lines.Count)]); break;
                default: line = Words[rnd.Next(Words.Length)] + " " + line; break;
            }
            lines[i] = line;
        }
        return string.Join('\n', lines);
    }

    [Fact]
    public void Parser_UnderRandomEditsOfEveryLevelFile_OnlyEverRefusesWithTheFormatError_AndKeepsWithinItsBounds()
    {
        // The fixed seed makes a failure's level and edit numbers point to the same text on every
        // run. One generator serves all levels, so a change to a level file or to Mutate can shift
        // the edits that follow.
        var rnd = new System.Random(1606);
        int refused = 0, accepted = 0;
        var failures = new List<string>();
        for (int n = 1; n <= Content.LevelLibrary.Count; n++)
        {
            string original = Content.LevelLibrary.ReadText(n);
            for (int k = 0; k < 400; k++)
            {
                string text = Mutate(original, rnd);
                // Taken after Mutate, so only the parse, a refusal's exception and the checks
                // below count towards the 4 MB limit.
                long before = GC.GetAllocatedBytesForCurrentThread();
                try
                {
                    var level = LevelParser.Parse(text, Content.LevelLibrary.FileName(n), n);
                    accepted++;
                    // What a level costs to build grows with these; an accepted level stays inside them all.
                    float length = level.pieces.Sum(p => p.length);
                    if (length > LevelBounds.TrackLength || level.pieces.Count > LevelBounds.Pieces || level.placements.Count > LevelBounds.Placements
                        || level.trees > LevelBounds.Trees || level.rocks > LevelBounds.Rocks
                        || level.placements.Any(p => p.at > LevelBounds.At || Footprint(p).w > LevelBounds.Size || Footprint(p).l > LevelBounds.Size || Footprint(p).h > LevelBounds.Height))
                        failures.Add($"level {n}, edit {k}: accepted beyond a bound");
                }
                catch (LevelFormatException e)
                {
                    refused++;
                    // The refusal is shown to the player as a message, so it must name its file
                    // first and stay on one line even when the edited text holds odd characters.
                    if (!e.Message.StartsWith(Content.LevelLibrary.FileName(n), StringComparison.Ordinal) || e.Message.Contains('\n'))
                        failures.Add($"level {n}, edit {k}: the refusal is not one line naming the file: {e.Message}");
                }
                catch (Exception e)
                {
                    // Any other exception type counts as a failure. It is recorded, not rethrown,
                    // so the remaining edits still run.
                    failures.Add($"level {n}, edit {k}: {e.GetType().Name}: {e.Message}");
                }
                long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                if (allocated > 4L * 1024 * 1024) failures.Add($"level {n}, edit {k}: parsing allocated {allocated / 1024} KB");
            }
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures.Take(15)));
        // Both outcomes were exercised in earnest.
        Assert.True(refused > 1000 && accepted > 500, $"{refused} refused, {accepted} accepted");
    }

    /// <summary>A placement's footprint across and along the road and its height, 0 where its kind has none.</summary>
    static (float w, float l, float h) Footprint(Placement p) => p switch
    {
        Obstacle o => (o.width, o.length, o.height),
        IHazard z => (z.width, z.length, 0f),
        FreezeArea f => (f.width, f.length, 0f),
        Stand s => (0f, s.length, 0f),
        _ => (0f, 0f, 0f),
    };
}

/// <summary>
/// Plays the game with level 7's file unreadable: the other levels must start, and choosing level 7
/// must lead back to the menu with the reason. The level folder is redirected for the whole
/// process, not just for this instance.
/// </summary>
[Collection(AloneCollection.Name)]
public sealed class BrokenLevelFileTests : GameHostTest
{
    readonly string _dir = Directory.CreateTempSubdirectory("stuntline-broken-levels").FullName;
    readonly IDisposable _folder;

    /// <summary>
    /// Copies the levels before redirecting the library, because ReadText must still read the
    /// unspoiled ones. Level 7 needs a line that starts with "straight length="; without one
    /// FindIndex gives -1 and the indexing below throws.
    /// </summary>
    public BrokenLevelFileTests()
    {
        for (int n = 1; n <= LevelLibrary.Count; n++)
            File.WriteAllText(Path.Combine(_dir, Content.LevelLibrary.FileName(n)), Content.LevelLibrary.ReadText(n));
        // Level 7's first straight becomes a kilometre-scale typo.
        var seven = Path.Combine(_dir, Content.LevelLibrary.FileName(7));
        var lines = File.ReadAllLines(seven);
        int bad = Array.FindIndex(lines, l => l.StartsWith("straight length=", StringComparison.Ordinal));
        lines[bad] = "straight length=1e6";
        File.WriteAllLines(seven, lines);
        // The index counts from 0 and the parser's lines from 1.
        BrokenLine = bad + 1;
        _folder = Content.LevelLibrary.UseFolder(_dir);
    }

    int BrokenLine { get; }

    /// <summary>
    /// The order matters: the library stops using the folder, then the host shuts down, and only
    /// then are the files deleted.
    /// </summary>
    public override void Dispose()
    {
        _folder.Dispose();
        base.Dispose();
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void EveryOtherLevel_StillPlays_WhileTheBrokenFileIsNamedInOneLine()
    {
        string expected = $"level07.level line {BrokenLine}, field 'length'";
        for (int n = 1; n <= LevelLibrary.Count; n++)
        {
            if (n == 7) continue;
            // Cleared for each level so that the counts below belong to this start alone.
            h.log.Clear();
            StartLevel(n, 1);
            Assert.Equal("Gameplay", h.scene!.name);
            Assert.NotNull(HudCameraScript.instance!.spawnedLevel);
            // Together with the next check this means the start logs one error, and it is the one
            // about level 7; an error about the level being played would raise the count.
            Assert.Equal(1, h.log.lines.Count(l => l.level == LogLevel.Error));
            Assert.Single(h.log.lines, l => l.text.StartsWith(expected, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void ChoosingTheBrokenLevel_ReturnsToTheLevelSelection_WithTheReason()
    {
        StartLevel(7, 1);
        // The refusal comes after the level is chosen, so the test runs frames until the menu
        // scene is back.
        Assert.True(h.RunUntil(() => h.scene?.name == "Mainmenu", 2));
        h.Step(2);
        Assert.True(h.Find("LevelSelectionPanel")!.activeInHierarchy);
        Assert.False(h.Find("MainMenuPanel")!.activeInHierarchy);
        var dialog = h.Find("LevelRefused")!;
        Assert.True(dialog.activeInHierarchy);
        Assert.Contains($"level07.level line {BrokenLine}, field 'length'", dialog.transform.Find("Card/Message")!.gameObject.GetComponent<Text>()!.text);
        // Closing the message must leave the selection usable, which the start of level 1 then
        // proves.
        Assert.True(h.Press("LevelRefusedOK"));
        h.Step();
        Assert.False(dialog.activeInHierarchy);
        // The level selection works as ever: another level starts.
        Assert.True(h.Press("Level1"));
        Assert.True(h.RunUntil(() => h.scene?.name == "Gameplay", 10));
    }
}

/// <summary>A level that reads but cannot be driven through: refused when chosen, never built and restarted.</summary>
[Collection(AloneCollection.Name)]
public sealed class UnplayableLevelTests : GameHostTest
{
    readonly string _dir = Directory.CreateTempSubdirectory("stuntline-unplayable-levels").FullName;
    readonly IDisposable _folder;

    public UnplayableLevelTests()
    {
        // Copied while the library still reads its usual source. The crate is appended to level 3
        // as it stands, so that file must end in a line break or the crate would join its last
        // line.
        for (int n = 1; n <= Content.LevelLibrary.Count; n++)
            File.WriteAllText(Path.Combine(_dir, Content.LevelLibrary.FileName(n)), Content.LevelLibrary.ReadText(n));
        // A crate on the start line of level 3: every start would hit it at once.
        File.AppendAllText(Path.Combine(_dir, Content.LevelLibrary.FileName(3)), "obstacle at=6 x=0 w=3 l=3 h=2\n");
        _folder = Content.LevelLibrary.UseFolder(_dir);
    }

    public override void Dispose()
    {
        // Releases the library's hold on the folder before the host ends and the files go.
        _folder.Dispose();
        base.Dispose();
        Directory.Delete(_dir, true);
    }

    [Fact]
    public void ChoosingIt_ReturnsToTheLevelSelection_WithTheRuleItBreaks_AndTheOthersStillPlay()
    {
        StartLevel(3, 1);
        Assert.True(h.RunUntil(() => h.scene?.name == "Mainmenu", 2));
        h.Step(2);
        var dialog = h.Find("LevelRefused")!;
        Assert.True(dialog.activeInHierarchy);
        var message = dialog.transform.Find("Card/Message")!.gameObject.GetComponent<Text>()!.text;
        // The line number is left open because the crate's line depends on how long level 3's file
        // is. The text names a rule, not a field: the line reads well, but the level fails a check
        // on play.
        Assert.Contains("level03.level line ", message);
        Assert.Contains("rule 'hazard'", message);
        Assert.True(h.Press("LevelRefusedOK"));
        h.Step();
        Assert.True(h.Press("Level2"));
        Assert.True(h.RunUntil(() => h.scene?.name == "Gameplay", 10));
        Assert.NotNull(HudCameraScript.instance!.spawnedLevel);
    }
}
