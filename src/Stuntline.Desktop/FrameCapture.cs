using System;
using System.Collections.Generic;
using System.IO;
using System.Numerics;
using System.Text;
using Raylib_cs;
using Stuntline.Engine;
using Stuntline.Engine.Rendering;
using Stuntline.Engine.Scenes;
using RColor = Raylib_cs.Color;
using EMesh = Stuntline.Engine.Rendering.Mesh;

namespace Stuntline.Desktop;

/// <summary>
/// The UI's 2D primitives, drawn through raylib and, while <see cref="record"/> is set, written down so that the
/// frame benchmark's bare program can draw exactly the same ones.
/// </summary>
public sealed class UiDraw
{
    /// <summary>Kinds of recorded primitive; the bare program reads the same numbers.</summary>
    public enum Op : byte { Rect, Rounded, RoundedLines, RectLines, RectPro, CircleSector, Circle, Line, Ring, Triangle, Text, ScissorBegin, ScissorEnd }

    /// <summary>One recorded primitive: up to eight numbers, a colour and, for text, the string and its font.</summary>
    public struct Prim
    {
        public Op op;
        public float a, b, c, d, e, f, g, h;
        public RColor color;
        public string? text;
        public string? fontFile;
        public int fontSize;
    }

    /// <summary>Where primitives go while a frame is captured; null the rest of the time.</summary>
    public List<Prim>? record;

    void Add(Op op, RColor col, float a = 0, float b = 0, float c = 0, float d = 0, float e = 0, float f = 0, float g = 0, float h = 0)
        => record!.Add(new Prim { op = op, color = col, a = a, b = b, c = c, d = d, e = e, f = f, g = g, h = h });

    public void Rect(Rectangle r, RColor col)
    {
        Raylib.DrawRectangleRec(r, col);
        if (record is not null) Add(Op.Rect, col, r.X, r.Y, r.Width, r.Height);
    }

    public void Rounded(Rectangle r, float roundness, int segments, RColor col)
    {
        Raylib.DrawRectangleRounded(r, roundness, segments, col);
        if (record is not null) Add(Op.Rounded, col, r.X, r.Y, r.Width, r.Height, roundness, segments);
    }

    public void RoundedLines(Rectangle r, float roundness, int segments, float thick, RColor col)
    {
        Raylib.DrawRectangleRoundedLinesEx(r, roundness, segments, thick, col);
        if (record is not null) Add(Op.RoundedLines, col, r.X, r.Y, r.Width, r.Height, roundness, segments, thick);
    }

    public void RectLines(Rectangle r, float thick, RColor col)
    {
        Raylib.DrawRectangleLinesEx(r, thick, col);
        if (record is not null) Add(Op.RectLines, col, r.X, r.Y, r.Width, r.Height, thick);
    }

    public void RectPro(Rectangle r, Vector2 origin, float degrees, RColor col)
    {
        Raylib.DrawRectanglePro(r, origin, degrees, col);
        if (record is not null) Add(Op.RectPro, col, r.X, r.Y, r.Width, r.Height, origin.X, origin.Y, degrees);
    }

    public void CircleSector(Vector2 c, float radius, float a0, float a1, int segments, RColor col)
    {
        Raylib.DrawCircleSector(c, radius, a0, a1, segments, col);
        if (record is not null) Add(Op.CircleSector, col, c.X, c.Y, radius, a0, a1, segments);
    }

    public void Circle(Vector2 c, float radius, RColor col)
    {
        Raylib.DrawCircleV(c, radius, col);
        if (record is not null) Add(Op.Circle, col, c.X, c.Y, radius);
    }

    public void Line(Vector2 a, Vector2 b, float thick, RColor col)
    {
        Raylib.DrawLineEx(a, b, thick, col);
        if (record is not null) Add(Op.Line, col, a.X, a.Y, b.X, b.Y, thick);
    }

    public void Ring(Vector2 c, float inner, float outer, float a0, float a1, int segments, RColor col)
    {
        Raylib.DrawRing(c, inner, outer, a0, a1, segments, col);
        if (record is not null) Add(Op.Ring, col, c.X, c.Y, inner, outer, a0, a1, segments);
    }

    public void Triangle(Vector2 a, Vector2 b, Vector2 c, RColor col)
    {
        Raylib.DrawTriangle(a, b, c, col);
        if (record is not null) Add(Op.Triangle, col, a.X, a.Y, b.X, b.Y, c.X, c.Y);
    }

    public unsafe void Text(Font font, string? fontFile, byte* utf8, int byteCount, Vector2 pos, float size, float spacing, RColor col)
    {
        Raylib.DrawTextEx(font, (sbyte*)utf8, pos, size, spacing, col);
        if (record is null) return;
        record.Add(new Prim
        {
            op = Op.Text, color = col, a = pos.X, b = pos.Y, c = size, d = spacing,
            text = Encoding.UTF8.GetString(utf8, byteCount), fontFile = fontFile, fontSize = font.BaseSize,
        });
    }

    public void ScissorBegin(int x, int y, int w, int h)
    {
        Raylib.BeginScissorMode(x, y, w, h);
        if (record is not null) Add(Op.ScissorBegin, default, x, y, w, h);
    }

    public void ScissorEnd()
    {
        Raylib.EndScissorMode();
        if (record is not null) Add(Op.ScissorEnd, default);
    }
}

/// <summary>
/// For <c>--capture FILE</c>: one frame's shown meshes (whole, as the scene holds them, before any culling or detail
/// choice), its UI primitives and environment, and the camera of every frame after it while the scene runs, written
/// for the frame benchmark's bare raylib program (bench/Stuntline.BareRaylib reads the same layout).
/// </summary>
public sealed class FrameCapture
{
    public const string Magic = "STUNTCAP3";

    readonly string _path;
    readonly int _atFrame;
    int _frame;
    string? _scene;
    bool _taken;
    readonly List<EMesh> _meshes = new();
    readonly Dictionary<EMesh, List<int>> _parts = new(ReferenceEqualityComparer.Instance);
    readonly List<(int mesh, Matrix4x4 world, Vector4 tint)> _instances = new();
    readonly List<UiDraw.Prim> _ui = new();
    readonly List<(Vector3 eye, Vector3 fwd, Vector3 up, float fov, float near, float far)> _cameras = new();
    // What the game drew each of those frames: its planned clusters, each with the index count it sent.
    readonly List<EMesh> _clusterMeshes = new();
    readonly Dictionary<(EMesh, int), int> _clusterIds = new();
    readonly Dictionary<EMesh, List<MeshCluster>> _clustersOf = new(ReferenceEqualityComparer.Instance);
    readonly List<int> _frameItems = new();
    readonly List<(int cluster, Matrix4x4 world, int count, Vector4 tint, bool clear)> _items = new();
    SceneEnvironment _env = new();
    int _width, _height;

    /// <param name="atFrame">Frames of the first scene to let pass before the capture (warm-up, dialogs settling).</param>
    public FrameCapture(string path, int atFrame = 40) { _path = path; _atFrame = atFrame; }

    /// <summary>True for the one frame whose primitives are to be recorded.</summary>
    public bool wantsThisFrame => !_taken && _frame == _atFrame;

    /// <summary>The UI primitives of the capture frame go here.</summary>
    public List<UiDraw.Prim> uiRecord => _ui;

    /// <summary>Call once a frame after drawing, with what the frame showed.</summary>
    public void AfterFrame(Scene? scene, int width, int height, in WorldRenderer.View view, DrawPlanner? planner = null)
    {
        _frame++;
        if (scene is null) return;
        if (!_taken)
        {
            if (_frame - 1 != _atFrame) return;
            _taken = true;
            _scene = scene.name;
            _width = width; _height = height;
            _env = scene.environment;
            var list = new RenderList();
            list.Collect(scene);
            foreach (var r in list.renderers)
            {
                // A far copy stands in for its full-detail mesh at a distance; the bare program draws that mesh whole.
                if (r.farFrom > 0f) continue;
                var t = r.material?.color ?? Stuntline.Engine.Color.white;
                foreach (int part in Parts(r.mesh!))
                    _instances.Add((part, r.transform.localToWorldMatrix, new Vector4(t.r, t.g, t.b, t.a)));
            }
        }
        if (scene.name != _scene || !view.valid) return;
        _cameras.Add((view.eye, view.forward, view.up, view.fieldOfView, view.near, view.far));
        int before = _items.Count;
        if (planner is not null)
        {
            foreach (var item in planner.opaque) Record(item, false);
            foreach (var item in planner.transparent) Record(item, true);
        }
        _frameItems.Add(_items.Count - before);
    }

    void Record(in DrawItem item, bool clear)
    {
        var mesh = item.entry.mesh;
        if (!_clusterIds.TryGetValue((mesh, item.cluster), out int id))
        {
            // The planner's own clusters have handed their data to the GPU: cut the mesh again, the same way.
            if (!_clustersOf.TryGetValue(mesh, out var clusters)) _clustersOf[mesh] = clusters = MeshClusters.Build(mesh);
            id = _clusterMeshes.Count;
            _clusterMeshes.Add(item.cluster < clusters.Count ? clusters[item.cluster].mesh : new EMesh());
            _clusterIds[(mesh, item.cluster)] = id;
        }
        _items.Add((id, item.world, item.indexCount, item.tint, clear));
    }

    List<int> Parts(EMesh mesh)
    {
        if (_parts.TryGetValue(mesh, out var ids)) return ids;
        ids = new List<int>();
        foreach (var piece in MeshSplitter.Split(mesh, MeshBuilder.MaxVerticesPerMesh))
        {
            if (piece.vertices.Length == 0 || piece.indices.Length < 3) continue;
            ids.Add(_meshes.Count);
            _meshes.Add(piece);
        }
        _parts[mesh] = ids;
        return ids;
    }

    /// <summary>Writes the file; false (with a message) when nothing was captured or it cannot be written.</summary>
    public bool Write(TextWriter err)
    {
        if (!_taken) { err.WriteLine($"stuntline: --capture: the run ended before frame {_atFrame}; nothing written"); return false; }
        try
        {
            using var w = new BinaryWriter(File.Create(_path));
            w.Write(Magic);
            w.Write(_scene ?? "");
            w.Write(_width); w.Write(_height);
            W(w, _env.skyTop); W(w, _env.skyHorizon); W(w, _env.fogColor); w.Write(_env.fogDensity);
            W(w, _env.sunDirection); W(w, _env.sunColor); W(w, _env.ambientColor);
            WriteMeshes(w, _meshes);
            w.Write(_instances.Count);
            foreach (var (mesh, world, tint) in _instances)
            {
                w.Write(mesh);
                for (int r = 0; r < 4; r++) for (int c = 0; c < 4; c++) w.Write(world[r, c]);
                w.Write(tint.X); w.Write(tint.Y); w.Write(tint.Z); w.Write(tint.W);
            }
            w.Write(_ui.Count);
            foreach (var p in _ui)
            {
                w.Write((byte)p.op);
                w.Write(p.a); w.Write(p.b); w.Write(p.c); w.Write(p.d); w.Write(p.e); w.Write(p.f); w.Write(p.g); w.Write(p.h);
                w.Write(p.color.R); w.Write(p.color.G); w.Write(p.color.B); w.Write(p.color.A);
                w.Write(p.text ?? ""); w.Write(p.fontFile ?? ""); w.Write(p.fontSize);
            }
            w.Write(_cameras.Count);
            foreach (var (eye, fwd, up, fov, near, far) in _cameras)
            {
                W(w, eye); W(w, fwd); W(w, up); w.Write(fov); w.Write(near); w.Write(far);
            }
            // The game's own draw list, frame by frame (one a camera above).
            WriteMeshes(w, _clusterMeshes);
            w.Write(_frameItems.Count);
            int at = 0;
            foreach (int n in _frameItems)
            {
                w.Write(n);
                for (int k = 0; k < n; k++, at++)
                {
                    var (cluster, world, count, tint, clear) = _items[at];
                    w.Write(cluster);
                    for (int r = 0; r < 4; r++) for (int c = 0; c < 4; c++) w.Write(world[r, c]);
                    w.Write(count);
                    w.Write(tint.X); w.Write(tint.Y); w.Write(tint.Z); w.Write(tint.W);
                    w.Write(clear);
                }
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            err.WriteLine($"stuntline: cannot write the capture {_path}: {e.Message}");
            return false;
        }
    }

    static void WriteMeshes(BinaryWriter w, List<EMesh> meshes)
    {
        w.Write(meshes.Count);
        foreach (var m in meshes)
        {
            int vc = m.vertices.Length;
            bool hasN = m.normals.Length == vc, hasC = m.colors.Length == vc;
            w.Write(vc);
            for (int i = 0; i < vc; i++)
            {
                W(w, m.vertices[i]); W(w, hasN ? m.normals[i] : Vector3.UnitY);
                var c = hasC ? m.colors[i] : Stuntline.Engine.Color.white;
                W(w, c);
            }
            int ic = m.indices.Length / 3 * 3;
            w.Write(ic);
            for (int i = 0; i < ic; i++) w.Write((ushort)m.indices[i]);
        }
    }

    static void W(BinaryWriter w, Vector3 v) { w.Write(v.X); w.Write(v.Y); w.Write(v.Z); }
    static void W(BinaryWriter w, Stuntline.Engine.Color c) { w.Write(c.r); w.Write(c.g); w.Write(c.b); w.Write(c.a); }
}
