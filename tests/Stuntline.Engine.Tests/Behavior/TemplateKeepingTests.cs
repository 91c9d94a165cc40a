using System.Collections.Generic;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Scenes;
using Xunit;

namespace Stuntline.Engine.Tests.Behavior;

public class TemplateKeepingTests
{
    [Fact]
    public void Template_LoadedByAScene_IsKeptThroughTheNextSwitch_AndLetGoAfter_WhileOneLoadedOutsideAnySceneStays()
    {
        using var h = new HeadlessHost(new Storage.MemoryKeyValueStore());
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
        Assert.Same(Resources.Load("T"), h.host.templates.Load("T"));
        Assert.Equal("TRoot", Resources.Load("T")!.name);
    }

    static IEnumerable<object?> Steps(System.Action<GameObject> done, List<string> log)
    {
        var root = new GameObject("TRoot");
        done(root);
        log.Add("root");
        yield return null;
        new GameObject("TPart").transform.SetParent(root.transform, false);
        log.Add("part");
        yield return null;
    }

    static IEnumerable<object?> Scene(Scene scene)
    {
        foreach (var step in Resources.LoadSteps("T")) yield return step;
        new GameObject("Holder");
    }
}
