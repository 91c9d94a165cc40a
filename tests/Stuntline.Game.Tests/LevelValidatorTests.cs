/*
 * Checks the level validator, the Validate run around it and the triangle budget. Fixture locates
 * files in the source tree; CheckFile and CheckText return a list of faults, each with file, line,
 * rule and message, and an empty list means the level passes. Validate.Run does this for a list of
 * paths, writes the faults as text and returns a result code. Random input uses fixed seeds, so a
 * failing case can be repeated.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using Stuntline.Desktop;
using Xunit;
using Stuntline.Engine.Hosting;

namespace Stuntline.Game.Tests;

/// <summary>The level validator on broken level files kept as fixtures, on the shipped levels and on mangled text.</summary>
public sealed class LevelValidatorTests
{
    /// <summary>
    /// Climbs from the test binaries to the folder holding Stuntline.slnx, so fixtures are read
    /// from the source tree and need no copying to the output. It throws only when that folder is
    /// not found; the fixture itself is not checked, which lets a test ask for the path of a
    /// missing file.
    /// </summary>
    static string Fixture(string name)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Stuntline.slnx")))
                return Path.Combine(d.FullName, "tests", "Stuntline.Game.Tests", "Fixtures", "levels", name);
        throw new FileNotFoundException(name);
    }

    [Theory]
    [InlineData("unreadable-number.level", 6, LevelValidator.Format)]
    [InlineData("huge-length.level", 5, LevelValidator.Format)]
    [InlineData("gap-without-kicker.level", 6, LevelValidator.Joins)]
    [InlineData("track-overlaps-itself.level", 7, LevelValidator.Joins)]
    [InlineData("checkpoints-backwards.level", 8, LevelValidator.Checkpoints)]
    [InlineData("checkpoint-flown-over.level", 13, LevelValidator.Checkpoints)]
    [InlineData("line-cuts-the-corner.level", 10, LevelValidator.Line)]
    [InlineData("score-without-margin.level", 3, LevelValidator.Score)]
    [InlineData("fuel-runs-dry.level", 11, LevelValidator.Fuel)]
    [InlineData("fail-zone-on-line.level", 11, LevelValidator.Hazard)]
    [InlineData("landing-out-of-reach.level", 7, LevelValidator.Landing)]
    public void BrokenFixture_FailsWithALineNamingFileLineAndRule(string file, int line, string rule)
    {
        var faults = LevelValidator.CheckFile(Fixture(file));
        Assert.Contains(faults, f => f.line == line && f.rule == rule);
        Assert.Contains(faults, f => f.ToString().StartsWith($"{file} line {line}, rule '{rule}': ", StringComparison.Ordinal));
    }

    [Fact]
    public void GoodFixture_Passes_AndTheRunExitsByWhetherAnyFileHasAFault()
    {
        Assert.Empty(LevelValidator.CheckFile(Fixture("good.level")));

        var output = new StringWriter();
        Assert.Equal(Validate.AllPass, Validate.Run(new[] { Fixture("good.level") }, output));
        // No files means no faults, so an empty list counts as a pass.
        Assert.Equal(Validate.AllPass, Validate.Run(Array.Empty<string>(), new StringWriter()));

        output = new StringWriter();
        // A good, a faulty and a missing file in one run: the run goes on after the first fault,
        // the missing file is reported under the format rule without a line number, and the good
        // one gets no line.
        Assert.Equal(Validate.Faults, Validate.Run(new[] { Fixture("good.level"), Fixture("fuel-runs-dry.level"), Fixture("no-such.level") }, output));
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Contains(lines, l => l.StartsWith("fuel-runs-dry.level line 11, rule 'fuel':", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("no-such.level, rule 'format': no such file", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.StartsWith("good.level", StringComparison.Ordinal));
    }

    [Fact]
    public void FaultLines_QuoteTheFileSafely_NoControlCharacterAndNoEndlessLine()
    {
        var dir = Directory.CreateTempSubdirectory("stuntline-hostile-level").FullName;
        try
        {
            var rnd = new Random(5);
            var junk = new byte[65_000];
            rnd.NextBytes(junk);
            // Escape and bell characters that a terminal would obey if printed raw. The output
            // must show the escape as a visible backslash and e.
            File.WriteAllText(Path.Combine(dir, "escape.level"), "name \u001b[2J\u001b]0;owned\u0007\nclear\u001b[2J now\n");
            File.WriteAllBytes(Path.Combine(dir, "junk.level"), junk);
            var output = new StringWriter();
            Assert.Equal(Validate.Faults, Validate.Run(new[] { Path.Combine(dir, "escape.level"), Path.Combine(dir, "junk.level") }, output));
            var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Contains(lines, l => l.StartsWith("escape.level", StringComparison.Ordinal) && l.Contains("\\e[2J", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.StartsWith("junk.level", StringComparison.Ordinal));
            foreach (var l in lines)
            {
                // On Windows a carriage return remains after splitting on the newline, and it is
                // itself a control character, so it is trimmed before the check.
                Assert.DoesNotContain(l.TrimEnd('\r'), c => char.IsControl(c));
                Assert.True(l.Length < Validate.MaxLineChars + 40, $"a line of {l.Length} characters");
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Budget_MeasuresTheBuiltLevel_AndFaultsAViewOverIt()
    {
        var level = LevelParser.Parse(File.ReadAllText(Fixture("good.level")), "good.level");
        Assert.Empty(LevelBudget.Faults(level));
        // The same level held to a tenth of what its heaviest view sends.
        var load = LevelBudgetProbe(level);
        // A limit of a tenth of the measured load is sure to be exceeded: 50,000 triangles would
        // be held to 5,000. The single fault must quote the measured number, and it names no line
        // because it concerns the whole level.
        var faults = LevelBudget.Faults(level, maxTriangles: load / 10);
        var fault = Assert.Single(faults);
        Assert.Equal(LevelValidator.Budget, fault.rule);
        Assert.StartsWith("good.level, rule 'budget': the view ", fault.ToString(), StringComparison.Ordinal);
        Assert.Contains($"sends {load} triangles", fault.message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Builds the level's template and returns the triangle count that LevelBudget.Measure reports
    /// for it. The headless host lives through building and measuring and is disposed on return, so
    /// only the number leaves.
    /// </summary>
    static int LevelBudgetProbe(LevelData level)
    {
        using var h = new Engine.Hosting.HeadlessHost(new Engine.Storage.MemoryKeyValueStore());
        var template = LevelTemplates.Build(level);
        return LevelBudget.Measure(level, template, out _).triangles;
    }

    [Fact]
    public void ManglingTheShippedLevels_GivesFaults_NeverAnException()
    {
        // Each shipped level with words swapped, numbers blown up, signs flipped and lines cut, many times over.
        string[] swaps = { "1e30", "-1e30", "NaN", "0", "-5", "99999", "=", "#", "" };
        var rnd = new System.Random(7);
        int faulted = 0;
        for (int n = 1; n <= LevelLibrary.Count; n++)
        {
            // Splitting on spaces alone leaves line breaks inside words, so replacing a word such
            // as "length=400\ncurve" also joins two lines.
            var words = LevelLibrary.ReadText(n).Split(' ');
            for (int k = 0; k < 20; k++)
            {
                // Each round changes a fresh copy; otherwise the damage would pile up over the
                // twenty rounds.
                var copy = (string[])words.Clone();
                for (int m = 0; m < 3; m++)
                {
                    int w = rnd.Next(copy.Length);
                    int eq = copy[w].IndexOf('=');
                    // A word with a key keeps it and gets a bad value, as in "length=NaN"; any
                    // other word is replaced whole.
                    copy[w] = eq > 0 ? copy[w][..(eq + 1)] + swaps[rnd.Next(swaps.Length)] : swaps[rnd.Next(swaps.Length)];
                }
                var faults = LevelValidator.CheckText(string.Join(' ', copy), LevelLibrary.FileName(n));
                if (faults.Count > 0) faulted++;
                Assert.All(faults, f => Assert.Equal(LevelLibrary.FileName(n), f.file));
            }
        }
        // With fifteen levels there are 300 mangled texts and more than 150 must be faulted, which
        // keeps the test from passing on a validator that accepts everything.
        Assert.True(faulted > LevelLibrary.Count * 10, $"only {faulted} mangled files were faulted");
    }

    [Fact]
    public void ALevelAtTheParsersBounds_IsCheckedToTheEnd()
    {
        // The longest track in the most pieces, with the most placements: every rule still runs over it.
        var sb = new StringBuilder("name Big\nobjective Far.\nscore 0\ntrack width=12\n");
        // Twelve pieces of 400 m make 4,800 m. The checkpoints then run from 100 to 4,700 and the
        // end stands at 4,790, inside the track.
        for (int i = 0; i < 12; i++) sb.Append("straight length=400\n");
        sb.Append("fuelstart at=10\n");
        for (int i = 1; i < 48; i++) sb.Append($"checkpoint at={i * 100}\n");
        sb.Append("end at=4790\n");
        // Nine rows of 200 give 1,800 points, starting at 20, 520 and so on up to 4,020.
        for (int i = 0; i < 9; i++) sb.Append($"point at={i * 500 + 20} count=200 every=2\n");
        // Exactly one fault is accepted, so a rule that wrongly objects to a level of this size
        // fails the test and its message is printed.
        var faults = LevelValidator.CheckText(sb.ToString(), "big.level");
        // Only the fuel runs out: 4,780 m with no can.
        Assert.True(faults.Count == 1 && faults[0].rule == LevelValidator.Fuel, string.Join("\n", faults));
    }
}
