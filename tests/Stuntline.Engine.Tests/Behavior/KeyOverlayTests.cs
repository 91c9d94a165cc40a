using Stuntline.Engine.Hosting;
using Stuntline.Engine.Storage;
using Xunit;

namespace Stuntline.Engine.Tests.Behavior;

/// <summary>A store laid over the host's for <see cref="PlayerPrefs"/>: its kept keys never reach the store under it.</summary>
public class KeyOverlayTests
{
    [Fact]
    public void KeptKeys_ReadThroughUntilWritten_ThenStayInTheOverlay_OthersAndSectionsReachTheStore()
    {
        using var h = new HeadlessHost(new MemoryKeyValueStore());
        h.host.MakeCurrent();
        var store = h.host.store;
        store.SetInt("Coins", 40);
        store.SetString("Outcome", "Crash");

        h.host.OverlayPrefs(new KeyOverlay(store, new[] { "Coins", "Outcome", "Level" }));
        Assert.Equal(40, PlayerPrefs.GetInt("Coins"));
        Assert.Equal("Crash", PlayerPrefs.GetString("Outcome"));
        PlayerPrefs.SetInt("Coins", 190);
        PlayerPrefs.SetString("Outcome", "LevelComplete");
        PlayerPrefs.SetInt("Level", 16);
        PlayerPrefs.SetInt("Other", 7);
        PlayerPrefs.SetString("Record", "t=1");
        // Integers and texts of a key are separate entries, in the overlay as in the store.
        Assert.Equal("", PlayerPrefs.GetString("Coins"));
        Assert.Equal((190, "LevelComplete", 16), (PlayerPrefs.GetInt("Coins"), PlayerPrefs.GetString("Outcome"), PlayerPrefs.GetInt("Level")));
        Assert.Equal((40, "Crash", 0), (store.GetInt("Coins"), store.GetString("Outcome"), store.GetInt("Level")));
        Assert.Equal((7, "t=1"), (store.GetInt("Other"), store.GetString("Record")));
        // Keys are case-sensitive: "coins" is not kept.
        PlayerPrefs.SetInt("coins", 3);
        Assert.Equal(3, store.GetInt("coins"));
        Assert.Same(store.Section("records"), h.host.prefs.Section("records"));

        h.host.OverlayPrefs(null);
        Assert.Same(store, h.host.prefs);
        Assert.Equal((40, "Crash"), (PlayerPrefs.GetInt("Coins"), PlayerPrefs.GetString("Outcome")));
    }
}
