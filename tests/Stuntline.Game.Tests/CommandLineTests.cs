/*
 * Checks the command line both in process, by calling the option parser and the host builder
 * directly, and from outside, by starting the built Stuntline.dll and reading its exit code and
 * printed text. RunGame and RunGameWith start that child process and return only once it has
 * ended, so runs on one folder follow each other. Tests that touch the disk work in a temp folder
 * named with a new GUID and delete it at the end, so neither saved progress nor a folder lock
 * passes between tests. Two fact attributes skip the display tests where the platform or tool they
 * need is absent.
 */
using System.Linq;
using System;
using System.Diagnostics;
using System.IO;
using Stuntline.Desktop;
using Xunit;

namespace Stuntline.Game.Tests;

public class CommandLineTests
{
    /// <summary>Just outside the levels of the library and the vehicles of the catalogue.</summary>
    public static TheoryData<string, string> PastTheEnds()
    {
        // The limits come from the content itself, so the rows keep to the edges when levels or
        // vehicles are added. With 8 vehicles, for instance, the last row would pass "--vehicle 9"
        // and expect "from 1 to 8, not '9'".
        int levels = LevelLibrary.Count, vehicles = VehicleCatalog.Count;
        return new()
        {
            { "--level 0", $"from 1 to {levels}, not '0'" },
            { $"--level {levels + 1}", $"from 1 to {levels}, not '{levels + 1}'" },
            { $"--vehicle {vehicles + 1}", $"from 1 to {vehicles}, not '{vehicles + 1}'" },
        };
    }

    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("stray", "unexpected argument 'stray'")]
    [InlineData("--level", "--level needs a number")]
    [MemberData(nameof(PastTheEnds))]
    [InlineData("--vehicle two", "not 'two'")]
    [InlineData("--frames 0", "1 or more, not '0'")]
    [InlineData("--seed 1.5", "whole number, not '1.5'")]
    [InlineData("--after -1 --screenshot a.png", "--after needs a number of seconds (0 or more), not '-1'")]
    [InlineData("--after 2", "--after needs --screenshot")]
    [InlineData("--window 1280", "not '1280'")]
    [InlineData("--window 10x10", "not '10x10'")]
    [InlineData("--headless --show --play a.play", "--headless cannot be combined")]
    [InlineData("--show", "--show needs --play")]
    [InlineData("--data-dir", "--data-dir needs a value")]
    [InlineData("--headless=yes", "--headless takes no value")]
    public void Parse_RefusesBadOptions_WithOneLineMessage(string args, string message)
    {
        // Splitting on single spaces means no argument in the rows may hold a space itself; a
        // value that does needs an array, as in Parse_ReadsEveryOption.
        var o = GameOptions.Parse(args.Split(' '), out var error);
        Assert.Null(o);
        // The rows hold only the telling part of the message, so the wording around it may change
        // without breaking them.
        Assert.Contains(message, error);
        Assert.DoesNotContain('\n', error!);
    }

    [Fact]
    public void Parse_ReadsEveryOption()
    {
        // The list mixes "--level=7" with space-separated values to cover both forms, and "-4"
        // shows that a value may begin with a dash without being taken for an option.
        var o = GameOptions.Parse(new[]
        {
            "--data-dir", "/tmp/d", "--scene", "Game Over", "--level=7", "--vehicle", "2", "--play", "x.play", "--show",
            "--frames", "90", "--autopilot", "--screenshot", "s.png", "--after", "2.5", "--window", "800x600",
            "--fullscreen", "--stats", "--pass-times", "--pass-draws", "--seed", "-4",
        }, out var error)!;
        Assert.Null(error);
        Assert.Equal(("/tmp/d", "Game Over", 7, 2, "x.play", true), (o.dataDir, o.scene, o.level, o.vehicle, o.play, o.show));
        Assert.Equal((90, true, "s.png", 2.5, 800, 600), (o.frames, o.autopilot, o.screenshot, o.after, o.windowWidth, o.windowHeight));
        Assert.Equal((true, true, true, true, -4, false), (o.fullscreen, o.stats, o.passTimes, o.passDraws, o.seed, o.headless));
        Assert.True(o.wantsWindow);
        // A played script wants a window only together with --show, which the options above had.
        Assert.False(GameOptions.Parse(new[] { "--play", "x.play" }, out _)!.wantsWindow);
    }

    [Fact]
    public void CreateHost_WritesLevelAndVehicle_BeforeTheFirstSceneStarts()
    {
        var dir = Path.Combine(Path.GetTempPath(), "stuntline-cli-" + Guid.NewGuid().ToString("N"));
        try
        {
            var o = GameOptions.Parse(new[] { "--headless", "--data-dir", dir, "--level", "4", "--vehicle", "3" }, out _)!;
            // The host is disposed at the end of this block, before the store file is looked for
            // and before the next CreateHost is given the same folder.
            using (var h = Boot.CreateHost(o, out var error))
            {
                Assert.Null(error);
                Assert.Equal("Splash", h!.scene!.name);
                Assert.Equal(4, h.store.GetInt("Level"));
                Assert.Equal(3, h.store.GetInt("Vehicle"));
            }
            Assert.True(File.Exists(Path.Combine(dir, Engine.Storage.StoreFactory.FileName)));
            // Here the refusal comes from CreateHost, not the parser: a null host, with the reason
            // in the out parameter.
            Assert.Null(Boot.CreateHost(GameOptions.Parse(new[] { "--headless", "--data-dir", dir, "--scene", "Nowhere" }, out _)!, out var unknown));
            Assert.Contains("unknown scene 'Nowhere'", unknown);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void CreateHost_EngagesAutopilotOnlyWhenAsked()
    {
        var dir = Path.Combine(Path.GetTempPath(), "stuntline-cli-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Both hosts use one folder in turn, so the second also shows that the autopilot is
            // not remembered there from the first.
            using (var on = Boot.CreateHost(GameOptions.Parse(new[] { "--headless", "--data-dir", dir, "--autopilot" }, out _)!, out _)!)
                Assert.True(GameSession.Of(on.host).autopilot);
            using (var off = Boot.CreateHost(GameOptions.Parse(new[] { "--headless", "--data-dir", dir }, out _)!, out _)!)
                Assert.False(GameSession.Of(off.host).autopilot);
        }
        finally
        {
            // A folder that was never made is covered too, since DirectoryNotFoundException is an
            // IOException; a failed clean-up of that kind must not hide the test's own result.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void HeadlessAutopilotRun_WithAudioOut_EndsAfterItsResults_WithTheRunInTheFile()
    {
        var dir = Path.Combine(Path.GetTempPath(), "stuntline-audio-" + Guid.NewGuid().ToString("N"));
        try
        {
            string wav = Path.Combine(dir, "run.wav");
            var (code, output) = RunGame("--headless", "--data-dir", Path.Combine(dir, "data"), "--scene", "Gameplay", "--level", "1",
                "--vehicle", "3", "--autopilot", "--audio-out", wav);
            Assert.True(code == 0, output);
            // Group 1 is the length in seconds and group 2 the path. The dot stops at a line feed
            // but not at a carriage return, hence the Trim below.
            var wrote = System.Text.RegularExpressions.Regex.Match(output, @"audio: wrote ([0-9.]+) s of 48 kHz stereo to (.+)");
            Assert.True(wrote.Success, output);
            Assert.Equal(wav, wrote.Groups[2].Value.Trim());
            // The drive (about half a minute) and eight seconds after, at 48 kHz, 2 channels of 16 bits (the line rounds to 5 ms).
            double seconds = double.Parse(wrote.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            Assert.InRange(seconds, 30, 60);
            // A 44-byte WAV header, then 4 bytes for each stereo frame: 40 s gives 40 * 48000 * 4
            // + 44 = 7,680,044 bytes. The 5 ms of rounding are 240 frames, so 960 bytes are
            // allowed either way.
            long expected = 44 + (long)Math.Round(seconds * 48000) * 4;
            Assert.InRange(new FileInfo(wav).Length, expected - 4 * 240, expected + 4 * 240);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    static (int code, string output) RunGame(params string[] args) => RunGameWith(null, args);

    static (int code, string output) RunGameWith(Action<System.Collections.Generic.IDictionary<string, string?>>? env, params string[] args)
    {
        // Redirected streams and a changed environment both require UseShellExecute to be false.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The dictionary starts out filled with this process's variables, so a callback changes
        // only those it names.
        env?.Invoke(psi.Environment);
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Stuntline.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both streams are drained while the game runs. If they were read only after the wait, a
        // full pipe could block the game and the wait would run out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the game did not exit");
        // All of stdout comes before all of stderr, so the text does not show the order in which
        // lines on different streams were written.
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    sealed class LinuxFactAttribute : FactAttribute
    {
        /// <summary>
        /// xUnit reports a fact whose Skip is set as skipped instead of running it.
        /// </summary>
        public LinuxFactAttribute() { if (!OperatingSystem.IsLinux()) Skip = "the X11 display check is Linux's"; }
    }

    [LinuxFact]
    public void Executable_WithoutADisplay_SaysSoInOneLine_AndExits2()
    {
        var dir = Path.Combine(Path.GetTempPath(), "stuntline-nodisplay-" + Guid.NewGuid().ToString("N"));
        try
        {
            // No display at all, and one named that nothing answers on: the window layer would crash on either.
            foreach (var display in new string?[] { null, ":93" })
            {
                // WAYLAND_DISPLAY would otherwise be inherited from a desktop session and could
                // offer another way to a window.
                var (code, output) = RunGameWith(e => { e["DISPLAY"] = display; e.Remove("WAYLAND_DISPLAY"); }, "--data-dir", dir, "--frames", "5");
                Assert.True(code == 2, $"DISPLAY={display}: exit {code}\n{output}");
                var lines = output.Trim().Split('\n');
                // Both streams are counted together, so a stack trace or log line on either one
                // fails this.
                Assert.True(lines.Length == 1, output);
                Assert.StartsWith("stuntline: cannot open a window", lines[0]);
            }
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    sealed class WindowFactAttribute : FactAttribute
    {
        public WindowFactAttribute()
        {
            // Looks for the script in each PATH folder; comparing with true makes an unset PATH
            // count as not found.
            bool xvfb = Environment.GetEnvironmentVariable("PATH")?.Split(Path.PathSeparator).Any(d => File.Exists(Path.Combine(d, "xvfb-run"))) == true;
            if (!xvfb) Skip = "xvfb-run is not installed (CI installs it)";
        }
    }

    [WindowFact]
    public void Executable_SecondWindowedCopy_ShowsItsReasonInTheWindow_ThenExits2()
    {
        var dir = Path.Combine(Path.GetTempPath(), "stuntline-second-" + Guid.NewGuid().ToString("N"));
        var png = Path.Combine(dir, "refused.png");
        try
        {
            Directory.CreateDirectory(dir);
            // The test holds the lock itself and so plays the first copy; it must keep it until
            // the child has exited.
            using (Engine.Storage.StoreFactory.LockFolder(dir))
            {
                // With -a, xvfb-run picks a free display number. In the sh command "$0" receives
                // the dll path and "$@" everything after it, so paths with spaces need no quoting.
                var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                // The game's own exit code is printed: xvfb-run's may be its clean-up's on a busy machine.
                foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "sh", "-c", "dotnet exec \"$0\" \"$@\"; echo \"game-exit=$?\"",
                             Path.Combine(AppContext.BaseDirectory, "Stuntline.dll"), "--data-dir", dir, "--window", "960x540", "--screenshot", png })
                    psi.ArgumentList.Add(a);
                using var p = Process.Start(psi)!;
                var stdout = p.StandardOutput.ReadToEndAsync();
                var stderr = p.StandardError.ReadToEndAsync();
                Assert.True(p.WaitForExit(60_000), "the game did not exit");
                string output = stdout.Result + stderr.Result;
                Assert.Contains("game-exit=2", output);
                Assert.Contains("another copy of the game is already using the data folder", output);
            }
            // The window said it, not only the console: a dark page with the title's orange and the reason's white type.
            Assert.True(File.Exists(png), "the refusal was not shown in the window");
            var shot = PngPixels.Read(File.ReadAllBytes(png));
            int orange = 0, white = 0, n = shot.width * shot.height;
            for (int i = 0; i < n; i++)
            {
                byte r = shot.rgba[4 * i], g = shot.rgba[4 * i + 1], b = shot.rgba[4 * i + 2];
                // A pixel of 240, 140, 40 counts as orange. White needs green above 225 and orange
                // needs it below 165, so no pixel counts as both.
                if (r > 230 && g is > 110 and < 165 && b < 70) orange++;
                if (r > 225 && g > 225 && b > 225) white++;
            }
            Assert.True(orange > 500, $"{orange} title pixels");
            Assert.True(white > 2000, $"{white} pixels of the reason's type");
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    static string RepoFile(string relative)
    {
        // Climbs from the test's output folder to the first one holding the solution file. The
        // root's null Parent ends the search; whether the requested file itself exists is not
        // checked.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Stuntline.slnx"))) return Path.Combine(d.FullName, relative);
        throw new FileNotFoundException(relative);
    }

    [Fact]
    public void Executable_ExitCodes_ForScriptsAndBadInput()
    {
        var dir = Path.Combine(Path.GetTempPath(), "stuntline-exe-" + Guid.NewGuid().ToString("N"));
        var bad = Path.Combine(dir, "bad.play");
        var failing = Path.Combine(dir, "failing.play");
        try
        {
            Directory.CreateDirectory(dir);
            // This expect lacks its scene name, so the script is refused with exit code 2; the
            // next script is well formed but its expectation fails, which gives 1.
            File.WriteAllText(bad, "wait 1\nexpect scene\n");
            File.WriteAllText(failing, "wait 1\nexpect scene Mainmenu\n");

            var pass = RunGame("--headless", "--data-dir", dir, "--play", RepoFile("tests/scripts/splash.play"));
            Assert.True(pass.code == 0, pass.output);

            var fail = RunGame("--headless", "--data-dir", dir, "--play", failing);
            Assert.Equal(1, fail.code);
            Assert.Contains("failing.play:2: expect scene Mainmenu: found scene 'Splash'", fail.output);

            var refused = RunGame("--headless", "--data-dir", dir, "--play", bad);
            Assert.Equal(2, refused.code);
            Assert.Contains("bad.play:2:", refused.output);

            // The misspelling is deliberate.
            var option = RunGame("--levle", "3");
            Assert.Equal(2, option.code);
            Assert.Contains("unknown option '--levle'", option.output);

            // A folder that cannot be made still lets the game start, saying in words that progress is not saved.
            var noDir = RunGame("--headless", "--frames", "1", "--data-dir", "/proc/stuntline/none");
            Assert.True(noDir.code == 0, noDir.output);
            Assert.Contains("Progress is not being saved to /proc/stuntline/none/progress.db: the folder /proc/stuntline/none does not exist and cannot be made", noDir.output);
            // .NET begins stack trace lines this way, so a printed exception would show here.
            Assert.DoesNotContain("   at ", noDir.output);

            // A second copy on a folder in use is told so in one line.
            var lockPath = Path.Combine(dir, Engine.Storage.StoreFactory.LockFileName);
            using (Engine.Storage.StoreFactory.LockFolder(dir))
            {
                var second = RunGame("--headless", "--frames", "1", "--data-dir", dir);
                Assert.Equal(2, second.code);
                Assert.Contains("another copy of the game is already using the data folder", second.output);
                Assert.Single(second.output.Trim().Split('\n'));
            }
            // The file outlasts the released lock, so its presence alone does not mean the folder
            // is in use.
            Assert.True(File.Exists(lockPath));
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
