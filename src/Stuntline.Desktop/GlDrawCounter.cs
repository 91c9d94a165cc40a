using System;
using System.Collections.Generic;
using System.IO;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Stuntline.Desktop;

/// <summary>
/// Counts, for <c>--pass-draws</c>, the primitives GL itself generated in each part of the world's frames, with GL's
/// own primitives-generated query: what a part drew as GL saw it, not what the renderer meant to draw. Each span waits
/// for its result, so frames run slower while it counts.
/// </summary>
public sealed unsafe class GlDrawCounter
{
    const uint GlPrimitivesGenerated = 0x8C87, GlQueryResult = 0x8866, GlCurrentProgram = 0x8B8D;

    readonly delegate* unmanaged<int, uint*, void> _genQueries;
    readonly delegate* unmanaged<uint, uint, void> _beginQuery;
    readonly delegate* unmanaged<uint, void> _endQuery;
    readonly delegate* unmanaged<uint, uint, uint*, void> _getQueryObject;
    readonly delegate* unmanaged<uint, int*, void> _getIntegerv;
    readonly Dictionary<string, long> _totals = new(StringComparer.Ordinal);
    uint _query;

    /// <summary>The part being counted now, or null.</summary>
    public string? open { get; private set; }

    GlDrawCounter(nint gen, nint begin, nint end, nint get, nint ints)
    {
        _genQueries = (delegate* unmanaged<int, uint*, void>)gen;
        _beginQuery = (delegate* unmanaged<uint, uint, void>)begin;
        _endQuery = (delegate* unmanaged<uint, void>)end;
        _getQueryObject = (delegate* unmanaged<uint, uint, uint*, void>)get;
        _getIntegerv = (delegate* unmanaged<uint, int*, void>)ints;
    }

    /// <summary>The counter, or null where GL's query calls cannot be reached from the GL library.</summary>
    public static GlDrawCounter? Open()
    {
        string lib = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (!NativeLibrary.TryLoad(lib, out var h)) return null;
        if (!NativeLibrary.TryGetExport(h, "glGenQueries", out var gen) || !NativeLibrary.TryGetExport(h, "glBeginQuery", out var begin)
            || !NativeLibrary.TryGetExport(h, "glEndQuery", out var end) || !NativeLibrary.TryGetExport(h, "glGetQueryObjectuiv", out var get)
            || !NativeLibrary.TryGetExport(h, "glGetIntegerv", out var ints)) return null;
        return new GlDrawCounter(gen, begin, end, get, ints);
    }

    /// <summary>The program GL has in use.</summary>
    public uint CurrentProgram()
    {
        int id = 0;
        _getIntegerv(GlCurrentProgram, &id);
        return (uint)id;
    }

    /// <summary>
    /// Ends the part being counted and starts <paramref name="part"/> (null: none). rlgl's batch is sent first, so what
    /// was queued before counts where it was queued.
    /// </summary>
    public void Count(string? part)
    {
        Rlgl.DrawRenderBatchActive();
        if (open is { } was)
        {
            _endQuery(GlPrimitivesGenerated);
            uint n = 0;
            _getQueryObject(_query, GlQueryResult, &n);
            _totals[was] = _totals.GetValueOrDefault(was) + n;
            open = null;
        }
        if (part is null) return;
        if (_query == 0) { uint q; _genQueries(1, &q); _query = q; }
        _totals.TryAdd(part, 0);
        _beginQuery(GlPrimitivesGenerated, _query);
        open = part;
    }

    /// <summary>Primitives counted in <paramref name="part"/> so far (0 for a part never drawn).</summary>
    public long this[string part] => _totals.GetValueOrDefault(part);

    /// <summary>One line: every part that was counted, with its primitives over the run.</summary>
    public void Print(TextWriter o, long frames)
    {
        var parts = new List<string>();
        foreach (var (name, n) in _totals) parts.Add($"{name}={n}");
        o.WriteLine($"pass-draws frames={frames} " + string.Join(" ", parts));
    }
}
