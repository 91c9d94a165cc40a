/*
 * Checks how long built templates and copies prepared ahead of use are kept as the game moves
 * between scenes, and how a template is built in slices during an asynchronous load. Each test
 * registers templates and scenes by name on a headless host, asks for a switch and then steps so
 * that it takes place. The counters readyCount and builds and the IsBuilt query show what was
 * reused, dropped or built again.
 */
using System.Collections.Generic;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Scenes;
using Xunit;

namespace Stuntline.Engine.Tests.Behavior;

public class TemplateKeepingTests
{
    /// <summary>
    /// Holds a reference within its own template, so a copy can be checked for pointing at its own
    /// child, and counts its wake-ups.
    /// </summary>
    sealed class Pointer : Behaviour
    {
        public GameObject? target;
        public int woke;
        protected override void Awake() => woke++;
    }

    sealed class CopyOnStart : Behaviour
    {
        public GameObject? copy;
        /// <summary>
        /// Start runs in the first frame, after the scene's build has prepared a copy, so this call
        /// has a ready one to take.
        /// </summary>
        protected override void Start() => copy = Instantiate(Resources.Load("Level")!);
    }

    [Fact]
    public void A_copy_made_ahead_is_the_one_its_scene_takes_and_is_let_go_by_a_switch_elsewhere()
    {
        using var h = new HeadlessHost(new Storage.MemoryKeyValueStore());
        h.host.templates.Register("Level", () =>
        {
            var root = new GameObject("Level");
            var child = new GameObject("Child");
            child.transform.SetParent(root.transform, false);
            root.AddComponent<Pointer>().target = child;
            return root;
        });
        CopyOnStart? spawner = null;
        h.host.scenes.Register("Play", _ =>
        {
            h.host.spawner.Prepare(Resources.Load("Level")!);
            spawner = new GameObject("Spawner").AddComponent<CopyOnStart>();
        });
        h.host.scenes.Register("Menu", _ => h.host.spawner.Prepare(Resources.Load("Level")!));

        h.StartScene("Play");
        Assert.Equal(1, h.host.spawner.readyCount);
        h.Step();
        // Taken by the scene's copy, which is whole, live and its own: its reference points into the copy.
        Assert.Equal(0, h.host.spawner.readyCount);
        var copy = spawner!.copy!;
        var pointer = copy.GetComponent<Pointer>()!;
        // Being prepared and then taken has to count as one Awake; a second would make this 2.
        Assert.Equal(1, pointer.woke);
        Assert.Same(copy.transform.Find("Child")!.gameObject, pointer.target);
        Assert.Same(h.scene, copy.ownerScene);
        var template = h.host.templates.Load("Level")!;
        // The template still points at its own child, so the copy's reference was redirected, not
        // shared.
        Assert.NotSame(template.GetComponent<Pointer>()!.target, pointer.target);

        // A copy made for a scene the game does not go on to is not kept.
        SceneManager.LoadScene("Menu");
        // LoadScene only asks for the switch; this frame carries it out and builds the menu.
        h.Step();
        Assert.Equal(1, h.host.spawner.readyCount);   // made while the menu was built, for the menu
        h.host.scenes.Register("Other", _ => { });
        SceneManager.LoadScene("Other");
        h.Step();
        // The menu never took its copy and Other prepares none, so nothing may be left.
        Assert.Equal(0, h.host.spawner.readyCount);
    }

    [Fact]
    public void Template_LoadedByAScene_IsKeptThroughTheNextSwitch_AndLetGoAfter_WhileOneLoadedOutsideAnySceneStays()
    {
        using var h = new HeadlessHost(new Storage.MemoryKeyValueStore());
        // Counts runs of the builder: a kept template leaves it unchanged, a dropped one raises it
        // at the next load.
        int builds = 0;
        h.host.templates.Register("Level", () => { builds++; return new GameObject("Level"); });
        h.host.templates.Register("Shared", () => new GameObject("Shared"));
        h.host.scenes.Register("Play", _ => Resources.Load("Level"));
        h.host.scenes.Register("Results", _ => { });
        h.host.scenes.Register("Menu", _ => { });
        Resources.Load("Shared");   // before any scene: kept for good

        h.StartScene("Play");
        Assert.Equal(1, builds);
        SceneManager.LoadScene("Results");
        h.Step();
        Assert.True(h.host.templates.IsBuilt("Level"));   // the results screen may restart the level
        SceneManager.LoadScene("Play");
        h.Step();
        Assert.Equal(1, builds);                           // restarted from the kept copy
        SceneManager.LoadScene("Results");
        h.Step();
        // Menu is the second scene in a row that does not load Level, so the template goes here.
        // The restart of Play had renewed its stay.
        SceneManager.LoadScene("Menu");
        h.Step();
        Assert.False(h.host.templates.IsBuilt("Level"));
        Assert.True(h.host.templates.IsBuilt("Shared"));
        SceneManager.LoadScene("Play");
        h.Step();
        Assert.Equal(2, builds);
    }

    [Fact]
    public void LoadSteps_BuildsOutsideTheSceneBeingBuilt_OneStepAtATime()
    {
        using var h = new HeadlessHost(new Storage.MemoryKeyValueStore());
        var log = new List<string>();
        h.host.templates.RegisterSliced("T", done => Steps(done, log));
        h.host.scenes.RegisterSliced("S", Scene);
        // With no time budget a frame runs a single step, so the log can be checked after each
        // one.
        h.host.scenes.sliceBudgetMs = 0;
        h.host.scenes.Register("A", _ => { });
        h.StartScene("A");
        SceneManager.LoadSceneAsync("S");
        h.Step();
        Assert.Equal(new[] { "root" }, log);
        h.Step();
        Assert.Equal(new[] { "root", "part" }, log);
        h.Step(3);
        Assert.Equal("S", h.scene!.name);
        // The template's objects belong to no scene; the scene's own object is in it.
        Assert.Null(h.scene.Find("TRoot", includeInactive: true));
        Assert.Null(h.scene.Find("TPart", includeInactive: true));
        Assert.NotNull(h.scene.Find("Holder", includeInactive: true));
        // The finished template is kept, so both ways of loading return the same object.
        Assert.Same(Resources.Load("T"), h.host.templates.Load("T"));
        Assert.Equal("TRoot", Resources.Load("T")!.name);
    }

    static IEnumerable<object?> Steps(System.Action<GameObject> done, List<string> log)
    {
        var root = new GameObject("TRoot");
        // The root is handed over before its part exists; the later step still completes the
        // template because it attaches to this same object.
        done(root);
        log.Add("root");
        yield return null;
        new GameObject("TPart").transform.SetParent(root.transform, false);
        log.Add("part");
        yield return null;
    }

    /// <summary>
    /// Shares its name with its parameter's type: RegisterSliced above receives this method, while
    /// in the signature Scene means the type.
    /// </summary>
    static IEnumerable<object?> Scene(Scene scene)
    {
        // Passes each template step on as a step of the scene, so the load can pause between them.
        // Holder is made once the template is complete.
        foreach (var step in Resources.LoadSteps("T")) yield return step;
        new GameObject("Holder");
    }
}
