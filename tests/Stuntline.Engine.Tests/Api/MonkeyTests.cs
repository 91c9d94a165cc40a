/*
 * Sets a seeded random player, Monkey, loose on a small two-scene toy game whose two faults can be
 * switched on separately. Toy builds the game on a headless host, a test runs the monkey for at
 * most a given number of frames, and the MonkeyResult is checked for what was found and what was
 * pressed. A failing run's script is also parsed and played back by ScriptRunner on a new Toy with
 * the same flags, which must fail in the same way. Fragile reads the pad through the static
 * GameHost.current, and each test disposes one host before it builds the next.
 */
using System;
using System.IO;
using System.Linq;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Input;
using Stuntline.Engine.UI;
using Xunit;

namespace Stuntline.Engine.Tests;

// Inside Stuntline.Engine the name Input is the namespace; the facade needs naming.
using Input = Stuntline.Engine.Input.Input;

public class MonkeyTests
{
    /// <summary>A lock that logs an error when "One" is pressed and then "Two", with no press between.</summary>
    sealed class Lock : Behaviour
    {
        /// <summary>
        /// Name of the latest press, empty until there is one. Any press in between disarms the
        /// fault: One, Three, Two logs nothing, while One, Two does.
        /// </summary>
        public string last = "";
        public bool faulty = true;
        public void Pressed(string name)
        {
            if (faulty && last == "One" && name == "Two") Debug.LogError("the lock opened");
            // Stored after the check, which needs the previous press. Stored first, last would
            // equal name and the fault could never fire.
            last = name;
        }
    }

    /// <summary>Throws every frame while the pad's Start and the Space key are held together.</summary>
    sealed class Fragile : Behaviour
    {
        public bool faulty = true;
        protected override void Update()
        {
            // Needs a key and a pad button down in the same frame, so the monkey has to mix
            // devices to reach it. The exception surfaces as an error line in the host's log,
            // which is where the tests look for it.
            if (faulty && Input.GetKey(Key.Space) && GameHost.current.input.GetPadButton(PadButton.Start)) throw new InvalidOperationException("fragile broke");
        }
    }

    /// <summary>
    /// The game starts in Doors. Yard is only registered, so Fragile does not exist until the
    /// monkey loads that scene itself. The caller disposes the host.
    /// </summary>
    static HeadlessHost Toy(bool lockFaulty, bool fragileFaulty)
    {
        var h = new HeadlessHost(new Storage.MemoryKeyValueStore());
        h.host.scenes.Register("Doors", _ =>
        {
            var lockObject = new GameObject("Lock");
            var l = lockObject.AddComponent<Lock>();
            l.faulty = lockFaulty;
            foreach (var name in new[] { "One", "Two", "Three" })
            {
                var b = new GameObject(name).AddComponent<Button>();
                // Each turn of the foreach has its own name variable, so each button reports its
                // own name and not the last one.
                b.onClick = () => l.Pressed(name);
            }
            // A hidden button is never pressed.
            var hidden = new GameObject("Hidden");
            // Logged whatever the flags are, so pressing it would spoil even the clean runs.
            hidden.AddComponent<Button>().onClick = () => Debug.LogError("a hidden button was pressed");
            hidden.SetActive(false);
        });
        h.host.scenes.Register("Yard", _ => new GameObject("Fragile").AddComponent<Fragile>().faulty = fragileFaulty);
        h.StartScene("Doors");
        return h;
    }

    [Theory]
    [InlineData(true, false, "error line: the lock opened")]
    [InlineData(false, true, "fragile broke")]
    public void Monkey_StopsAtTheFirstErrorLine_AndItsScriptRepeatsIt(bool lockFaulty, bool fragileFaulty, string found)
    {
        MonkeyResult result;
        double failedAt;
        using (var h = Toy(lockFaulty, fragileFaulty))
        {
            result = new Monkey(h, 7).Run(200000);
            // Read inside the using block, while the host that owns the log is still alive.
            failedAt = h.log.lines.First(l => l.level == LogLevel.Error).time;
        }
        Assert.False(result.clean);
        Assert.Contains(found, result.failure);
        Assert.True(result.frames < 200000);

        var script = PlayScript.Parse(result.script, out var errors, "monkey.play");
        Assert.Empty(errors);
        using var replay = Toy(lockFaulty, fragileFaulty);
        var run = new ScriptRunner(replay) { output = TextWriter.Null }.Run(script);
        // The script repeats the fault, so it fails on the same error line, and on nothing else.
        var failure = Assert.Single(run.failures);
        Assert.Contains("an error line was logged: ", failure);
        // The monkey puts "error line: " before a logged error and the runner words it
        // differently, so the prefix is cut. For "fragile broke" the replacement changes nothing.
        Assert.Contains(found.Replace("error line: ", "", StringComparison.Ordinal), failure);
        var first = replay.log.lines.First(l => l.level == LogLevel.Error);
        Assert.Contains(found.Replace("error line: ", "", StringComparison.Ordinal), first.text);
        // Compared without tolerance: the replay must reach the error on the very same frame, with
        // time added up in the same steps.
        Assert.Equal(failedAt, first.time);
        Assert.Equal(result.frames * (double)replay.frameDuration, replay.realTime, 6);
    }

    [Fact]
    public void Monkey_OnACleanGame_WandersEveryScene_WithEveryKindOfInput_AndRepeatsItselfBySeed()
    {
        MonkeyResult a, b, c;
        using (var h = Toy(false, false)) a = new Monkey(h, 3).Run(20000);
        using (var h = Toy(false, false)) b = new Monkey(h, 3).Run(20000);
        using (var h = Toy(false, false)) c = new Monkey(h, 4).Run(20000);
        Assert.True(a.clean, a.failure);
        Assert.Equal(20000, a.frames);
        Assert.Equal(new[] { "Doors", "Yard" }, a.scenesSeen.OrderBy(s => s, StringComparer.Ordinal));
        Assert.True(a.presses > 0 && a.keys > 0 && a.pads > 0 && a.starts > 0, $"{a.presses} presses, {a.keys} keys, {a.pads} pad, {a.starts} starts");
        Assert.Equal(a.script, b.script);
        Assert.NotEqual(a.script, c.script);
        // The newline put before both strings makes a step match only at the start of a line, the
        // first line included.
        foreach (var step in new[] { "press ", "key down ", "pad down ", "sticks ", "start ", "frames " })
            Assert.Contains("\n" + step, "\n" + a.script);
    }

    [Fact]
    public void RunAndReport_PrintsOneLineWhenClean_AndTheScriptWhenNot()
    {
        var clean = new StringWriter();
        using (var h = Toy(false, false)) Assert.Equal(0, Monkey.RunAndReport(h, 1, 600, clean, "replay it"));
        Assert.Single(clean.ToString().TrimEnd().Split('\n'));
        Assert.StartsWith("monkey 1: clean after 600 frames", clean.ToString());

        var failed = new StringWriter();
        using (var h = Toy(true, false)) Assert.Equal(1, Monkey.RunAndReport(h, 7, 200000, failed, "replay it"));
        var lines = failed.ToString().Split('\n');
        Assert.StartsWith("monkey 7: FAILED after", lines[0]);
        Assert.Contains("the lock opened", lines[0]);
        Assert.Contains("(replay it)", lines[1]);
        // The verdict and the replay hint take the first two lines; the rest must parse as a
        // script by itself.
        var script = string.Join('\n', lines.Skip(2));
        PlayScript.Parse(script, out var errors);
        Assert.Empty(errors);
        // The report streams the script through a file: it prints exactly what the monkey did.
        MonkeyResult kept;
        using (var h = Toy(true, false)) kept = new Monkey(h, 7).Run(200000);
        // Split and Join on the same character restore the text exactly, so this compares every
        // character, closing comment included.
        Assert.Equal(kept.script + "# end of the monkey's play-through\n", string.Join('\n', lines.Skip(2)));
    }

    [Fact]
    public void Monkey_WithASink_WritesTheScriptAsItGoes_AndKeepsNoneOfIt()
    {
        MonkeyResult kept, streamed;
        var sink = new StringWriter();
        using (var h = Toy(false, false)) kept = new Monkey(h, 3).Run(5000);
        using (var h = Toy(false, false)) streamed = new Monkey(h, 3, sink).Run(5000);
        // With a sink the result carries no script; the sink holds the same text that the run with
        // seed 3 kept in memory.
        Assert.Equal("", streamed.script);
        Assert.Equal(kept.script, sink.ToString());
        Assert.Contains("\nframes ", "\n" + sink);
    }
}
