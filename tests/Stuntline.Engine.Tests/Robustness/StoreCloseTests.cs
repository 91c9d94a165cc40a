using System.Collections.Generic;
using Stuntline.Engine.Storage;
using Xunit;

namespace Stuntline.Engine.Tests.Robustness;

/// <summary>What waits to be saved when the game closes is saved then, if the disk lets it.</summary>
public class StoreCloseTests
{
    [Fact]
    public void Close_SavesWhatWaited_OnceTheDiskHasRoomAgain()
    {
        using var dir = new TempDir();
        var lines = new List<string>();
        var s = (SqliteKeyValueStore)StoreFactory.OpenInDirectory(dir.path, lines.Add);
        s.SetInt("TotalEarning", 100);
        s.Pragma("max_page_count = 1");
        s.SetString("Replay", new string('x', 20000));
        s.SetInt("TotalEarning", 700);
        Assert.Equal(2, s.pendingWrites);

        s.Pragma("max_page_count = 1073741823");
        // No further write and no timer: only closing can save them.
        s.Dispose();

        using var again = StoreFactory.OpenInDirectory(dir.path, null);
        Assert.Equal(700, again.GetInt("TotalEarning"));
        Assert.Equal(20000, again.GetString("Replay").Length);
    }
}
