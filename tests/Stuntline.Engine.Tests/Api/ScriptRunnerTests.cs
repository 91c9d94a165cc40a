/*
 * Tests the play-script language from text to result: PlayScript.Parse turns text into steps or
 * numbered errors, and ScriptRunner plays the steps on a headless host and collects failures. The
 * Run tests start the Yard scene through Door and pass their text to the Run helper, which first
 * requires that it parses. Blinker is what changes in that scene: it counts frames with Up held,
 * opens the door at one second and logs an error on request. Scripts, Blinker and tests exchange
 * values through PlayerPrefs, which works on the host's store.
 */
using System.IO;
using System.Numerics;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Input;
using Stuntline.Engine.Storage;
using Stuntline.Engine.UI;
using Xunit;

namespace Stuntline.Engine.Tests.Api;

// Inside Stuntline.Engine the name Input is the namespace; the facade needs naming.
using Input = Stuntline.Engine.Input.Input;

sealed class Blinker : Behaviour
{
    /// <summary>
    /// Null until the scene builder assigns it, just after the component is added; Update checks
    /// for that.
    /// </summary>
    public GameObject? door;
    protected override void Update()
    {
        // Adds one per frame, so the count gives the exact number of frames the key was held.
        if (Input.GetKey(Key.Up)) PlayerPrefs.SetInt("UpFrames", PlayerPrefs.GetInt("UpFrames") + 1);
        // Once the door is open activeSelf is true, so the message is logged a single time and not
        // on every later frame.
        if (Time.time >= 1f && door is not null && !door.activeSelf)
        {
            door.SetActive(true);
            Debug.Log("Door opened at one second");
        }
        if (PlayerPrefs.GetInt("Grumble") == 1)
        {
            // Moves the request from 1 to 2 so that the error is logged once for each time a
            // script sets 1.
            PlayerPrefs.SetInt("Grumble", 2);
            Debug.LogError("Boiler pressure lost");
        }
    }
}

public class ScriptRunnerTests
{
    /// <summary>
    /// The number is the faulty line within the given text, and comment lines count, hence 2 for
    /// the "# fine" case. The "pad down 7" case matters because .NET's enum parsing accepts numbers
    /// as well as names.
    /// </summary>
    [Theory]
    [InlineData("jump 3", 1, "unknown step 'jump'")]
    [InlineData("wait", 1, "expected: wait SECONDS")]
    [InlineData("wait soon", 1, "not 'soon'")]
    [InlineData("wait -1", 1, "not '-1'")]
    [InlineData("frames 2.5", 1, "whole number of frames")]
    [InlineData("# fine\nhold Jump 2", 2, "unknown key 'Jump'")]
    [InlineData("key sideways Up", 1, "'down' or 'up'")]
    [InlineData("pad down Turbo", 1, "unknown pad button 'Turbo'")]
    [InlineData("pad down 7", 1, "unknown pad button '7'")]
    [InlineData("pad left A", 1, "'down' or 'up'")]
    [InlineData("sticks 0 0 0 0 0", 1, "expected: sticks LX LY RX RY LT RT")]
    [InlineData("sticks 0 1.5 0 0 0 0", 1, "-1..1, not '1.5'")]
    [InlineData("sticks 0 0 0 0 -0.2 0", 1, "0..1, not '-0.2'")]
    [InlineData("start", 1, "expected: start SCENE")]
    [InlineData("set-int Level seven", 1, "not 'seven'")]
    [InlineData("set-int Level 99999999999", 1, "32-bit")]
    [InlineData("expect text GameOver \"Level Complete", 1, "unclosed quote")]
    [InlineData("expect colour Sky blue", 1, "not 'colour'")]
    [InlineData("expect fill HUD/Fuel full", 1, "needs a number")]
    [InlineData("expect fill HUD/Fuel 0.5 -0.1", 1, "tolerance")]
    [InlineData("until scene Mainmenu", 1, "expected: until scene NAME SECONDS")]
    [InlineData("until time 3 4", 1, "not 'time'")]
    [InlineData("press Play Now", 1, "expected: press NAME")]
    [InlineData("hold Up", 1, "expected: hold KEY SECONDS")]
    [InlineData("hold Up soon", 1, "not 'soon'")]
    [InlineData("frames", 1, "expected: frames N")]
    [InlineData("key down", 1, "expected: key down KEY or key up KEY")]
    [InlineData("set-int Level", 1, "expected: set-int KEY N")]
    [InlineData("set-text GameOver", 1, "expected: set-text KEY TEXT")]
    [InlineData("until log Entered", 1, "expected: until log TEXT SECONDS")]
    [InlineData("until", 1, "until needs")]
    [InlineData("screenshot", 1, "expected: screenshot FILE")]
    [InlineData("expect", 1, "expect needs what to check")]
    [InlineData("expect scene", 1, "expected: expect scene NAME")]
    [InlineData("expect int Level", 1, "expected: expect int KEY N")]
    [InlineData("expect int Level 2.5", 1, "32-bit whole number")]
    [InlineData("expect text GameOver", 1, "expected: expect text KEY TEXT")]
    [InlineData("expect active", 1, "expected: expect active PATH")]
    [InlineData("expect label HUD/Score", 1, "expected: expect label PATH TEXT")]
    [InlineData("expect log", 1, "expected: expect log TEXT")]
    [InlineData("expect label a\"b c", 1, "quote inside a word")]
    [InlineData("expect label-matches HUD/Score \"([\"", 1, "not a pattern")]
    public void Parse_RefusesMalformedLine_NamingItAndTheFault(string text, int line, string fault)
    {
        // The good line in front shifts the numbering by one, and it also shows that one bad line
        // leaves the script with no steps at all.
        var script = PlayScript.Parse("wait 1\n" + text, out var errors);
        var e = Assert.Single(errors);
        Assert.Equal(line + 1, e.line);
        Assert.Contains(fault, e.message);
        Assert.Empty(script.steps);
    }

    [Fact]
    public void Parse_ReadsQuotedTextsCommentsAndCaseInsensitiveKeys()
    {
        var script = PlayScript.Parse("  # intro\n\nset-text GameOver \"Level Complete\" # why\nhold up 0.5\nkey down ESCAPE\nexpect label \"HUD/Score Text\" \"say \\\"hi\\\"\"", out var errors);
        Assert.Empty(errors);
        Assert.Equal(4, script.steps.Count);
        Assert.Equal(new[] { "set-text", "GameOver", "Level Complete" }, script.steps[0].words);
        Assert.Equal(3, script.steps[0].line);
        // Quotes group words into one and are dropped, while \" inside them becomes a plain quote.
        Assert.Equal(new[] { "expect", "label", "HUD/Score Text", "say \"hi\"" }, script.steps[3].words);
    }

    /// <summary>
    /// Builds Yard with a hidden door, a HUD holding a score label, a fuel gauge and a hidden
    /// panel, and a Blinker. The local d is there because a lambda cannot capture an out parameter;
    /// it is filled when StartScene runs the builder. The caller disposes the host.
    /// </summary>
    static HeadlessHost Door(out GameObject door)
    {
        GameObject? d = null;
        var h = new HeadlessHost(new Storage.MemoryKeyValueStore());
        h.host.scenes.Register("Yard", _ =>
        {
            d = new GameObject("Door");
            d.SetActive(false);
            var canvas = new GameObject("HUD");
            var label = new GameObject("Score");
            label.transform.SetParent(canvas.transform, false);
            label.AddComponent<Text>().text = "Score 0";
            var fuel = new GameObject("Fuel");
            fuel.transform.SetParent(canvas.transform, false);
            // 0.75 has an exact binary form, so even a check with tolerance 0 can hold.
            fuel.AddComponent<Image>().fillAmount = 0.75f;
            // Shown itself under a hidden parent: inactive in play.
            var panel = new GameObject("Panel");
            panel.transform.SetParent(canvas.transform, false);
            var badge = new GameObject("Badge");
            badge.transform.SetParent(panel.transform, false);
            badge.AddComponent<Text>().text = "Level Complete";
            panel.SetActive(false);
            new GameObject("Logic").AddComponent<Blinker>().door = d;
        });
        h.StartScene("Yard");
        door = d!;
        return h;
    }

    /// <summary>
    /// Fails the test at once if the text does not parse. The name "t.play" is what failure
    /// messages begin with. Without shot the runner has no screenshot hook, and a screenshot step
    /// then fails.
    /// </summary>
    static (ScriptResult result, string output) Run(HeadlessHost h, string text, System.Action<string>? shot = null)
    {
        var script = PlayScript.Parse(text, out var errors, "t.play");
        Assert.Empty(errors);
        var w = new StringWriter();
        var result = new ScriptRunner(h) { output = w, screenshot = shot }.Run(script);
        return (result, w.ToString());
    }

    [Fact]
    public void Run_PassesWhenEveryExpectationHolds()
    {
        using var h = Door(out _);
        // Half a second of Up is 30 frames at 1/60 s. The frames of the until step add nothing,
        // which shows that hold let go of the key; two more frames with Up down then make 32. The
        // last line names the panel, which has no text itself, so the label is found on the child
        // below it, hidden or not.
        var (result, output) = Run(h, string.Join('\n',
            "expect scene Yard",
            "expect inactive Door",
            "hold Up 0.5",
            "expect int UpFrames 30",
            "until log \"Door opened\" 2",
            "expect active Door",
            "expect label HUD/Score \"Score 0\"",
            "expect label-has HUD/Score \"ore 0\"",
            "expect label-matches HUD/Score \"Score \\d+\"",
            "expect fill HUD/Fuel 0.7 0.06",
            "set-text GameOver Crash",
            "expect text GameOver Crash",
            "key down Up",
            "frames 2",
            "expect int UpFrames 32",
            "key up Up",
            "frames 2",
            "expect int UpFrames 32",
            "wait 0",
            "expect label HUD/Panel \"Level Complete\""));
        Assert.True(result.passed, output);
        // Every line is one step, "wait 0" included, although that one has no time to wait.
        Assert.Equal(20, result.stepsRun);
    }

    /// <summary>
    /// A label must equal the whole text, and a label-matches pattern must cover all of it: "Score"
    /// alone fails against "Score 0" in both. An int that was never set reads as 0, and a text as
    /// empty.
    /// </summary>
    [Theory]
    [InlineData("expect scene Mainmenu", "found scene 'Yard'")]
    [InlineData("expect int UpFrames 3", "found 0")]
    [InlineData("expect text GameOver Crash", "found \"\"")]
    [InlineData("expect active Door", "found it inactive")]
    [InlineData("expect active Gate", "no object 'Gate'")]
    [InlineData("expect label HUD/Score \"Score 10\"", "found \"Score 0\"")]
    [InlineData("expect label HUD/Score Score", "found \"Score 0\"")]
    [InlineData("expect label-has HUD/Score \"Score 1\"", "found \"Score 0\"")]
    [InlineData("expect label-matches HUD/Score \"Score [1-9]\"", "found \"Score 0\"")]
    [InlineData("expect label-matches HUD/Score Score", "found \"Score 0\"")]
    [InlineData("expect fill HUD/Fuel 0.5", "found 0.75")]
    [InlineData("expect label HUD/Fuel x", "has no text label")]
    [InlineData("expect log \"Door opened\"", "no log line contains \"Door opened\"")]
    public void Run_ReportsLineExpectationAndWhatWasFound_WhenExpectationFails(string expectation, string found)
    {
        using var h = Door(out _);
        var (result, output) = Run(h, "frames 1\n" + expectation + "\nexpect scene Yard");
        var failure = Assert.Single(result.failures);
        Assert.StartsWith("t.play:2: " + expectation + ": ", failure);
        Assert.Contains(found, failure);
        Assert.Contains(failure, output);
        // A failed expectation does not stop the script.
        Assert.Equal(3, result.stepsRun);
    }

    /// <summary>
    /// These steps cannot do their work, so unlike a failed expectation each ends the script.
    /// </summary>
    [Theory]
    [InlineData("until scene Mainmenu 0.5", "still in scene 'Yard' after 0.5 s")]
    [InlineData("until log Never 0.25", "no log line containing \"Never\" after 0.25 s")]
    [InlineData("press Play", "no shown, enabled button named 'Play'")]
    [InlineData("screenshot shot.png", "need a window")]
    public void Run_StopsWithMessage_WhenAStepCannotAct(string step, string found)
    {
        using var h = Door(out _);
        var (result, _) = Run(h, step + "\nexpect scene Yard");
        var failure = Assert.Single(result.failures);
        Assert.StartsWith("t.play:1: " + step + ": ", failure);
        Assert.Contains(found, failure);
        // The failing step is counted; the expectation after it never runs.
        Assert.Equal(1, result.stepsRun);
    }

    /// <summary>An error line fails a script whose expectations all held, unless the script expects that line.</summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("expect log \"Boiler pressure\"", true)]
    [InlineData("expect log \"Door opened\"", false)]
    public void Run_FailsOnAnErrorLine_ItDoesNotExpect(string expectation, bool passes)
    {
        using var h = Door(out _);
        // Setting Grumble makes Blinker log its error, and 1.5 s is long enough for the door to
        // open, so only the error line can fail the run. Expecting some other line that was logged
        // does not excuse it.
        var (result, output) = Run(h, "set-int Grumble 1\nwait 1.5\nexpect active Door\n" + expectation);
        Assert.Equal(passes, result.passed);
        if (!passes) Assert.Contains("t.play: an error line was logged: Boiler pressure lost", output);
    }

    [Fact]
    public void Run_Until_StopsRunningAsSoonAsTheConditionHolds()
    {
        using var h = Door(out _);
        // The limit is 3 s, but the step has to end when the line appears at about 1 s.
        var (result, output) = Run(h, "frames 1\nuntil log \"Door opened\" 3");
        Assert.True(result.passed, output);
        // Opened in the frame where game time reached 1 s: 60 frames at 1/60 s.
        Assert.InRange(h.realTime, 0.99, 1.02);
    }

    [Fact]
    public void Run_Screenshot_CallsTheWindowHook()
    {
        using var h = Door(out _);
        string? written = null;
        // The quoted path contains a space and must reach the hook as one unchanged string.
        var (result, _) = Run(h, "screenshot \"out dir/a.png\"", path => written = path);
        Assert.True(result.passed);
        Assert.Equal("out dir/a.png", written);
    }

    // Near misses: each fails only when the check compares exactly (or within the stated tolerance).
    [Theory]
    [InlineData("expect active HUD/Panel/Badge", false)]
    [InlineData("expect inactive HUD/Panel/Badge", true)]
    [InlineData("expect inactive HUD/Panel", true)]
    [InlineData("expect active HUD/Score", true)]
    [InlineData("expect label HUD/Score Score", false)]
    [InlineData("expect label HUD/Score \"Score 00\"", false)]
    [InlineData("expect label HUD/Score \"score 0\"", false)]
    [InlineData("expect label HUD/Panel/Badge \"Level\"", false)]
    [InlineData("expect label HUD/Panel/Badge \"Level Complete\"", true)]
    [InlineData("expect int TotalEarning 150", false)]
    [InlineData("expect int TotalEarning 301", false)]
    [InlineData("expect int TotalEarning 300", true)]
    [InlineData("expect int Missing 0", true)]
    [InlineData("expect int Missing -1", false)]
    [InlineData("expect text GameOver Crash", false)]
    [InlineData("expect text GameOver \"Crash \"", true)]
    [InlineData("expect scene Yar", false)]
    [InlineData("expect fill HUD/Fuel 0.744", false)]
    [InlineData("expect fill HUD/Fuel 0.756", false)]
    [InlineData("expect fill HUD/Fuel 0.746", true)]
    [InlineData("expect fill HUD/Fuel 0.754", true)]
    [InlineData("expect fill HUD/Fuel 0.7 0.049", false)]
    [InlineData("expect fill HUD/Fuel 0.8 0.051", true)]
    [InlineData("expect fill HUD/Fuel 0.75 0", true)]
    [InlineData("expect fill HUD/Fuel 0.7501 0", false)]
    [InlineData("expect log \"opened at one\"", true)]
    [InlineData("expect log \"Opened at one\"", false)]
    public void Run_Expect_ComparesExactly(string expectation, bool holds)
    {
        using var h = Door(out _);
        // Seeded straight into the store after the scene has started. The trailing space in "Crash
        // " is what separates the two GameOver cases.
        h.store.SetInt("TotalEarning", 300);
        h.store.SetString("GameOver", "Crash ");
        // Logged by hand, because the script's single frame is far too short for Blinker to open
        // the door.
        Debug.Log("Door opened at one second");
        var (result, output) = Run(h, "frames 1\n" + expectation);
        // Compares both ways, so a check that is too loose fails here as surely as one that is too
        // strict. Without a stated tolerance the limit lies between 0.004 and 0.006: against 0.75,
        // 0.746 holds and 0.744 does not. With 0.049 stated, 0.7 is 0.05 away and fails.
        Assert.True(holds == result.passed, $"{expectation}: {(result.passed ? "held" : output)}");
    }

    [Fact]
    public void Run_ReleasesKeysStillHeldWhenTheScriptEnds()
    {
        using var h = Door(out _);
        var (result, output) = Run(h, "key down Up\nframes 3\nexpect int UpFrames 3");
        Assert.True(result.passed, output);
        // Up was never released by the script, so these frames would raise the count to 6 if the
        // runner left the key down.
        h.Step(3);
        Assert.Equal(3, h.store.GetInt("UpFrames"));
    }

    [Fact]
    public void Run_UntilScene_WaitsForTheSceneToChange()
    {
        using var h = Door(out _);
        h.host.scenes.Register("Shed", _ => { });
        h.host.scenes.LoadSceneAsync("Shed");
        // Only the script's own time is wanted, so whatever the host has already run is subtracted
        // below.
        double start = h.realTime;
        var (result, output) = Run(h, "until scene Shed 2\nexpect scene Shed");
        Assert.True(result.passed, output);
        // Far below the 2 s limit, so the step must end when the scene changes and not when time
        // runs out.
        Assert.InRange(h.realTime - start, 0.0, 0.1);
    }

    [Fact]
    public void AddedStep_IsCheckedWhenRead_AndRunsInTurnWithTheBuiltInSteps()
    {
        // A word of this test's own, so no other test's steps can answer for it.
        ScriptSteps.Register("tally-test", w => w.Length == 2 && int.TryParse(w[1], out _) ? null : "tally-test needs a number",
            (HeadlessHost host, ScriptStep step, out bool fatal) =>
            {
                // Cannot throw, since the check has already accepted this word as an int.
                int n = int.Parse(step.words[1]);
                fatal = n < 0;
                // Returns before the store is written, so a refused tally leaves the sum as it
                // was.
                if (n < 0) return "negative tally";
                host.store.SetInt("Tally", host.store.GetInt("Tally") + n);
                // Holds only if the two frames with Up down ran before this step, which proves
                // that added steps keep their place in the order.
                return host.store.GetInt("UpFrames") == 2 ? null : $"found {host.store.GetInt("UpFrames")} frames";
            }, "tally-test N");

        PlayScript.Parse("tally-test many", out var errors);
        Assert.Contains("tally-test needs a number", Assert.Single(errors).message);
        Assert.Contains("tally-test", PlayScript.Parse("jump", out var unknown).name + unknown[0].message);

        using var h = Door(out _);
        // Tally goes from 0 to 3, and the -1 is refused. Had the script gone on, the 4 would have
        // made it 7.
        var (result, output) = Run(h, "key down Up\nframes 2\ntally-test 3\ntally-test -1\ntally-test 4\nexpect int Tally 3");
        // The step saw the frames run before it, its failure stopped the script, and the last two steps never ran.
        Assert.Equal(4, result.stepsRun);
        Assert.Contains("negative tally", output);
        Assert.Equal(3, h.store.GetInt("Tally"));
    }
}
