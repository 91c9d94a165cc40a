/*
 * Checks that a replay survives being written and read, that damaged bytes are refused, and that
 * mismatched replays are named as such. Sample builds a repeatable replay for the byte tests,
 * while the mismatch and hash tests use small hand-made values. The last test drives the real
 * gameplay scene with keys, ends the recording by hand, and plays it back in a second fixture at
 * another frame rate. Both runs must be ended on the same step for their pose hashes to be
 * comparable.
 */
using System;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Input;
using Stuntline.Engine.Vehicles;
using Xunit;

namespace Stuntline.Game.Tests.Runs;

/// <summary>The replay file: what goes in comes out, damage is refused, and a player's keys and respawns replay exactly.</summary>
public sealed class ReplayFormatTests
{
    /// <summary>
    /// Builds a replay of the given length from a seeded generator, so a failure repeats exactly.
    /// The values need not describe a possible drive; they only have to be storable.
    /// </summary>
    static Replay Sample(int steps, int seed)
    {
        var rnd = new System.Random(seed);
        var r = new Replay { gameVersion = "1.2.3", level = 7, levelHash = "00ff00ff00ff00ff", vehicle = 5, driver = "player", startStep = 12, endStep = steps, outcome = "LevelComplete", score = 310, poseHash = 0xDEADBEEFCAFEF00DUL, timeMs = 40123, splitsMs = new[] { 1000, 2000, 35000 } };
        // Kept outside the loop so each control holds its value until it is next changed, which
        // gives the writer runs of equal steps to pack.
        var s = default(ReplayStep);
        for (int i = 0; i < steps; i++)
        {
            // Held keys with now and then a change, as a player drives.
            if (rnd.Next(8) == 0) s.throttle = (ushort)rnd.Next(65536);
            if (rnd.Next(8) == 0) s.steer = (short)rnd.Next(-32767, 32768);
            // The product is a uint, either 0 or 65535, and the var pattern merely names it so it
            // can be cast back. The brake is therefore fully on or fully off.
            if (rnd.Next(20) == 0) s.brake = (ushort)rnd.Next(2) * 65535u is var b ? (ushort)b : (ushort)0;
            if (rnd.Next(30) == 0) s.pitch = (short)rnd.Next(-32767, 32768);
            if (rnd.Next(30) == 0) s.roll = (short)rnd.Next(-32767, 32768);
            // Flags are drawn anew on each step and not held: a respawn press in about 1 of 50,
            // otherwise the handbrake in about 1 of 4.
            s.flags = (byte)(rnd.Next(50) == 0 ? ReplayStep.RespawnPress : rnd.Next(4) == 0 ? ReplayStep.Handbrake : 0);
            r.steps.Add(s);
        }
        // One pose for step 0 and one for each full PoseEvery steps after it, hence the inclusive
        // end.
        for (int i = 0; i <= steps / Replay.PoseEvery; i++)
            r.poses.Add(new ReplayPose(new Vector3(i * 0.4f, 1f + i * 0.01f, -i * 0.3f), Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll(i * 0.01f, 0.1f, -0.05f))));
        return r;
    }

    [Fact]
    public void WhatIsWritten_ReadsBack()
    {
        var r = Sample(3600, 1);
        var back = Replay.FromBytes(r.ToBytes());
        Assert.Equal((r.gameVersion, r.level, r.levelHash, r.vehicle, r.driver, r.startStep, r.endStep, r.outcome, r.score, r.poseHash, r.timeMs),
            (back.gameVersion, back.level, back.levelHash, back.vehicle, back.driver, back.startStep, back.endStep, back.outcome, back.score, back.poseHash, back.timeMs));
        Assert.Equal(r.splitsMs, back.splitsMs);
        // Steps must come back exactly, since they are the commands a playback drives with.
        Assert.Equal(r.steps, back.steps);
        Assert.Equal(r.poses.Count, back.poses.Count);
        for (int i = 0; i < r.poses.Count; i++)
        {
            // Poses may lose a little precision in the file, up to 1 cm here.
            Assert.True(Vector3.Distance(r.poses[i].position, back.poses[i].position) <= 0.01f);
            // The absolute value is needed because a quaternion and its negative are the same
            // rotation.
            Assert.True(MathF.Abs(Quaternion.Dot(r.poses[i].rotation, back.poses[i].rotation)) > 0.9999f);
        }
    }

    [Fact]
    public void EveryDamagedOrCutFile_IsRefused_NeverMisread()
    {
        var bytes = Sample(600, 2).ToBytes();
        for (int i = 0; i < bytes.Length; i += 7)
        {
            var bad = (byte[])bytes.Clone();
            // Flips two bits in one byte. Stepping by 7 reaches the header, the body and the
            // stored checksum without trying each byte.
            bad[i] ^= 0x21;
            Assert.Throws<ReplayRefusedException>(() => Replay.FromBytes(bad));
        }
        // The cuts run from an empty file to one that lacks just its last byte.
        foreach (int cut in new[] { 0, 5, 20, bytes.Length / 2, bytes.Length - 1 })
            Assert.Throws<ReplayRefusedException>(() => Replay.FromBytes(bytes[..cut]));
    }

    [Theory]
    [InlineData("1.0.0", "h", null)]
    [InlineData("1.0.1", "h", "recorded by game version 1.0.0, this is 1.0.1")]
    [InlineData("1.0.0", "other", "recorded on another version of level 7")]
    [InlineData("1.0.0", null, "level 7 does not exist")]
    public void Mismatch_NamesWhatDiffers(string version, string? hash, string? why)
    {
        var r = new Replay { gameVersion = "1.0.0", level = 7, levelHash = "h", vehicle = 2 };
        // The function passed in gives the hash of the level as it is now, and null stands for a
        // level that does not exist. A null answer from Mismatch means the replay can be played.
        var said = r.Mismatch(version, _ => hash);
        if (why is null) Assert.Null(said);
        else Assert.Contains(why, said);
    }

    /// <summary>
    /// Takes the numbers on both sides of each end of the catalogue. They follow
    /// VehicleCatalog.Count, so a new vehicle needs no change here.
    /// </summary>
    public static TheoryData<int, bool> VehicleEnds() => new()
    {
        { 0, false }, { 1, true }, { VehicleCatalog.Count, true }, { VehicleCatalog.Count + 1, false },
    };

    /// <summary>Every vehicle of the catalogue can be replayed, the bought last one too; none past either end.</summary>
    [Theory]
    [MemberData(nameof(VehicleEnds))]
    public void Mismatch_TakesEveryVehicleOfTheCatalogue_AndNoOther(int vehicle, bool exists)
    {
        var r = new Replay { gameVersion = "1.0.0", level = 7, levelHash = "h", vehicle = vehicle };
        var said = r.Mismatch("1.0.0", _ => "h");
        if (exists) Assert.Null(said);
        else Assert.Equal($"vehicle {vehicle} does not exist", said);
    }

    [Fact]
    public void TrackHash_IgnoresCommentsAndTheAuthorLine_ButNotTheTrack()
    {
        const string level = "# a comment\nname A\nscore 10\nstraight length=40\n";
        string h = ReplayFiles.TrackHash(level);
        // This text differs in its comment, line endings, blank line and added author line, yet
        // must hash the same. Changing the length from 40 to 41 must not.
        Assert.Equal(h, ReplayFiles.TrackHash("# another comment\r\nname A\r\n\r\nscore 10\r\nstraight length=40\r\nauthor time=31.42 track=0\r\n"));
        Assert.NotEqual(h, ReplayFiles.TrackHash(level.Replace("40", "41")));
    }

    [Fact]
    public void KeyDrivenRun_WithRespawnAndResetPresses_ReplaysToTheSamePose()
    {
        Replay rec;
        int respawnAt;
        using (var f = new GameFixture())
        {
            // One frame now lasts exactly one fixed step, so Step(150) advances the run by 150
            // steps.
            f.h.frameDuration = f.h.host.clock.fixedDeltaTime;
            f.StartLevel(1, 3);
            Assert.True(f.h.Press("OK"));
            f.h.KeyDown(Key.Up);
            f.h.Step(150);
            f.h.KeyDown(Key.Left);
            f.h.Step(40);
            f.h.KeyUp(Key.Left);
            var before = RunRecorder.instance!.transform.position;
            // The key is down for one step and released in the next, so the recording holds a
            // single press.
            f.h.KeyDown(Key.R);
            f.h.Step();
            f.h.KeyUp(Key.R);
            f.h.Step();
            respawnAt = RunRecorder.instance.step;
            // The respawn put the car back at the start (no checkpoint passed yet), far from where it was.
            Assert.True(Vector3.Distance(before, RunRecorder.instance.transform.position) > 20f);
            f.h.Step(60);
            Assert.True(f.h.Press("ResetCar"));
            f.h.Step(90);
            // The level is not finished, so the recording is closed by hand. The same name is used
            // when the playback is ended.
            RunRecorder.instance.End("Test");
            rec = Replay.FromBytes(RunRecorder.instance.result!.ToBytes());
        }
        // Without both presses in the recording, a matching pose would say nothing about replaying
        // them.
        Assert.Contains(rec.steps, s => (s.flags & ReplayStep.RespawnPress) != 0);
        Assert.Contains(rec.steps, s => (s.flags & ReplayStep.ResetPress) != 0);
        // The keys were held for about 340 steps of at least 11 bytes each, over 3700 bytes
        // unpacked, so the limit holds only if equal steps are packed.
        Assert.True(rec.ToBytes().Length < 1500, $"{rec.ToBytes().Length} bytes for {rec.endStep} steps");

        using (var f = new GameFixture(frameDuration: 1f / 41f))
        {
            f.session.pendingPlayback = rec;
            f.StartLevel(1, 3, frames: 0);
            // Stops up to 4 steps early because a frame here can run two steps and could jump past
            // the end. The pattern also covers the time before a recorder exists.
            Assert.True(f.h.RunUntil(() => RunRecorder.instance is { } r && r.step >= rec.endStep - 4, 60));
            // Frames of 1/41 s run one or two steps; the last few at one a frame, to stop on the very step it ended on.
            var run = RunRecorder.instance!;
            f.h.frameDuration = f.h.host.clock.fixedDeltaTime;
            while (run.step < rec.endStep) f.h.Step();
            Assert.Equal(rec.endStep, run.step);
            run.End("Test");
            Assert.Equal(rec.poseHash, run.result!.poseHash);
        }
    }
}
