using System;
using System.IO;

namespace Stuntline.Engine.Storage;

/// <summary>Opens the persistent store for a data directory.</summary>
public static class StoreFactory
{
    /// <summary>The store's file name inside the data directory.</summary>
    public const string FileName = "progress.db";

    /// <summary>
    /// The store file in <paramref name="directory"/>, creating the folder when needed. A damaged file is set
    /// aside and an empty store opened; <paramref name="log"/> receives that note.
    /// </summary>
    /// <exception cref="StoreUnavailableException">The folder cannot be created or written; the message is one line fit for the user.</exception>
    public static IKeyValueStore OpenInDirectory(string directory, Action<string>? log)
    {
        try
        {
            Directory.CreateDirectory(directory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new StoreUnavailableException($"cannot create the data directory {directory}: {e.Message}", e);
        }
        // SQLite only says "unable to open database file"; find out whether the folder is the reason.
        var probe = Path.Combine(directory, ".write-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (File.Create(probe, 1, FileOptions.DeleteOnClose)) { }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoreUnavailableException($"the data directory {directory} is not writable: {e.Message}", e);
        }
        return new SqliteKeyValueStore(Path.Combine(directory, FileName), log);
    }

    /// <summary>
    /// The per-user data folder for <paramref name="appFolder"/>: <c>$XDG_DATA_HOME/appFolder</c>, else
    /// <c>~/.local/share/appFolder</c> (the platform's application-data folder where there is no home).
    /// </summary>
    public static string DefaultDataDirectory(string appFolder)
        => DefaultDataDirectory(appFolder, Environment.GetEnvironmentVariable("XDG_DATA_HOME"),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData));

    internal static string DefaultDataDirectory(string appFolder, string? xdgDataHome, string? home, string appData)
    {
        // The XDG rules ignore a relative value.
        if (!string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome)) return Path.Combine(xdgDataHome, appFolder);
        if (!string.IsNullOrEmpty(home)) return Path.Combine(home, ".local", "share", appFolder);
        return Path.Combine(appData, appFolder);
    }
}
