using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using Microsoft.Data.Sqlite;
using Stuntline.Engine.Storage;
using Xunit;

namespace Stuntline.Engine.Tests.Robustness;

/// <summary>What happens to the store's file behind its back: removed, replaced, held by another program, a lock that is no file.</summary>
public class StoreFileTests
{
    static void Fill(IKeyValueStore s)
    {
        s.SetInt("TotalEarning", 600);
        s.SetInt("Vehicle8", 1);
        s.SetString("GameOver", "LevelComplete");
        s.Section("records").SetString("level1", "t=31000 s=0 v=2 c=");
    }

    static void AssertFilled(IKeyValueStore s, int balance)
    {
        Assert.Equal((balance, 1, "LevelComplete"), (s.GetInt("TotalEarning"), s.GetInt("Vehicle8"), s.GetString("GameOver")));
        Assert.Equal("t=31000 s=0 v=2 c=", s.Section("records").GetString("level1"));
    }

    [Theory]
    [InlineData("folder removed")]
    [InlineData("file removed")]
    [InlineData("file replaced")]
    public void FileGoneOrReplaced_IsNoticedAtTheNextWrite_AndANewStoreIsWrittenFromMemory(string what)
    {
        using var root = new TempDir();
        string dir = Path.Combine(root.path, "data");
        var lines = new List<string>();
        using (var h = new HeadlessHost(StoreFactory.OpenInDirectory(dir, lines.Add), root.path))
        {
            Fill(h.store);
            h.Step();
            switch (what)
            {
                case "folder removed": Directory.Delete(dir, recursive: true); break;
                case "file removed": File.Delete(Path.Combine(dir, StoreFactory.FileName)); break;
                default:
                    string other = Path.Combine(root.path, "other.db");
                    StoreFiles.Exec(other, StoreFiles.Schema + "INSERT INTO ints VALUES ('TotalEarning', 5);");
                    File.Move(other, Path.Combine(dir, StoreFactory.FileName), overwrite: true);
                    break;
            }
            h.store.SetInt("TotalEarning", 750);
            h.Step();
            var note = Assert.Single(h.host.notices.current, n => n.id == GameHost.StoreFileNotice).text;
            Assert.Contains(what.StartsWith("file replaced", StringComparison.Ordinal) ? "was replaced while the game ran" : "was removed while the game ran", note);
            Assert.Null(((IStoreHealth)h.store).saveProblem);
        }
        using var again = StoreFactory.OpenInDirectory(dir, null);
        AssertFilled(again, 750);
        if (what == "file replaced")
        {
            // The file put in its place is kept beside, untouched.
            var aside = Assert.Single(Directory.GetFiles(dir, StoreFactory.FileName + ".replaced-*"));
            Assert.Equal(5, StoreFiles.AsInt(StoreFiles.Lookup(aside, "ints", new[] { "TotalEarning" })["TotalEarning"]));
        }
    }

    /// <summary>Another program holds the file open in a read: the store neither waits for it at the start nor at a write.</summary>
    [Fact]
    public void FileHeldByAReader_OpensWithoutWaiting_KeepsWritesPending_AndSavesOnceReleased()
    {
        using var dir = new TempDir();
        string file = dir.File(StoreFactory.FileName);
        using (var s = StoreFactory.OpenInDirectory(dir.path, null)) Fill(s);

        // The same open of an unheld file is the yardstick for the held one.
        var sw = Stopwatch.StartNew();
        StoreFactory.OpenInDirectory(dir.path, null).Dispose();
        var unheld = sw.Elapsed;

        using var reader = new SqliteConnection($"Data Source={file};Pooling=False");
        reader.Open();
        var read = reader.BeginTransaction(deferred: true);
        using (var q = reader.CreateCommand()) { q.Transaction = read; q.CommandText = "SELECT count(*) FROM ints;"; q.ExecuteScalar(); }

        sw.Restart();
        var store = (SqliteKeyValueStore)StoreFactory.OpenInDirectory(dir.path, null);
        var held = sw.Elapsed;
        try
        {
            Assert.True(held < unheld * 4 + TimeSpan.FromMilliseconds(150), $"opening waited {held.TotalMilliseconds:F0} ms for the reader (an unheld open takes {unheld.TotalMilliseconds:F0} ms)");
            AssertFilled(store, 600);
            Assert.Contains("another program is using progress.db", store.saveProblem);

            sw.Restart();
            store.SetInt("TotalEarning", 900);
            store.Tick(10);
            var write = sw.Elapsed;
            Assert.True(write < unheld * 4 + TimeSpan.FromMilliseconds(150), $"a write waited {write.TotalMilliseconds:F0} ms for the reader");
            Assert.Equal(1, store.pendingWrites);

            read.Dispose();
            reader.Close();
            store.Tick(20);
            Assert.Equal(0, store.pendingWrites);
            Assert.Null(store.saveProblem);
        }
        finally
        {
            store.Dispose();
        }
        using var again = StoreFactory.OpenInDirectory(dir.path, null);
        AssertFilled(again, 900);
    }

    [Theory]
    [InlineData("empty folder", true)]
    [InlineData("dangling link", true)]
    [InlineData("link to a folder", true)]
    [InlineData("folder with a file", false)]
    [InlineData("named pipe", false)]
    public void LockThatIsNotAFile_IsReplaced_OrRefusedInOneLine(string kind, bool replaced)
    {
        using var dir = new TempDir();
        string lockPath = dir.File(StoreFactory.LockFileName);
        switch (kind)
        {
            case "empty folder": Directory.CreateDirectory(lockPath); break;
            case "dangling link": File.CreateSymbolicLink(lockPath, dir.File("nowhere")); break;
            case "link to a folder": Directory.CreateDirectory(dir.File("elsewhere")); File.CreateSymbolicLink(lockPath, dir.File("elsewhere")); break;
            case "folder with a file": Directory.CreateDirectory(lockPath); File.WriteAllText(Path.Combine(lockPath, "x"), ""); break;
            case "named pipe":
                if (!OperatingSystem.IsLinux()) return;
                using (var p = Process.Start("mkfifo", lockPath)) p.WaitForExit();
                break;
        }
        var lines = new List<string>();
        if (!replaced)
        {
            var e = Assert.Throws<StoreUnavailableException>(() => StoreFactory.OpenInDirectory(dir.path, lines.Add));
            Assert.Contains("not a lock file", e.Message);
            Assert.DoesNotContain('\n', e.Message);
            return;
        }
        using (var first = StoreFactory.OpenInDirectory(dir.path, lines.Add))
        {
            first.SetInt("TotalEarning", 5);
            Assert.Contains(lines, l => l.Contains("not a lock file; replaced it with one", StringComparison.Ordinal));
            Assert.Equal(FileKind.Regular, FileIdentity.Of(lockPath).kind);
            // The lock now excludes a second copy.
            Assert.Throws<StoreUnavailableException>(() => StoreFactory.OpenInDirectory(dir.path, null));
        }
    }
}
