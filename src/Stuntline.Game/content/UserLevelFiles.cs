using System;
using System.Collections.Generic;
using System.IO;
using Stuntline.Engine;
using Stuntline.Game.Content.Placements;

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

    /// <summary>The folder under the data folder a player drops level files into for MY LEVELS' IMPORT.</summary>
    public const string ImportFolderName = "import";

    public static string ImportFolder(string dataDirectory) => Path.Combine(dataDirectory, ImportFolderName);

    /// <summary>The folder under the data folder MY LEVELS' EXPORT writes a level file into, to pass on.</summary>
    public const string ExportFolderName = "export";

    public static string ExportFolder(string dataDirectory) => Path.Combine(dataDirectory, ExportFolderName);

    /// <summary>
    /// Brings the level file <paramref name="source"/> into <paramref name="folder"/> under a name no level there has:
    /// checked first as <c>--validate</c> checks it, and refused with its lines on any fault, so nothing half-read is
    /// ever written; the copy is written whole or not at all. Returns the new file's path, or null with
    /// <paramref name="refusal"/>.
    /// </summary>
    public static string? Import(string source, string folder, out List<string> refusal)
    {
        refusal = new List<string>();
        var faults = LevelValidator.CheckFile(source, out var text);
        if (text is null || faults.Count > 0)
        {
            foreach (var f in faults) refusal.Add(f.ToString());
            if (refusal.Count == 0) refusal.Add($"{Path.GetFileName(source)}: cannot be read");
            return null;
        }
        string path = FreePath(folder, LevelEditSession.Slug(Path.GetFileNameWithoutExtension(source)));
        try { WriteAtomic(path, text); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            refusal.Add($"{Path.GetFileName(source)}: could not be written to {folder}: {e.Message}");
            return null;
        }
        return path;
    }

    /// <summary>Writes the level text <paramref name="text"/> to <paramref name="target"/>, whole or not at all; null, or the problem.</summary>
    public static string? Export(string text, string target)
    {
        try { WriteAtomic(target, text); return null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"could not export to {target}: {e.Message}"; }
    }

    /// <summary>Where a level removed from MY LEVELS goes, under the data folder: out of the list, not out of reach.</summary>
    public const string RemovedFolderName = "levels-removed";

    /// <summary>
    /// Takes <paramref name="path"/> off the list by moving it into <see cref="RemovedFolderName"/> beside the levels
    /// folder (under a free name), so a removal by mistake can be undone by moving it back; null, or the problem.
    /// </summary>
    public static string? Remove(string path)
    {
        try
        {
            var levels = Path.GetDirectoryName(Path.GetFullPath(path))!;
            var removed = Path.Combine(Path.GetDirectoryName(levels) ?? levels, RemovedFolderName);
            Directory.CreateDirectory(removed);
            File.Move(path, FreePath(removed, Path.GetFileNameWithoutExtension(path)));
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return $"could not remove {Path.GetFileName(path)}: {e.Message}"; }
    }

    /// <summary>Points the MY LEVELS picture draws of a level's plan.</summary>
    public const int PlanPoints = 48;

    /// <summary>
    /// The track seen from above as <see cref="PlanPoints"/> points evenly along it, fitted into the unit square with
    /// its shape kept (x right, y down, north up), for the level's picture.
    /// </summary>
    public static System.Numerics.Vector2[] Plan(LevelData level)
    {
        var path = new TrackPath(level);
        if (path.samples.Count < 2) return Array.Empty<System.Numerics.Vector2>();
        var points = new System.Numerics.Vector2[PlanPoints];
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        for (int i = 0; i < PlanPoints; i++)
        {
            var at = path.At(path.length * i / (PlanPoints - 1)).position;
            points[i] = new System.Numerics.Vector2(at.X, at.Z);
            minX = MathF.Min(minX, at.X); maxX = MathF.Max(maxX, at.X);
            minZ = MathF.Min(minZ, at.Z); maxZ = MathF.Max(maxZ, at.Z);
        }
        float size = MathF.Max(MathF.Max(maxX - minX, maxZ - minZ), 1f);
        var centre = new System.Numerics.Vector2((minX + maxX) * 0.5f, (minZ + maxZ) * 0.5f);
        for (int i = 0; i < PlanPoints; i++)
        {
            var d = (points[i] - centre) / size;
            points[i] = new System.Numerics.Vector2(0.5f + d.X, 0.5f - d.Y);
        }
        return points;
    }

    /// <summary>A path in <paramref name="folder"/> for <paramref name="stem"/>.level that no file has: "-2", "-3"… when taken.</summary>
    public static string FreePath(string folder, string stem)
    {
        string path = Path.Combine(folder, stem + ".level");
        for (int k = 2; File.Exists(path); k++) path = Path.Combine(folder, $"{stem}-{k}.level");
        return path;
    }

    /// <summary>
    /// The level files in <paramref name="folder"/>, by name, each read and checked as <c>--validate</c> checks it; a
    /// file that does not read is listed with its fault, never skipped.
    /// </summary>
    public static List<UserLevel> List(string folder)
    {
        var list = new List<UserLevel>();
        if (!Directory.Exists(folder)) return list;
        var files = new List<string>(Directory.GetFiles(folder, "*.level"));
        files.Sort(StringComparer.OrdinalIgnoreCase);
        foreach (var path in files)
        {
            var faults = LevelValidator.CheckFile(path, out var text);
            LevelData? level = null;
            if (text is not null)
            {
                try { level = LevelParser.Parse(text, Path.GetFileName(path)); }
                catch (LevelFormatException) { }
            }
            list.Add(new UserLevel(path, level?.name is { Length: > 0 } n ? n : Path.GetFileNameWithoutExtension(path),
                level?.environment.theme ?? "", level?.environment.ground ?? new Color(0.3f, 0.3f, 0.35f),
                level?.pieces.Count ?? 0, level?.All(Markers.CheckPoint).Count ?? 0, faults,
                text is not null && level is not null && LevelValidator.CheckAuthor(text, Path.GetFileName(path)).Count == 0,
                level is null ? Array.Empty<System.Numerics.Vector2>() : Plan(level), text is null ? "" : LevelLibrary.TrackHash(text)));
        }
        return list;
    }
}

/// <summary>One of the player's level files as the MY LEVELS page lists it.</summary>
public sealed record UserLevel(string path, string name, string theme, Color ground, int pieces, int checkpoints, List<LevelFault> faults, bool proved,
    System.Numerics.Vector2[] plan, string trackHash)
{
    /// <summary>True when the validator passes it and its author time was set on the track as it is (a proof passed).</summary>
    public bool ready => faults.Count == 0 && proved;
    public string fileName => Path.GetFileName(path);
}
