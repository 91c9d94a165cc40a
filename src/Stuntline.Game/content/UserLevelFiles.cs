using System.IO;

namespace Stuntline.Game.Content;

/// <summary>The player's own level files: "levels/" in the data folder, each written whole or not at all.</summary>
public static class UserLevelFiles
{
    /// <summary>The folder name under the data folder.</summary>
    public const string FolderName = "levels";

    /// <summary>The user levels folder under <paramref name="dataDirectory"/>.</summary>
    public static string Folder(string dataDirectory) => Path.Combine(dataDirectory, FolderName);

    /// <summary>
    /// Writes <paramref name="text"/> to <paramref name="path"/> through a temporary file that is flushed to the disk
    /// and then renamed over it, so a reader (or a kill) sees the old file or the new one, never half of one.
    /// </summary>
    public static void WriteAtomic(string path, string text)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string tmp = path + ".tmp";
        using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes(text);
            f.Write(bytes, 0, bytes.Length);
            f.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
    }
}
