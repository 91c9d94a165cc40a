using System;
using System.Collections.Generic;
using System.IO;
using System.Reflection;

namespace Stuntline.Game.Build;

/// <summary>The fifteen level files shipped inside the game assembly.</summary>
public static class LevelLibrary
{
    public const int Count = 15;

    static readonly Dictionary<int, LevelData> _cache = new();
    static readonly object _lock = new();

    /// <summary>The file name of level <paramref name="n"/> ("level07.level").</summary>
    public static string FileName(int n) => $"level{n:00}.level";

    /// <summary>Level <paramref name="n"/> (1..15), parsed once and kept.</summary>
    public static LevelData Load(int n)
    {
        if (n < 1 || n > Count) throw new ArgumentOutOfRangeException(nameof(n), n, $"levels are numbered 1..{Count}");
        lock (_lock)
        {
            if (_cache.TryGetValue(n, out var cached)) return cached;
            var level = LevelParser.Parse(ReadText(n), FileName(n), n);
            _cache[n] = level;
            return level;
        }
    }

    /// <summary>The raw text of level <paramref name="n"/>'s file.</summary>
    public static string ReadText(int n)
    {
        var file = FileName(n);
        var asm = typeof(LevelLibrary).Assembly;
        using var stream = asm.GetManifestResourceStream("levels/" + file)
            ?? throw new FileNotFoundException($"level file '{file}' is not embedded in {asm.GetName().Name}", file);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
