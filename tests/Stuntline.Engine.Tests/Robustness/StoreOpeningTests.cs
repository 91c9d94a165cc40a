using System;
using System.Linq;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Storage;
using Xunit;

namespace Stuntline.Engine.Tests.Robustness;

/// <summary>What a store finds while it opens reaches the host's log and notices, whenever the log is attached.</summary>
public class StoreOpeningTests
{
    [Fact]
    public void UnusableValue_FoundWhileOpeningWithoutALog_IsLoggedOnceTheHostAttachesOne()
    {
        using var dir = new TempDir();
        using (var s = StoreFactory.OpenInDirectory(dir.path, null)) s.SetInt("Level", 3);
        StoreFiles.Exec(dir.File(StoreFactory.FileName), "INSERT INTO ints (key, value) VALUES ('TotalEarning', 'lots');");

        using var h = new HeadlessHost(StoreFactory.OpenInDirectory(dir.path, null), dir.path);
        Assert.Equal(0, h.store.GetInt("TotalEarning"));
        var lines = h.log.lines.Where(l => l.text.Contains("'TotalEarning' holds a text; it reads as 0", StringComparison.Ordinal)).ToList();
        Assert.Single(lines);
    }

    [Fact]
    public void FolderThatCannotBeWritten_ShowsTheNoticeFromTheFirstFrame_BeforeAnyChange()
    {
        using var dir = new TempDir();
        // A file where the data folder should be: nothing can be made inside it, whoever runs the test.
        var blocked = dir.File("blocked");
        System.IO.File.WriteAllText(blocked, "");
        using var h = new HeadlessHost(StoreFactory.OpenInDirectory(System.IO.Path.Combine(blocked, "data"), null), dir.path);
        h.Step();
        Assert.Contains(h.host.notices.current, n => n.id == GameHost.StoreSaveNotice && n.text.StartsWith("Progress is not being saved: ", StringComparison.Ordinal));
    }
}
