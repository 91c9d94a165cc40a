using System;
using System.IO;

namespace Stuntline.Engine.Storage;

/// <summary>Opens the persistent store for a data directory.</summary>
public static class StoreFactory
{
    /// <summary>The store's file name inside the data directory.</summary>
    public const string FileName = "progress.db";

    /// <summary>The file whose lock says which copy of the game writes to the data directory.</summary>
    public const string LockFileName = "progress.lock";

    /// <summary>
    /// The store file in <paramref name="directory"/>, creating the folder when needed. A damaged file is set
    /// aside with what could be read carried over; a folder or disk that cannot be written gives a store in
    /// memory that says why (<see cref="IStoreHealth.saveProblem"/>) and keeps retrying. <paramref name="log"/>
    /// receives a line for each such event.
    /// </summary>
    /// <exception cref="StoreUnavailableException">Another copy of the game writes to this folder; the message is one line fit for the user.</exception>
    public static IKeyValueStore OpenInDirectory(string directory, Action<string>? log)
    {
        string full = Path.GetFullPath(directory);
        return new SqliteKeyValueStore(Path.Combine(full, FileName), log, fullSync: true, storeLog => LockFolder(full, storeLog));
    }

    /// <summary>
    /// Holds the folder's writer lock until disposed; null when the folder cannot hold a lock file (it cannot be
    /// written then either, and the store says so).
    /// </summary>
    /// <exception cref="StoreUnavailableException">Another process holds the lock.</exception>
    /// <param name="directory">The data folder.</param>
    /// <param name="log">Receives a line when a lock that was not a file had to be put right.</param>
    public static IDisposable? LockFolder(string directory, Action<string>? log = null)
    {
        string path = Path.Combine(directory, LockFileName);
        var kind = FileIdentity.Of(path).kind;
        if (kind is not (FileKind.Missing or FileKind.Regular))
        {
            // A lock that is not a file locks nothing, and two copies would both write: a link or an empty folder
            // is put right, anything else is the player's to remove.
            string what = FileIdentity.Describe(kind);
            bool emptyFolder = kind == FileKind.Folder && IsEmptyFolder(path);
            if (kind != FileKind.Link && !emptyFolder)
                throw new StoreUnavailableException($"{path} is {what}, not a lock file; remove it and start the game again");
            try
            {
                if (emptyFolder) Directory.Delete(path);
                else File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new StoreUnavailableException($"{path} is {what}, not a lock file, and cannot be removed ({e.Message}); remove it and start the game again", e);
            }
            log?.Invoke($"{path} was {(emptyFolder ? "an empty folder" : what)}, not a lock file; replaced it with one");
        }
        try
        {
            // FileShare.None is an exclusive advisory lock on Unix and a share lock on Windows; both end with the process.
            var lockFile = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return lockFile;
        }
        catch (IOException e) when (IsSharingViolation(e))
        {
            throw new StoreUnavailableException($"another copy of the game is already using the data folder {directory}; close it first, or give this one its own folder with --data-dir", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    static bool IsEmptyFolder(string path)
    {
        try { using var e = Directory.EnumerateFileSystemEntries(path).GetEnumerator(); return !e.MoveNext(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    // ERROR_SHARING_VIOLATION and ERROR_LOCK_VIOLATION; .NET reports a held lock on Unix the same way.
    static bool IsSharingViolation(IOException e) => (e.HResult & 0xffff) is 32 or 33 || (!OperatingSystem.IsWindows() && (e.HResult & 0xffff) is 11);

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
