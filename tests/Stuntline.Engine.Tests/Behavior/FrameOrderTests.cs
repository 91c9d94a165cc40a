/*
 * Checks when the engine calls behaviours: the order of callbacks within a frame, when Start comes
 * for objects shown, hidden or destroyed, how many fixed steps a frame gets, and what spawning and
 * scene switches leave behind. Tests build a small scene through Host, step the headless host by
 * hand, then read what recording behaviours wrote into lists or which objects can still be found.
 * Work done during the build is noted as frame 0 and the first step is frame 1, so an added or
 * dropped Step call shifts expected entries such as "Start@4".
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Numerics;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Physics;
using Stuntline.Engine.UI;
using Xunit;

namespace Stuntline.Engine.Tests.Behavior;

/// <summary>Writes every callback it gets, with the frame, into a shared journal.</summary>
sealed class Journal : Behaviour
{
    public List<string> log = new();
    public bool hideInAwake;
    /// <summary>
    /// Entries read "Start@4". The "@" ends the callback's name, and the searches in the tests
    /// match on name plus "@".
    /// </summary>
    void Note(string what) => log.Add($"{what}@{Time.frameCount}");
    /// <summary>
    /// Noted before hiding, so the log holds the Awake even when the object goes inactive inside
    /// it.
    /// </summary>
    protected override void Awake() { Note("Awake"); if (hideInAwake) gameObject.SetActive(false); }
    protected override void OnEnable() => Note("OnEnable");
    protected override void OnDisable() => Note("OnDisable");
    protected override void Start() => Note("Start");
    protected override void Update() => Note("Update");
    protected override void FixedUpdate() => Note("FixedUpdate");
    protected override void LateUpdate() => Note("LateUpdate");

    /// <summary>
    /// Gives the position in the log, not the frame, and -1 when the callback never came.
    /// </summary>
    public int First(string what) => log.FindIndex(e => e.StartsWith(what + "@", StringComparison.Ordinal));
}

/// <summary>Shows its target from the callback named by <see cref="when"/>, once the frame count reaches <see cref="at"/>.</summary>
public sealed class Revealer : Behaviour
{
    public enum When { Update, FixedUpdate, LateUpdate, Routine, Contact, Click }
    public When when;
    public GameObject? target;
    /// <summary>
    /// Leaves the first two frames for the target to sit hidden, so that its Start can only follow
    /// from the reveal.
    /// </summary>
    public long at = 3;

    void Reveal(When now)
    {
        // Every callback calls in here, but only the chosen one passes. The activeSelf test makes
        // later calls do nothing once the target is shown.
        if (now != when || target is null || target.activeSelf || Time.frameCount < at) return;
        target.SetActive(true);
    }

    protected override void Start() { if (when == When.Routine) StartCoroutine(Watch()); }
    protected override void Update() => Reveal(When.Update);
    protected override void FixedUpdate() => Reveal(When.FixedUpdate);
    protected override void LateUpdate() => Reveal(When.LateUpdate);
    /// <summary>
    /// Entering is reported once, so an entry before frame 3 would be lost; the test therefore
    /// holds the ball back.
    /// </summary>
    protected internal override void OnTriggerEnter(Collider other) => Reveal(When.Contact);
    public void Click() => Reveal(When.Click);

    IEnumerator Watch()
    {
        // Tries again each frame, because the first rounds come before the frame count reaches the
        // limit.
        while (true) { Reveal(When.Routine); yield return null; }
    }
}

public class FrameOrderTests
{
    /// <summary>
    /// The build action runs inside StartScene, so variables it captures are set when this returns.
    /// The caller owns the host and disposes it.
    /// </summary>
    static HeadlessHost Host(Action build)
    {
        var h = new HeadlessHost(new Storage.MemoryKeyValueStore());
        h.host.scenes.Register("T", _ => build());
        h.StartScene("T");
        return h;
    }

    // Wherever in the frame an object is shown, its Start comes before its first Update, FixedUpdate and LateUpdate.
    [Theory]
    [InlineData(Revealer.When.Update)]
    [InlineData(Revealer.When.FixedUpdate)]
    [InlineData(Revealer.When.LateUpdate)]
    [InlineData(Revealer.When.Routine)]
    [InlineData(Revealer.When.Contact)]
    [InlineData(Revealer.When.Click)]
    public void ShownMidFrame_StartsBeforeItsFirstUpdate(Revealer.When when)
    {
        Journal? j = null;
        Revealer? r = null;
        Button? button = null;
        GameObject? ball = null;
        using var h = Host(() =>
        {
            var target = new GameObject("Target");
            j = target.AddComponent<Journal>();
            // Hidden after its component was added: Awake and OnEnable are already logged in frame
            // 0, but Start is still owed.
            target.SetActive(false);
            r = new GameObject("Revealer").AddComponent<Revealer>();
            r.when = when;
            r.target = target;
            if (when == Revealer.When.Contact)
            {
                // The revealer is the zone; a ball falls into it in a physics step of frame 3 or later.
                var zone = r.gameObject.AddComponent<BoxCollider>();
                zone.size = new Vector3(4, 1, 4);
                zone.isTrigger = true;
                ball = new GameObject("Ball");
                ball.transform.position = new Vector3(0, 3, 0);
                ball.AddComponent<SphereCollider>().radius = 0.25f;
                ball.SetActive(false);
            }
            if (when == Revealer.When.Click)
            {
                var canvas = new GameObject("Canvas");
                canvas.AddComponent<Canvas>();
                canvas.AddComponent<UIRect>().Stretch();
                var go = new GameObject("Show");
                go.transform.SetParent(canvas.transform, false);
                go.AddComponent<UIRect>().Place(Vector2.Zero, new Vector2(100, 100), new Vector2(100, 60));
                go.AddComponent<Image>();
                button = go.AddComponent<Button>();
                button.onClick = () => r!.Click();
            }
        });
        h.input.screenWidth = 1280;
        h.input.screenHeight = 720;
        h.Step(2);
        // Shown only after two frames, so the contact cannot come too early. The ball's centre
        // falls from 3 to 0.75, where its radius of 0.25 meets the zone's top at 0.5, well within
        // the two seconds stepped below.
        if (ball is not null) { ball.SetActive(true); ball.AddComponent<Rigidbody>(); }
        if (button is not null)
        {
            // The middle of the button: 100 + 100/2 across and 100 + 60/2 down.
            h.input.MovePointer(new Vector2(150, 130));
            h.Step();
            // Hover, press and release each get a frame of their own: 3, 4 and, with the first
            // step of the wait below, 5. All lie late enough for the revealer to act.
            h.input.SetMouseButton(0, true);
            h.Step();
            h.input.SetMouseButton(0, false);
        }
        h.StepSeconds(2);

        var log = j!.log;
        string trace = string.Join(" ", log);
        int start = j.First("Start");
        Assert.True(j.First("Awake") == 0 && j.First("OnEnable") == 1, trace);
        // Positions 0 and 1 belong to the build, so the Start found here came after the object was
        // hidden and shown again.
        Assert.True(start > 1, trace);
        foreach (var call in new[] { "Update", "FixedUpdate", "LateUpdate" })
        {
            int first = j.First(call);
            // A callback that never came gives -1 and fails here too, so this also proves that all
            // three ran.
            Assert.True(first > start, $"{call} before Start: {trace}");
        }
        Assert.Single(log, e => e.StartsWith("Start@", StringComparison.Ordinal));
    }

    // An Awake that hides its own object: nothing on it is enabled or updated until it is shown again.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AwakeThatHidesItsObject_GetsNoOnEnableNorUpdate_UntilShownAgain(bool shownLater)
    {
        Journal? hider = null, sibling = null;
        GameObject? go = null;
        using var h = Host(() =>
        {
            go = new GameObject("Shy");
            if (shownLater) go.SetActive(false);
            // On an active object Awake runs right here and hides it, so the sibling is added to a
            // hidden object. With shownLater both are added hidden, and the hiding happens when
            // the object is shown below.
            hider = go.AddComponent<Journal>();
            hider.hideInAwake = true;
            sibling = go.AddComponent<Journal>();
        });
        if (shownLater) go!.SetActive(true);
        h.Step(3);
        Assert.Equal(new[] { "Awake@0" }, hider!.log);
        Assert.DoesNotContain(sibling!.log, e => !e.StartsWith("Awake@", StringComparison.Ordinal));
        Assert.False(go!.activeSelf);

        go.SetActive(true);
        h.Step(2);
        // Three frames have passed, so OnEnable carries 3 at once while Start waits for frame 4.
        // Awake does not run again, so the object stays shown this time.
        Assert.Equal(new[] { "Awake@0", "OnEnable@3", "Start@4", "FixedUpdate@4", "Update@4", "LateUpdate@4" }, hider.log.GetRange(0, 6));
        // Awake@3 as the first entry shows that the sibling had not woken at all while the object
        // was hidden.
        Assert.Equal(new[] { "Awake@3", "OnEnable@3", "Start@4" }, sibling.log.GetRange(0, 3));
    }

    // One frame: starts, fixed steps (each followed by physics), then Update, routines and LateUpdate.
    [Fact]
    public void Frame_RunsStartFixedUpdateUpdateRoutineLateUpdate_InThatOrder()
    {
        var order = new List<string>();
        Ordered? o = null;
        using var h = Host(() => o = new GameObject("O").AddComponent<Ordered>());
        // Swapped in before the first step, so Start already writes to the list the test reads.
        o!.log = order;
        h.Step(2);
        // The routine started in Start waits one frame: it first runs in frame 2.
        Assert.Equal(new[] { "Start", "FixedUpdate", "Update", "LateUpdate", "FixedUpdate", "Update", "Routine", "LateUpdate" }, order);

        // Two fixed steps fit in a frame twice as long; none in a frame shorter than a step.
        order.Clear();
        h.frameDuration = 2f / 60f;
        h.Step();
        h.frameDuration = 0.5f / 60f;
        h.Step();
        Assert.Equal(new[] { "FixedUpdate", "FixedUpdate", "Update", "Routine", "LateUpdate", "Update", "Routine", "LateUpdate" }, order);
    }

    // Many behaviours each get one Update a frame, in the order they were shown, while some are hidden and
    // destroyed in the middle of the walk.
    [Fact]
    public void ManyBehaviours_UpdateOnceAFrameInOrder_WhileOthersAreHiddenOrDestroyedMidFrame()
    {
        var seen = new List<int>();
        var all = new List<Counter>();
        using var h = Host(() =>
        {
            for (int k = 0; k < 150; k++)
            {
                var c = new GameObject("C" + k).AddComponent<Counter>();
                c.index = k;
                c.seen = seen;
                all.Add(c);
            }
        });
        // Gets the starts out of the way, so that the next frame holds plain updates only.
        h.Step(2);
        seen.Clear();
        // Covers both directions: 10 and 60 hide counters whose turn is still to come, while 40
        // destroys one that has already had its turn.
        all[10].hideOther = all[20].gameObject;
        all[40].destroyOther = all[30].gameObject;
        all[60].hideOther = all[70].gameObject;
        h.Step();
        var expected = new List<int>();
        // 20 and 70 are hidden before their turn and drop out at once; 30 ran before 40 destroyed
        // it, so it is missing only from the next frame.
        for (int k = 0; k < 150; k++) if (k != 20 && k != 70) expected.Add(k);
        Assert.Equal(expected, seen);

        seen.Clear();
        h.Step();
        expected.Remove(30);
        Assert.Equal(expected, seen);

        // Shown again, an object's behaviour goes to the end of the order.
        seen.Clear();
        all[20].gameObject.SetActive(true);
        h.Step();
        // 20 now follows 149, while 70 stays hidden.
        expected.Add(20);
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void ShownHiddenAndShownAgainBeforeAFrame_StartsOnce_AndHiddenBeforeItsFirstFrame_StartsOnlyOnceShown()
    {
        Journal? j = null, k = null;
        using var h = Host(() =>
        {
            var a = new GameObject("A");
            j = a.AddComponent<Journal>();
            a.SetActive(false);
            var b = new GameObject("B");
            k = b.AddComponent<Journal>();
            b.SetActive(false);
        });
        h.Step();
        j!.gameObject.SetActive(true);
        j.gameObject.SetActive(false);
        // Shown twice before a frame runs, which must not queue two starts.
        j.gameObject.SetActive(true);
        k!.gameObject.SetActive(true);
        k.gameObject.SetActive(false);
        h.Step(3);
        Assert.Single(j.log, e => e.StartsWith("Start@", StringComparison.Ordinal));
        Assert.DoesNotContain(k.log, e => e.StartsWith("Start@", StringComparison.Ordinal) || e.StartsWith("Update@", StringComparison.Ordinal));

        k.gameObject.SetActive(true);
        h.Step();
        // One frame and then three have run, so the next is frame 5.
        Assert.Equal("Start@5", k.log.Find(e => e.StartsWith("Start@", StringComparison.Ordinal)));
    }

    // Fixed steps catch up with a long frame, at most eight in one frame; the rest of a long frame is dropped
    // but for one step, so play slows down rather than spiralling.
    [Theory]
    [InlineData(new[] { 1f, 1f, 1f }, new[] { 1, 1, 1 })]
    [InlineData(new[] { 2.5f, 0.5f, 1f }, new[] { 2, 1, 1 })]
    [InlineData(new[] { 8f, 1f, 1f }, new[] { 8, 1, 1 })]
    [InlineData(new[] { 18f, 1f, 1f }, new[] { 8, 2, 1 })]
    [InlineData(new[] { 0.4f, 0.4f, 0.4f }, new[] { 0, 0, 1 })]
    public void FixedSteps_FollowGameTime_AtMostEightAFrame(float[] frames, int[] steps)
    {
        Stepper? s = null;
        using var h = Host(() => s = new GameObject("S").AddComponent<Stepper>());
        h.Step();
        var counted = new List<int>();
        foreach (var f in frames)
        {
            int before = s!.fixedSteps;
            // Lengths are given in fixed steps of 1/60 s. With 18, 1, 1: eight steps run and one
            // of the ten left over is kept, so the next frame runs 1 + 1 = 2 and the last 1. With
            // 0.4 three times, the sum reaches 1.2 only in the third frame.
            h.frameDuration = f / 60f;
            h.Step();
            counted.Add(s.fixedSteps - before);
        }
        Assert.Equal(steps, counted);
    }

    [Fact]
    public void SpawnedCopy_IsFoundByTag_TillItIsDestroyed_AndADestroyedComponentIsGone()
    {
        using var h = Host(() => { });
        h.host.templates.Register("Crate", () =>
        {
            var t = new GameObject("Crate");
            var lid = new GameObject("Lid") { tag = "lid" };
            lid.transform.SetParent(t.transform, false);
            t.AddComponent<Journal>();
            return t;
        });
        Assert.Null(GameObject.FindWithTag("lid"));
        var copy = EngineObject.Instantiate(Resources.Load("Crate")!);
        var lidCopy = GameObject.FindWithTag("lid");
        Assert.NotNull(lidCopy);
        // The lid found hangs under the copy, so the search met the copied child and not the
        // template's.
        Assert.Same(copy.transform, lidCopy!.transform.parent);

        EngineObject.Destroy(copy.GetComponent<Journal>()!);
        h.Step();
        Assert.Null(copy.GetComponent<Journal>());
        // Destroying a component leaves its object alive.
        Assert.False(copy.isDestroyed);
        EngineObject.Destroy(copy);
        h.Step();
        // Destroying the root takes the tagged child with it.
        Assert.Null(GameObject.FindWithTag("lid"));
    }

    [Fact]
    public void SceneSwitch_IsAnnouncedOnceWithTheNewScene()
    {
        using var h = Host(() => new GameObject("A"));
        h.host.scenes.Register("B", _ => new GameObject("InB"));
        var announced = new List<string>();
        // Subscribed after the first scene has started, so only the switch to B can be noted. The
        // second step would reveal a repeated announcement.
        h.host.SceneSwitched += sc => announced.Add(sc.name);
        SceneManager.LoadScene("B");
        h.Step(2);
        Assert.Equal(new[] { "B" }, announced);
        Assert.NotNull(h.Find("InB"));
        Assert.Null(h.Find("Revealer"));
    }
}

/// <summary>Notes its number in a shared list at every Update; the one named by <see cref="hides"/> hides or destroys others.</summary>
sealed class Counter : Behaviour
{
    public int index;
    public List<int> seen = null!;
    public GameObject? hideOther, destroyOther;
    protected override void Update()
    {
        // Noted before acting on others, so a counter's own entry does not depend on what it does
        // to them.
        seen.Add(index);
        hideOther?.SetActive(false);
        if (destroyOther is not null) Destroy(destroyOther);
        // Acts once only. Otherwise counter 10 would hide 20 again in the frame after it is shown,
        // before 20 had its turn.
        hideOther = destroyOther = null;
    }
}

sealed class Ordered : Behaviour
{
    public List<string> log = new();
    protected override void Start() { log.Add("Start"); StartCoroutine(Each()); }
    protected override void FixedUpdate() => log.Add("FixedUpdate");
    protected override void Update() => log.Add("Update");
    protected override void LateUpdate() => log.Add("LateUpdate");
    IEnumerator Each()
    {
        // Without this wait "Routine" would already be logged in the first frame.
        yield return null;
        while (true) { log.Add("Routine"); yield return null; }
    }
}
