using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;

namespace Stuntline.Desktop;

/// <summary>Frame times and draw calls of a windowed run, for <c>--stats</c>.</summary>
public sealed class FrameStats
{
    readonly List<float> _frameMs = new(1 << 16);
    long _drawCalls, _meshes, _triangles;
    long _allocStart = -1, _allocEnd;
    int _quietFrames;   // frames that allocated nothing: the steady state, apart from events
    int _maxDrawCalls;

    public int frames => _frameMs.Count;
    double _baselineMedian;

    /// <summary>Times <paramref name="count"/> frames that only clear the window, as the yardstick for the game's frames.</summary>
    public void MeasureBaseline(int count)
    {
        var times = new List<float>(count);
        long last = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int i = 0; i < count + 10; i++)
        {
            Raylib_cs.Raylib.BeginDrawing();
            Raylib_cs.Raylib.ClearBackground(Raylib_cs.Color.Black);
            Raylib_cs.Raylib.EndDrawing();
            long now = System.Diagnostics.Stopwatch.GetTimestamp();
            if (i >= 10) times.Add((float)System.Diagnostics.Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
            last = now;
        }
        times.Sort();
        _baselineMedian = Quantile(times, 0.5);
    }

    public void Add(double frameMs, int drawCalls, int meshes, int triangles)
    {
        _frameMs.Add((float)frameMs);
        // Managed allocation of the steady-state frames (the game thread's own).
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        if (_allocStart < 0) _allocStart = allocated;
        else if (allocated == _allocEnd) _quietFrames++;
        _allocEnd = allocated;
        _drawCalls += drawCalls;
        _meshes += meshes;
        _triangles += triangles;
        if (drawCalls > _maxDrawCalls) _maxDrawCalls = drawCalls;
    }

    /// <summary>The <paramref name="q"/> quantile (0..1) of the frame times in milliseconds, nearest rank.</summary>
    public static double Quantile(List<float> sorted, double q)
    {
        if (sorted.Count == 0) return 0;
        int rank = (int)Math.Ceiling(q * sorted.Count) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Count - 1)];
    }

    public void Print(TextWriter w, int width, int height)
    {
        var sorted = new List<float>(_frameMs);
        sorted.Sort();
        double median = Quantile(sorted, 0.5), p99 = Quantile(sorted, 0.99);
        int n = Math.Max(frames, 1);
        w.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"stats: {frames} frames at {width}x{height}, frame time median {median:F2} ms ({(median > 0 ? 1000 / median : 0):F0} fps), 99th percentile {p99:F2} ms, draw calls a frame {(double)_drawCalls / n:F1} (max {_maxDrawCalls}), meshes a frame {(double)_meshes / n:F1}, triangles a frame {_triangles / n}, managed allocation {(frames > 1 ? (double)(_allocEnd - _allocStart) / (frames - 1) : 0):F0} B a frame ({_quietFrames} of {Math.Max(frames - 1, 0)} frames none)"));
        if (_baselineMedian > 0)
            w.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"stats: bare window loop median {_baselineMedian:F2} ms ({1000 / _baselineMedian:F0} fps); the game's frames take {median / _baselineMedian:F1}× that"));
    }
}
