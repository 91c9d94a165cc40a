/*
 * Feeds the replay reader broken input and checks that it returns a consistent replay or throws
 * ReplayRefusedException, within a memory limit. The main test builds one good file, works out
 * where its size fields sit, then mutates copies and reseals most of them with a correct checksum.
 * The others cover an overlong run, a ghost path that is not an ordinary file of allowed size, and
 * leftover temporary files. Random generators have fixed seeds, so a failing case number always
 * means the same bytes.
 */
using System;
using System.Diagnostics;
using System.IO;
using System.Numerics;
using Stuntline.Engine.Storage;
using Xunit;

namespace Stuntline.Game.Tests.Runs;

/// <summary>
/// Hostile replay files: mutated bytes with the checksum made right again (so the reader's own checks are what
/// stands), sizes set to extremes, truncations and junk. Each ends in a replay or a one-line refusal, in bounded
/// memory; a ghost file that is a pipe, or longer than a replay may be, is refused in one line.
/// </summary>
public sealed class ReplayFuzzTests
{
    /// <summary>
    /// The five kinds of mutation take turns, so each gets 400 cases.
    /// </summary>
    const int Cases = 2000;
    // Far above what a replay within its bounds costs to read, far below what an unchecked size allocates.
    const long MemoryBound = 96L << 20;

    /// <summary>
    /// Its texts and splits decide the offsets worked out in SizeFields, which takes them from the
    /// replay, so they can be changed while each text stays short.
    /// </summary>
    static Replay Sample(int steps)
    {
        var rnd = new Random(7);
        var r = new Replay { gameVersion = "1.0.0", level = 3, levelHash = "0123456789abcdef", vehicle = 2, driver = "player", startStep = 5, endStep = steps, outcome = "LevelComplete", score = 90, timeMs = 12345, splitsMs = new[] { 400, 900 } };
        var s = default(ReplayStep);
        for (int i = 0; i < steps; i++)
        {
            if (rnd.Next(6) == 0) s.throttle = (ushort)rnd.Next(65536);
            if (rnd.Next(6) == 0) s.steer = (short)rnd.Next(-32767, 32768);
            if (rnd.Next(40) == 0) s.flags = (byte)rnd.Next(8);
            r.steps.Add(s);
        }
        for (int i = 0; i <= steps / Replay.PoseEvery; i++)
            r.poses.Add(new ReplayPose(new Vector3(i * 0.3f, 1f, -i * 0.2f), Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll(i * 0.02f, 0f, 0f))));
        return r;
    }

    /// <summary>Where each size field sits in the file of <paramref name="r"/> (its texts are short, one length byte each).</summary>
    static int[] SizeFields(Replay r, byte[] file)
    {
        // Adds up the field widths in file order, beginning with the nine header characters and
        // one more byte. For the sample this gives 9 + 1 + 6 + 4 + 17 + 4 + 4 + 7 + 4 = 56, the
        // offset of endStep.
        int splits = 9 + 1 + (1 + r.gameVersion.Length) + 4 + (1 + r.levelHash.Length) + 4 + 4 + (1 + r.driver.Length) + 4;
        int endStep = splits;
        // Moves from endStep to the split count: 56 + 4 + 14 + 4 + 8 + 4 = 90 for the sample. Its
        // two splits then put the first block at 90 + 4 + 8 = 102.
        splits += 4 + (1 + r.outcome.Length) + 4 + 8 + 4;
        int firstBlock = splits + 4 + 4 * r.splitsMs.Length;
        // Each block opens with two sizes of 4 bytes. The second is the packed length, which has
        // to be read from the file to find where the next block starts.
        int packed1 = BitConverter.ToInt32(file, firstBlock + 4);
        int secondBlock = firstBlock + 8 + packed1;
        return new[] { endStep, splits, firstBlock, firstBlock + 4, secondBlock, secondBlock + 4 };
    }

    /// <summary>
    /// Writes the checksum of everything before the last 8 bytes into those 8 bytes. It must come
    /// after the mutation, and the array must have at least 8 bytes.
    /// </summary>
    static void Seal(byte[] file)
    {
        var sum = Replay.Checksum(file.AsSpan(0, file.Length - 8));
        BitConverter.TryWriteBytes(file.AsSpan(file.Length - 8), sum);
    }

    /// <summary>
    /// Negative sizes, zero and one, sizes near the integer limit, and large ones that would be
    /// costly to allocate. 216001 is one step over the longest run allowed.
    /// </summary>
    static readonly int[] Extremes = { int.MaxValue, int.MinValue, -1, 0, 1, 0x7FFFFFF0, 64 << 20, 216000 + 1, 1 << 24 };

    [Fact]
    public void TwoThousandHostileReplays_EachEndInAReplayOrOneLine_InBoundedMemory()
    {
        var sample = Sample(3000);
        var good = sample.ToBytes();
        var fields = SizeFields(sample, good);
        // Proves the computed offsets against the real file. If the layout changes, the test stops
        // here and does not go on to alter the wrong bytes.
        Assert.Equal(3000, BitConverter.ToInt32(good, fields[0]));
        var rnd = new Random(20261231);
        int refused = 0, read = 0;
        for (int i = 0; i < Cases; i++)
        {
            byte[] file;
            string how;
            switch (i % 5)
            {
                case 0:
                    file = (byte[])good.Clone();
                    int flips = 1 + rnd.Next(8);
                    // The last 8 bytes are left out because Seal overwrites them. Two flips may
                    // hit the same bit and cancel out, so some of these files can still be good.
                    for (int k = 0; k < flips; k++) file[rnd.Next(file.Length - 8)] ^= (byte)(1 << rnd.Next(8));
                    Seal(file);
                    how = $"{flips} bit flips";
                    break;
                case 1:
                    file = (byte[])good.Clone();
                    int at = fields[rnd.Next(fields.Length)], value = Extremes[rnd.Next(Extremes.Length)];
                    BitConverter.TryWriteBytes(file.AsSpan(at), value);
                    Seal(file);
                    how = $"size at {at} set to {value}";
                    break;
                case 2:
                    // Keeps from 17 bytes up to all but the last, then adds 8 for a new checksum,
                    // so the shortened file passes the checksum test.
                    int cut = 17 + rnd.Next(good.Length - 17);
                    file = new byte[cut + 8];
                    good.AsSpan(0, cut).CopyTo(file);
                    Seal(file);
                    how = $"cut at {cut}";
                    break;
                case 3:
                    file = (byte[])good.Clone();
                    // The length is capped so the random bytes stop before the checksum. In a file
                    // of 1000 bytes, starting at 990 leaves room for 2.
                    int from = rnd.Next(file.Length - 8), len = Math.Min(1 + rnd.Next(64), file.Length - 8 - from);
                    for (int k = 0; k < len; k++) file[from + k] = (byte)rnd.Next(256);
                    Seal(file);
                    how = $"{len} random bytes at {from}";
                    break;
                default:
                    file = new byte[rnd.Next(4096)];
                    rnd.NextBytes(file);
                    // These files are not resealed. About half of those long enough get the right
                    // opening characters, so they are not all turned away for a wrong header.
                    if (file.Length > 9 && rnd.Next(2) == 0) "STLREPLAY"u8.CopyTo(file);
                    how = "junk";
                    break;
            }
            // This counter only grows, so a large allocation shows even if it has been collected
            // by the time of the check.
            long before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                var back = Replay.FromBytes(file);
                // A file that still reads must agree with itself: as many steps as endStep says,
                // and within the limit.
                Assert.True(back.steps.Count == back.endStep && back.endStep <= 216000, $"case {i} ({how}) read back a run the reader should have refused");
                read++;
            }
            catch (ReplayRefusedException e)
            {
                // Other exception types are not caught, so an index or memory error in the reader
                // fails the test.
                Assert.True(e.Message.Length is > 0 and < 200 && e.Message.IndexOfAny(new[] { '\n', '\r' }) < 0, $"case {i} ({how}) refused with \"{e.Message}\"");
                refused++;
            }
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.True(used < MemoryBound, $"case {i} ({how}) took {used} bytes");
        }
        // The mutations reach past the checksum: most are refused by the reader's own checks, some still read.
        Assert.True(refused > Cases / 2 && read > 0, $"{refused} refused, {read} read");
    }

    [Fact]
    public void RunLongerThanAReplayMayBe_IsRefusedBeforeItIsUnpacked()
    {
        // One run of equal steps packs into a few bytes however long it is.
        var r = new Replay { gameVersion = "1.0.0", level = 1, levelHash = "h", endStep = 216000 + 1 };
        // The inclusive end adds 216001 steps, one too many, matching endStep.
        for (int i = 0; i <= 216000; i++) r.steps.Add(default);
        r.poses.Add(default);
        var bytes = r.ToBytes();
        // The file itself is small, so its size on disk cannot be what gets it refused.
        Assert.True(bytes.Length < 4096);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<ReplayRefusedException>(() => Replay.FromBytes(bytes));
        Assert.Equal($"the run is {216000 + 1} steps long, over the {216000} a replay may have", e.Message);
        // Unpacking 216001 steps of at least 11 bytes would take over 2.3 million bytes, so
        // staying under 1048576 shows the refusal came first.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20);
        // Saving holds to the same limit, so the game cannot write a file it would later refuse to
        // read.
        Assert.Throws<IOException>(() => r.Save(Path.Combine(Path.GetTempPath(), "stuntline-never-" + Guid.NewGuid().ToString("N") + Replay.Extension)));
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("link to a device")]
    [InlineData("too big")]
    public void GhostFileThatIsNoBoundedFile_IsRefusedInOneLine_WithoutReadingIt(string kind)
    {
        // mkfifo and /dev/zero are not present on every platform; elsewhere the test passes
        // without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        var dir = Path.Combine(Path.GetTempPath(), "stuntline-ghost-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string path = ReplayFiles.BestPath(dir, 1);
            switch (kind)
            {
                // Opening a pipe that has no writer would block, and /dev/zero never ends, so
                // reading either would hang or run on. The third file is 8388609 bytes, one over 8
                // MiB, made by setting its length without writing data.
                case "pipe": using (var p = Process.Start("mkfifo", path)) p.WaitForExit(); break;
                case "link to a device": File.CreateSymbolicLink(path, "/dev/zero"); break;
                default: using (var f = File.Create(path)) f.SetLength((8L<<20) + 1); break;
            }
            // A refusal is reported through the out value and a null ghost, not by an exception.
            var ghost = ReplayFiles.Ghost(dir, ReplayFiles.AssemblyVersion, 1, out var refusal);
            Assert.Null(ghost);
            Assert.NotNull(refusal);
            Assert.StartsWith("ghost refused: level01-best.replay: cannot be read: it is ", refusal);
            Assert.DoesNotContain('\n', refusal);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void LeftoverTemporaryFiles_AreRemoved_TheRealOnesKept()
    {
        var dir = Path.Combine(Path.GetTempPath(), "stuntline-tmp-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, "level01-last.replay.tmp"), "half");
            File.WriteAllText(Path.Combine(dir, "level01-last.replay"), "whole");
            // The result is the number of files removed. The finished replay shares its name up to
            // the .tmp ending and must survive.
            Assert.Equal(1, BoundedFile.RemoveLeftovers(dir));
            Assert.Equal(new[] { "level01-last.replay" }, Array.ConvertAll(Directory.GetFiles(dir), Path.GetFileName));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
