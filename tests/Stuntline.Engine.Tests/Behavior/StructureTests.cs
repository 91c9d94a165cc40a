/*
 * Runs small scenes in a headless host to pin down when engine changes take effect: a coroutine
 * whose object is hidden mid-step, a wait on scaled time, objects spawned or destroyed during
 * Update, and copies made from templates. The small behaviours at the top record what the engine
 * did to them in fields, and the tests read those fields between frames. NewHost builds the scene
 * at once, and the tests then move time on with Step and StepSeconds, so references are filled in
 * before the frame that needs them.
 */
using System.Collections;
using System.Collections.Generic;
using System.Numerics;
using Xunit;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Scenes;

namespace Stuntline.Engine.Tests.Behavior;

sealed class SelfHider : Behaviour
{
    public bool ranToEndOfStep, ranAfterHide, disabled;
    protected override void OnDisable() => disabled = true;
    public IEnumerator HideMidStep()
    {
        // Each yield ends a step. The code from here to the next yield runs as one piece that
        // hiding the object does not interrupt, so ranToEndOfStep is still set after SetActive.
        yield return null;
        gameObject.SetActive(false);
        ranToEndOfStep = true;
        yield return null;
        ranAfterHide = true;
    }
}

sealed class Waiter : Behaviour
{
    public bool resumed;
    public IEnumerator WaitOneSecond()
    {
        yield return new WaitForSeconds(1f);
        resumed = true;
    }
}

sealed class Ticker : Behaviour
{
    /// <summary>
    /// Shared by all tickers, including those of another test, so a test that reads it clears it
    /// first. The name in each entry tells the objects apart.
    /// </summary>
    public static readonly List<string> order = new();
    public int updates;
    protected override void Start() => order.Add("Start " + name);
    protected override void Update() { updates++; order.Add("Update " + name); }
}

/// <summary>Spawns a copy of <see cref="prefab"/> and destroys <see cref="victim"/> from inside the frame's Update walk.</summary>
sealed class Mutator : Behaviour
{
    public GameObject? prefab, victim;
    public readonly List<GameObject> spawned = new();
    public int spawnFrames = 3;
    protected override void Update()
    {
        // The counter drops on each Update: the default of 3 spawns in the first three frames,
        // then goes on below zero without spawning.
        if (spawnFrames-- > 0) spawned.Add(Instantiate(prefab!));
        // Cleared after the request, so Destroy is asked for once.
        if (victim is not null) { Destroy(victim); victim = null; }
    }
}

public class StructureTests
{
    static HeadlessHost NewHost(System.Action<Scene> build)
    {
        // The scene is built inside StartScene, so variables captured by build are set when this
        // returns, though no frame has run yet.
        var h = new HeadlessHost(new Storage.MemoryKeyValueStore());
        h.host.scenes.Register("A", build);
        h.StartScene("A");
        return h;
    }

    [Fact]
    public void RoutineStep_ThatHidesItsOwnObject_RunsToTheEndOfThatStepOnly()
    {
        SelfHider? s = null;
        using var h = NewHost(_ => s = new GameObject("S").AddComponent<SelfHider>());
        h.Step();
        s!.StartCoroutine(s.HideMidStep());
        h.Step(3);
        Assert.True(s.ranToEndOfStep);
        Assert.True(s.disabled);
        Assert.False(s.ranAfterHide);
        // Showing the object again must not revive the coroutine, whose last part would set
        // ranAfterHide.
        s.gameObject.SetActive(true);
        h.Step(3);
        Assert.False(s.ranAfterHide);
    }

    [Fact]
    public void WaitForSeconds_CountsOnlyScaledGameTime_AcrossAFreeze()
    {
        Waiter? w = null;
        using var h = NewHost(_ => w = new GameObject("W").AddComponent<Waiter>());
        h.Step();
        w!.StartCoroutine(w.WaitOneSecond());
        h.StepSeconds(0.5);
        h.host.clock.timeScale = 0f;
        h.StepSeconds(10);
        Assert.False(w.resumed);
        h.host.clock.timeScale = 1f;
        // 0.5 s before the freeze and 0.4 s after it make 0.9 s, short of the one second; the 10 s
        // at scale 0 add nothing. The next 0.15 s brings the total to 1.05 s.
        h.StepSeconds(0.4);
        Assert.False(w.resumed);
        h.StepSeconds(0.15);
        Assert.True(w.resumed);
    }

    [Fact]
    public void SpawnAndDestroyDuringUpdate_TakeEffectAtFixedPoints_WithoutErrors()
    {
        Mutator? m = null;
        Ticker? victim = null;
        GameObject? prefab = null;
        using var h = NewHost(_ =>
        {
            prefab = new GameObject("Copy");
            prefab.AddComponent<Ticker>();
            prefab.SetActive(false);
            m = new GameObject("Mutator").AddComponent<Mutator>();
            victim = new GameObject("Victim").AddComponent<Ticker>();
        });
        m!.prefab = prefab;
        m.victim = victim!.gameObject;
        Ticker.order.Clear();
        h.Step();
        // Destroyed at the end of the frame it was asked in: the victim still had this frame's Update.
        Assert.Equal(1, victim.updates);
        Assert.True(victim.isDestroyed);
        h.Step(5);
        Assert.Equal(1, victim.updates);
        Assert.Equal(3, m.spawned.Count);
        foreach (var copy in m.spawned)
        {
            // Spawned inactive like the original; showing one starts it before its first Update.
            Assert.False(copy.activeSelf);
        }
        m.spawned[0].SetActive(true);
        h.Step();
        var t = m.spawned[0].GetComponent<Ticker>()!;
        Assert.Equal(1, t.updates);
        // The original stays inactive and logs nothing, so these entries come from the copy, which
        // keeps the name Copy.
        Assert.True(Ticker.order.IndexOf("Start Copy") < Ticker.order.LastIndexOf("Update Copy"));
        Assert.DoesNotContain(h.log.lines, l => l.level == LogLevel.Error);
    }

    [Fact]
    public void SpawnActiveCopiesEveryUpdate_EachStartsNextFrameAndUpdatesOncePerFrame()
    {
        Mutator? m = null;
        using var h = NewHost(_ => m = new GameObject("Mutator").AddComponent<Mutator>());
        var template = new GameObject("T", null);
        template.AddComponent<Ticker>();
        m!.prefab = template;
        // After three frames the copies have run 2, 1 and 0 updates; the last was spawned in the
        // frame that just ended.
        h.Step(3);
        Assert.Equal(3, m.spawned.Count);
        // Copy k was spawned in frame k+1 and has run an Update in every later frame.
        for (int k = 0; k < 3; k++) Assert.Equal(2 - k, m.spawned[k].GetComponent<Ticker>()!.updates);
        Assert.DoesNotContain(h.log.lines, l => l.level == LogLevel.Error);
    }

    [Fact]
    public void TemplateSpawnedUnderParent_KeepsItsStoredLocalTransform()
    {
        Transform? parent = null;
        using var h = NewHost(_ =>
        {
            var p = new GameObject("Parent");
            p.transform.position = new Vector3(10f, 0f, 0f);
            p.transform.rotation = Rotations.Euler(new Vector3(0f, 90f, 0f));
            parent = p.transform;
        });
        h.host.templates.Register("Level1", () =>
        {
            var root = new GameObject("Level1");
            root.transform.localPosition = new Vector3(1f, 2f, 3f);
            root.transform.localRotation = Rotations.Euler(new Vector3(0f, 30f, 0f));
            return root;
        });
        var template = Resources.Load("Level1")!;
        var copy = EngineObject.Instantiate(template, parent);
        Assert.Same(parent, copy.transform.parent);
        AssertNear(new Vector3(1f, 2f, 3f), copy.transform.localPosition);
        Assert.Equal(30f, copy.transform.localEulerAngles.Y, 3);
        // Turned 90° about Y, the parent carries local +X to world -Z and local +Z to world +X.
        AssertNear(new Vector3(13f, 2f, -1f), copy.transform.position);
        // The parent's 90° and the copy's own 30° add up because both turn about Y.
        Assert.Equal(120f, copy.transform.eulerAngles.Y, 3);
        Assert.Same(h.scene, copy.scene);
    }

    [Fact]
    public void MissingTemplate_IsLoggedAndYieldsNothing()
    {
        using var h = NewHost(_ => { });
        // An unknown name gives null rather than an exception, and the log line has to carry the
        // name so the failure can be traced.
        Assert.Null(Resources.Load("Level99"));
        Assert.Contains(h.log.lines, l => l.level == LogLevel.Error && l.text.Contains("Level99"));
    }

    /// <summary>
    /// Compares by distance, as rotations leave rounding errors that exact equality would reject.
    /// </summary>
    static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, found {actual}");
}
