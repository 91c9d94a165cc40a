/*
 * Checks that the log keeps the newest lines up to its capacity, and that repeated lines are
 * shortened on standard error but kept whole in memory and in the file. The first test writes
 * numbered lines to a headless host's log and works out which must be left. The second runs a real
 * GameHost on a temporary folder, closes it, and then compares the captured error output with the
 * log file.
 */
using System;
using System.Collections.Generic;
using System.IO;
using Xunit;

namespace Stuntline.Engine.Tests;

public class LogTests
{
    [Theory]
    [InlineData(4, 10)]
    [InlineData(3000, 5000)]   // past the first growth of the ring
    public void Log_KeepsTheNewestLinesInOrder_WhenMoreThanItsCapacityAreWritten(int capacity, int written)
    {
        using var h = new HeadlessHost(new Storage.MemoryKeyValueStore());
        h.log.capacity = capacity;
        for (int i = 0; i < written; i++) h.log.Write(LogLevel.Info, "line " + i);

        Assert.Equal(capacity, h.log.lines.Count);
        int k = written - capacity;
        foreach (var l in h.log.lines) Assert.Equal("line " + k++, l.text);
        Assert.Equal("line " + (written - 1), h.log.lines[capacity - 1].text);
        Assert.False(h.log.Contains("line " + (written - capacity - 1)));
        Assert.Equal(1, h.log.Count("line " + (written - capacity)));

        // Lowering the capacity of a full log must drop the oldest lines at once, without another
        // write.
        h.log.capacity = 2;
        Assert.Equal(new[] { "line " + (written - 2), "line " + (written - 1) }, Texts(h.log.lines));
    }

    static List<string> Texts(IReadOnlyList<LogLine> lines)
    {
        var t = new List<string>();
        for (int i = 0; i < lines.Count; i++) t.Add(lines[i].text);
        return t;
    }

    [Fact]
    public void Log_EchoesARunOfIdenticalLinesOnce_WhileMemoryAndFileKeepEveryLine()
    {
        string dir = Path.Combine(Path.GetTempPath(), "stuntline-logtest-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var err = new StringWriter();
        // Console.Error belongs to the whole process, so it is put back in the finally block even
        // when an assertion fails.
        var saved = Console.Error;
        try
        {
            Console.SetError(err);
            using (var host = new GameHost(new HostOptions { dataDirectory = dir, echoLogToStderr = true }))
            {
                foreach (var t in new[] { "log-test push", "log-test push", "log-test push", "log-test exit", "log-test exit", "log-test enter" })
                    host.log.Write(LogLevel.Info, t);
                host.log.Write(LogLevel.Warning, "log-test enter");
                host.log.Write(LogLevel.Warning, "log-test enter");
                Assert.Equal(3, host.log.Count("log-test push"));
                // Six info lines and two warnings, repeats included.
                Assert.Equal(8, host.log.lines.Count);
            }
        }
        finally { Console.SetError(saved); }

        // Read after the host is disposed, because no further line follows the last run to bring
        // out its repeat count.
        var echoed = new List<string>();
        foreach (var line in err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (line.Contains("log-test", StringComparison.Ordinal) || line.StartsWith("(repeated", StringComparison.Ordinal)) echoed.Add(line);
        // The warning has the same text as the info line before it but another level, so it starts
        // a new run and is not counted as a repeat.
        Assert.Equal(new[]
        {
            "log-test push", "(repeated 2 times)", "log-test exit", "(repeated 1 time)", "log-test enter",
            "warning: log-test enter", "(repeated 1 time)",
        }, echoed);

        var file = File.ReadAllLines(Path.Combine(dir, "stuntline.log"));
        // No frame is stepped in this test, so the lines carry a time of 0.000.
        Assert.Equal(3, Array.FindAll(file, l => l == "    0.000 log-test push").Length);
        Assert.Equal(2, Array.FindAll(file, l => l == "    0.000 warning: log-test enter").Length);
        Directory.Delete(dir, true);
    }
}
