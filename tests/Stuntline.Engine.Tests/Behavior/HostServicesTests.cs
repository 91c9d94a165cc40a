using System.Threading;
using Xunit;
using Stuntline.Engine.Hosting;

namespace Stuntline.Engine.Tests.Behavior;

/// <summary>What a game keeps with a host or a scene: one object per type, apart for every host.</summary>
public class HostServicesTests
{
    sealed class Tally { public int count; }
    sealed class Hand { public string note = ""; }

    /// <summary>Reads, when it wakes, what its scene's builder handed on through the host's event.</summary>
    sealed class Reader : Behaviour
    {
        public string? seen;
        protected override void Awake() => seen = GameHost.current.services.Get<Hand>()?.note;
    }

    [Fact]
    public void EachHost_KeepsItsOwnServices_AndGetOrAddMakesOneOnly()
    {
        using var a = new HeadlessHost(new Storage.MemoryKeyValueStore());
        using var b = new HeadlessHost(new Storage.MemoryKeyValueStore());
        a.host.GetService<Tally>().count = 3;
        Assert.Same(a.host.GetService<Tally>(), a.host.services.GetOrAdd<Tally>());
        Assert.Equal(0, b.host.GetService<Tally>().count);
        Assert.Null(b.host.services.Get<Hand>());

        // A host on another thread meets neither.
        int other = -1;
        var t = new Thread(() => { using var c = new HeadlessHost(new Storage.MemoryKeyValueStore()); other = GameHost.current.GetService<Tally>().count; });
        t.Start();
        t.Join();
        Assert.Equal(0, other);
        Assert.Equal(3, a.host.GetService<Tally>().count);

        Assert.True(a.host.services.Remove<Tally>());
        Assert.Equal(0, a.host.GetService<Tally>().count);
    }

    [Fact]
    public void SceneStarting_HandsOnTheScenesParameters_BeforeItsObjectsWake()
    {
        Reader? reader = null;
        using var h = new HeadlessHost(new Storage.MemoryKeyValueStore());
        h.host.SceneStarting += scene =>
        {
            if (scene.parameters.Get<Hand>() is { } hand) h.host.services.Set(hand);
        };
        h.host.scenes.Register("A", scene =>
        {
            scene.parameters.Set(new Hand { note = "from A" });
            reader = new GameObject("Reader").AddComponent<Reader>();
        });
        h.host.scenes.Register("B", _ => new GameObject("Plain"));
        h.StartScene("A");
        Assert.Equal("from A", reader!.seen);
        // A scene without the parameter leaves the host's as it was.
        h.StartScene("B");
        Assert.Equal("from A", h.host.services.Get<Hand>()!.note);
    }
}
