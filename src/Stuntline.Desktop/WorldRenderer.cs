using System;
using System.Collections.Generic;
using System.Numerics;
using Raylib_cs;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Rendering;
using Stuntline.Engine.Scenes;
using EColor = Stuntline.Engine.Color;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;
using EMesh = Stuntline.Engine.Rendering.Mesh;
using ECamera = Stuntline.Engine.Rendering.Camera;
using System.Runtime.CompilerServices;

namespace Stuntline.Desktop;

/// <summary>
/// Draws a scene's 3D world with raylib: the sky gradient, lit meshes through the active camera, blob shadows
/// and particles. Meshes are uploaded on first sight and again when their version changes.
/// </summary>
/// <remarks>
/// The engine is left-handed (+X right, +Y up, +Z forward); OpenGL is right-handed. Everything is drawn mirrored
/// in X (model matrices, the camera, the sun), which keeps +X on the right of the screen and turns the winding
/// round, so the front faces are culled as GL's "front" (clockwise) ones are not.
/// </remarks>
public sealed unsafe partial class WorldRenderer : IDisposable, IFramePasses
{
    const int CullFaceFront = 0, CullFaceBack = 1;
    static readonly Matrix4x4 _mirror = Matrix4x4.CreateScale(-1f, 1f, 1f);

    // A mesh entry's GPU copy: one raylib mesh a cluster.
    sealed class GpuMesh
    {
        public RMesh[] parts = Array.Empty<RMesh>();
        /// <summary>Per part: the water or lava it holds, which the per-pixel world shades apart.</summary>
        public WorldVariants.Marks[] marks = Array.Empty<WorldVariants.Marks>();
    }

    // What to draw is decided apart from raylib (and tested headless); this class only carries it out.
    readonly DrawPlanner _planner = new();
    RenderList _list => _planner.list;
    /// <summary>What the last <see cref="Draw"/> planned (the frame capture records it).</summary>
    internal DrawPlanner planner => _planner;
    readonly Shader _shader;
    Raylib_cs.Material _material;
    readonly Texture2D _dot;
    int _locMvp, _locModel, _locNormal, _locTint;
    int _locSunDir, _locSunColor, _locAmbient, _locFogColor, _locFogDensity, _locViewPos, _locSkyColor;
    long _frame;

    /// <summary>Draw calls issued by the last <see cref="Draw"/>.</summary>
    public int drawCalls { get; private set; }
    /// <summary>Meshes drawn and meshes skipped as out of view by the last <see cref="Draw"/>.</summary>
    public int meshesDrawn { get; private set; }
    public int meshesCulled { get; private set; }
    /// <summary>Triangles sent by the last <see cref="Draw"/>.</summary>
    public int triangles { get; private set; }

    /// <summary>A camera pose as the renderer last drew through it.</summary>
    public struct View
    {
        public bool valid;
        public Vector3 eye, forward, up;
        public float fieldOfView, near, far;
    }

    /// <summary>The camera of the last <see cref="Draw"/>; not valid when no camera was shown.</summary>
    public View lastView;

    public WorldRenderer()
    {
        _planner.released = e => { if (e.backend is GpuMesh g) Unload(g); e.backend = null; };
        _shader = Raylib.LoadShaderFromMemory(VertexShader, FragmentShader);
        _locMvp = _shader.Locs[(int)ShaderLocationIndex.MatrixMvp];
        _locModel = _shader.Locs[(int)ShaderLocationIndex.MatrixModel];
        _locNormal = _shader.Locs[(int)ShaderLocationIndex.MatrixNormal];
        _locTint = _shader.Locs[(int)ShaderLocationIndex.ColorDiffuse];
        _locSunDir = Raylib.GetShaderLocation(_shader, "sunDir");
        _locSunColor = Raylib.GetShaderLocation(_shader, "sunColor");
        _locAmbient = Raylib.GetShaderLocation(_shader, "ambientColor");
        _locFogColor = Raylib.GetShaderLocation(_shader, "fogColor");
        _locFogDensity = Raylib.GetShaderLocation(_shader, "fogDensity");
        _locViewPos = Raylib.GetShaderLocation(_shader, "viewPos");
        _locSkyColor = Raylib.GetShaderLocation(_shader, "skyColor");
        _plainSlots = SlotsOf(_shader);
        _active = _shader;
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;

        // A soft round dot for particles and blob shadows.
        const int n = 32;
        var img = Raylib.GenImageColor(n, n, new RColor((byte)255, (byte)255, (byte)255, (byte)0));
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = (x + 0.5f) / n * 2f - 1f, dy = (y + 0.5f) / n * 2f - 1f;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = Mathf.Clamp01((1f - d) * 2.2f);
                Raylib.ImageDrawPixel(ref img, x, y, new RColor((byte)255, (byte)255, (byte)255, (byte)(a * a * 255)));
            }
        _dot = Raylib.LoadTextureFromImage(img);
        Raylib.SetTextureFilter(_dot, TextureFilter.Bilinear);
        Raylib.UnloadImage(img);
    }

    static RColor ToRl(EColor c) => new(
        (byte)(Mathf.Clamp01(c.r) * 255f + 0.5f), (byte)(Mathf.Clamp01(c.g) * 255f + 0.5f),
        (byte)(Mathf.Clamp01(c.b) * 255f + 0.5f), (byte)(Mathf.Clamp01(c.a) * 255f + 0.5f));

    static Vector3 M(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>The display settings' quality parts, and how far the camera sees (metres).</summary>
    public LookParts parts = new(blobShadows: false, sunShadows: true, surfaces: true, postEffects: true, particles: true);
    public float drawDistance = float.PositiveInfinity;

    /// <summary>Draws the sky and the world of <paramref name="scene"/> into the current frame (call between BeginDrawing and the UI).</summary>
    public void Draw(Scene? scene, int width, int height)
    {
        _frame++;
        drawCalls = 0; meshesDrawn = 0; meshesCulled = 0; triangles = 0;
        shadowDrawCalls = 0;
        _fEnv = scene?.environment ?? _defaultEnvironment;
        _fScene = scene;
        _list.Follow(scene);
        _fCam = _list.activeCamera;
        _fWidth = width; _fHeight = height;
        lastView.valid = false;
        _fHost = GameHost.currentOrNull;
        if (_fHost is not null) _fHost.drawnView = null;
        _viewBegun = false;
        IFramePasses passes = this;
        if (passClock is { } clock) passes = _timed ??= new TimedPasses(this, clock);
        FramePasses.Run(passes, parts, _fCam is not null, width, height);
        if (!_viewBegun) _planner.Clear();
        EvictUnused();
    }

    /// <summary>Set for <c>--pass-times</c>: each pass is timed on it.</summary>
    public PassClock? passClock;

    /// <summary>Set for <c>--pass-draws</c>: what each part of a frame drew, as GL counted it.</summary>
    public GlDrawCounter? glCounter;
    /// <summary>How many frames <see cref="Draw"/> has drawn.</summary>
    public long framesDrawn => _frame;
    TimedPasses? _timed;

    // The frame being drawn, for its passes.
    SceneEnvironment _fEnv = _defaultEnvironment;
    Scene? _fScene;
    ECamera? _fCam;
    GameHost? _fHost;
    int _fWidth, _fHeight;
    bool _viewBegun;
    Vector3 _fEye, _fFwd, _fUp;
    Matrix4x4 _fViewRl, _fProjRl;
    ViewVolume _fVolume;

    void IFramePasses.BeginFinish() => BeginPost(_fWidth, _fHeight);

    void IFramePasses.Sky(bool finer)
    {
        if (finer) DrawFinerSky(_fEnv, _fCam!, _fWidth, _fHeight);
        else { _skyPending = false; DrawSky(_fEnv, _fCam, _fWidth, _fHeight); }
    }

    void IFramePasses.BeginView()
    {
        _viewBegun = true;
        var cam = _fCam!;
        int width = _fWidth, height = _fHeight;
        var ct = cam.transform;
        Vector3 eye = ct.position, fwd = ct.forward, up = ct.up;
        _fEye = eye; _fFwd = fwd; _fUp = up;
        var projection = DrawPlanner.ProjectionFor(cam, width, height, drawDistance);
        // The planes drawn with (the draw distance may end the view short of the camera's far plane), so a capture's
        // bare program sees no farther than the game did.
        lastView = new View { valid = true, eye = eye, forward = fwd, up = up, fieldOfView = cam.fieldOfView, near = projection.near, far = projection.far };
        float aspect = projection.aspect, near = projection.near, far = projection.far, fovY = projection.fovY;

        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        _fProjRl = Raymath.MatrixPerspective(fovY, aspect, near, far);
        _fViewRl = Raymath.MatrixLookAt(M(eye), M(eye + fwd), M(up));
        Rlgl.SetMatrixProjection(_fProjRl);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.SetMatrixModelView(_fViewRl);
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(CullFaceFront);

        _fVolume = DrawPlanner.VolumeFor(eye, fwd, up, projection, height);
        _planner.poses = _fHost?.poses;
        _planner.Plan(_fVolume);
        if (_fHost is not null) _fHost.drawnView = _fVolume;
        _shadowThisFrame = false;
        _lampEye = eye;
        TrackCameraSpeed(eye);
    }

    bool IFramePasses.ShadowMap() => RenderSunShadows(_fVolume, _fEnv, _fEye, _fFwd, _fWidth, _fHeight);

    void IFramePasses.World(WorldShading shading)
    {
        _shading = shading;
        if (FinerShading) { DrawFinerMeshes(Matrix4x4.Transpose(_fViewRl) * Matrix4x4.Transpose(_fProjRl)); return; }
        SelectShader();
        SetUniforms(_fEnv, _fEye);
        DrawMeshes(_fViewRl, _fProjRl);
    }

    void IFramePasses.BlobShadows() => DrawShadows();

    void IFramePasses.Particles() => DrawParticles(_fEye, _fFwd, _fUp);

    void IFramePasses.EndView()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetCullFace(CullFaceBack);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.DisableDepthTest();
    }

    void IFramePasses.Finish() => EndPost(_fEnv, _fWidth, _fHeight);

    static readonly SceneEnvironment _defaultEnvironment = new();

    /// <summary>
    /// The sky: its top colour fades to the horizon colour at the true horizon of the camera's view, so the horizon
    /// stays put as the camera pitches; under the horizon lies the fog colour, into which distant ground fades.
    /// </summary>
    void DrawSky(SceneEnvironment env, ECamera? cam, int width, int height)
    {
        float horizon = height * 0.58f;
        if (cam is not null)
        {
            var f = cam.transform.forward;
            float pitch = MathF.Asin(Mathf.Clamp(-f.Y, -1f, 1f));
            float halfFov = Mathf.Clamp(cam.fieldOfView, 1f, 179f) * 0.5f * Mathf.Deg2Rad;
            horizon = height * 0.5f - MathF.Tan(Mathf.Clamp(pitch, -1.5f, 1.5f)) / MathF.Tan(halfFov) * height * 0.5f;
        }
        int hy = (int)Mathf.Clamp(horizon, -height, 2f * height);
        int fade = (int)(height * 0.75f);
        Raylib.ClearBackground(ToRl(env.skyTop));
        Raylib.DrawRectangleGradientV(0, hy - fade, width, fade, ToRl(env.skyTop), ToRl(env.skyHorizon));
        if (hy < height) Raylib.DrawRectangle(0, Math.Max(hy, 0), width, height - Math.Max(hy, 0), ToRl(env.fogColor));
        drawCalls++;
    }

    void SetUniforms(SceneEnvironment env, Vector3 eye)
    {
        var sun = Vectors.NormalizedOrZero(env.sunDirection);
        if (sun == Vector3.Zero) sun = -Vector3.UnitY;
        Raylib.SetShaderValue(_active, _locSunDir, M(sun), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_active, _locSunColor, new Vector3(env.sunColor.r, env.sunColor.g, env.sunColor.b), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_active, _locAmbient, new Vector3(env.ambientColor.r, env.ambientColor.g, env.ambientColor.b), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_active, _locFogColor, new Vector3(env.fogColor.r, env.fogColor.g, env.fogColor.b), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_active, _locFogDensity, MathF.Max(env.fogDensity, 0f), ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_active, _locViewPos, M(eye), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_active, _locSkyColor, new Vector3(env.skyTop.r, env.skyTop.g, env.skyTop.b), ShaderUniformDataType.Vec3);
    }

    // Meshes are drawn straight through rlgl with the shader bound once: DrawMesh would switch programs, upload
    // every matrix and rebind textures for each mesh, which is what costs most on a software renderer.
    void DrawMeshes(in Matrix4x4 viewRl, in Matrix4x4 projRl)
    {
        meshesDrawn = _planner.meshesDrawn; meshesCulled = _planner.meshesCulled;
        var viewProj = Matrix4x4.Transpose(viewRl) * Matrix4x4.Transpose(projRl);
        Rlgl.EnableShader(_active.Id);
        // Counted by the program GL really has in use, plain or finer.
        if (glCounter is { } gc) gc.Count(gc.CurrentProgram() == _shader.Id ? "world" : "surfaces");
        foreach (ref readonly var item in _planner.opaque) DrawOne(item, viewProj);
        passClock?.Split("world-opaque", flush: false);
        DrawSkyBehind();
        passClock?.Split("sky", flush: false);
        var clear = _planner.transparent;
        if (clear.Length > 0)
        {
            Rlgl.DisableDepthMask();
            foreach (ref readonly var item in clear) DrawOne(item, viewProj);
            Rlgl.EnableDepthMask();
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        glCounter?.Count(null);
    }

    void DrawOne(in DrawItem item, in Matrix4x4 viewProj)
    {
        var model = item.world * _mirror;
        var tint = item.tint;
        Rlgl.SetUniformMatrix(_locMvp, Matrix4x4.Transpose(model * viewProj));
        Rlgl.SetUniformMatrix(_locModel, Matrix4x4.Transpose(model));
        // Normals take the inverse transpose; in raylib's transposed layout that is the inverse itself.
        Rlgl.SetUniformMatrix(_locNormal, Matrix4x4.Invert(model, out var inv) ? inv : Matrix4x4.Identity);
        Rlgl.SetUniform(_locTint, &tint, (int)ShaderUniformDataType.Vec4, 1);
        ref readonly var part = ref Upload(item.entry).parts[item.cluster];
        if (!Rlgl.EnableVertexArray(part.VaoId)) return;
        Rlgl.DrawVertexArrayElements(0, item.indexCount, null);
        drawCalls++;
        triangles += item.indexCount / 3;
    }

    static float MaxScale(in Matrix4x4 m) => ViewVolume.MaxScale(m);

    /// <summary>Soft dark ovals on the ground under renderers that ask for one, sized by their mesh's footprint.</summary>
    void DrawShadows()
    {
        var renderers = _list.renderers;
        bool any = false;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.blobShadow) continue;
            var gpu = _planner.Entry(r.mesh!);
            if (gpu.clusters.Length == 0) continue;
            if (!any)
            {
                any = true;
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableBackfaceCulling();
                Rlgl.DisableDepthMask();
                Rlgl.SetTexture(_dot.Id);
                Rlgl.Begin(DrawMode.Quads);
            }
            var t = r.transform;
            var world = _planner.poses?.DrawnWorld(t) ?? t.localToWorldMatrix;
            var pos = world.Translation;
            if (!GroundBelow(r, pos, out float groundY)) continue;
            groundY += 0.05f;
            float height = MathF.Max(0f, pos.Y - groundY);
            float fade = Mathf.Clamp01(1f - height / 14f);
            if (fade <= 0f) continue;
            var ext = (gpu.boundsMax - gpu.boundsMin) * 0.5f * MaxScale(world);
            var right = Vectors.NormalizedOrZero(new Vector3(world.M11, 0f, world.M13));
            var fwd = Vectors.NormalizedOrZero(new Vector3(world.M31, 0f, world.M33));
            if (right == Vector3.Zero || fwd == Vector3.Zero) { right = Vector3.UnitX; fwd = Vector3.UnitZ; }
            right *= ext.X * 1.25f; fwd *= ext.Z * 1.2f;
            var c = new Vector3(pos.X, groundY, pos.Z);
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Color4ub(0, 0, 0, (byte)(150 * fade));
            Quad(c, right, fwd);
        }
        if (any)
        {
            Rlgl.End();
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            drawCalls++;
        }
    }

    const float ShadowReach = 40f;

    /// <summary>The height of the first solid surface under <paramref name="pos"/>, passing through the object's own body.</summary>
    static bool GroundBelow(MeshRenderer r, Vector3 pos, out float groundY)
    {
        groundY = 0f;
        var host = GameHost.currentOrNull;
        if (host is null) return false;
        Engine.Physics.Rigidbody? own = null;
        for (var p = r.transform; p is not null && own is null; p = p.parent) own = p.gameObject.GetComponent<Engine.Physics.Rigidbody>();
        if (!host.physics.Raycast(pos + Vector3.UnitY * 0.5f, -Vector3.UnitY, out var hit, ShadowReach, own)) return false;
        groundY = hit.point.Y;
        return true;
    }

    // A quad in engine space, given as centre and half axes a and b (drawn double-sided, culling is off for it).
    static void Quad(Vector3 c, Vector3 a, Vector3 b)
    {
        Vertex(c - a - b, 0f, 0f);
        Vertex(c - a + b, 0f, 1f);
        Vertex(c + a + b, 1f, 1f);
        Vertex(c + a - b, 1f, 0f);
    }

    static void Vertex(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(-p.X, p.Y, p.Z);
    }

    void DrawParticles(Vector3 eye, Vector3 camForward, Vector3 camUp)
    {
        // Soft effects (smoke, snow, confetti) blend over the world; glowing ones (fire, sparks) add light after them.
        DrawParticles(eye, camForward, camUp, additive: false);
        DrawParticles(eye, camForward, camUp, additive: true);
    }

    void DrawParticles(Vector3 eye, Vector3 camForward, Vector3 camUp, bool additive)
    {
        var systems = _planner.visibleParticles;
        bool any = false;
        var camRight = Vector3.Normalize(Vector3.Cross(camUp, camForward));
        var up = Vector3.Normalize(Vector3.Cross(camForward, camRight));
        for (int s = 0; s < systems.Count; s++)
        {
            var ps = systems[s];
            if (ps.particleCount == 0 || ps.additive != additive) continue;
            if (!any)
            {
                any = true;
                Rlgl.DrawRenderBatchActive();
                if (additive) Rlgl.SetBlendMode(BlendMode.Additive);
                Rlgl.DisableBackfaceCulling();
                Rlgl.DisableDepthMask();
                Rlgl.SetTexture(_dot.Id);
                Rlgl.Begin(DrawMode.Quads);
            }
            var parts = ps.particles;
            for (int i = 0; i < parts.Length; i++)
            {
                ref readonly var p = ref parts[i];
                if (p.color.a <= 0.004f || p.size <= 0f) continue;
                if (Vector3.Dot(p.position - eye, camForward) < 0f) continue;
                float h = p.size * 0.5f;
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Color4f(Mathf.Clamp01(p.color.r), Mathf.Clamp01(p.color.g), Mathf.Clamp01(p.color.b), Mathf.Clamp01(p.color.a));
                Quad(p.position, camRight * h, up * h);
            }
        }
        if (any)
        {
            Rlgl.End();
            Rlgl.SetTexture(0);
            Rlgl.DrawRenderBatchActive();
            if (additive) Rlgl.SetBlendMode(BlendMode.Alpha);
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            drawCalls++;
        }
    }

    /// <summary>Uploads the meshes of every renderer in <paramref name="scene"/>, shown or hidden, so revealing one later costs no upload.</summary>
    /// <remarks>Call on the window's thread when a scene has been switched to.</remarks>
    public void Preload(Scene scene) => PreloadStep(scene, double.PositiveInfinity);

    Scene? _preloading;
    readonly List<EMesh> _preloadQueue = new();
    int _preloadNext;

    /// <summary>
    /// Uploads the meshes of <paramref name="scene"/> and of its <see cref="Scene.preloadObjects"/> for about
    /// <paramref name="budgetMs"/> milliseconds; true once all are on the GPU. Call each frame before the switch, so the
    /// uploads spread over frames the current scene still draws.
    /// </summary>
    public bool PreloadStep(Scene scene, double budgetMs)
    {
        if (!ReferenceEquals(_preloading, scene))
        {
            _preloading = scene;
            _preloadQueue.Clear(); _preloadNext = 0;
            foreach (var r in scene.FindComponents<MeshRenderer>(includeInactive: true))
                if (r.mesh is not null) _preloadQueue.Add(r.mesh);
            foreach (var root in scene.preloadObjects)
                foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
                    if (r.mesh is not null) _preloadQueue.Add(r.mesh);
        }
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        while (_preloadNext < _preloadQueue.Count)
        {
            Upload(_planner.Entry(_preloadQueue[_preloadNext++]));
            if (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds >= budgetMs) break;
        }
        if (_preloadNext < _preloadQueue.Count) return false;
        _preloadQueue.Clear();
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static GpuMesh Upload(MeshEntry entry)
    {
        if (entry.backend is GpuMesh gpu) return gpu;
        gpu = new GpuMesh { parts = new RMesh[entry.clusters.Length], marks = new WorldVariants.Marks[entry.clusters.Length] };
        for (int i = 0; i < entry.clusters.Length; i++)
        {
            gpu.parts[i] = ToRaylib(entry.clusters[i].mesh, out gpu.marks[i]);
            // The GPU holds the vertices now; the cluster keeps only its bounds and piece sizes.
            entry.clusters[i].mesh = _emptyMesh;
        }
        entry.backend = gpu;
        return gpu;
    }

    static readonly EMesh _emptyMesh = new();

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static RMesh ToRaylib(EMesh m, out WorldVariants.Marks marks)
    {
        marks = WorldVariants.Marks.None;
        int vc = m.vertices.Length;
        var rm = new RMesh(vc, m.indices.Length / 3);
        rm.AllocVertices(); rm.AllocNormals(); rm.AllocColors(); rm.AllocIndices();
        var verts = rm.VerticesAs<Vector3>();
        var norms = rm.NormalsAs<Vector3>();
        var cols = rm.ColorsAs<RColor>();
        var idx = rm.IndicesAs<ushort>();
        bool hasNormals = m.normals.Length == vc, hasColors = m.colors.Length == vc;
        for (int i = 0; i < vc; i++)
        {
            verts[i] = m.vertices[i];
            norms[i] = hasNormals ? m.normals[i] : Vector3.UnitY;
            cols[i] = hasColors ? ToRl(m.colors[i]) : new RColor(255, 255, 255, 255);
            if (hasColors)
                marks |= SurfaceMarks.Of(m.colors[i]) switch
                {
                    SurfaceMarks.Kind.Water or SurfaceMarks.Kind.Shore => WorldVariants.Marks.Water,
                    SurfaceMarks.Kind.Lava => WorldVariants.Marks.Lava,
                    _ => WorldVariants.Marks.None,
                };
        }
        int ic = (m.indices.Length / 3) * 3;
        for (int i = 0; i < ic; i++) idx[i] = (ushort)m.indices[i];
        Raylib.UploadMesh(ref rm, false);
        return rm;
    }

    static void Unload(GpuMesh gpu)
    {
        foreach (var p in gpu.parts) Raylib.UnloadMesh(p);
        gpu.parts = Array.Empty<RMesh>();
    }

    void EvictUnused()
    {
        // Meshes of scenes that are gone stop being drawn; free them after a while rather than holding the GPU copy for ever.
        if (_frame % 600 != 0) return;
        _planner.EvictUnused(600);
    }

    public void Dispose()
    {
        _planner.ReleaseAll();
        Raylib.UnloadTexture(_dot);
        Raylib.UnloadShader(_shader);
        DisposeFiner();
        DisposePost();
    }

    // Lighting and fog per vertex: the models are flat-shaded facets, so the light barely varies across a face,
    // while a software renderer pays for every shaded pixel.
    internal const string VertexShader = @"#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform vec4 colDiffuse;
uniform vec3 sunDir;
uniform vec3 sunColor;
uniform vec3 ambientColor;
uniform vec3 skyColor;
uniform float fogDensity;
uniform vec3 viewPos;
out vec4 fragColor;
out float fragFog;
void main()
{
    vec3 position = vec3(matModel * vec4(vertexPosition, 1.0));
    vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    vec3 toSun = -normalize(sunDir);
    float diffuse = max(dot(n, toSun), 0.0);
    float hemi = 0.5 + 0.5 * n.y;
    vec3 ambient = ambientColor * mix(0.55, 1.0, hemi) + skyColor * 0.08 * hemi;
    vec4 base = vertexColor * colDiffuse;
    // A light (marked 12 steps below full alpha) keeps its own colour and carries farther through the haze.
    float glow = step(11.5, floor((1.0 - vertexColor.a) * 255.0 + 0.5)) * step(floor((1.0 - vertexColor.a) * 255.0 + 0.5), 12.5);
    vec3 toEye = viewPos - position;
    float dist = length(toEye);
    vec3 h = normalize(toSun + toEye / max(dist, 0.0001));
    float specular = pow(max(dot(n, h), 0.0), 40.0) * 0.18 * step(0.0, diffuse);
    fragColor = vec4(mix(base.rgb * (ambient + sunColor * diffuse) + sunColor * specular * diffuse, base.rgb, glow), mix(base.a, colDiffuse.a, glow));
    fragFog = clamp(exp(-fogDensity * dist * (1.0 - 0.5 * glow)), 0.0, 1.0);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
";

    internal const string FragmentShader = @"#version 330
in vec4 fragColor;
in float fragFog;
uniform vec3 fogColor;
out vec4 finalColor;
void main()
{
    finalColor = vec4(mix(fogColor, fragColor.rgb, fragFog), fragColor.a);
}
";
}
