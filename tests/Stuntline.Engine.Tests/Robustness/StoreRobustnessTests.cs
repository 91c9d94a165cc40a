/*
 * Puts the SQLite-backed store through wrong values, damaged databases, failing writes and second
 * copies, and checks that entries which can still be read survive. The damage tests prepare a
 * database, close it, change its rows or bytes and reopen it; some then compare the store with a
 * plain lookup that bypasses it. NearlyFullStore makes writes fail until the test lifts its page
 * limit again. An open store excludes another on its folder, so it must be disposed before a
 * reopening that is meant to succeed. The two bit-flip sweeps run on four workers with a folder
 * each, which report through a shared queue and an interlocked counter.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Input;
using Stuntline.Engine.Storage;
using Xunit;

namespace Stuntline.Engine.Tests.Robustness;

public class StoreRobustnessTests
{
    /// <summary>
    /// Takes the name from the factory, so the bytes a test changes are the ones OpenInDirectory
    /// reads.
    /// </summary>
    static string DbFile(TempDir dir) => dir.File(StoreFactory.FileName);

    [Fact]
    public void Open_ReadsUnusableValuesAsDefaults_LogsEachOnce_AndKeepsTheFileAndTheRest()
    {
        using var dir = new TempDir();
        // A hand-edited file: the same tables without the NOT NULL rule, holding every kind of wrong value.
        StoreFiles.Exec(DbFile(dir),
            "CREATE TABLE ints (key TEXT PRIMARY KEY NOT NULL, value INTEGER) WITHOUT ROWID;" +
            "CREATE TABLE texts (key TEXT PRIMARY KEY NOT NULL, value TEXT) WITHOUT ROWID;" +
            "INSERT INTO ints VALUES ('Level', 3), ('TotalEarning', 3000000000), ('Debt', -3000000000), ('Null', NULL)," +
            " ('Word', 'abc'), ('Half', 2.5), ('Blob', x'0102'), ('Vehicle2', 1);" +
            "INSERT INTO texts VALUES ('GameOver', 'Crash'), ('NullText', NULL), ('BlobText', x'00ff');");
        var lines = new List<string>();

        using (var s = StoreFactory.OpenInDirectory(dir.path, lines.Add))
        {
            // Whole numbers out of range saturate: 3000000000 reads as 2147483647 and -3000000000
            // as -2147483648. NULL, text, a fraction and a blob read as 0. Level and Vehicle2 are
            // sound and show that their neighbours do not disturb them.
            foreach (var (key, expected) in new[] { ("Level", 3), ("TotalEarning", int.MaxValue), ("Debt", int.MinValue), ("Null", 0), ("Word", 0), ("Half", 0), ("Blob", 0), ("Vehicle2", 1) })
                Assert.True(expected == s.GetInt(key), $"{key}: expected {expected}, read {s.GetInt(key)}");
            Assert.Equal("Crash", s.GetString("GameOver"));
            Assert.Equal("", s.GetString("NullText"));
            Assert.Equal("", s.GetString("BlobText"));
            // An unusable value does not count as a damaged file, so the file stays in use and
            // nothing is set aside.
            Assert.Null(((IStoreHealth)s).setAsidePath);
            // The quotes belong to the search: without them, Null would also match the line about
            // NullText.
            foreach (var bad in new[] { "'TotalEarning'", "'Debt'", "'Null'", "'Word'", "'Half'", "'Blob'", "'NullText'", "'BlobText'" })
                Assert.Single(lines, l => l.Contains(bad, StringComparison.Ordinal));
            // Six ints and two texts are unusable, which makes 8 lines. A ninth would mean that a
            // sound value was reported or that a repeated read logged again.
            Assert.Equal(8, lines.Count);
            // The saturated balance is a balance like any other: spending from it is saved.
            s.SetInt("TotalEarning", s.GetInt("TotalEarning") - 100);
        }
        Assert.Empty(Directory.GetFiles(dir.path, "*.damaged-*"));
        using var again = StoreFactory.OpenInDirectory(dir.path, null);
        // The saved balance is 2147483647 - 100 = 2147483547, so the value in the file is now in
        // range.
        Assert.Equal(int.MaxValue - 100, again.GetInt("TotalEarning"));
        Assert.Equal(3, again.GetInt("Level"));
    }

    /// <summary>
    /// The table is first created without NOT NULL so that the NULL can be inserted. Rewriting its
    /// text in sqlite_schema then makes the stored row break the table's own rule, which SQLite's
    /// check reports while the other rows stay readable.
    /// </summary>
    [Fact]
    public void Open_SetsAsideFileThatFailsItsCheck_AndCarriesTheReadableKeysIntoTheNewOne()
    {
        using var dir = new TempDir();
        string file = DbFile(dir);
        // A NULL where the table forbids one, as a flipped bit or a zeroed block leaves it.
        StoreFiles.Exec(file,
            "CREATE TABLE ints (key TEXT PRIMARY KEY NOT NULL, value INTEGER) WITHOUT ROWID;" +
            "CREATE TABLE texts (key TEXT PRIMARY KEY NOT NULL, value TEXT NOT NULL) WITHOUT ROWID;" +
            "INSERT INTO ints VALUES ('TotalEarning', 1200), ('Level', NULL), ('UnlockedLevel', 7);" +
            "INSERT INTO texts VALUES ('GameOver', 'LevelComplete');" +
            "PRAGMA writable_schema=ON;" +
            "UPDATE sqlite_schema SET sql = 'CREATE TABLE ints (key TEXT PRIMARY KEY NOT NULL, value INTEGER NOT NULL) WITHOUT ROWID' WHERE name = 'ints';");
        var lines = new List<string>();

        string? aside;
        using (var h = new HeadlessHost(StoreFactory.OpenInDirectory(dir.path, lines.Add), dir.path))
        {
            var store = (SqliteKeyValueStore)h.store;
            aside = store.setAsidePath;
            Assert.NotNull(aside);
            Assert.True(File.Exists(aside));
            Assert.Equal(1200, h.store.GetInt("TotalEarning"));
            Assert.Equal(7, h.store.GetInt("UnlockedLevel"));
            Assert.Equal("LevelComplete", h.store.GetString("GameOver"));
            // Level held the forbidden NULL, so there is no value to carry over and it reads as
            // the default.
            Assert.Equal(0, h.store.GetInt("Level"));
            // The salvaged entries must already be written when opening returns, before the test
            // sets or steps anything.
            Assert.Equal(0, store.pendingWrites);
            // The notice is read after one frame. Both it and the log must name the path of the
            // file that was set aside.
            h.Step();
            Assert.Contains(aside!, h.host.notices.Get(GameHost.StoreResetNotice));
            Assert.Contains(lines, l => l.Contains(aside!, StringComparison.Ordinal));
        }
        // The salvaged keys are in the new file, not only in memory.
        using var again = StoreFactory.OpenInDirectory(dir.path, null);
        // No path this time: the new file passes its own check, so the rescue does not repeat at
        // each start.
        Assert.Null(((IStoreHealth)again).setAsidePath);
        Assert.Equal(1200, again.GetInt("TotalEarning"));
        Assert.Equal(7, again.GetInt("UnlockedLevel"));
        Assert.Equal("LevelComplete", again.GetString("GameOver"));
    }

    /// <summary>
    /// The offsets lie in SQLite's 100-byte file header. The schema format number is big-endian in
    /// bytes 44 to 47, so a 9 in its lowest byte makes the whole number 9.
    /// </summary>
    [Theory]
    [InlineData(47, 9)]    // schema format number: only 1 to 4 exist
    [InlineData(18, 7)]    // file format write version
    [InlineData(19, 7)]    // file format read version
    public void Open_SetsAsideFileWithChangedFormatByte_InsteadOfRefusingToStart(int offset, byte value)
    {
        using var dir = new TempDir();
        // The store is closed before the bytes are read, so the file on disk is complete and no
        // open connection can write over the change.
        using (var s = StoreFactory.OpenInDirectory(dir.path, null)) s.SetInt("TotalEarning", 40);
        var bytes = File.ReadAllBytes(DbFile(dir));
        bytes[offset] = value;
        File.WriteAllBytes(DbFile(dir), bytes);

        var lines = new List<string>();
        using var reopened = StoreFactory.OpenInDirectory(dir.path, lines.Add);
        var health = (IStoreHealth)reopened;
        // The log goes into the failure message, so a failing row shows what the store reported
        // while opening.
        Assert.True(health.setAsidePath is not null, string.Join("\n", lines));
        Assert.NotNull(health.setAsidePath);
        Assert.Null(health.saveProblem);
        // Only the use of the new store is checked here: it must take a write at once. Whether the
        // balance of 40 came across is not asserted.
        reopened.SetInt("Level", 2);
        Assert.Equal(0, health.pendingWrites);
    }

    /// <summary>A store whose file may grow by only a few pages: SQLite then reports the disk full, as a real one does.</summary>
    static SqliteKeyValueStore NearlyFullStore(TempDir dir, List<string> lines)
    {
        // The balance is saved while there is still room, so the tests begin with a healthy file
        // and no pending writes.
        var s = (SqliteKeyValueStore)StoreFactory.OpenInDirectory(dir.path, lines.Add);
        s.SetInt("TotalEarning", 100);
        // SQLite does not lower this limit below the file's present size, so asking for 1 pins it
        // there. A write that needs another page then fails.
        s.Pragma("max_page_count = 1");
        return s;
    }

    [Fact]
    public void FailedWrite_StaysPending_IsRetriedByTheSameValue_AndIsSavedOnceTheDiskHasRoom()
    {
        using var dir = new TempDir();
        var lines = new List<string>();
        using (var s = NearlyFullStore(dir, lines))
        {
            // 20000 characters do not fit into the pages the file already has, so this is the
            // write that fails.
            s.SetString("Replay", new string('x', 20000));
            // The balance needs hardly any room, yet it waits along with the text, which makes two
            // pending writes. Reads come from memory and show 550 at once.
            s.SetInt("TotalEarning", 550);
            Assert.Equal(550, s.GetInt("TotalEarning"));
            Assert.Equal(2, s.pendingWrites);
            Assert.Equal("the disk is full", s.saveProblem);
            // However many writes fail, the log hears of the problem once.
            s.SetInt("Level", 4);
            Assert.Single(lines, l => l.Contains("the disk is full", StringComparison.Ordinal));

            // Raising the limit plays the part of freed disk space. The next set has to start the
            // saving.
            s.Pragma("max_page_count = 1073741823");
            // The same value again is not a no-op while writes wait: it is the retry.
            s.SetInt("TotalEarning", 550);
            // One set clears the whole backlog: the text, the balance and Level, which was set in
            // between.
            Assert.Equal(0, s.pendingWrites);
            Assert.Null(s.saveProblem);
        }
        using var again = StoreFactory.OpenInDirectory(dir.path, null);
        Assert.Equal(550, again.GetInt("TotalEarning"));
        Assert.Equal(4, again.GetInt("Level"));
        Assert.Equal(20000, again.GetString("Replay").Length);
    }

    [Fact]
    public void PendingWrite_IsRetriedOnTheTimer_AndTheNoticeShowsUntilItIsSaved()
    {
        using var dir = new TempDir();
        var lines = new List<string>();
        // The store has no using of its own. Disposing the host must close it, or the reopening at
        // the end would be refused.
        var s = NearlyFullStore(dir, lines);
        using (var h = new HeadlessHost(s, dir.path))
        {
            h.Step();
            // The limit is already in force here, but no write has failed yet, so there must be no
            // notice.
            Assert.Null(h.host.notices.Get(GameHost.StoreSaveNotice));
            s.SetString("Replay", new string('x', 20000));
            h.Step();
            Assert.Equal("Progress is not being saved: the disk is full", h.host.notices.Get(GameHost.StoreSaveNotice));

            s.Pragma("max_page_count = 1073741823");
            // Nothing writes again; the timer alone must save it within its interval.
            h.StepSeconds(SqliteKeyValueStore.RetryInterval + 0.1);
            Assert.Equal(0, s.pendingWrites);
            Assert.Null(h.host.notices.Get(GameHost.StoreSaveNotice));
            Assert.Contains(h.log.lines, l => l.text.Contains("saved again", StringComparison.Ordinal));
        }
        using var again = StoreFactory.OpenInDirectory(dir.path, null);
        Assert.Equal(20000, again.GetString("Replay").Length);
    }

    [Fact]
    public void Sections_KeepTheirOwnKeysApart_AndPersist()
    {
        using var dir = new TempDir();
        using (var s = StoreFactory.OpenInDirectory(dir.path, null))
        {
            // The same key gets 1 in the root, 2 in records and 3 in replays, so any mix-up
            // between them reads as a wrong number.
            s.SetInt("Level", 1);
            s.Section("records").SetInt("Level", 2);
            s.Section("records").SetString("best 1", "41.2");
            s.Section("replays").SetInt("Level", 3);
            // Asking twice for a name must give the same object, so separate callers work on one
            // set of values.
            Assert.Same(s.Section("records"), s.Section("records"));
            // An empty name is refused and does not lead to the root's own keys.
            Assert.Throws<ArgumentException>(() => s.Section(""));
        }
        using var again = StoreFactory.OpenInDirectory(dir.path, null);
        Assert.Equal(1, again.GetInt("Level"));
        Assert.Equal(2, again.Section("records").GetInt("Level"));
        Assert.Equal("41.2", again.Section("records").GetString("best 1"));
        // The key exists only in records, so the root gives its default. A section that was never
        // written, as below, also reads as defaults and does not throw.
        Assert.Equal("", again.GetString("best 1"));
        Assert.Equal(3, again.Section("replays").GetInt("Level"));
        Assert.Equal(0, again.Section("other").GetInt("Level"));
    }

    [Fact]
    public void SecondCopyOnTheSameFolder_IsRefusedInOneLine_AndNoCoinIsLost()
    {
        using var dir = new TempDir();
        // The lock has to hold between processes, so the first copy is a real one. Its output
        // tells when it holds the folder, and its input is kept open until it may let go.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardInput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("exec");
        // The assembly that contains StoreWriter is run as a program, with the flag and the folder
        // as its arguments.
        psi.ArgumentList.Add(typeof(StoreWriter).Assembly.Location);
        psi.ArgumentList.Add(StoreWriter.HoldFlag);
        psi.ArgumentList.Add(dir.path);
        using var p = Process.Start(psi)!;
        try
        {
            // The first copy pays four completions and keeps the folder open.
            Assert.Equal("held 600", p.StandardOutput.ReadLine());
            // ReadLine above blocks until the child has reported, so the folder is surely held by
            // now and the refusal does not depend on timing.
            var e = Assert.Throws<StoreUnavailableException>(() => StoreFactory.OpenInDirectory(dir.path, null));
            Assert.Contains("another copy", e.Message);
            Assert.DoesNotContain('\n', e.Message);
        }
        finally
        {
            // Closing the input is the child's signal to finish, so it must come before the wait.
            // In the finally block it also ends the child when an assertion fails.
            p.StandardInput.Close();
            p.WaitForExit();
        }
        Assert.Equal(0, p.ExitCode);
        using var after = StoreFactory.OpenInDirectory(dir.path, null);
        // The child's 600 must be intact: the refused opening changed nothing in the file.
        Assert.Equal(600, after.GetInt("TotalEarning"));
    }

    [Fact]
    public void SecondStoreInTheSameProcess_IsRefused_UntilTheFirstIsClosed()
    {
        using var dir = new TempDir();
        // Not in a using, because the test closes it midway to show that the folder becomes free.
        var first = StoreFactory.OpenInDirectory(dir.path, null);
        first.SetInt("TotalEarning", 150);
        // Some file locks, such as POSIX record locks, do not conflict within one process, so the
        // two-process test does not cover this case.
        Assert.Throws<StoreUnavailableException>(() => StoreFactory.OpenInDirectory(dir.path, null));
        first.Dispose();
        using var second = StoreFactory.OpenInDirectory(dir.path, null);
        Assert.Equal(150, second.GetInt("TotalEarning"));
    }

    /// <summary>
    /// Every bit of a small store flipped in turn: opening never fails, the store takes writes afterwards, and
    /// every key that a plain lookup can still read in the damaged file reads the same through the store.
    /// </summary>
    [Fact]
    public void EveryBitFlip_OpensAStore_AndLosesNothingReadable()
    {
        using var seed = new TempDir();
        string seedFile = DbFile(seed);
        // Small pages keep the file small enough to flip every one of its bits.
        StoreFiles.Exec(seedFile, "PRAGMA page_size=512;" + StoreFiles.Schema);
        var ints = new Dictionary<string, int> { ["TotalEarning"] = 123456, ["Level"] = 3, ["UnlockedLevel"] = 15, ["Vehicle"] = 2 };
        for (int i = 1; i <= 8; i++) ints["Vehicle" + i] = 1;
        // The page size is fixed when a database is created, so the file is made first and the
        // store then works with its 512-byte pages.
        using (var s = StoreFactory.OpenInDirectory(seed.path, null))
        {
            foreach (var (k, v) in ints) s.SetInt(k, v);
            s.SetString("GameOver", "LevelComplete");
            s.Section("records").SetInt("best", 42);
        }
        byte[] clean = File.ReadAllBytes(seedFile);
        // Bounds the work: 512 bytes mean 4096 openings, 4096 bytes mean 32768.
        Assert.InRange(clean.Length, 512, 4096);

        int bits = clean.Length * 8, setAside = 0;
        var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var sw = Stopwatch.StartNew();
        // Worker 1 takes bits 1, 5, 9 and so on, so the four together cover each bit exactly once.
        System.Threading.Tasks.Parallel.For(0, 4, worker =>
        {
            // On Linux /dev/shm lives in memory, which spares the disk thousands of rewrites.
            using var dir = Directory.Exists("/dev/shm") ? new TempDir("/dev/shm") : new TempDir();
            string file = DbFile(dir);
            var bytes = new byte[clean.Length];
            for (int bit = worker; bit < bits; bit += 4)
            {
                // Files left by the previous round must go first: SQLite could replay an old log
                // onto the new bytes.
                StoreFiles.DeleteAll(dir.path);
                clean.CopyTo(bytes, 0);
                // Bit 13, for example, is in byte 13 / 8 = 1 at position 13 % 8 = 5, so the mask
                // is 0x20.
                bytes[bit / 8] ^= (byte)(1 << (bit % 8));
                File.WriteAllBytes(file, bytes);
                try
                {
                    // Syncing to the disk proves nothing here and would make the test slow.
                    using var s = new SqliteKeyValueStore(file, null, fullSync: false);
                    // A key may read what it held before the flip, or what a lookup finds in the damaged file; nothing else.
                    var changed = ints.Keys.Where(k => s.GetInt(k) != ints[k]).ToList();
                    int best = s.Section("records").GetInt("best");
                    // The second opinion from a lookup is needed only when some entry differs from
                    // its seed value.
                    if (changed.Count > 0 || s.GetString("GameOver") != "LevelComplete" || best != 42)
                    {
                        // The store may have repaired or replaced its own file by now, so the
                        // lookup gets a fresh copy of the flipped bytes.
                        string copy = System.IO.Path.Combine(dir.path, "flipped.db");
                        File.WriteAllBytes(copy, bytes);
                        var readable = StoreFiles.Lookup(copy, "ints", changed);
                        // Only keys the lookup can still read are judged. If a flip turned Level
                        // from 3 into 7 and the lookup finds 7, the store must read 7 as well; a
                        // key that is unreadable in the file may be lost.
                        foreach (var (k, raw) in readable)
                            if (s.GetInt(k) != StoreFiles.AsInt(raw)) failures.Enqueue($"bit {bit}: '{k}' reads {s.GetInt(k)}, the file holds {raw}");
                        // Unlike the ints, which were already narrowed down to changed ones, the
                        // text and the section's value are looked up in any case, so their seed
                        // value has to be allowed explicitly.
                        foreach (var (k, raw) in StoreFiles.Lookup(copy, "texts", new[] { "GameOver" }))
                            if (s.GetString(k) != StoreFiles.AsText(raw) && s.GetString(k) != "LevelComplete") failures.Enqueue($"bit {bit}: '{k}' reads '{s.GetString(k)}', the file holds '{raw}'");
                        foreach (var (k, raw) in StoreFiles.Lookup(copy, "section_ints", new[] { "best" }, "records"))
                            if (best != StoreFiles.AsInt(raw) && best != 42) failures.Enqueue($"bit {bit}: the section's '{k}' reads {best}, the file holds {raw}");
                    }
                    // Whatever the flip did, and whether or not the file was set aside, the store
                    // must be able to save a new key at once.
                    s.SetInt("after", bit);
                    if (s.pendingWrites != 0) failures.Enqueue($"bit {bit}: a write after opening is pending: {s.saveProblem}");
                    // The counter is shared by four workers, so a plain increment could lose
                    // counts.
                    if (s.setAsidePath is not null) System.Threading.Interlocked.Increment(ref setAside);
                }
                catch (Exception e)
                {
                    // Recorded instead of thrown, so one bad flip does not end the sweep and the
                    // final message can give the full count.
                    failures.Enqueue($"bit {bit}: {e.GetType().Name}: {e.Message}");
                }
            }
        });
        // Failures are grouped by the text before the first colon, such as "bit 13", so a flip
        // with several faults takes only one of the twelve places.
        Assert.True(failures.IsEmpty, $"{failures.Count} of {bits} flips went wrong in {sw.Elapsed.TotalSeconds:F1} s, e.g.:\n" + string.Join("\n", failures.DistinctBy(f => f[..f.IndexOf(':')]).Take(12)));
        // The check has teeth only if many flips really damaged the file.
        Assert.True(setAside > bits / 50, $"only {setAside} of {bits} flips were found damaged");
    }

    /// <summary>
    /// Every bit of the schema page flipped in turn (past the file header): the tables' own pages are intact, so
    /// every entry comes back as it was, however the schema's text, cells or pointers were hit.
    /// </summary>
    [Fact]
    public void EveryFlipOnTheSchemaPage_KeepsEveryEntryOfTheDataPages()
    {
        using var seed = new TempDir();
        string seedFile = DbFile(seed);
        var ints = new Dictionary<string, int> { ["TotalEarning"] = 987654, ["Level"] = 4, ["UnlockedLevel"] = 9, ["Vehicle8"] = 1, ["Negative"] = -70000, ["Big"] = int.MaxValue };
        // The parts are 9 to 11 characters long, 90 + 900 + 2200 = 3190 in all, which is more than
        // three pages of 1024 bytes.
        string longText = string.Concat(Enumerable.Range(0, 300).Select(i => $"t{i}=31000;"));
        // Small pages: the long text runs over onto overflow pages.
        StoreFiles.Exec(seedFile, "PRAGMA page_size=1024;" + StoreFiles.Schema);
        using (var s = StoreFactory.OpenInDirectory(seed.path, null))
        {
            foreach (var (k, v) in ints) s.SetInt(k, v);
            s.SetString("GameOver", "LevelComplete");
            s.SetString("Long", longText);
            s.Section("records").SetInt("best", 42);
            s.Section("records").SetString("level1", "t=31000 s=0 v=2 c=");
        }
        byte[] clean = File.ReadAllBytes(seedFile);
        // Bytes 16 and 17 of the header hold the page size. The sweep's end below relies on it
        // being 1024.
        Assert.Equal(1024, System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(clean.AsSpan(16)));
        // Byte 100 is the first page's type, and 0x0D marks a leaf. An inner page would keep
        // schema entries on other pages, which the sweep does not reach.
        Assert.Equal(0x0D, clean[100]); // the whole schema on its one page

        int bits = 1024 * 8, salvaged = 0;
        var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
        System.Threading.Tasks.Parallel.For(0, 4, worker =>
        {
            using var dir = Directory.Exists("/dev/shm") ? new TempDir("/dev/shm") : new TempDir();
            string file = DbFile(dir);
            var bytes = new byte[clean.Length];
            // Starts behind the 100-byte file header at bit 800 and ends with the page at 8192,
            // which makes 7392 flips.
            for (int bit = 100 * 8 + worker; bit < bits; bit += 4)
            {
                StoreFiles.DeleteAll(dir.path);
                clean.CopyTo(bytes, 0);
                bytes[bit / 8] ^= (byte)(1 << (bit % 8));
                File.WriteAllBytes(file, bytes);
                using var s = new SqliteKeyValueStore(file, null, fullSync: false);
                // Stricter than the sweep over the whole file: no data page is touched, so only
                // the seed value is right and no lookup can excuse another.
                var wrong = ints.Where(kv => s.GetInt(kv.Key) != kv.Value).Select(kv => $"{kv.Key}={s.GetInt(kv.Key)}").ToList();
                if (s.GetString("GameOver") != "LevelComplete") wrong.Add("GameOver");
                if (s.GetString("Long") != longText) wrong.Add("Long");
                if (s.Section("records").GetInt("best") != 42) wrong.Add("records.best");
                if (s.Section("records").GetString("level1") != "t=31000 s=0 v=2 c=") wrong.Add("records.level1");
                if (wrong.Count > 0) failures.Enqueue($"byte {bit / 8} bit {bit % 8}: {string.Join(", ", wrong)}");
                if (s.setAsidePath is not null) System.Threading.Interlocked.Increment(ref salvaged);
            }
        });
        Assert.True(failures.IsEmpty, $"{failures.Count} of {bits - 800} flips lost entries, e.g.:\n" + string.Join("\n", failures.Take(12)));
        // More than 7392 / 4 = 1848 flips must lead to a file set aside. Otherwise the sweep could
        // pass merely because it hit bytes that do not matter.
        Assert.True(salvaged > (bits - 800) / 4, $"only {salvaged} flips damaged the file");
    }

    /// <summary>A key changed in place so the rows are out of key order: the quick check passes such a file, a lookup misses the row.</summary>
    [Fact]
    public void RowsOutOfKeyOrder_AreFoundAtOpen_AndTheEntriesMoveToASoundFile()
    {
        using var dir = new TempDir();
        string file = DbFile(dir);
        using (var s = StoreFactory.OpenInDirectory(dir.path, null))
        {
            s.SetInt("Aaa", 1);
            s.SetInt("Mmm", 2);
            s.SetInt("Zzz", 3);
        }
        var bytes = File.ReadAllBytes(file);
        int at = bytes.AsSpan().IndexOf("Aaa"u8);
        // The key must occur exactly once, or the patch might change some other place than the
        // row. The new key is as long as the old one, so no length or offset in the page changes.
        // The rows then stand as Zzy, Mmm, Zzz.
        Assert.True(at > 0 && bytes.AsSpan(at + 1).IndexOf("Aaa"u8) < 0);
        "Zzy"u8.CopyTo(bytes.AsSpan(at));
        File.WriteAllBytes(file, bytes);
        // Confirms the damage: the search follows key order and looks for Zzy behind Mmm, while
        // the row stands before it.
        Assert.Empty(StoreFiles.Lookup(file, "ints", new[] { "Zzy" }));

        using (var s = (SqliteKeyValueStore)StoreFactory.OpenInDirectory(dir.path, null))
        {
            Assert.NotNull(s.setAsidePath);
            // The row that the lookup missed is carried over too, under its changed key and with
            // its old value of 1.
            Assert.Equal((1, 2, 3), (s.GetInt("Zzy"), s.GetInt("Mmm"), s.GetInt("Zzz")));
            // In a table still out of order this write could miss the old row and add a second
            // one; here 7 has to take the place of 1.
            s.SetInt("Zzy", 7);
        }
        // The new file is sound: a plain lookup finds each key, the changed one once.
        var found = StoreFiles.Lookup(file, "ints", new[] { "Zzy", "Mmm", "Zzz" });
        Assert.Equal(new long[] { 7, 2, 3 }, new[] { "Zzy", "Mmm", "Zzz" }.Select(k => Convert.ToInt64(found[k], System.Globalization.CultureInfo.InvariantCulture)).ToArray());
    }
}
