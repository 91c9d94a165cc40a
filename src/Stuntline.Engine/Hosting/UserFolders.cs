using System;
using System.IO;

namespace Stuntline.Engine.Hosting;

/// <summary>Where a user's progress, settings and log live: each system's usual folders, or one folder for all.</summary>
public sealed record UserFolders(string data, string config, string state)
{
    /// <summary>The progress store's file name, the one sign that a folder holds progress.</summary>
    public const string ProgressFile = "progress.db";

    /// <summary>Everything in <paramref name="dir"/> (<c>--data-dir</c>).</summary>
    public static UserFolders InOne(string dir) => new(dir, dir, dir);

    /// <summary>The running system's folders for the game, keeping an older install's progress where it lies.</summary>
    public static UserFolders ForThisSystem(string appName)
    {
        var os = OperatingSystem.IsWindows() ? SystemKind.Windows : OperatingSystem.IsMacOS() ? SystemKind.MacOS : SystemKind.Linux;
        var f = For(os, appName, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData));
        return f.WithLegacyProgress(LegacyFolder(appName, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile)), File.Exists);
    }

    /// <summary>The kinds of system whose conventions differ.</summary>
    public enum SystemKind
    {
        /// <summary>Linux and other freedesktop systems: XDG folders.</summary>
        Linux,
        /// <summary>Windows: the roaming and local application-data folders.</summary>
        Windows,
        /// <summary>macOS: Library/Application Support.</summary>
        MacOS,
    }

    /// <summary>
    /// The folders a system's conventions give: Linux the XDG data, config and state homes (a relative value is
    /// ignored, as the XDG rules say); Windows one folder under %LOCALAPPDATA%; macOS one under
    /// ~/Library/Application Support.
    /// </summary>
    public static UserFolders For(SystemKind os, string appName, Func<string, string?> env, string? home, string? localAppData)
    {
        switch (os)
        {
            case SystemKind.Windows:
            {
                string root = NonEmpty(env("LOCALAPPDATA")) ?? NonEmpty(localAppData) ?? Path.Combine(home ?? ".", "AppData", "Local");
                string dir = Path.Combine(root, Title(appName));
                return new UserFolders(dir, dir, Path.Combine(dir, "logs"));
            }
            case SystemKind.MacOS:
            {
                string dir = Path.Combine(home ?? ".", "Library", "Application Support", Title(appName));
                return new UserFolders(dir, dir, Path.Combine(home ?? ".", "Library", "Logs", Title(appName)));
            }
            default:
            {
                string h = home ?? ".";
                string Xdg(string variable, params string[] fallback)
                {
                    var v = env(variable);
                    return !string.IsNullOrEmpty(v) && Path.IsPathRooted(v) ? v : Path.Combine(h, Path.Combine(fallback));
                }
                string app = appName.ToLowerInvariant();
                return new UserFolders(Path.Combine(Xdg("XDG_DATA_HOME", ".local", "share"), app),
                    Path.Combine(Xdg("XDG_CONFIG_HOME", ".config"), app),
                    Path.Combine(Xdg("XDG_STATE_HOME", ".local", "state"), app));
            }
        }
    }

    /// <summary>Where every earlier build kept everything, on every system: ~/.local/share/NAME.</summary>
    public static string? LegacyFolder(string appName, string? home)
        => string.IsNullOrEmpty(home) ? null : Path.Combine(home, ".local", "share", appName.ToLowerInvariant());

    /// <summary>The same folders, but with progress read from <paramref name="legacy"/> when only it holds any,
    /// so an update never looks like a lost game.</summary>
    public UserFolders WithLegacyProgress(string? legacy, Func<string, bool> fileExists)
    {
        if (legacy is null || PathsEqual(legacy, data)) return this;
        if (fileExists(Path.Combine(data, ProgressFile)) || !fileExists(Path.Combine(legacy, ProgressFile))) return this;
        return this with { data = legacy };
    }

    static bool PathsEqual(string a, string b)
        => string.Equals(Path.GetFullPath(a).TrimEnd(Path.DirectorySeparatorChar), Path.GetFullPath(b).TrimEnd(Path.DirectorySeparatorChar),
            OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase);

    static string? NonEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;
    static string Title(string name) => name.Length == 0 ? name : char.ToUpperInvariant(name[0]) + name.Substring(1);
}
