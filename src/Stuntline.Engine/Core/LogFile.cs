using System;
using System.Globalization;
using System.IO;
using System.Text;
using System.Threading;

namespace Stuntline.Engine;

/// <summary>
/// The log's file: buffered, flushed at least once a second and at exit, so a crash loses at most the last
/// second; a run of identical lines is written once and then counted; past <see cref="RotateBytes"/> the file
/// moves to ".1" (and ".1" to ".2"), so the log never holds more than three files.
/// </summary>
/// <remarks>Lines come from the game's thread, flushes also from a timer's, so both take one lock.</remarks>
sealed class LogFile : IDisposable
{
    /// <summary>The size at which the file is rotated.</summary>
    public const long RotateBytes = 1024 * 1024;
    /// <summary>Old files kept beside the current one.</summary>
    public const int KeptFiles = 2;
    /// <summary>Longest time a written line waits in the buffer.</summary>
    public const int FlushMilliseconds = 1000;

    readonly string _path;
    readonly string? _header;
    readonly object _gate = new();
    readonly Timer _timer;
    readonly EventHandler _onExit;
    readonly UnhandledExceptionEventHandler _onCrash;
    StreamWriter? _writer;
    long _bytes;
    string? _last;
    LogLevel _lastLevel;
    double _lastTime;
    int _repeats;
    bool _dirty;

    /// <summary>The size at which this file rotates (tests make it small).</summary>
    internal long rotateBytes = RotateBytes;

    LogFile(string path, string? header, StreamWriter writer)
    {
        _path = path;
        _header = header;
        _writer = writer;
        _bytes = writer.BaseStream.Length;
        _onExit = (_, _) => Flush();
        _onCrash = (_, _) => Flush();
        AppDomain.CurrentDomain.ProcessExit += _onExit;
        AppDomain.CurrentDomain.UnhandledException += _onCrash;
        _timer = new Timer(_ => Flush(), null, FlushMilliseconds, FlushMilliseconds);
    }

    /// <summary>Opens <paramref name="path"/> for appending, rotating it first when it is already full; null (and one line on standard error) when it cannot be written.</summary>
    public static LogFile? Open(string path, string? header)
    {
        try
        {
            if (Path.GetDirectoryName(path) is { Length: > 0 } dir) Directory.CreateDirectory(dir);
            if (File.Exists(path) && new FileInfo(path).Length >= RotateBytes) Rotate(path);
            var f = new LogFile(path, header, OpenWriter(path));
            f.StartLine(session: true);
            f.Flush();
            return f;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"stuntline: cannot write the log file {path}: {e.Message}");
            return null;
        }
    }

    static StreamWriter OpenWriter(string path)
        => new(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false), 16 * 1024);

    static void Rotate(string path)
    {
        for (int i = KeptFiles; i >= 1; i--)
        {
            string from = i == 1 ? path : path + "." + (i - 1).ToString(CultureInfo.InvariantCulture);
            if (File.Exists(from)) File.Move(from, path + "." + i.ToString(CultureInfo.InvariantCulture), overwrite: true);
        }
    }

    void StartLine(bool session)
    {
#pragma warning disable RS0030 // the log file marks each session with the wall-clock time, for people reading it
        string line = "---- " + DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)
            + (session ? " session start" : " continued from " + Path.GetFileName(_path) + ".1")
            + (_header is null ? "" : ": " + _header);
#pragma warning restore RS0030
        _writer!.WriteLine(line);
        _bytes += Encoding.UTF8.GetByteCount(line) + 1;
    }

    /// <summary>Appends one line, "{time,9:F3} {prefix}{text}", or counts it when it repeats the last one.</summary>
    public void Write(LogLevel level, double time, string prefix, string text)
    {
        lock (_gate)
        {
            if (_writer is null) return;
            if (level == _lastLevel && string.Equals(text, _last, StringComparison.Ordinal))
            {
                _repeats++;
                _lastTime = time;
                return;
            }
            try
            {
                WriteRepeats();
                if (_bytes >= rotateBytes) RotateNow();
                WriteTime(time);
                if (prefix.Length > 0) _writer.Write(prefix);
                _writer.WriteLine(text);
                // Bytes, near enough: the lines are mostly ASCII, and rotation needs no exact size.
                _bytes += 11 + prefix.Length + text.Length;
                _dirty = true;
                _last = text;
                _lastLevel = level;
                // An error may be the last line before a crash: it goes to the disk at once.
                if (level == LogLevel.Error) FlushLocked();
            }
            catch (IOException) { Drop(); }
        }
    }

    void WriteTime(double time)
    {
        Span<char> buf = stackalloc char[32];
        if (!time.TryFormat(buf, out int w, "F3", CultureInfo.InvariantCulture)) w = 0;
        for (int pad = 9 - w; pad > 0; pad--) _writer!.Write(' ');
        _writer!.Write(buf[..w]);
        _writer.Write(' ');
    }

    /// <summary>Writes "(repeated N time[s])" into <paramref name="buf"/> (48 chars suffice) without allocating.</summary>
    internal static int FormatRepeats(Span<char> buf, int repeats)
    {
        "(repeated ".AsSpan().CopyTo(buf);
        int n = 10;
        repeats.TryFormat(buf[n..], out int w, default, CultureInfo.InvariantCulture);
        n += w;
        var tail = repeats == 1 ? " time)" : " times)";
        tail.AsSpan().CopyTo(buf[n..]);
        return n + tail.Length;
    }

    void WriteRepeats()
    {
        if (_repeats == 0) return;
        Span<char> buf = stackalloc char[48];
        int n = FormatRepeats(buf, _repeats);
        WriteTime(_lastTime);
        _writer!.WriteLine(buf[..n]);
        _bytes += 11 + n;
        _repeats = 0;
        _dirty = true;
    }

    void RotateNow()
    {
        _writer!.Flush();
        _writer.Dispose();
        _writer = null;
        Rotate(_path);
        _writer = OpenWriter(_path);
        _bytes = 0;
        StartLine(session: false);
    }

    /// <summary>Writes out what is buffered, and the count of a run still going, so the disk is at most a second behind.</summary>
    public void Flush()
    {
        lock (_gate)
        {
            if (_writer is null) return;
            try
            {
                // The run goes on being collapsed after this: the next count covers the repeats since.
                WriteRepeats();
                FlushLocked();
            }
            catch (IOException) { Drop(); }
        }
    }

    void FlushLocked()
    {
        if (!_dirty) return;
        _writer!.Flush();
        _dirty = false;
    }

    void Drop()
    {
        try { _writer?.Dispose(); } catch (IOException) { }
        _writer = null;
    }

    public void Dispose()
    {
        _timer.Dispose();
        AppDomain.CurrentDomain.ProcessExit -= _onExit;
        AppDomain.CurrentDomain.UnhandledException -= _onCrash;
        lock (_gate)
        {
            if (_writer is null) return;
            try
            {
                WriteRepeats();
                _writer.Flush();
                _writer.Dispose();
            }
            catch (IOException) { }
            _writer = null;
        }
    }
}
