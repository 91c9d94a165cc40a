using System;
using System.Collections;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using Stuntline.Engine.Hosting;

namespace Stuntline.Engine;

/// <summary>How serious a log line is.</summary>
public enum LogLevel
{
    /// <summary>Ordinary progress.</summary>
    Info,
    /// <summary>Something odd that the game works around.</summary>
    Warning,
    /// <summary>Something failed.</summary>
    Error,
}

/// <summary>One line of the debug log.</summary>
public readonly record struct LogLine(LogLevel level, string text, double time);

/// <summary>The debug log: kept in memory (tests read it), echoed to standard error and appended to a file.</summary>
/// <remarks>
/// Some game lines repeat every frame, so writing one allocates nothing once the memory log has grown: the lines
/// sit in a ring that overwrites the oldest, and the file line is written in pieces. Standard error and the file
/// show a run of identical lines once, then "(repeated N times)"; memory keeps every line.
/// </remarks>
public sealed class LogService : IDisposable
{
    readonly LineRing _lines = new();
    readonly GameHost _host;
    LogFile? _file;
    string? _lastEchoed;
    LogLevel _lastEchoedLevel;
    int _repeats;

    /// <summary>Echo lines to standard error.</summary>
    public bool echoToStderr { get; set; } = true;
    /// <summary>Most lines kept in memory; older ones are dropped.</summary>
    public int capacity { get => _lines.capacity; set => _lines.capacity = Math.Max(1, value); }

    /// <summary>Raised for every line as it is written, on the writer's thread.</summary>
    public event Action<LogLine>? LineWritten;

    internal LogService(GameHost host) { _host = host; }

    /// <summary>The lines in memory, oldest first.</summary>
    public IReadOnlyList<LogLine> lines => _lines;

    /// <summary>Also appends to <paramref name="path"/>; a file that cannot be opened is reported once and skipped.</summary>
    /// <param name="path">The log file; its folder is created when missing.</param>
    /// <param name="header">Appended to the session's first line (what is running: version, system, renderer),
    /// and repeated at the top of each file that rotation starts.</param>
    /// <param name="withEarlierLines">Also writes the lines kept in memory so far, for a file opened once the header
    /// is known (a window's renderer) after the host has begun to log.</param>
    public void OpenFile(string path, string? header = null, bool withEarlierLines = false)
    {
        _file?.Dispose();
        _file = LogFile.Open(path, header);
        if (withEarlierLines && _file is { } file)
            for (int i = 0; i < _lines.Count; i++) file.Write(_lines[i].level, _lines[i].time, Prefix(_lines[i].level), _lines[i].text);
    }

    static string Prefix(LogLevel level) => level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" };

    /// <summary>The file lines go to, or null.</summary>
    internal LogFile? file => _file;

    /// <summary>Writes a line stamped with the current scaled game time: kept in memory, echoed and appended to the log file.</summary>
    public void Write(LogLevel level, string text)
    {
        // Lines quote level files, settings and links: what reaches a terminal or the file is made safe here, once.
        text = SafeText.ForLog(text);
        var line = new LogLine(level, text, _host.clock.timeAsDouble);
        _lines.Add(line);
        string prefix = Prefix(level);
        if (echoToStderr) Echo(level, prefix, text);
        _file?.Write(level, line.time, prefix, text);
        LineWritten?.Invoke(line);
    }

    void Echo(LogLevel level, string prefix, string text)
    {
        if (level == _lastEchoedLevel && string.Equals(text, _lastEchoed, StringComparison.Ordinal)) { _repeats++; return; }
        FlushRepeats();
        var err = Console.Error;
        if (prefix.Length > 0) err.Write(prefix);
        err.WriteLine(text);
        _lastEchoed = text;
        _lastEchoedLevel = level;
    }

    void FlushRepeats()
    {
        if (_repeats == 0) return;
        Span<char> buf = stackalloc char[48];
        int n = LogFile.FormatRepeats(buf, _repeats);
        Console.Error.WriteLine(buf[..n]);
        _repeats = 0;
    }

    /// <summary>True when some line equals <paramref name="text"/> exactly.</summary>
    public bool Contains(string text)
    {
        for (int i = 0; i < _lines.Count; i++) if (_lines[i].text == text) return true;
        return false;
    }

    /// <summary>How many lines in memory read exactly <paramref name="text"/>.</summary>
    public int Count(string text)
    {
        int n = 0;
        for (int i = 0; i < _lines.Count; i++) if (_lines[i].text == text) n++;
        return n;
    }

    /// <summary>Forgets the lines in memory (the file keeps them).</summary>
    public void Clear() => _lines.Clear();

    /// <summary>Reports collapsed repeats and closes the log file.</summary>
    public void Dispose()
    {
        if (echoToStderr) FlushRepeats();
        _file?.Dispose();
        _file = null;
    }

    /// <summary>The newest lines up to a capacity, oldest first; grows by doubling, then overwrites the oldest.</summary>
    /// <remarks>Starts with room for 2048 lines (under the large-object heap's threshold), half a minute of a line a frame.</remarks>
    sealed class LineRing : IReadOnlyList<LogLine>
    {
        LogLine[] _items = new LogLine[2048];
        int _start, _count, _capacity = 20000;

        public int capacity
        {
            get => _capacity;
            set
            {
                _capacity = value;
                if (_count > value) { _start = (_start + _count - value) % _items.Length; _count = value; }
                Resize(Math.Min(_items.Length, value));
            }
        }

        public int Count => _count;

        public LogLine this[int index]
        {
            get
            {
                if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index));
                return _items[(_start + index) % _items.Length];
            }
        }

        public void Add(LogLine line)
        {
            if (_count == _capacity)
            {
                _items[_start] = line;
                _start = (_start + 1) % _items.Length;
                return;
            }
            if (_count == _items.Length) Resize(Math.Min(_capacity, _items.Length * 2));
            _items[(_start + _count) % _items.Length] = line;
            _count++;
        }

        public void Clear()
        {
            Array.Clear(_items);
            _start = 0; _count = 0;
        }

        void Resize(int size)
        {
            size = Math.Max(size, Math.Max(_count, 1));
            if (size == _items.Length && _start == 0) return;
            var next = new LogLine[size];
            for (int i = 0; i < _count; i++) next[i] = _items[(_start + i) % _items.Length];
            _items = next;
            _start = 0;
        }

        public Enumerator GetEnumerator() => new(this);
        IEnumerator<LogLine> IEnumerable<LogLine>.GetEnumerator() => GetEnumerator();
        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

        public struct Enumerator : IEnumerator<LogLine>
        {
            readonly LineRing _ring;
            int _i;
            internal Enumerator(LineRing ring) { _ring = ring; _i = -1; }
            public LogLine Current => _ring[_i];
            object IEnumerator.Current => Current;
            public bool MoveNext() => ++_i < _ring._count;
            public void Reset() => _i = -1;
            public void Dispose() { }
        }
    }
}
/// <summary>The game-facing log facade, bound to the running host.</summary>
public static class Debug
{
    /// <summary>Logs <paramref name="message"/> as information.</summary>
    public static void Log(object? message) => GameHost.current.log.Write(LogLevel.Info, message?.ToString() ?? "Null");
    /// <summary>Logs <paramref name="message"/> as a warning.</summary>
    public static void LogWarning(object? message) => GameHost.current.log.Write(LogLevel.Warning, message?.ToString() ?? "Null");
    /// <summary>Logs <paramref name="message"/> as an error.</summary>
    public static void LogError(object? message) => GameHost.current.log.Write(LogLevel.Error, message?.ToString() ?? "Null");
}
