/*
 * Checks when components are woken, enabled, started and destroyed, how coroutines stop or pause,
 * and how scenes replace each other. The host runs without a display and advances only when a test
 * steps it, so each assertion can name the step at which something must have happened. NewHost
 * builds scene "A" from the test's callback, and the callback hands its objects out through
 * captured locals. Probe then records what the engine called on it.
 */
using System.Collections;
using System.Collections.Generic;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Scenes;
using Xunit;

namespace Stuntline.Engine.Tests.Behavior;

/// <summary>
/// Updates are counted apart from the call list, so the exact list comparisons do not depend on how
/// many frames were stepped.
/// </summary>
sealed class Probe : Behaviour
{
    public readonly List<string> calls = new();
    public int updates;
    protected override void Awake() => calls.Add("Awake");
    protected override void OnEnable() => calls.Add("OnEnable");
    protected override void OnDisable() => calls.Add("OnDisable");
    protected override void Start() => calls.Add("Start");
    protected override void Update() => updates++;
    protected override void OnDestroy() => calls.Add("OnDestroy");

    public int routineSteps;
    /// <summary>
    /// The counter rises before the yield, so it reads 1 as soon as the routine has run to its
    /// first wait. The loop has no end of its own: only the engine can stop it.
    /// </summary>
    public IEnumerator Tick()
    {
        while (true) { routineSteps++; yield return new WaitForSeconds(1f); }
    }
}

public class LifecycleTests
{
    static HeadlessHost NewHost(System.Action<Scene> build)
    {
        var h = new HeadlessHost(new Storage.MemoryKeyValueStore());
        h.host.scenes.Register("A", build);
        h.host.scenes.Register("B", _ => new GameObject("OnlyInB"));
        h.StartScene("A");
        return h;
    }

    [Fact]
    public void HiddenObject_IsNotCreatedUntilFirstShown_AndEnablesOnEveryShow()
    {
        Probe? p = null;
        using var h = NewHost(_ =>
        {
            var go = new GameObject("Hidden");
            p = go.AddComponent<Probe>();
            go.SetActive(false);
        });
        h.Step(3);
        Assert.Empty(p!.calls);
        // Awake and OnEnable run inside this call, as no step separates it from the assertion.
        // Start waits for the next step and is not repeated on the second show.
        p.gameObject.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable" }, p.calls);
        h.Step();
        p.gameObject.SetActive(false);
        p.gameObject.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "OnDisable", "OnEnable" }, p.calls);
    }

    /// <summary>
    /// Showing an object wakes what it holds but enables only the components that are enabled themselves: a
    /// switched-off component stays off, with no OnEnable and no Update, until it is switched on.
    /// </summary>
    [Fact]
    public void ShowingAnObject_LeavesItsDisabledComponentsOff()
    {
        Probe? on = null, off = null;
        using var h = NewHost(_ =>
        {
            var go = new GameObject("Hidden");
            on = go.AddComponent<Probe>();
            off = go.AddComponent<Probe>();
            off.enabled = false;
            go.SetActive(false);
        });
        h.Step();
        on!.gameObject.SetActive(true);
        h.Step(2);
        // Awake follows the object being shown, while OnEnable and Start follow the component's
        // own switch.
        Assert.Equal(new[] { "Awake" }, off!.calls);
        Assert.False(off.enabled);
        Assert.Equal(0, off.updates);
        Assert.True(on.updates > 0);

        // Hidden and shown again: still off.
        on.gameObject.SetActive(false);
        on.gameObject.SetActive(true);
        h.Step();
        Assert.Equal(new[] { "Awake" }, off.calls);
        Assert.Equal(0, off.updates);

        off.enabled = true;
        h.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start" }, off.calls);
        Assert.True(off.updates > 0);
    }

    [Fact]
    public void Routine_StopsWhenObjectHidden_AndFreezesAtTimeScaleZero()
    {
        Probe? p = null;
        using var h = NewHost(_ => p = new GameObject("P").AddComponent<Probe>());
        h.Step();
        p!.StartCoroutine(p.Tick());
        Assert.Equal(1, p.routineSteps);
        h.StepSeconds(1.0);
        Assert.Equal(2, p.routineSteps);
        h.host.clock.timeScale = 0f;
        // Five seconds of frames would allow five more ticks if the wait ran on unscaled time.
        h.StepSeconds(5.0);
        Assert.Equal(2, p.routineSteps);
        h.host.clock.timeScale = 1f;
        // Hiding drops the routine for good. Showing the object again does not resume it, so three
        // more seconds leave the count at 2.
        p.gameObject.SetActive(false);
        p.gameObject.SetActive(true);
        h.StepSeconds(3.0);
        Assert.Equal(2, p.routineSteps);
    }

    [Fact]
    public void Destroy_TakesEffectAtFrameEnd_AndTagLookupSkipsHidden()
    {
        GameObject? a = null, b = null;
        using var h = NewHost(_ =>
        {
            a = new GameObject("A") { tag = "X" };
            b = new GameObject("B") { tag = "X" };
        });
        h.Step();
        Assert.Same(a, GameObject.FindWithTag("X"));
        a!.SetActive(false);
        Assert.Same(b, GameObject.FindWithTag("X"));
        // Destroy only marks the object, which stays alive until the step ends. The last lookup
        // finds nothing because "B" is then gone and "A" is still hidden.
        EngineObject.Destroy(b);
        Assert.False(b!.isDestroyed);
        h.Step();
        Assert.True(b.isDestroyed);
        Assert.Null(GameObject.FindWithTag("X"));
    }

    [Fact]
    public void BackgroundLoad_KeepsOldSceneRunningUntilDone_AndDuplicateStartsNoSecondLoad()
    {
        Probe? p = null;
        using var h = NewHost(_ => p = new GameObject("P").AddComponent<Probe>());
        h.Step();
        int before = h.host.scenes.loadsStarted;
        var op = SceneManager.LoadSceneAsync("B");
        // A second request for a scene already being loaded returns the pending operation, which
        // is why the load counter rises by just one.
        Assert.Same(op, SceneManager.LoadSceneAsync("B"));
        h.Step();
        Assert.Equal("A", h.scene!.name);
        Assert.False(op.isDone);
        h.Step();
        Assert.True(op.isDone);
        Assert.Equal("B", h.scene!.name);
        Assert.Equal(before + 1, h.host.scenes.loadsStarted);
        Assert.Contains("OnDestroy", p!.calls);
    }

    [Fact]
    public void UnknownScene_IsLoggedAndCurrentSceneKeepsRunning()
    {
        using var h = NewHost(_ => new GameObject("P").AddComponent<Probe>());
        // An unregistered name raises no exception here; the failure shows up as an error line in
        // the log.
        SceneManager.LoadScene("Nowhere");
        h.Step(2);
        Assert.Equal("A", h.scene!.name);
        Assert.Contains(h.log.lines, l => l.level == LogLevel.Error && l.text.Contains("Nowhere"));
    }
}
