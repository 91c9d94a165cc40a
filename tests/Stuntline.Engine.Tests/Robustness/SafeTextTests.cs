/*
 * Checks how text from outside is made fit for display and logging. The first tests call SafeText
 * directly for escaping and shortening; the last sends lines through a HeadlessHost's log and
 * compares the lines in memory with the file on disk.
 */
using System;
using System.IO;
using System.Linq;
using Xunit;
using Stuntline.Engine.Hosting;

namespace Stuntline.Engine.Tests.Robustness;

/// <summary>Text quoted from files reaches a terminal and the log file with no raw control character and bounded in length.</summary>
public class SafeTextTests
{
    [Theory]
    [InlineData("plain words", "plain words")]
    [InlineData("clear\u001b[2Jscreen", "clear\\e[2Jscreen")]
    [InlineData("nul\0bell\a", "nul\\x00bell\\x07")]
    [InlineData("two\nlines\r", "two\\nlines\\r")]
    [InlineData("c1\u009bcsi", "c1\\x9Bcsi")]
    [InlineData("turn\u202Eabc", "turn\\u202Eabc")]
    [InlineData("Strecke für Größe", "Strecke für Größe")]
    public void Line_EscapesEveryControlCharacter_AndKeepsOrdinaryText(string text, string expected)
        => Assert.Equal(expected, SafeText.Line(text, 100));

    [Fact]
    public void LongText_IsCutWithItsLengthSaid_NeverInsideASurrogatePair()
    {
        // The emoji takes two chars, at indexes 9 and 10, so a cut at 10 would split it and the
        // text ends after 9. The full length is 9 + 2 + 200000 = 200011.
        var cut = SafeText.Line(new string('x', 9) + "😀" + new string('y', 200_000), 10);
        Assert.Equal(new string('x', 9) + "… (200011 characters in all)", cut);
        Assert.Same("short", SafeText.ForLog("short"));
    }

    [Fact]
    public void LogFile_AndMemory_GetTheEscapedLine_WithLineBreaksOfATraceKept()
    {
        var dir = Path.Combine(Path.GetTempPath(), "stuntline-safelog-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The host is disposed before the file is read below.
            using (var h = new HeadlessHost(logDirectory: dir))
            {
                h.log.Write(LogLevel.Warning, "level03.level line 4: unknown entry '\u001b[2J'");
                h.log.Write(LogLevel.Error, "failed\n   at Somewhere()");
                h.log.Write(LogLevel.Warning, "link refused: " + new string('a', 200_000));
                // Counted from the end, so these indexes rely on the three writes above being the
                // newest lines.
                Assert.Equal("level03.level line 4: unknown entry '\\e[2J'", h.log.lines[^3].text);
                Assert.Equal("failed\n   at Somewhere()", h.log.lines[^2].text);
            }
            var file = File.ReadAllText(Directory.GetFiles(dir, "*.log").Single());
            Assert.DoesNotContain('\u001b', file);
            Assert.Contains("\\e[2J", file);
            Assert.Contains("(200014 characters in all)", file);
            Assert.True(file.Length < 20_000, $"the log holds {file.Length} characters");
        }
        finally
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
