/*
 * Checks where data, config and state folders lie on each system, and when an older data folder is
 * read instead. UserFolders gets the system, the variables and the file check from its caller, so
 * a dictionary and a set of paths stand in for the real machine and every case can run on any
 * system.
 */
using System.Collections.Generic;
using System.IO;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Xunit;

namespace Stuntline.Engine.Tests.Api;

public sealed class UserFoldersTests
{
    [Theory]
    [InlineData(UserFolders.SystemKind.Linux, null, "/home/u/.local/share/stuntline", "/home/u/.config/stuntline", "/home/u/.local/state/stuntline")]
    [InlineData(UserFolders.SystemKind.Linux, "xdg", "/x/data/stuntline", "/x/config/stuntline", "/x/state/stuntline")]
    [InlineData(UserFolders.SystemKind.Linux, "relative", "/home/u/.local/share/stuntline", "/home/u/.config/stuntline", "/home/u/.local/state/stuntline")]
    [InlineData(UserFolders.SystemKind.Windows, null, "/appdata/Stuntline", "/appdata/Stuntline", "/appdata/Stuntline/logs")]
    [InlineData(UserFolders.SystemKind.MacOS, null, "/home/u/Library/Application Support/Stuntline", "/home/u/Library/Application Support/Stuntline", "/home/u/Library/Logs/Stuntline")]
    public void For_GivesEachSystemsUsualFolders(UserFolders.SystemKind os, string? env, string data, string config, string state)
    {
        var vars = new Dictionary<string, string>();
        if (env == "xdg") { vars["XDG_DATA_HOME"] = "/x/data"; vars["XDG_CONFIG_HOME"] = "/x/config"; vars["XDG_STATE_HOME"] = "/x/state"; }
        // Paths without a leading slash are ignored, so this case expects the same folders as the
        // one with no variables.
        if (env == "relative") { vars["XDG_DATA_HOME"] = "x/data"; vars["XDG_CONFIG_HOME"] = "x/config"; vars["XDG_STATE_HOME"] = "x/state"; }
        if (os == UserFolders.SystemKind.Windows) vars["LOCALAPPDATA"] = "/appdata";

        var f = UserFolders.For(os, "stuntline", k => vars.TryGetValue(k, out var v) ? v : null, "/home/u", "/unused");

        Assert.Equal((P(data), P(config), P(state)), (P(f.data), P(f.config), P(f.state)));
    }

    /// <summary>
    /// Path joins use the separator of the machine running the test, so both sides are brought to
    /// forward slashes before comparing.
    /// </summary>
    static string P(string p) => p.Replace('\\', '/');

    [Theory]
    [InlineData(false, true, "/legacy")]  // only the old folder holds progress: keep reading it
    [InlineData(true, true, "/new")]      // the new place has its own: it wins
    [InlineData(false, false, "/new")]    // nothing anywhere: the new place
    public void WithLegacyProgress_ReadsTheOldFolderOnlyWhenItAloneHoldsProgress(bool inNew, bool inLegacy, string expected)
    {
        var f = new UserFolders("/new", "/cfg", "/state");
        var files = new HashSet<string>();
        if (inNew) files.Add(Path.Combine("/new", UserFolders.ProgressFile));
        if (inLegacy) files.Add(Path.Combine("/legacy", UserFolders.ProgressFile));

        // The set's Contains acts as the file check and matches exact strings, so the paths above
        // are built with Path.Combine and ProgressFile.
        var chosen = f.WithLegacyProgress("/legacy", files.Contains);

        Assert.Equal(expected, chosen.data);
        // Only the data folder may switch to the old place; config and state stay as given.
        Assert.Equal(("/cfg", "/state"), (chosen.config, chosen.state));
    }
}
