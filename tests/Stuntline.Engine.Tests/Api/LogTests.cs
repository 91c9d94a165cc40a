using System;
using System.Collections.Generic;
using System.IO;
using Xunit;
using Stuntline.Engine.Hosting;

namespace Stuntline.Engine.Tests.Api;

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
                Assert.Equal(8, host.log.lines.Count);
            }
        }
        finally { Console.SetError(saved); }

        var echoed = new List<string>();
        foreach (var line in err.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            if (line.Contains("log-test", StringComparison.Ordinal) || line.StartsWith("(repeated", StringComparison.Ordinal)) echoed.Add(line);
        Assert.Equal(new[]
        {
            "log-test push", "(repeated 2 times)", "log-test exit", "(repeated 1 time)", "log-test enter",
            "warning: log-test enter", "(repeated 1 time)",
        }, echoed);

        // The file collapses runs the same way, and counts the run still going when it closes.
        var file = Array.FindAll(File.ReadAllLines(Path.Combine(dir, "stuntline.log")), l => !l.StartsWith("----", StringComparison.Ordinal));
        Assert.Equal(new[]
        {
            "    0.000 log-test push", "    0.000 (repeated 2 times)", "    0.000 log-test exit", "    0.000 (repeated 1 time)",
            "    0.000 log-test enter", "    0.000 warning: log-test enter", "    0.000 (repeated 1 time)",
        }, file);
        Directory.Delete(dir, true);
    }

    [Fact]
    public void LogFile_RotatesPastItsSize_KeepingTwoOldFiles_EachStartingWithTheHeader()
    {
        string dir = Path.Combine(Path.GetTempPath(), "stuntline-logtest-" + Guid.NewGuid().ToString("N"));
        string path = Path.Combine(dir, "stuntline.log");
        try
        {
            using (var host = new GameHost(new HostOptions { dataDirectory = dir, echoLogToStderr = false, logHeader = "Stuntline 1.0 test" }))
            {
                host.log.file!.rotateBytes = 4000;
                for (int i = 0; i < 1000; i++) host.log.Write(LogLevel.Info, "rotating line " + i);
            }
            Assert.True(File.Exists(path + ".1"));
            Assert.True(File.Exists(path + ".2"));
            Assert.False(File.Exists(path + ".3"));
            foreach (var f in new[] { path, path + ".1", path + ".2" })
            {
                Assert.InRange(new FileInfo(f).Length, 1, 4000 + 200);
                Assert.EndsWith("Stuntline 1.0 test", File.ReadAllLines(f)[0]);
            }
            // The newest lines are in the current file, in order, after the files it continues.
            var current = File.ReadAllLines(path);
            Assert.EndsWith("rotating line 999", current[^1]);
            Assert.EndsWith("rotating line 998", current[^2]);
            var older = File.ReadAllLines(path + ".1");
            int lastOlder = int.Parse(older[^1].Split(' ')[^1], System.Globalization.CultureInfo.InvariantCulture);
            Assert.EndsWith("rotating line " + (lastOlder + 1), current[1]);

            // A file already past the size is rotated when the next session opens it.
            File.WriteAllText(path, new string('x', (int)LogFile.RotateBytes));
            using (var host = new GameHost(new HostOptions { dataDirectory = dir, echoLogToStderr = false }))
                host.log.Write(LogLevel.Info, "next session");
            Assert.Equal(LogFile.RotateBytes, new FileInfo(path + ".1").Length);
            Assert.EndsWith("next session", File.ReadAllLines(path)[^1]);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void LogFile_HasALineOnDiskWithinASecond_EvenWhenTheProcessIsKilled()
    {
        string dir = Path.Combine(Path.GetTempPath(), "stuntline-logtest-" + Guid.NewGuid().ToString("N"));
        try
        {
            var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("exec");
            psi.ArgumentList.Add(typeof(StoreWriter).Assembly.Location);
            psi.ArgumentList.Add(StoreWriter.LogFlag);
            psi.ArgumentList.Add(dir);
            using var p = System.Diagnostics.Process.Start(psi)!;
            Assert.Equal("written", p.StandardOutput.ReadLine());
            System.Threading.Thread.Sleep(LogFile.FlushMilliseconds + 500);
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            var text = File.ReadAllText(Path.Combine(dir, "stuntline.log"));
            Assert.Contains("a line before the crash", text);
            Assert.Contains("a line repeated before the crash", text);
            Assert.Contains("(repeated 9 times)", text);
        }
        finally { Directory.Delete(dir, true); }
    }
}
