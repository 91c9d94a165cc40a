using System;
using System.IO;
using System.Runtime.InteropServices;

namespace Stuntline.Engine.Storage;

/// <summary>What kind of thing a path names.</summary>
public enum FileKind
{
    /// <summary>Nothing by that name.</summary>
    Missing,
    /// <summary>An ordinary file.</summary>
    Regular,
    /// <summary>A folder.</summary>
    Folder,
    /// <summary>A symbolic link (seen only when links are not followed).</summary>
    Link,
    /// <summary>A named pipe, device or socket: reading it may never end.</summary>
    Special,
}

/// <summary>
/// Which file a path names: kind, device and inode where the system says (Linux), else the kind as far as the
/// file attributes tell. A file that was removed, or replaced by another under the same name, has another
/// identity than the one opened.
/// </summary>
public readonly record struct FileIdentity(FileKind kind, ulong device, ulong inode)
{
    /// <summary>Nothing at the path.</summary>
    public static readonly FileIdentity missing = new(FileKind.Missing, 0, 0);

    /// <summary>True when something is there.</summary>
    public bool exists => kind != FileKind.Missing;

    /// <summary>True when both name one file, as far as this system can tell.</summary>
    public bool SameAs(FileIdentity other) => kind == other.kind && device == other.device && inode == other.inode;

    /// <summary>The identity of what <paramref name="path"/> names now; <paramref name="followLinks"/> looks through a link at what it names.</summary>
    public static FileIdentity Of(string path, bool followLinks = false)
    {
        if (OperatingSystem.IsLinux() && StatX.available && StatX.Of(path, followLinks, out var id) is bool known)
            return known ? id : missing;
        return new FileIdentity(ByAttributes(path, followLinks), 0, 0);
    }

    /// <summary>A short phrase for the player: "a named pipe or device", "a folder".</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Missing => "missing",
        FileKind.Regular => "a file",
        FileKind.Folder => "a folder",
        FileKind.Link => "a symbolic link",
        _ => "a named pipe, device or socket",
    };

    static FileKind ByAttributes(string path, bool followLinks)
    {
        FileAttributes a;
        try
        {
            if (followLinks && new FileInfo(path).LinkTarget is not null)
            {
                var target = File.ResolveLinkTarget(path, returnFinalTarget: true);
                if (target is null || !target.Exists) return FileKind.Missing;
                path = target.FullName;
            }
            a = File.GetAttributes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return FileKind.Missing; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return FileKind.Special; }
        if (!followLinks && (a & FileAttributes.ReparsePoint) != 0) return FileKind.Link;
        if ((a & FileAttributes.Directory) != 0) return FileKind.Folder;
        return (a & FileAttributes.Device) != 0 ? FileKind.Special : FileKind.Regular;
    }

    /// <summary>statx(2): its record has one layout on every Linux architecture, unlike stat's.</summary>
    static unsafe class StatX
    {
        const int AtFdCwd = -100, AtSymlinkNoFollow = 0x100;
        const uint WantTypeAndIno = 0x1 | 0x100;
        const int ModeOffset = 28, InoOffset = 32, DevMajorOffset = 136, DevMinorOffset = 140, Size = 256;

        public static bool available = true;

        [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
        static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* buffer);

        /// <summary>True when found, false when nothing is there, null when the call cannot tell.</summary>
        public static bool? Of(string path, bool followLinks, out FileIdentity id)
        {
            id = missing;
            byte* buf = stackalloc byte[Size];
            try
            {
                if (statx(AtFdCwd, path, followLinks ? 0 : AtSymlinkNoFollow, WantTypeAndIno, buf) != 0)
                {
                    // ENOENT and ENOTDIR: nothing by that name (the folder itself may be gone); ELOOP: a loop of links.
                    return Marshal.GetLastPInvokeError() is 2 or 20 or 40 ? false : null;
                }
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
            {
                available = false;
                return null;
            }
            int type = *(ushort*)(buf + ModeOffset) & 0xF000;
            var kind = type switch
            {
                0x8000 => FileKind.Regular,
                0x4000 => FileKind.Folder,
                0xA000 => FileKind.Link,
                _ => FileKind.Special,
            };
            ulong dev = ((ulong)*(uint*)(buf + DevMajorOffset) << 32) | *(uint*)(buf + DevMinorOffset);
            id = new FileIdentity(kind, dev, *(ulong*)(buf + InoOffset));
            return true;
        }
    }
}
