using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Reflection;

namespace Stuntline.Game.Content;

/// <summary>
/// The level files: those shipped inside the game assembly, or a folder's in their place.
/// Levels are numbered from 1 up to the first missing file, so adding "level16.level" adds a level.
/// </summary>
public static class LevelLibrary
{
    static readonly Dictionary<int, LevelData> _cache = new();
    static readonly Dictionary<int, string> _refused = new();
    static readonly Dictionary<int, string?> _unplayable = new();
    static readonly object _lock = new();
    static string? _folder;
    static int _count = -1;

    /// <summary>How many levels there are; every other count of levels in the game comes from here.</summary>
    public static int Count
    {
        get
        {
            lock (_lock)
            {
                if (_count < 0)
                {
                    int n = 0;
                    while (Exists(n + 1)) n++;
                    _count = n;
                }
                return _count;
            }
        }
    }

    /// <summary>Reads the levels from <paramref name="folder"/> until the result is disposed, then from the assembly again.</summary>
    public static IDisposable UseFolder(string folder)
    {
        lock (_lock)
        {
            var previous = _folder;
            Switch(folder);
            return new Restore(previous);
        }
    }

    /// <summary>The file name of level <paramref name="n"/> ("level07.level").</summary>
    public static string FileName(int n) => $"level{n:00}.level";

    /// <summary>Level <paramref name="n"/> (1..<see cref="Count"/>), parsed once and kept.</summary>
    public static LevelData Load(int n)
    {
        int count = Count;
        if (n < 1 || n > count) throw new ArgumentOutOfRangeException(nameof(n), n, $"levels are numbered 1..{count}");
        lock (_lock)
        {
            if (_cache.TryGetValue(n, out var cached)) return cached;
            var level = LevelParser.Parse(ReadText(n), FileName(n), n);
            _cache[n] = level;
            return level;
        }
    }

    /// <summary>
    /// Level <paramref name="n"/>, or false and one line naming the file, line and field when its file cannot be
    /// read or breaks the format or its bounds. Either answer is kept, so a broken file is read once.
    /// </summary>
    public static bool TryLoad(int n, out LevelData? level, out string? problem)
    {
        level = null;
        problem = null;
        if (n < 1 || n > Count) { problem = $"there is no level {n} (levels are numbered 1..{Count})"; return false; }
        lock (_lock)
        {
            if (_refused.TryGetValue(n, out problem)) return false;
            if (_cache.TryGetValue(n, out level)) return true;
        }
        try
        {
            level = Load(n);
            return true;
        }
        catch (LevelFormatException e) { problem = e.Message; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = $"{FileName(n)}: cannot be read ({e.Message})"; }
        lock (_lock) _refused[n] = problem;
        return false;
    }

    /// <summary>
    /// As <see cref="TryLoad"/>, and false with the first fault when the level breaks a rule a player could never get
    /// past (<see cref="LevelValidator.CheckPlayable"/>): such a level is refused when chosen, never played. Judged once.
    /// </summary>
    public static bool TryLoadPlayable(int n, out LevelData? level, out string? problem)
    {
        if (!TryLoad(n, out level, out problem)) return false;
        string? fault;
        bool known;
        lock (_lock) known = _unplayable.TryGetValue(n, out fault);
        if (!known)
        {
            fault = LevelValidator.CheckPlayable(level!) is { Count: > 0 } faults ? faults[0].ToString() : null;
            lock (_lock) _unplayable[n] = fault;
        }
        if (fault is null) return true;
        level = null;
        problem = fault;
        return false;
    }

    /// <summary>The raw text of level <paramref name="n"/>'s file.</summary>
    public static string ReadText(int n)
    {
        var file = FileName(n);
        string? folder;
        lock (_lock) folder = _folder;
        if (folder is not null) return Engine.Storage.BoundedFile.ReadAllText(Path.Combine(folder, file), LevelBounds.FileChars * 4L);
        using var stream = Assembly.GetManifestResourceStream("levels/" + file)
            ?? throw new FileNotFoundException($"level file '{file}' is not embedded in {Assembly.GetName().Name}", file);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    static Assembly Assembly => typeof(LevelLibrary).Assembly;

    static bool Exists(int n) => _folder is not null
        ? File.Exists(Path.Combine(_folder, FileName(n)))
        : Assembly.GetManifestResourceInfo("levels/" + FileName(n)) is not null;

    static void Switch(string? folder)
    {
        _folder = folder;
        _count = -1;
        _cache.Clear();
        _refused.Clear();
        _unplayable.Clear();
    }

    sealed class Restore(string? previous) : IDisposable
    {
        bool _done;

        public void Dispose()
        {
            lock (_lock)
            {
                if (_done) return;
                _done = true;
                Switch(previous);
            }
        }
    }

    /// <summary>
    /// The hash of a level file's track: every line but comments, blank lines and the author line, so a new author
    /// time or a reworded comment keeps its replays, and any change to what is driven refuses them.
    /// </summary>
    public static string TrackHash(string text)
    {
        ulong h = 14695981039346656037UL;
        foreach (var line in text.Replace("\r\n", "\n").Split('\n'))
        {
            var t = line.Trim();
            if (t.Length == 0 || t[0] == '#' || t.StartsWith("author ", StringComparison.Ordinal)) continue;
            foreach (char c in t) { h ^= c; h *= 1099511628211UL; }
            h ^= '\n'; h *= 1099511628211UL;
        }
        return h.ToString("x16", CultureInfo.InvariantCulture);
    }
}
