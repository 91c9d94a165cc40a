/*
 * Checks how loading and preparing a scene spread over frames when the scene is built in steps.
 * NewHost runs scene "A" and registers "Big" as a lazy sequence whose steps write to a log, so the
 * log's length tells how many have run. The tests ask for a load or a preparation, call Step, and
 * compare the log with the name of the scene then running. A zero budget gives a background build
 * one step a frame. Requests take effect inside Step, so the order of requests and Steps matters.
 */
using System.Collections.Generic;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Scenes;
using Xunit;

namespace Stuntline.Engine.Tests.Behavior;

public class SceneBuildSlicingTests
{
    /// <summary>A host running scene "A" (one updating probe) with "Big" built in <paramref name="steps"/> steps, each logged.</summary>
    static HeadlessHost NewHost(int steps, List<string> log, out Probe running)
    {
        var h = new HeadlessHost(new Storage.MemoryKeyValueStore());
        Probe? p = null;
        // Keeps the probe for the caller, who counts its updates or checks that it goes when its
        // scene does.
        h.host.scenes.Register("A", _ => p = new GameObject("P").AddComponent<Probe>());
        h.host.scenes.Register("Other", _ => new GameObject("O"));
        h.host.scenes.RegisterSliced("Big", scene => Steps(scene, steps, log));
        // Lets a preparation begin without a wait; the test of that wait sets its own number.
        h.host.scenes.prepareAfterFrames = 0;
        h.StartScene("A");
        h.Step();
        running = p!;
        return h;
    }

    /// <summary>
    /// Being an iterator, it makes no part until a step is pulled. Its end shows only on the pull
    /// after the last yield, so four steps take five pulls.
    /// </summary>
    static IEnumerable<object?> Steps(Scene scene, int steps, List<string> log)
    {
        for (int i = 0; i < steps; i++)
        {
            // Objects made in any step belong to the scene being built, never to the running one.
            new GameObject("Part" + i);
            log.Add("step " + i);
            yield return null;
        }
    }

    [Fact]
    public void BackgroundLoad_RunsOneStepAFrame_UnderAZeroBudget_WhileTheCurrentSceneKeepsUpdating()
    {
        var log = new List<string>();
        using var h = NewHost(4, log, out var running);
        h.host.scenes.sliceBudgetMs = 0;
        var op = SceneManager.LoadSceneAsync("Big");
        for (int frame = 1; frame <= 4; frame++)
        {
            // Read just before the Step, so the check below proves one update in this very frame
            // and not merely some since the load.
            int updates = running.updates;
            h.Step();
            Assert.Equal(frame, log.Count);
            Assert.Equal("A", h.scene!.name);
            Assert.Equal(updates + 1, running.updates);
            // The part exists by now, but in the scene being built. Inactive objects are searched
            // too, so a part that had landed hidden in "A" would be found.
            Assert.Null(h.scene.Find("Part0", includeInactive: true));
        }
        // The frame that finds the steps exhausted completes the build; the switch comes a frame later.
        h.Step();
        Assert.False(op.isDone);
        Assert.Equal("A", h.scene!.name);
        h.Step();
        Assert.True(op.isDone);
        Assert.Equal("Big", h.scene!.name);
        for (int i = 0; i < 4; i++) Assert.NotNull(h.scene.Find("Part" + i, includeInactive: true));
        Assert.Equal(4, log.Count);
    }

    [Fact]
    public void BackgroundLoad_WithUnlimitedBudget_SwitchesOnTheSecondFrame_AsAWholeBuildDoes()
    {
        var log = new List<string>();
        using var h = NewHost(5, log, out _);
        var op = SceneManager.LoadSceneAsync("Big");
        // The budget is left as the host has it, and all five steps fit in this one frame.
        h.Step();
        Assert.Equal(5, log.Count);
        Assert.Equal("A", h.scene!.name);
        h.Step();
        Assert.True(op.isDone);
        Assert.Equal("Big", h.scene!.name);
    }

    [Fact]
    public void ReadyToSwitch_HoldsTheSwitch_UntilItAnswersTrue_AndIsAskedAboutTheBuiltScene()
    {
        var log = new List<string>();
        using var h = NewHost(1, log, out _);
        var asked = new List<string>();
        int answers = 0;
        // Refuses twice and agrees the third time, noting the scene it was asked about.
        h.host.scenes.readyToSwitch = s => { asked.Add(s.name); return ++answers >= 3; };
        SceneManager.LoadSceneAsync("Big");
        h.Step(3);
        Assert.Equal("A", h.scene!.name);
        // A built scene otherwise switches on the second frame; two refusals move that to the
        // fourth.
        h.Step();
        Assert.Equal("Big", h.scene!.name);
        Assert.Equal(new[] { "Big", "Big", "Big" }, asked);
    }

    [Fact]
    public void AtOnceLoad_FinishesEverythingInTheSwitchFrame_IgnoringBudgetAndReadiness()
    {
        var log = new List<string>();
        using var h = NewHost(6, log, out _);
        // For a background load these two settings would mean one step a frame and a switch that
        // is never allowed.
        h.host.scenes.sliceBudgetMs = 0;
        h.host.scenes.readyToSwitch = _ => false;
        SceneManager.LoadScene("Big");
        h.Step();
        Assert.Equal("Big", h.scene!.name);
        Assert.Equal(6, log.Count);
    }

    [Fact]
    public void PreparedScene_IsBuiltWhileTheCurrentOneRuns_AndALaterLoadBuildsNothingMore()
    {
        var log = new List<string>();
        using var h = NewHost(3, log, out var running);
        h.host.scenes.sliceBudgetMs = 0;
        // A baseline, so that preparing can be shown to add nothing to the count and the later
        // load exactly one.
        int loads = h.host.scenes.loadsStarted;
        SceneManager.PrepareScene("Big");
        h.Step(3);
        Assert.Equal(3, log.Count);
        Assert.Equal("A", h.scene!.name);
        Assert.Equal(loads, h.host.scenes.loadsStarted);
        // The three steps have run, but it takes this further pull to find the sequence ended and
        // mark the scene prepared.
        h.Step();
        Assert.True(h.host.scenes.IsPrepared("Big"));

        var op = SceneManager.LoadSceneAsync("Big");
        // Nothing is left to build, yet the switch still waits for the second frame, as in any
        // background load here.
        h.Step();
        Assert.Equal("A", h.scene!.name);
        h.Step();
        Assert.True(op.isDone);
        Assert.Equal("Big", h.scene!.name);
        Assert.Equal(3, log.Count);
        Assert.Equal(loads + 1, h.host.scenes.loadsStarted);
        Assert.True(running.isDestroyed);
    }

    [Fact]
    public void PreparedScene_WaitsForTheNewScenesFirstFrames_BeforeItsFirstStep()
    {
        var log = new List<string>();
        using var h = NewHost(2, log, out _);
        h.host.scenes.sliceBudgetMs = 0;
        h.host.scenes.prepareAfterFrames = 5;
        SceneManager.LoadScene("Other");
        SceneManager.PrepareScene("Big");   // asked while "A" runs: dropped by the switch
        h.Step();
        SceneManager.PrepareScene("Big");
        // Five frames pass without a step; the sixth runs the first one, and the zero budget keeps
        // it to one.
        h.Step(5);
        Assert.Empty(log);
        h.Step();
        Assert.Single(log);
    }

    [Fact]
    public void PreparedScene_HalfBuilt_IsFinishedByAnAtOnceLoad_AndDroppedWhenAnotherSceneIsShown()
    {
        var log = new List<string>();
        using var h = NewHost(4, log, out _);
        h.host.scenes.sliceBudgetMs = 0;
        SceneManager.PrepareScene("Big");
        // Stops halfway, with steps 0 and 1 logged and 2 and 3 still to run.
        h.Step(2);
        Assert.Equal(2, log.Count);
        SceneManager.LoadScene("Big");
        h.Step();
        Assert.Equal("Big", h.scene!.name);
        Assert.Equal(4, log.Count);   // steps 2 and 3 ran; 0 and 1 were not repeated

        // Prepared for "Big", then "Other" is shown: the prepared build is dropped and a later load starts afresh.
        log.Clear();
        // "Big" is running now, so this asks for "A" to be prepared, and the switch to "Other" has
        // to discard it.
        SceneManager.PrepareScene("A");
        SceneManager.LoadScene("Other");
        h.Step();
        SceneManager.LoadScene("Big");
        h.Step();
        // The log was emptied above, so four entries mean that each step ran again and nothing was
        // reused from the "Big" shown before.
        Assert.Equal(4, log.Count);
        Assert.False(h.host.scenes.IsPrepared("A"));
    }
}
