/*
 * Drives the SQLite-backed store while its files are changed, held or damaged from outside, and
 * checks both the values read back and what is reported about it. Fill writes a fixed set of
 * entries and AssertFilled expects that same set, apart from a balance that a test may have
 * changed since. An open store excludes a second one on its folder, so a store is disposed before
 * the folder is opened again, unless the refusal itself is under test. Where notices matter, the
 * store runs inside a HeadlessHost; elsewhere the tests call it directly and advance it with Tick.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using Microsoft.Data.Sqlite;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Storage;
using Xunit;

namespace Stuntline.Engine.Tests.Robustness;

/// <summary>What happens to the store's file behind its back: removed, replaced, held by another program, a lock that is no file.</summary>
public class StoreFileTests
{
    /// <summary>
    /// Covers ints, a text and a section's text, so a rewrite from memory that forgot one of these
    /// kinds shows up in AssertFilled. The values here and there must be changed together.
    /// </summary>
    static void Fill(IKeyValueStore s)
    {
        s.SetInt("TotalEarning", 600);
        s.SetInt("Vehicle8", 1);
        s.SetString("GameOver", "LevelComplete");
        s.Section("records").SetString("level1", "t=31000 s=0 v=2 c=");
    }

    /// <summary>
    /// Only the balance is a parameter, because it is the one entry the tests change after Fill.
    /// </summary>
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
        // The store gets a subfolder, so the "folder removed" case can delete it whole while
        // root.path stays in place for the host.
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
                    // The replacement is a valid database with a balance of 5. That number later
                    // tells the foreign file from the store's own.
                    string other = Path.Combine(root.path, "other.db");
                    StoreFiles.Exec(other, StoreFiles.Schema + "INSERT INTO ints VALUES ('TotalEarning', 5);");
                    File.Move(other, Path.Combine(dir, StoreFactory.FileName), overwrite: true);
                    break;
            }
            // Only the balance is written again. The other three entries can reach the new file
            // only from the store's memory.
            h.store.SetInt("TotalEarning", 750);
            h.Step();
            var note = Assert.Single(h.host.notices.current, n => n.id == GameHost.StoreFileNotice).text;
            Assert.Contains(what.StartsWith("file replaced", StringComparison.Ordinal) ? "was replaced while the game ran" : "was removed while the game ran", note);
            Assert.Null(((IStoreHealth)h.store).saveProblem);
        }
        // Reading 750 and not 5 shows that the new file was built from memory and not from the
        // file that was moved in.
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

        // Without pooling, Close really lets go of the file; a pooled connection could keep it
        // open past reader.Close().
        using var reader = new SqliteConnection($"Data Source={file};Pooling=False");
        reader.Open();
        var read = reader.BeginTransaction(deferred: true);
        // A deferred transaction takes no lock until its first read, so this query is what makes
        // the reader hold the file.
        using (var q = reader.CreateCommand()) { q.Transaction = read; q.CommandText = "SELECT count(*) FROM ints;"; q.ExecuteScalar(); }

        sw.Restart();
        var store = (SqliteKeyValueStore)StoreFactory.OpenInDirectory(dir.path, null);
        var held = sw.Elapsed;
        try
        {
            // The limit scales with the machine: if an unheld open takes 20 ms, the held one may
            // take up to 20 * 4 + 150 = 230 ms.
            Assert.True(held < unheld * 4 + TimeSpan.FromMilliseconds(150), $"opening waited {held.TotalMilliseconds:F0} ms for the reader (an unheld open takes {unheld.TotalMilliseconds:F0} ms)");
            AssertFilled(store, 600);
            Assert.Contains("another program is using progress.db", store.saveProblem);

            sw.Restart();
            store.SetInt("TotalEarning", 900);
            // The tick is timed together with the write, so a retry that blocked on the reader
            // would break the limit too.
            store.Tick(10);
            var write = sw.Elapsed;
            Assert.True(write < unheld * 4 + TimeSpan.FromMilliseconds(150), $"a write waited {write.TotalMilliseconds:F0} ms for the reader");
            Assert.Equal(1, store.pendingWrites);

            // The read has to end before the next tick. No value is set again, so that tick alone
            // must save the waiting 900.
            read.Dispose();
            reader.Close();
            store.Tick(20);
            Assert.Equal(0, store.pendingWrites);
            Assert.Null(store.saveProblem);
        }
        finally
        {
            // Closed by hand because the folder is opened again below; the finally block also
            // frees it when an assertion fails.
            store.Dispose();
        }
        using var again = StoreFactory.OpenInDirectory(dir.path, null);
        AssertFilled(again, 900);
    }

    /// <summary>
    /// Each row puts something other than a regular file at the lock's path. With replaced set, it
    /// must give way to a real lock file; otherwise opening must throw with a message of one line.
    /// </summary>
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
            // The target "nowhere" is not created, so the link itself exists but leads to nothing.
            case "dangling link": File.CreateSymbolicLink(lockPath, dir.File("nowhere")); break;
            case "link to a folder": Directory.CreateDirectory(dir.File("elsewhere")); File.CreateSymbolicLink(lockPath, dir.File("elsewhere")); break;
            case "folder with a file": Directory.CreateDirectory(lockPath); File.WriteAllText(Path.Combine(lockPath, "x"), ""); break;
            case "named pipe":
                // The pipe is made with the mkfifo command, so this row is checked on Linux only.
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
            // The log line only claims the replacement; this looks at what now stands at the path.
            Assert.Equal(FileKind.Regular, FileIdentity.Of(lockPath).kind);
            // The lock now excludes a second copy.
            Assert.Throws<StoreUnavailableException>(() => StoreFactory.OpenInDirectory(dir.path, null));
        }
    }

    /// <summary>
    /// The files as a kill leaves them (copied while the store is open, its log not yet folded in), the log then hit
    /// by one flipped bit in each of its frames in turn: SQLite's recovery drops the saves from the damaged frame on,
    /// and the player is told so once; an undamaged log gives every save back and no notice.
    /// </summary>
    [Fact]
    public void SavesDroppedByADamagedLog_AreToldOnce_AnIntactLogBringsEverySave()
    {
        using var live = new TempDir();
        using var copy = new TempDir();
        string file = copy.File(StoreFactory.FileName), wal = file + "-wal";
        byte[] db, log;
        using (var s = StoreFactory.OpenInDirectory(live.path, null))
        {
            // Five separate saves with growing totals let the balance tell how far recovery got:
            // reading 300 means that the saves of 400 and 500 were dropped.
            for (int i = 1; i <= 5; i++) s.SetInt("TotalEarning", i * 100);
            // Both files are read before the store closes, because SQLite folds the log into the
            // database and deletes it when the last connection closes.
            db = File.ReadAllBytes(live.File(StoreFactory.FileName));
            // The store still has the log open for writing, so this open must share it with
            // writers.
            using (var f = new FileStream(live.File(StoreFactory.FileName) + "-wal", FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
            {
                log = new byte[f.Length];
                f.ReadExactly(log);
            }
        }
        // The log starts with a 32-byte header that holds the page size as a big-endian number at
        // offset 8. Each frame after it is a 24-byte header plus one page. With 4096-byte pages, a
        // log of 20632 bytes gives (20632 - 32) / 4120 = 5 frames.
        int pageSize = (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(log.AsSpan(8));
        int frames = (log.Length - 32) / (24 + pageSize);
        Assert.True(frames >= 5, $"{frames} frames");

        int lost = 0;
        // Round -1 leaves the log intact and serves as the control: it must read 500 and show no
        // notice.
        for (int frame = -1; frame < frames; frame++)
        {
            // Opening a copy changes its files, so each round starts from an emptied folder and
            // the bytes saved above.
            StoreFiles.DeleteAll(copy.path);
            File.WriteAllBytes(file, db);
            var damaged = (byte[])log.Clone();
            // A bit in the middle of the frame's page.
            if (frame >= 0) damaged[32 + frame * (24 + pageSize) + 24 + pageSize / 2] ^= 0x10;
            File.WriteAllBytes(wal, damaged);
            using var h = new HeadlessHost(StoreFactory.OpenInDirectory(copy.path, null), copy.path);
            int earning = h.store.GetInt("TotalEarning");
            var notes = h.host.notices.current.Where(n => n.id == GameHost.StoreFileNotice).Select(n => n.text).ToList();
            // The balance picks the rule: 500 means no save is missing, so a notice would be a
            // false alarm. Any other balance needs a damaged frame and exactly one notice.
            if (earning == 500) Assert.True(notes.Count == 0, $"frame {frame}: nothing was lost, yet: {string.Join(" | ", notes)}");
            else
            {
                Assert.True(frame >= 0, $"the intact log read back {earning}");
                lost++;
                var note = Assert.Single(notes);
                Assert.Contains("could not be read back", note);
                // The same text must also stand in the host's log, and just once.
                Assert.Single(h.log.lines, l => l.text == note);
            }
        }
        // A damaged frame drops its own save and every later one.
        Assert.True(lost >= 5, $"only {lost} of {frames} damaged frames lost a save");
    }
}
