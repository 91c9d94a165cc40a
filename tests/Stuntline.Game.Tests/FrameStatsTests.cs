using System.Linq;
using Stuntline.Desktop;
using Xunit;

namespace Stuntline.Game.Tests;

public class FrameStatsTests
{
    // Frames as "scene:flag:ms"; L marks a frame that ended with a load pending, W one of the process's warm-up frames.
    [Theory]
    // A background load: the build frames and the new scene's first frames belong to the switch, its longest frame named.
    [InlineData("A:-:5 A:-:5 A:L:6 A:L:40 B:-:30 B:-:9 B:-:8 B:-:7 B:-:6 B:-:5 B:-:5", "A>B:7:40", "A:2,B:2")]
    // An at-once load shows the new scene in the next frame without a pending frame in between.
    [InlineData("A:-:5 B:-:50 B:-:5 B:-:5 B:-:5 B:-:5 B:-:5", "A>B:5:50", "A:1,B:1")]
    // A load that ends before its tail is over still closes, with what it saw.
    [InlineData("A:-:5 A:L:9 B:-:12", "", "A:1")]
    // Two switches in a row, and no switch at all.
    [InlineData("A:-:5 A:L:7 B:-:8 B:-:1 B:-:1 B:-:1 B:-:1 B:L:3 C:-:20 C:-:1 C:-:1 C:-:1 C:-:1 C:-:2", "A>B:6:8 B>C:6:20", "A:1,C:1")]
    [InlineData("A:-:5 A:-:6 A:-:7", "", "A:3")]
    // Warm-up frames stay out of the scene's figures, but a switch during warm-up is still timed whole.
    [InlineData("A:W:90 A:W:70 A:-:5 A:-:6", "", "A:2")]
    [InlineData("A:W:5 A:W:8 B:W:60 B:-:1 B:-:1 B:-:1 B:-:1 B:-:1", "A>B:5:60", "B:1")]
    public void Classify_SortsFramesIntoScenesAndSwitches_WithTheLongestFrameOfEach(string frames, string switches, string sceneCounts)
    {
        var stats = new FrameStats();
        foreach (var f in frames.Split(' '))
        {
            var p = f.Split(':');
            stats.Classify(double.Parse(p[2]), 10, 100, p[0], p[1] == "L", warmUp: p[1] == "W");
        }
        Assert.Equal(switches, string.Join(" ", stats.switches.Select(s => $"{s.from}>{s.to}:{s.frames}:{s.longestMs:0}")));
        var w = new System.IO.StringWriter();
        stats.Print(w, 1280, 720);
        foreach (var pair in sceneCounts.Split(','))
        {
            var kv = pair.Split(':');
            Assert.Contains($"bench-scene name=\"{kv[0]}\" frames={kv[1]} ", w.ToString());
        }
    }
}
