/*
 * Checks in which frame coroutines resume, by running a headless host for a set number of frames
 * and comparing frame numbers. Host builds a one-object scene whose Stepper starts the given
 * routine from its Update; the routine calls Mark as it goes, and the tests then read the marks,
 * counters and flags off the Stepper. Expected values are frame counts, so the frame duration is
 * fixed before the scene starts. Tests change the time scale or a wait's condition between Step
 * calls, so that a change takes effect from a known frame.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using Xunit;
using Stuntline.Engine.Hosting;

namespace Stuntline.Engine.Tests.Behavior;

/// <summary>Runs the routine it is given from its first Update and notes the frame of every step.</summary>
sealed class Stepper : Behaviour
{
    public Func<Stepper, IEnumerator>? routine;
    public readonly List<long> frames = new();
    public int fixedSteps, updates;
    public bool invoked;
    bool _started;
    /// <summary>
    /// Whole frame numbers are kept instead of times, so the difference of two marks is an exact
    /// count of frames with no rounding.
    /// </summary>
    public void Mark() => frames.Add(Time.frameCount);
    protected override void Update()
    {
        // Counted ahead of the early return, so it keeps rising after the routine has started.
        updates++;
        // With no routine set, _started stays false, so a later Update can still start one
        // assigned afterwards.
        if (_started || routine is null) return;
        _started = true;
        StartCoroutine(routine(this));
    }
    protected override void FixedUpdate() => fixedSteps++;
    void Late() => invoked = true;
    public void InvokeLate(float delay) => Invoke(nameof(Late), delay);
}

public class RoutineTimingTests
{
    /// <summary>
    /// The scene's builder runs inside StartScene, which is why the Stepper can be handed out right
    /// after it. The routine is assigned in the builder too, before the first Update looks for it.
    /// The caller owns the host and disposes it.
    /// </summary>
    static HeadlessHost Host(float frame, Func<Stepper, IEnumerator> routine, out Stepper s)
    {
        Stepper? made = null;
        var h = new HeadlessHost(new Storage.MemoryKeyValueStore()) { frameDuration = frame };
        h.host.scenes.Register("T", _ => { made = new GameObject("S").AddComponent<Stepper>(); made.routine = routine; });
        h.StartScene("T");
        s = made!;
        return h;
    }

    /// <summary>
    /// Six marks with five yields between them: started in frame 1, it marks frames 1 to 6 and
    /// ends.
    /// </summary>
    static IEnumerator EveryFrame(Stepper s)
    {
        for (int i = 0; i < 5; i++) { s.Mark(); yield return null; }
        s.Mark();
    }

    [Fact]
    public void ACopy_StartsWithNoRoutines_SoDestroyingItLeavesTheOriginalsRunning()
    {
        static IEnumerator Forever(Stepper s) { while (true) { s.Mark(); yield return null; } }
        using var h = Host(1f / 60f, Forever, out var original);
        h.Step(3);
        // Forever marks once a frame, so three more frames must add exactly three marks if the
        // routine outlives the copy.
        int before = original.frames.Count;
        Assert.True(before > 0);
        var copy = EngineObject.Instantiate(original.gameObject).GetComponent<Stepper>()!;
        EngineObject.Destroy(copy.gameObject);
        h.Step(3);
        // The copy took the original's started flag, so it began no routine; its end stops none of the original's.
        Assert.Equal(before + 3, original.frames.Count);
    }

    [Fact]
    public void YieldNull_ResumesInTheVeryNextFrame()
    {
        using var h = Host(1f / 60f, EveryFrame, out var s);
        h.Step(10);
        Assert.Equal(new long[] { 1, 2, 3, 4, 5, 6 }, s.frames);
    }

    static IEnumerator Wait(Stepper s, float seconds, bool real)
    {
        s.Mark();
        yield return real ? new WaitForSecondsRealtime(seconds) : new WaitForSeconds(seconds);
        s.Mark();
    }

    // A wait resumes in the first frame at or past its deadline: never a frame early, never one late, whatever
    // the frame duration (sums of 1/50 s in single precision fall a hair short of a whole second).
    [Theory]
    [InlineData(30, 1f, 1f, 30)]
    [InlineData(30, 0.5f, 1f, 15)]
    [InlineData(50, 1f, 1f, 50)]
    [InlineData(50, 2f, 1f, 100)]
    [InlineData(50, 0.1f, 1f, 5)]
    [InlineData(60, 1f, 1f, 60)]
    [InlineData(60, 2.5f, 1f, 150)]
    [InlineData(60, 1f, 0.5f, 120)]
    [InlineData(144, 1f, 1f, 144)]
    [InlineData(144, 0.25f, 1f, 36)]
    [InlineData(144, 3f, 1f, 432)]
    [InlineData(60, 0.7f, 1f, 42)]
    public void WaitForSeconds_ResumesInTheFrameItsDeadlineIsReached(int fps, float seconds, float timeScale, int frames)
    {
        using var h = Host(1f / fps, s => Wait(s, seconds, real: false), out var s);
        // The expected count is seconds / timeScale * fps: 1 s at half speed and 60 fps takes 120
        // frames, 0.7 s at full speed takes 42.
        h.host.clock.timeScale = timeScale;
        // The five spare frames let a slightly late resume show as a wrong difference.
        h.Step(frames + 5);
        Assert.Equal(2, s.frames.Count);
        Assert.Equal(frames, s.frames[1] - s.frames[0]);
    }

    [Theory]
    [InlineData(50, 1f, 50)]
    [InlineData(144, 0.5f, 72)]
    public void WaitForSecondsRealtime_RunsOnWhileTimeStandsStill(int fps, float seconds, int frames)
    {
        using var h = Host(1f / fps, s => Wait(s, seconds, real: true), out var s);
        // Game time stands still from here, so the second mark can come only from a deadline kept
        // in real time: 0.5 s at 144 fps is 72 frames.
        h.host.clock.timeScale = 0f;
        h.Step(frames + 5);
        Assert.Equal(frames, s.frames[1] - s.frames[0]);
    }

    static IEnumerator Ticks(Stepper s)
    {
        while (true) { s.Mark(); yield return new WaitForSeconds(0.5f); }
    }

    // Time scale 0 stands every game-time clock still: time, fixed steps, waits, delayed calls and destroys;
    // the frame itself (Update) and real time go on.
    [Fact]
    public void TimeScaleZero_FreezesEveryGameTimeClock_AndTheyResumeWhereTheyStood()
    {
        using var h = Host(1f / 60f, Ticks, out var s);
        var doomed = new GameObject("Doomed");
        // Ticks marks frame 1 and is due again 30 frames later, in frame 31, so the pause after
        // frame 30 catches its wait one frame short.
        h.Step(30);
        // This destroy and the delayed call below each get 1 s, 60 running frames, and the pause
        // begins before any of it has passed.
        EngineObject.Destroy(doomed, 1f);
        s.InvokeLate(1f);
        int ticks = s.frames.Count, fixedSteps = s.fixedSteps, updates = s.updates;
        double time = h.host.clock.timeAsDouble, real = h.host.clock.unscaledTimeAsDouble;

        Time.timeScale = 0f;
        h.Step(600);
        Assert.Equal(time, h.host.clock.timeAsDouble);
        Assert.Equal(0f, Time.deltaTime);
        Assert.Equal(ticks, s.frames.Count);
        Assert.Equal(fixedSteps, s.fixedSteps);
        Assert.False(s.invoked);
        Assert.False(doomed.isDestroyed);
        Assert.Equal(updates + 600, s.updates);
        // 600 frames of 1/60 s make 10 s; the comparison is to three decimals because the
        // durations are rounded.
        Assert.Equal(real + 10.0, h.host.clock.unscaledTimeAsDouble, 3);

        Time.timeScale = 1f;
        // This leaves both one-second deadlines a single frame away; a clock that had run on
        // during the pause would have fired them already.
        h.Step(59);
        Assert.False(s.invoked);
        Assert.False(doomed.isDestroyed);
        h.Step(1);
        Assert.True(s.invoked);
        Assert.True(doomed.isDestroyed);
        // The marks fall 1 and 31 frames after the pause ends; the next would come at 61.
        Assert.Equal(ticks + 2, s.frames.Count);
        Assert.Equal(fixedSteps + 60, s.fixedSteps);
    }

    public enum Hold { Until, Nested, Inner }

    // Every kind of wait holds the routine exactly until its condition is met, then lets it run to its end.
    [Theory]
    [InlineData(Hold.Until)]
    [InlineData(Hold.Nested)]
    [InlineData(Hold.Inner)]
    public void EachKindOfWait_ResumesOnceItsConditionHolds_AndTheRoutineThenEnds(Hold kind)
    {
        // Gate and the WaitUntil lambda share this variable and read it anew when polled, so
        // setting it between two steps opens the wait.
        bool open = false;
        Coroutine? outer = null;
        IEnumerator Gate(Stepper s)
        {
            while (!open) yield return null;
        }
        IEnumerator Body(Stepper s)
        {
            s.Mark();
            switch (kind)
            {
                case Hold.Until: yield return new WaitUntil(() => open); break;
                // Yields the bare enumerator, while the next case starts it as a coroutine of its
                // own and waits on that.
                case Hold.Nested: yield return Gate(s); break;
                case Hold.Inner: yield return s.StartCoroutine(Gate(s)); break;
            }
            s.Mark();
        }
        using var h = Host(1f / 60f, s => Body(s), out var st);
        h.Step(3);
        // The Stepper drops what StartCoroutine returns, so the routine is fetched from its list.
        outer = st.coroutines.Count > 0 ? st.coroutines[0] : null;
        Assert.NotNull(outer);
        Assert.True(outer!.isRunning);
        h.Step(10);
        Assert.Single(st.frames);
        open = true;
        // One frame has to cover both the gate ending and the body running on to its last mark.
        h.Step();
        Assert.Equal(2, st.frames.Count);
        Assert.False(outer.isRunning);
        h.Step();
        Assert.Empty(st.coroutines);
        Assert.Equal(0, h.host.routines.count);
    }

    [Fact]
    public void WaitForZeroSeconds_ResumesInTheNextFrame_NotTheOneItStartedIn()
    {
        using var h = Host(1f / 60f, s => Wait(s, 0f, real: false), out var s);
        h.Step(5);
        Assert.Equal(1, s.frames[1] - s.frames[0]);
    }

    [Fact]
    public void StoppedAndFinishedRoutines_LeaveTheScheduler()
    {
        using var h = Host(1f / 60f, Ticks, out var s);
        h.Step(2);
        // Started by the test between frames and counted at once, beside the routine that Update
        // began.
        var c = s.StartCoroutine(Ticks(s))!;
        Assert.Equal(2, h.host.routines.count);
        s.StopCoroutine(c);
        h.Step();
        Assert.False(c.isRunning);
        Assert.Equal(1, h.host.routines.count);
        s.StopAllCoroutines();
        h.Step();
        Assert.Equal(0, h.host.routines.count);
        Assert.Empty(s.coroutines);
    }
}
