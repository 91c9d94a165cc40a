using System;
using System.Collections.Generic;
using System.IO;

namespace Stuntline.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>One line of the debug log.</summary>
public readonly record struct LogLine(LogLevel level, string text, double time);

/// <summary>The debug log: kept in memory (tests read it), echoed to standard error and appended to a file.</summary>
public sealed class LogService : IDisposable
{
    readonly List<LogLine> _lines = new();
    readonly GameHost _host;
    StreamWriter? _file;

    /// <summary>Echo lines to standard error.</summary>
    public bool echoToStderr { get; set; } = true;
    /// <summary>Most lines kept in memory; older ones are dropped.</summary>
    public int capacity { get; set; } = 20000;

    public event Action<LogLine>? lineWritten;

    internal LogService(GameHost host) { _host = host; }

    public IReadOnlyList<LogLine> lines => _lines;

    /// <summary>Also appends to <paramref name="path"/>; a file that cannot be opened is reported once and skipped.</summary>
    public void OpenFile(string path)
    {
        try
        {
            _file?.Dispose();
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            _file.WriteLine($"---- {DateTime.Now:yyyy-MM-dd HH:mm:ss} session start");
        }
        catch (Exception e)
        {
            _file = null;
            Console.Error.WriteLine($"stuntline: cannot write the log file {path}: {e.Message}");
        }
    }

    public void Write(LogLevel level, string text)
    {
        var line = new LogLine(level, text, _host.Clock.timeAsDouble);
        if (_lines.Count >= capacity) _lines.RemoveRange(0, capacity / 4);
        _lines.Add(line);
        string prefix = level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" };
        if (echoToStderr) Console.Error.WriteLine(prefix + text);
        try { _file?.WriteLine($"{line.time,9:F3} {prefix}{text}"); } catch (IOException) { _file = null; }
        lineWritten?.Invoke(line);
    }

    /// <summary>True when some line equals <paramref name="text"/> exactly.</summary>
    public bool Contains(string text)
    {
        foreach (var l in _lines) if (l.text == text) return true;
        return false;
    }

    public int Count(string text)
    {
        int n = 0;
        foreach (var l in _lines) if (l.text == text) n++;
        return n;
    }

    public void Clear() => _lines.Clear();

    public void Dispose() { _file?.Dispose(); _file = null; }
}

/// <summary>The game-facing log facade, bound to the running host.</summary>
public static class Debug
{
    public static void Log(object? message) => GameHost.Current.Log.Write(LogLevel.Info, message?.ToString() ?? "Null");
    public static void LogWarning(object? message) => GameHost.Current.Log.Write(LogLevel.Warning, message?.ToString() ?? "Null");
    public static void LogError(object? message) => GameHost.Current.Log.Write(LogLevel.Error, message?.ToString() ?? "Null");
}
