using System;
using System.IO;
using Microsoft.Data.Sqlite;

namespace Stuntline.Engine.Storage;

/// <summary>Says in words why a folder or file cannot be written, for the player rather than for SQLite.</summary>
static class StoreProblems
{
    // Below this a disk counts as full: SQLite needs room for a page, its log and the log's index.
    const long NearlyFull = 256 * 1024;

    /// <summary>True for errors that come from what is in the file; false for those of the disk, folder or other programs.</summary>
    public static bool IsContentError(int sqliteCode) => (sqliteCode & 0xff) switch
    {
        3 or 4 or 5 or 6 or 7 or 8 or 9 or 10 or 13 or 14 or 15 or 23 => false,
        _ => true,
    };

    /// <summary>One short clause ("the disk is full", "the folder is read-only") for a failure to write <paramref name="file"/>.</summary>
    public static string Describe(string folder, string file, Exception e)
    {
        if (IsDiskFull(e)) return "the disk is full";
        if (!Directory.Exists(folder))
        {
            string? parent = Path.GetDirectoryName(folder);
            if (parent is not null && Directory.Exists(parent) && FolderProblem(parent) is { } p) return p.Replace("the folder", "the parent folder", StringComparison.Ordinal);
            return $"the folder {folder} does not exist and cannot be made";
        }
        if (FolderProblem(folder) is { } problem) return problem;
        if (FreeSpace(folder) is long free && free < NearlyFull) return "the disk is full";
        if (File.Exists(file) && IsReadOnlyFile(file)) return $"the file {Path.GetFileName(file)} is read-only";
        if (e is SqliteException s && (s.SqliteErrorCode & 0xff) == 8) return $"the file {Path.GetFileName(file)} is read-only";
        return "the store could not be written (" + e.Message.TrimEnd('.') + ")";
    }

    /// <summary>True when the folder takes a new file and <paramref name="file"/>, if there, opens for writing.</summary>
    public static bool CanWrite(string folder, string file)
        => FolderProblem(folder) is null && !(File.Exists(file) && IsReadOnlyFile(file));

    /// <summary>Why nothing can be written in <paramref name="folder"/>, found by writing a small file; null when it can.</summary>
    static string? FolderProblem(string folder)
    {
        var probe = Path.Combine(folder, ".write-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var f = new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
                // A full disk still makes empty files; it is the data that it refuses.
                f.Write(new byte[4096]);
                f.Flush(flushToDisk: true);
            }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (IsDiskFull(e)) return "the disk is full";
            if (e is UnauthorizedAccessException || IsReadOnlyFileSystem(e)) return "the folder is read-only";
            return "the folder cannot be written";
        }
        finally
        {
            try { File.Delete(probe); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    static bool IsDiskFull(Exception e)
    {
        if (e is SqliteException s) return (s.SqliteErrorCode & 0xff) == 13;
        if (e is not IOException) return false;
        int code = e.HResult & 0xffff;
        // ENOSPC and EDQUOT on Unix; ERROR_HANDLE_DISK_FULL and ERROR_DISK_FULL on Windows.
        return OperatingSystem.IsWindows() ? code is 39 or 112 : code is 28 or 122;
    }

    static bool IsReadOnlyFileSystem(Exception e) => !OperatingSystem.IsWindows() && (e.HResult & 0xffff) is 30 or 13;

    static long? FreeSpace(string folder)
    {
        try { return new DriveInfo(Path.GetFullPath(folder)).AvailableFreeSpace; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return null; }
    }

    static bool IsReadOnlyFile(string file)
    {
        try
        {
            if ((File.GetAttributes(file) & FileAttributes.ReadOnly) != 0) return true;
            if (OperatingSystem.IsWindows()) return false;
            using var _ = new FileStream(file, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite);
            return false;
        }
        catch (UnauthorizedAccessException) { return true; }
        catch (IOException) { return false; }
    }
}
