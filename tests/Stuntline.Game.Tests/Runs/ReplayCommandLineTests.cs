/*
 * Runs the built game as a child process and judges it by exit code and output, as a user of the
 * command line would see it. One headless autopilot drive records a replay into a temporary data
 * folder. That recording is played back unchanged, then in edited copies that must be refused or
 * must diverge. Every later step depends on the first drive having completed and written its best
 * replay.
 */
using System;
using System.Diagnostics;
using System.IO;
using Xunit;

namespace Stuntline.Game.Tests.Runs;

/// <summary>
/// The program's --replay: a recorded run passes headless with exit 0; one edited to diverge exits 1; one of another
/// level version or game version, or damaged, is refused with exit 2. Each verdict is one line on the output.
/// </summary>
public sealed class ReplayCommandLineTests
{
    /// <summary>
    /// Starts Stuntline.dll from the test's own output folder through dotnet exec and returns when
    /// it has exited. Arguments go in through ArgumentList, so paths with spaces need no quoting.
    /// </summary>
    static (int code, string stdout, string stderr) RunGame(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Stuntline.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are read while the game runs. If they were left until after the wait, a
        // full pipe would block the game and the wait would time out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the game did not exit");
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Walks up from the output folder to the first folder holding Stuntline.slnx and resolves the
    /// path there, so the working directory does not matter.
    /// </summary>
    static string RepoFile(string relative)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Stuntline.slnx"))) return Path.Combine(d.FullName, relative);
        throw new FileNotFoundException(relative);
    }

    /// <summary>
    /// The line break at the end leaves an empty piece after the split, which is dropped and not
    /// counted as a second line.
    /// </summary>
    static string OneLine(string stdout)
    {
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.True(lines.Length == 1, "expected one line, got:\n" + stdout);
        return lines[0];
    }

    [Fact]
    public void Replay_OfARecordedRun_Passes_AndEditsAreJudged()
    {
        // A fresh name for each run keeps records and replays of earlier runs out of this one.
        var dir = Path.Combine(Path.GetTempPath(), "stuntline-replay-" + Guid.NewGuid().ToString("N"));
        try
        {
            var drive = RunGame("--headless", "--data-dir", dir, "--scene", "Gameplay", "--autopilot", "--play", RepoFile("tests/scripts/level1.play"));
            Assert.True(drive.code == 0, drive.stdout + drive.stderr);
            string best = Path.Combine(dir, "replays", "level01-best.replay");
            Assert.True(File.Exists(best));
            Assert.True(File.Exists(Path.Combine(dir, "replays", "level01-last.replay")));
            var recorded = Replay.Load(best);
            Assert.Equal("autopilot", recorded.driver);
            Assert.Equal(1, recorded.level);

            var ok = RunGame("--headless", "--replay", best);
            Assert.True(ok.code == 0, ok.stdout + ok.stderr);
            Assert.StartsWith("replay ok: level01-best.replay: level 1 LevelComplete after " + recorded.endStep + " steps", OneLine(ok.stdout));

            // Loads the good recording anew for each edit, so edits never add up. Saving goes
            // through the replay writer, so the copy is a well-formed file and is judged by its
            // content, not refused as damaged.
            string Edited(string name, Action<Replay> edit)
            {
                var r = Replay.Load(best);
                edit(r);
                var path = Path.Combine(dir, name);
                r.Save(path);
                return path;
            }

            var otherLevel = RunGame("--headless", "--replay", Edited("other-level.replay", r => r.levelHash = "0123456789abcdef"));
            Assert.Equal(2, otherLevel.code);
            Assert.Contains("another version of level 1", OneLine(otherLevel.stdout));

            var otherGame = RunGame("--headless", "--replay", Edited("other-game.replay", r => r.gameVersion = "0.9.0"));
            Assert.Equal(2, otherGame.code);
            Assert.Contains("recorded by game version 0.9.0", OneLine(otherGame.stdout));

            var bytes = File.ReadAllBytes(best);
            // Flips one bit in the middle of the raw bytes without updating the checksum.
            bytes[bytes.Length / 2] ^= 0x10;
            var damagedPath = Path.Combine(dir, "damaged.replay");
            File.WriteAllBytes(damagedPath, bytes);
            var damaged = RunGame("--headless", "--replay", damagedPath);
            Assert.Equal(2, damaged.code);
            Assert.Contains("damaged", OneLine(damaged.stdout));

            // Full brake for a second a third of the way in: the run cannot end where it did.
            var diverging = RunGame("--headless", "--replay", Edited("diverging.replay", r =>
            {
                // A step is a struct, so it is copied out, changed and put back; changing the list
                // element directly would not compile. With 1800 steps the brake would be on from
                // step 600 to 659.
                for (int i = r.endStep / 3; i < r.endStep / 3 + 60; i++) { var s = r.steps[i]; s.throttle = 0; s.brake = 65535; r.steps[i] = s; }
            }));
            Assert.Equal(1, diverging.code);
            Assert.StartsWith("replay diverges: diverging.replay:", OneLine(diverging.stdout));
        }
        finally
        {
            // A folder that cannot be deleted must not hide the result of the test.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
