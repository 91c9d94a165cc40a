/*
 * Tests the key-value store against a disk that really runs out of space or turns read-only.
 * SmallDisk mounts a tmpfs, fills, frees or remounts it, and unmounts it on dispose; the fact
 * attribute first probes whether that works here and skips the tests if not. Both tests save
 * values, break the disk, check that reads and new writes carry on in memory, then repair it and
 * expect the waiting writes to land. Each ends by reopening the store, so the last checks read
 * what was really saved.
 */
using System;
using System.Diagnostics;
using System.IO;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Storage;
using Xunit;

namespace Stuntline.Engine.Tests.Robustness;

/// <summary>Runs only where a small memory file system can be mounted (Linux, as root or with the right); else skipped, saying why.</summary>
public sealed class NeedsSmallDiskFactAttribute : FactAttribute
{
    /// <summary>
    /// Lazy runs the probe once and shares its answer, so the trial mount is not repeated for every
    /// test that has the attribute.
    /// </summary>
    static readonly Lazy<string?> WhyNot = new(SmallDisk.Probe);
    public NeedsSmallDiskFactAttribute()
    {
        // A null reason means the mount worked; Skip then stays unset and the test runs.
        if (WhyNot.Value is { } reason) Skip = reason;
    }
}

/// <summary>A tmpfs of a few hundred kilobytes, unmounted on dispose: a disk that really fills up or turns read-only.</summary>
sealed class SmallDisk : IDisposable
{
    public readonly string root = Path.Combine(Path.GetTempPath(), "stuntline-disk-" + Guid.NewGuid().ToString("N"));
    public string data => Path.Combine(root, "data");
    /// <summary>
    /// Lies beside the data folder on the same mount, so it takes the store's space and can be
    /// deleted without touching the store's files.
    /// </summary>
    string filler => Path.Combine(root, "filler");

    public SmallDisk(int kilobytes = 512)
    {
        Directory.CreateDirectory(root);
        // Must come before the data folder is made: a mount hides whatever the directory held, and
        // the folder would end up on the ordinary disk.
        Run("mount", "-t", "tmpfs", "-o", $"size={kilobytes}k", "tmpfs", root);
        Directory.CreateDirectory(data);
    }

    /// <summary>Writes a file until the disk refuses more.</summary>
    public void Fill()
    {
        // Append creates the file if it is missing and otherwise goes on at its end, so the disk
        // can be filled again after Free.
        using var f = new FileStream(filler, FileMode.Append, FileAccess.Write);
        var block = new byte[4096];
        // The loop has no end condition of its own; the IOException from a full disk is the
        // expected way out.
        try { for (;;) { f.Write(block); f.Flush(); } }
        catch (IOException) { }
    }

    public void Free() => File.Delete(filler);
    public void ReadOnly(bool on) => Run("mount", "-o", on ? "remount,ro" : "remount,rw", root);

    public void Dispose()
    {
        // Unmounting comes first because Directory.Delete without the recursive flag needs an
        // empty directory. The -l option detaches the mount even while something still uses it. A
        // failed command or delete is swallowed so that it does not replace the test's own result.
        try { Run("umount", "-l", root); Directory.Delete(root); } catch (Exception e) when (e is IOException or InvalidOperationException) { }
    }

    static void Run(params string[] args)
    {
        var psi = new ProcessStartInfo(args[0]) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        // The arguments go over one by one without a shell, so a path with spaces needs no
        // quoting.
        for (int i = 1; i < args.Length; i++) psi.ArgumentList.Add(args[i]);
        using var p = Process.Start(psi)!;
        // Read to its end before waiting, because a child that fills the error pipe would block
        // and never exit.
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{string.Join(' ', args)}: {err.Trim()}");
    }

    public static string? Probe()
    {
        if (!OperatingSystem.IsLinux()) return "a small disk is made with a Linux tmpfs mount";
        try
        {
            // Makes and removes a real 64 KB disk, since only trying shows whether the rights
            // suffice.
            using var d = new SmallDisk(64);
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException or UnauthorizedAccessException)
        {
            return "this machine does not allow mounting a small tmpfs (" + e.Message + ")";
        }
    }
}

public class StoreDiskTests
{
    [NeedsSmallDiskFact]
    public void FullDisk_AtStartAndInPlay_ShowsTheNotice_KeepsEveryCoin_AndSavesOnceSpaceReturns()
    {
        using var disk = new SmallDisk();
        // Closed before the disk is filled, so the 1000 is already in the file when the store is
        // opened again.
        using (var s = StoreFactory.OpenInDirectory(disk.data, null)) s.SetInt("TotalEarning", 1000);
        disk.Fill();

        using (var h = new HeadlessHost(StoreFactory.OpenInDirectory(disk.data, null), disk.data))
        {
            var health = (IStoreHealth)h.store;
            Assert.Equal("the disk is full", health.saveProblem);
            // What the file held is still there to play with.
            Assert.Equal(1000, h.store.GetInt("TotalEarning"));
            h.store.SetInt("TotalEarning", 1450);
            h.Step();
            Assert.Equal("Progress is not being saved: the disk is full", h.host.notices.Get(GameHost.StoreSaveNotice));
            // The player's wording has to reach the log without the database library's name in it.
            Assert.Contains(h.log.lines, l => l.text.Contains("the disk is full", StringComparison.Ordinal) && !l.text.Contains("SQLite", StringComparison.Ordinal));

            disk.Free();
            // Steps just past the retry interval, so the save comes from the store's own retry and
            // not from a new write.
            h.StepSeconds(SqliteKeyValueStore.RetryInterval + 0.1);
            Assert.Equal(0, health.pendingWrites);
            Assert.Null(h.host.notices.Get(GameHost.StoreSaveNotice));

            // Full again in the middle of play.
            disk.Fill();
            // A value this large needs new space in the file, which the filled disk cannot give.
            h.store.SetString("Replay", new string('r', 64 * 1024));
            h.store.SetInt("TotalEarning", 1600);
            h.Step();
            Assert.NotNull(h.host.notices.Get(GameHost.StoreSaveNotice));
            disk.Free();
            h.StepSeconds(SqliteKeyValueStore.RetryInterval + 0.1);
            Assert.Equal(0, health.pendingWrites);
        }
        using var again = StoreFactory.OpenInDirectory(disk.data, null);
        Assert.Equal(1600, again.GetInt("TotalEarning"));
        Assert.Equal(64 * 1024, again.GetString("Replay").Length);
    }

    [NeedsSmallDiskFact]
    public void ReadOnlyFolder_ReadsTheProgress_SaysSo_AndSavesWhenWritableAgain()
    {
        using var disk = new SmallDisk();
        using (var s = StoreFactory.OpenInDirectory(disk.data, null))
        {
            s.SetInt("TotalEarning", 300);
            s.SetString("GameOver", "Crash");
        }
        disk.ReadOnly(true);
        try
        {
            using var s = StoreFactory.OpenInDirectory(disk.data, null);
            var health = (IStoreHealth)s;
            Assert.Equal("the folder is read-only", health.saveProblem);
            Assert.Equal(300, s.GetInt("TotalEarning"));
            Assert.Equal("Crash", s.GetString("GameOver"));
            s.SetInt("TotalEarning", 450);
            Assert.Equal(1, health.pendingWrites);
            // The file still holds 300, so this shows that a waiting write is what readers see.
            Assert.Equal(450, s.GetInt("TotalEarning"));

            disk.ReadOnly(false);
            // There is no host here to step the store, so the test passes the time to it by hand.
            health.Tick(100);
            Assert.Equal(0, health.pendingWrites);
        }
        finally { disk.ReadOnly(false); }
        using var again = StoreFactory.OpenInDirectory(disk.data, null);
        Assert.Equal(450, again.GetInt("TotalEarning"));
        Assert.Equal("Crash", again.GetString("GameOver"));
    }
}
