/*
 * Checks how the key-value store opened by StoreFactory.OpenInDirectory treats its file: values
 * survive closing and reopening, a damaged or foreign file is set aside for an empty store, and a
 * folder that cannot be written leaves progress in memory. Tests that need a folder make a TempDir
 * before opening the store, so that the reverse order of disposal closes the store before the
 * folder is deleted. Problems reach the caller through the callback given to OpenInDirectory,
 * which the tests collect in a list. The durability test runs this assembly again as a child
 * process, where StoreWriter writes and acknowledges until it is killed.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using Microsoft.Data.Sqlite;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Storage;
using Xunit;

namespace Stuntline.Engine.Tests.Robustness;

public sealed class TempDir : IDisposable
{
    public readonly string path;
    public TempDir() : this(Path.GetTempPath()) { }
    /// <param name="under">The folder to make it in (a memory file system makes many small files fast).</param>
    public TempDir(string under)
    {
        // The fresh GUID keeps tests running side by side apart, and leaves the folder empty at
        // the start, which the tests that count files in it rely on.
        path = Path.Combine(under, "stuntline-store-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
    }
    public string File(string name) => System.IO.Path.Combine(path, name);
    /// <summary>
    /// An IOException, as from a file still held open, leaves the folder behind instead of failing
    /// the test that used it; other exceptions still come through.
    /// </summary>
    public void Dispose() { try { Directory.Delete(path, true); } catch (IOException) { } }
}

public class StoreTests
{
    // (operations, key read, int expected, text expected): "i:K=V" writes an integer, "t:K=V" a text, joined by '|'.
    public static IEnumerable<object[]> Cases() => new[]
    {
        new object[] { "", "Level", 0, "" },
        new object[] { "i:Level=7", "Level", 7, "" },
        new object[] { "t:GameOver=Crash", "GameOver", 0, "Crash" },
        new object[] { "i:RateUs=1", "Rateus", 0, "" },
        new object[] { "i:Rateus=1|i:RateUs=2", "Rateus", 1, "" },
        new object[] { "i:Earning=150|i:Earning=0", "Earning", 0, "" },
        new object[] { "i:TotalEarning=-2147483648", "TotalEarning", int.MinValue, "" },
        new object[] { "i:TotalEarning=2147483647", "TotalEarning", int.MaxValue, "" },
        new object[] { "i:X=5|t:X=five", "X", 5, "five" },
        new object[] { "t:Name=héllo wörld ✓|t:Name=", "Name", 0, "" },
        new object[] { "t:Quote=it's \"x\"'); DROP TABLE ints;--", "Quote", 0, "it's \"x\"'); DROP TABLE ints;--" },
    };

    /// <summary>
    /// Runs the operations from left to right, so a later write to the same key and kind replaces
    /// the earlier one. An empty list writes nothing and leaves the store as it was opened.
    /// </summary>
    static void Apply(IKeyValueStore s, string ops)
    {
        foreach (var op in ops.Split('|', StringSplitOptions.RemoveEmptyEntries))
        {
            // Cutting off the two-character prefix and splitting at the first '=' only lets a
            // value hold further '=' signs or be empty: "t:Name=" gives the key "Name" and the
            // value "". A '|' cannot occur in a value, since it ends the operation.
            var kv = op.Substring(2).Split('=', 2);
            if (op[0] == 'i') s.SetInt(kv[0], int.Parse(kv[1], System.Globalization.CultureInfo.InvariantCulture));
            else s.SetString(kv[0], kv[1]);
        }
    }

    /// <summary>
    /// Both getters are asked for the same key, so the cases also cover defaults (0 and "" for a
    /// key without a value of that kind), integers and texts kept apart under one key (X reads 5
    /// and "five"), and case-sensitive keys (RateUs=1 leaves Rateus at 0).
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Store_ReadsBackWritesInMemoryAndAfterReopen(string ops, string key, int expectInt, string expectText)
    {
        using var dir = new TempDir();
        // The block closes this store before the folder is opened again, so the second round of
        // reads tests what was saved.
        using (var s = StoreFactory.OpenInDirectory(dir.path, null))
        {
            Apply(s, ops);
            Assert.Equal(expectInt, s.GetInt(key));
            Assert.Equal(expectText, s.GetString(key));
        }
        using var reopened = StoreFactory.OpenInDirectory(dir.path, null);
        Assert.Equal(expectInt, reopened.GetInt(key));
        Assert.Equal(expectText, reopened.GetString(key));
    }

    /// <summary>
    /// The first content has no SQLite header at all; the second begins with the genuine 16-byte
    /// signature, so the damage shows only beyond it.
    /// </summary>
    [Theory]
    [InlineData("this is not a database, just some text that happens to be long enough to have a header")]
    [InlineData("SQLite format 3\0 followed by garbage where the page header should be ........................................................................................")]
    public void Store_SetsAsideDamagedFile_AndStartsEmptyAndWritable(string content)
    {
        using var dir = new TempDir();
        var file = dir.File(StoreFactory.FileName);
        System.IO.File.WriteAllText(file, content);
        var notes = new List<string>();

        using (var s = StoreFactory.OpenInDirectory(dir.path, notes.Add))
        {
            Assert.Equal(0, s.GetInt("Level"));
            s.SetInt("Level", 3);
        }

        var aside = Directory.GetFiles(dir.path, StoreFactory.FileName + ".damaged-*");
        Assert.Single(aside);
        Assert.Matches(@"\.damaged-\d{8}-\d{6}$", aside[0]);
        Assert.Equal(content, System.IO.File.ReadAllText(aside[0]));
        var note = Assert.Single(notes);
        Assert.Contains(aside[0], note);
        // The same list is passed again: it still holds one note afterwards only if the
        // replacement file opens without complaint.
        using var reopened = StoreFactory.OpenInDirectory(dir.path, notes.Add);
        Assert.Equal(3, reopened.GetInt("Level"));
        Assert.Single(notes);
    }

    /// <summary>
    /// This file is sound SQLite, but its ints table has the columns name and amount where the
    /// store needs key and value. It must be caught by its layout, and its 2.5 for Level must not
    /// be read.
    /// </summary>
    [Fact]
    public void Store_SetsAsideSqliteFileWithForeignTables()
    {
        using var dir = new TempDir();
        var file = dir.File(StoreFactory.FileName);
        // Without pooling, disposing the connection really closes the file, so no handle is left
        // on it when the store comes to set it aside.
        using (var c = new SqliteConnection($"Data Source={file};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "CREATE TABLE ints (name TEXT, amount REAL); INSERT INTO ints VALUES ('Level', 2.5);";
            cmd.ExecuteNonQuery();
        }
        var notes = new List<string>();
        using var s = StoreFactory.OpenInDirectory(dir.path, notes.Add);
        Assert.Equal(0, s.GetInt("Level"));
        Assert.Single(notes);
        Assert.Single(Directory.GetFiles(dir.path, StoreFactory.FileName + ".damaged-*"));
    }

    [Fact]
    public void HeadlessHost_LogsTheSetAsideFile_WhenItsStoreWasDamaged()
    {
        using var dir = new TempDir();
        System.IO.File.WriteAllText(dir.File(StoreFactory.FileName), new string('x', 4096));
        using var h = new HeadlessHost(dataDirectory: dir.path);
        Assert.Contains(h.log.lines, l => l.level == LogLevel.Warning && l.text.Contains(".damaged-"));
        h.store.SetInt("Level", 2);
        Assert.Equal(2, h.store.GetInt("Level"));
    }

    /// <summary>
    /// An absolute XDG folder wins; an empty, missing or relative one falls back to .local/share
    /// under home, and an empty home to the last argument. Passing the values in spares the test
    /// from changing the process's environment.
    /// </summary>
    [Theory]
    [InlineData("/xdg", "/home/ann", "/xdg/game")]
    [InlineData("", "/home/ann", "/home/ann/.local/share/game")]
    [InlineData(null, "/home/ann", "/home/ann/.local/share/game")]
    [InlineData("relative/xdg", "/home/ann", "/home/ann/.local/share/game")]
    [InlineData(null, "", "/appdata/game")]
    public void DefaultDataDirectory_FollowsXdgThenHome(string? xdg, string home, string expected)
        => Assert.Equal(expected, StoreFactory.DefaultDataDirectory("game", xdg, home, "/appdata"));

    /// <summary>
    /// Linux's /proc takes no new files or folders, whatever the user's rights: the first row fails
    /// when the folder is made, the second names an existing folder and fails on writing.
    /// </summary>
    [Theory]
    [InlineData("/proc/stuntline-cannot-exist/data", "cannot be made")]
    [InlineData("/proc/self", "cannot be written")]
    public void OpenInDirectory_KeepsProgressInMemoryAndSaysWhy_WhenFolderCannotBeWritten(string folder, string words)
    {
        var lines = new List<string>();
        using var s = StoreFactory.OpenInDirectory(folder, lines.Add);
        var health = Assert.IsAssignableFrom<IStoreHealth>(s);
        Assert.Contains(words, health.saveProblem);
        Assert.DoesNotContain('\n', health.saveProblem!);
        Assert.DoesNotContain("SQLite", health.saveProblem!);
        s.SetInt("TotalEarning", 450);
        Assert.Equal(450, s.GetInt("TotalEarning"));
        // The one SetInt above is readable but unsaved, so it counts as pending.
        Assert.Equal(1, health.pendingWrites);
        Assert.Single(lines, l => l.Contains(words, StringComparison.Ordinal));
    }

    [Fact]
    public void Store_KeepsEveryAcknowledgedWrite_WhenWriterProcessIsKilled()
    {
        using var dir = new TempDir();
        var acked = new List<int>();
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The child's command line is "dotnet exec <test assembly> --store-writer <folder>", which
        // lands in StoreWriter.Main.
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(typeof(StoreWriter).Assembly.Location);
        psi.ArgumentList.Add(StoreWriter.Flag);
        psi.ArgumentList.Add(dir.path);
        using var p = Process.Start(psi)!;
        var sw = Stopwatch.StartNew();
        string? line;
        // Ends at 300 acknowledgements, at the first line read after 30 seconds, or at null, when
        // the child has closed its output.
        while ((line = p.StandardOutput.ReadLine()) is not null)
        {
            if (line.StartsWith("ack ", StringComparison.Ordinal)) acked.Add(int.Parse(line.AsSpan(4), provider: System.Globalization.CultureInfo.InvariantCulture));
            if (acked.Count >= 300 || sw.Elapsed > TimeSpan.FromSeconds(30)) break;
        }
        p.Kill(entireProcessTree: true);
        // Acknowledgements already on their way were acknowledged too.
        while ((line = p.StandardOutput.ReadLine()) is not null)
            if (line.StartsWith("ack ", StringComparison.Ordinal)) acked.Add(int.Parse(line.AsSpan(4), provider: System.Globalization.CultureInfo.InvariantCulture));
        p.WaitForExit();
        Assert.True(acked.Count >= 300, "the writer acknowledged only " + acked.Count + " writes: " + p.StandardError.ReadToEnd());
        // It was killed mid-stream, not allowed to finish.
        Assert.NotEqual(0, p.ExitCode);

        // The writer sets n, t and last before it acknowledges a number, so every number read back
        // must have both values. After a final "ack 305" it may have died with last already at
        // 306, but no further, because the loop after the kill has read the remaining
        // acknowledgements.
        using var s = StoreFactory.OpenInDirectory(dir.path, null);
        foreach (int i in acked)
        {
            Assert.Equal(i, s.GetInt("n" + i));
            Assert.Equal("value " + i, s.GetString("t" + i));
        }
        // The writer may have got further than its last acknowledgement before it died.
        Assert.InRange(s.GetInt("last"), acked[^1], acked[^1] + 1);
    }
}
