using System;
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Stuntline.Engine;
using Stuntline.Engine.Rendering;
using RColor = Raylib_cs.Color;
using ECamera = Stuntline.Engine.Rendering.Camera;

namespace Stuntline.Desktop;

/// <summary>
/// The finer look, each part behind its own quality setting: the sun's shadow map, the world lit per pixel with a
/// detail texture (plus moving water and lava), and the sky drawn per pixel with its sun and clouds. With all off the
/// renderer draws exactly its plain look.
/// </summary>
public sealed unsafe partial class WorldRenderer
{
    /// <summary>Draw calls of the last frame's shadow map (0 when it was not drawn).</summary>
    public int shadowDrawCalls { get; private set; }

    /// <summary>The shadow map's side, texels.</summary>
    public const int ShadowMapSize = 1024;
    /// <summary>The detail texture's side, texels (its mipmaps add a third).</summary>
    public const int DetailSize = 512;

    struct Slots
    {
        public int mvp, model, normal, tint, sunDir, sunColor, ambient, fogColor, fogDensity, viewPos, skyColor;
        public int skyHorizon, time, detailTex, shadowMap, lightVP, shadowInfo, shadowRadius, lamps, lampColors, lampSpots, lampCount;
    }

    readonly Shader?[] _finer = new Shader?[WorldVariants.Count];
    readonly Slots[] _finerSlots = new Slots[WorldVariants.Count];
    // The frame each program last had its frame's uniforms, and the lamps it was last given.
    readonly long[] _variantFrame = new long[WorldVariants.Count];
    readonly int[] _variantLamps = new int[WorldVariants.Count];
    int _variant = -1;
    Shader _active;
    Texture2D _detail;
    bool _detailMade;
    // The frame's map (the kept one's copy with what moves drawn over it), the kept map, and the one sampled this frame.
    uint _shadowFbo, _shadowDepth, _keptFbo, _keptDepth, _sampledDepth;
    readonly ShadowCache _shadowCache = new(ShadowMapSize);
    SunShadow _sunMap;
    bool _shadowTried, _shadowReady;
    Shader _depthShader;
    int _depthMvp;
    Shader _sky, _skyStarry;
    bool _skyMade;
    bool _shadowThisFrame;
    SunShadow _sun;
    static readonly long _epoch = Stopwatch.GetTimestamp();

    // The frame's shading, as its world pass asked.
    WorldShading _shading;
    bool SunShadowsOn => (_shading & WorldShading.SunShadows) != 0;
    bool surfaces => (_shading & WorldShading.Surfaces) != 0;
    bool FinerShading => _shading != WorldShading.Plain;
    static float Seconds => (float)Stopwatch.GetElapsedTime(_epoch).TotalSeconds;

    /// <summary>The plain per-vertex world shader, for the frame.</summary>
    void SelectShader() => Select(_shader, _plainSlots);

    /// <summary>Draws on with the per-pixel program <paramref name="k"/> (see <see cref="WorldVariants"/>), its frame's uniforms set on first use.</summary>
    void UseVariant(int k)
    {
        if (k == _variant) return;
        _variant = k;
        if (_finer[k] is not Shader made)
        {
            made = Raylib.LoadShaderFromMemory(SurfaceShaders.WorldVertex, SurfaceShaders.WorldFragment(
                (k & WorldVariants.Detail) != 0, (k & WorldVariants.Shadows) != 0, softwareGl, (k & WorldVariants.Water) != 0, (k & WorldVariants.Lava) != 0, (k & WorldVariants.Lamps) != 0));
            _finer[k] = made;
            _finerSlots[k] = SlotsOf(made);
        }
        Select(made, _finerSlots[k]);
        if (_variantFrame[k] != _frame)
        {
            _variantFrame[k] = _frame;
            _variantLamps[k] = -1;
            SetUniforms(_fEnv, _fEye);
            SetFinerUniforms(_fEnv, k);
        }
        Rlgl.EnableShader(made.Id);
    }

    void Select(Shader sh, in Slots s)
    {
        _active = sh;
        _locMvp = s.mvp; _locModel = s.model; _locNormal = s.normal; _locTint = s.tint;
        _locSunDir = s.sunDir; _locSunColor = s.sunColor; _locAmbient = s.ambient; _locFogColor = s.fogColor;
        _locFogDensity = s.fogDensity; _locViewPos = s.viewPos; _locSkyColor = s.skyColor;
        _slots = s;
    }

    Slots _slots, _plainSlots;

    static Slots SlotsOf(Shader sh)
    {
        int L(string name) => Raylib.GetShaderLocation(sh, name);
        return new Slots
        {
            mvp = sh.Locs[(int)ShaderLocationIndex.MatrixMvp], model = sh.Locs[(int)ShaderLocationIndex.MatrixModel],
            normal = sh.Locs[(int)ShaderLocationIndex.MatrixNormal], tint = sh.Locs[(int)ShaderLocationIndex.ColorDiffuse],
            sunDir = L("sunDir"), sunColor = L("sunColor"), ambient = L("ambientColor"), fogColor = L("fogColor"),
            fogDensity = L("fogDensity"), viewPos = L("viewPos"), skyColor = L("skyColor"), skyHorizon = L("skyHorizon"),
            time = L("time"), detailTex = L("detailTex"), shadowMap = L("shadowMap"), lightVP = L("lightVP"),
            shadowInfo = L("shadowInfo"), shadowRadius = L("shadowRadius"), lamps = L("lamps"), lampColors = L("lampColors"),
            lampSpots = L("lampSpots"), lampCount = L("lampCount"),
        };
    }

    void EnsureDetail()
    {
        if (_detailMade) return;
        _detailMade = true;
        var px = ProceduralTextures.Detail(DetailSize, 0x5157u);
        fixed (byte* p = px)
        {
            var img = new Image { Data = p, Width = DetailSize, Height = DetailSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            _detail = Raylib.LoadTextureFromImage(img);
        }
        Raylib.GenTextureMipmaps(ref _detail);
        Raylib.SetTextureWrap(_detail, TextureWrap.Repeat);
        // Anisotropic where a GPU does it for little; a software renderer pays per tap, so it reads the nearest mipmap.
        Raylib.SetTextureFilter(_detail, softwareGl ? TextureFilter.Bilinear : TextureFilter.Anisotropic8X);
    }

    /// <summary>Set by the window once it knows its GL renderer: a software one keeps the cheaper texture filter.</summary>
    public bool softwareGl;

    void RestoreTarget(int width, int height)
    {
        if (_postTarget != 0) { Rlgl.EnableFramebuffer(_postTarget); Rlgl.Viewport(0, 0, width, height); }
        else { Rlgl.DisableFramebuffer(); Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight()); }
    }

    uint _postTarget;

    /// <summary>The frame's uniforms of the per-pixel program <paramref name="k"/> (after <see cref="SetUniforms"/>).</summary>
    void SetFinerUniforms(SceneEnvironment env, int k)
    {
        var s = _slots;
        Raylib.SetShaderValue(_active, s.skyHorizon, new Vector3(env.skyHorizon.r, env.skyHorizon.g, env.skyHorizon.b), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_active, s.time, Seconds, ShaderUniformDataType.Float);
        int unit1 = 1, unit2 = 2;
        if ((k & WorldVariants.Detail) != 0) Raylib.SetShaderValue(_active, s.detailTex, unit1, ShaderUniformDataType.Int);
        if ((k & WorldVariants.Shadows) != 0)
        {
            Raylib.SetShaderValue(_active, s.shadowMap, unit2, ShaderUniformDataType.Int);
            var lightGl = _mirror * _sunMap.viewProjection;
            Rlgl.EnableShader(_active.Id);
            Rlgl.SetUniformMatrix(s.lightVP, Matrix4x4.Transpose(lightGl));
            // One metre of depth in the map's 0.5..1 window, for a bias of a fifth of a metre.
            float perMetre = 0.5f / (2f * SunShadow.Depth - 1f);
            var info = new Vector4(1f / ShadowMapSize, 0.2f * perMetre, -_sun.centre.X, _sun.centre.Z);
            Raylib.SetShaderValue(_active, s.shadowInfo, info, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(_active, s.shadowRadius, _sun.halfSize, ShaderUniformDataType.Float);
        }
    }

    /// <summary>Gives the program in use the lamps of <paramref name="mask"/> (bits of the frame's gathered lamps), unless it has them already.</summary>
    void LampsFor(int mask)
    {
        if ((_variant & WorldVariants.Lamps) == 0 || _variantLamps[_variant] == mask) return;
        _variantLamps[_variant] = mask;
        int n = 0;
        for (int i = 0; i < _lampCount; i++)
        {
            if ((mask & (1 << i)) == 0) continue;
            _subPos[n] = _lampPos[i]; _subColor[n] = _lampColor[i]; _subSpot[n] = _lampSpot[i];
            n++;
        }
        var s = _slots;
        Raylib.SetShaderValue(_active, s.lampCount, n, ShaderUniformDataType.Int);
        Raylib.SetShaderValueV(_active, s.lamps, _subPos, ShaderUniformDataType.Vec4, n);
        Raylib.SetShaderValueV(_active, s.lampColors, _subColor, ShaderUniformDataType.Vec3, n);
        Raylib.SetShaderValueV(_active, s.lampSpots, _subSpot, ShaderUniformDataType.Vec4, n);
    }

    readonly Vector4[] _subPos = new Vector4[MaxLamps], _subSpot = new Vector4[MaxLamps];
    readonly Vector3[] _subColor = new Vector3[MaxLamps];
    int _lampCount;

    /// <summary>The program <paramref name="item"/> takes, and which of the frame's lamps reach it.</summary>
    int VariantOf(in DrawItem item, out int lampMask)
    {
        var cluster = item.entry.clusters[item.cluster];
        var centre = Vector3.Transform(cluster.center, item.world);
        float radius = cluster.radius * ViewVolume.MaxScale(item.world);
        var marks = Upload(item.entry).marks[item.cluster];
        return WorldVariants.For(_shading, marks, centre, radius, _sun.centre, _shadowThisFrame ? _sun.halfSize : 0f,
            new ReadOnlySpan<Vector4>(_lampWorld, 0, _lampCount), out lampMask);
    }

    /// <summary>
    /// The planned meshes per pixel, each with its program: the opaque ones nearest first, the sky behind them, then the
    /// clear ones far to near.
    /// </summary>
    void DrawFinerMeshes(in Matrix4x4 viewProj)
    {
        meshesDrawn = _planner.meshesDrawn; meshesCulled = _planner.meshesCulled;
        _lampCount = GatherLamps(_lampEye);
        _variant = -1;
        EnsureDetail();
        BindFinerTextures();
        var opaque = _planner.opaque;
        if (glCounter is { } gc)
        {
            // Counted by the program GL really has in use.
            UseVariant(opaque.Length > 0 ? VariantOf(opaque[0], out _) : (_shading & WorldShading.Surfaces) != 0 ? WorldVariants.Detail : 0);
            gc.Count(gc.CurrentProgram() == _shader.Id ? "world" : "surfaces");
        }
        // What is opaque, and the sky, covers what lies behind: blending would only read the target back for nothing.
        Rlgl.DisableColorBlend();
        // Nearest first, as planned, so what lies behind is rejected before it is shaded; the program changes as the pieces need.
        foreach (ref readonly var item in opaque)
        {
            UseVariant(VariantOf(item, out int mask));
            LampsFor(mask);
            DrawOne(item, viewProj);
        }
        passClock?.Split("world-opaque", flush: false);
        DrawSkyBehind();
        Rlgl.EnableColorBlend();
        passClock?.Split("sky", flush: false);
        var clear = _planner.transparent;
        if (clear.Length > 0)
        {
            Rlgl.DisableDepthMask();
            foreach (ref readonly var item in clear)
            {
                UseVariant(VariantOf(item, out int mask));
                LampsFor(mask);
                DrawOne(item, viewProj);
            }
            Rlgl.EnableDepthMask();
        }
        Rlgl.DisableVertexArray();
        UnbindFinerTextures();
        Rlgl.DisableShader();
        glCounter?.Count(null);
    }

    /// <summary>The most lamps the world shader takes at once.</summary>
    public const int MaxLamps = 8;
    readonly Vector4[] _lampPos = new Vector4[MaxLamps], _lampSpot = new Vector4[MaxLamps], _lampWorld = new Vector4[MaxLamps];
    readonly Vector3[] _lampColor = new Vector3[MaxLamps];
    readonly float[] _lampScore = new float[MaxLamps];
    Vector3 _lampEye;

    /// <summary>Lamps (in GL's mirrored space) for the frame: the ones whose light comes nearest the camera.</summary>
    int GatherLamps(Vector3 eye)
    {
        var lights = _list.lights;
        int n = 0;
        float now = Seconds;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.range <= 0f) continue;
            var world = _planner.poses?.DrawnWorld(l.transform) ?? l.transform.localToWorldMatrix;
            var pos = world.Translation;
            float score = Vector3.Distance(pos, eye) - l.range;
            if (score > 150f) continue;
            int at = n;
            if (n == MaxLamps)
            {
                if (score >= _lampScore[n - 1]) continue;
                at = n - 1;
            }
            else n++;
            // Kept sorted nearest first: shift the farther ones along.
            while (at > 0 && _lampScore[at - 1] > score)
            {
                _lampScore[at] = _lampScore[at - 1]; _lampPos[at] = _lampPos[at - 1];
                _lampColor[at] = _lampColor[at - 1]; _lampSpot[at] = _lampSpot[at - 1]; _lampWorld[at] = _lampWorld[at - 1];
                at--;
            }
            var c = l.ColorAt(now, i * 1.7f);
            var axis = Vectors.NormalizedOrZero(new Vector3(world.M31, world.M32, world.M33));
            float cos = l.spotAngle > 0f && axis != Vector3.Zero ? MathF.Cos(Mathf.Clamp(l.spotAngle, 1f, 89f) * Mathf.Deg2Rad) : -2f;
            _lampScore[at] = score;
            _lampPos[at] = new Vector4(M(pos), l.range);
            _lampWorld[at] = new Vector4(pos, l.range);
            _lampColor[at] = new Vector3(c.r, c.g, c.b);
            _lampSpot[at] = new Vector4(M(axis), cos);
        }
        return n;
    }

    void BindFinerTextures()
    {
        if (!FinerShading) return;
        if (surfaces) { Rlgl.ActiveTextureSlot(1); Rlgl.EnableTexture(_detail.Id); }
        if (SunShadowsOn && _shadowReady) { Rlgl.ActiveTextureSlot(2); Rlgl.EnableTexture(_sampledDepth); }
        Rlgl.ActiveTextureSlot(0);
    }

    void UnbindFinerTextures()
    {
        if (!FinerShading) return;
        Rlgl.ActiveTextureSlot(2); Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(1); Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }

    bool EnsureShadowMap()
    {
        if (_shadowTried) return _shadowReady;
        _shadowTried = true;
        _depthShader = Raylib.LoadShaderFromMemory(SurfaceShaders.DepthVertex, SurfaceShaders.DepthFragment);
        _depthMvp = _depthShader.Locs[(int)ShaderLocationIndex.MatrixMvp];
        _shadowReady = DepthTarget(out _shadowFbo, out _shadowDepth) && DepthTarget(out _keptFbo, out _keptDepth) && Gl.Load();
        if (!_shadowReady) Console.Error.WriteLine("stuntline: the shadow map's framebuffer is not complete; drawing blob shadows");
        return _shadowReady;
    }

    static bool DepthTarget(out uint fbo, out uint depth)
    {
        fbo = Rlgl.LoadFramebuffer();
        depth = Rlgl.LoadTextureDepth(ShadowMapSize, ShadowMapSize, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        return fbo != 0 && depth != 0 && Rlgl.FramebufferComplete(fbo) && CompareFiltered(depth);
    }

    /// <summary>
    /// Turns on the depth texture's filtered comparison, so one lookup in the shader weighs four texels: rlgl has no
    /// call for it, so it goes to GL itself.
    /// </summary>
    const uint GlTexture2D = 0x0DE1, GlMinFilter = 0x2801, GlMagFilter = 0x2800, GlCompareMode = 0x884C, GlCompareFunc = 0x884D;
    const int GlLinear = 0x2601, GlCompareRefToTexture = 0x884E, GlLessEqual = 0x0203;

    internal static bool CompareFiltered(uint texture)
    {
        string lib = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (!System.Runtime.InteropServices.NativeLibrary.TryLoad(lib, out var handle)) return false;
        if (!System.Runtime.InteropServices.NativeLibrary.TryGetExport(handle, "glTexParameteri", out var fn)) return false;
        var texParameteri = (delegate* unmanaged<uint, uint, int, void>)fn;
        Rlgl.EnableTexture(texture);
        texParameteri(GlTexture2D, GlMinFilter, GlLinear);
        texParameteri(GlTexture2D, GlMagFilter, GlLinear);
        texParameteri(GlTexture2D, GlCompareMode, GlCompareRefToTexture);
        texParameteri(GlTexture2D, GlCompareFunc, GlLessEqual);
        Rlgl.DisableTexture();
        return true;
    }

    readonly System.Collections.Generic.List<MeshRenderer> _casterQuery = new();
    readonly System.Collections.Generic.List<(MeshRenderer r, Matrix4x4 world)> _stillCasters = new(), _movingCasters = new();

    /// <summary>Shadow map redraws of what stands still, since the start (a diagnostic for <c>--stats</c>).</summary>
    public int keptShadowRedraws { get; private set; }

    /// <summary>
    /// Makes the frame's shadow map of what the sun sees near the camera: what stands still comes from the kept map
    /// (drawn again only when <see cref="ShadowCache"/> says so), what moves is drawn over its copy. Call with the
    /// frame's view, before the world.
    /// </summary>
    bool RenderSunShadows(in ViewVolume view, SceneEnvironment env, Vector3 eye, Vector3 forward, int width, int height)
    {
        if (!EnsureShadowMap()) return false;
        glCounter?.Count("shadow-map");
        var cache = _shadowCache;
        cache.BeginFrame(eye, forward, env.sunDirection, (object?)_list.index ?? _fScene ?? (object)this);
        var box = cache.map;
        _sun = cache.wanted; _sunMap = box;
        // Casters come from the cells round the sun's box, not from those in view: a tree beside the view still casts into it.
        var renderers = _list.renderers;
        if (_list.index is { } index)
        {
            index.Query(box.centre, MathF.Sqrt(2f * box.halfSize * box.halfSize + SunShadow.Depth * SunShadow.Depth), _casterQuery);
            renderers = _casterQuery;
        }
        _stillCasters.Clear(); _movingCasters.Clear();
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.material is { } m && m.color.a < 0.999f) continue;
            var entry = _planner.Entry(r.mesh!);
            if (entry.clusters.Length == 0) continue;
            var world = _planner.poses?.DrawnWorld(r.transform) ?? r.transform.localToWorldMatrix;
            var e = entry.boundsMin + entry.boundsMax;
            if (!box.Covers(Vector3.Transform(e * 0.5f, world), (entry.boundsMax - entry.boundsMin).Length() * 0.5f * ViewVolume.MaxScale(world))) continue;
            (cache.Caster(r, world) ? _stillCasters : _movingCasters).Add((r, world));
        }
        var lightGl = _mirror * box.viewProjection;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        if (cache.EndCasters())
        {
            Rlgl.EnableFramebuffer(_keptFbo);
            Rlgl.Viewport(0, 0, ShadowMapSize, ShadowMapSize);
            Rlgl.ClearScreenBuffers();
            Rlgl.EnableShader(_depthShader.Id);
            DrawCasters(_stillCasters, view, box, lightGl);
            cache.Kept();
            keptShadowRedraws++;
            passClock?.Split("shadow-kept");
        }
        if (cache.redraw) _frameMapDirty = new Texels(0, 0, ShadowMapSize, ShadowMapSize);
        if (_movingCasters.Count == 0) _sampledDepth = _keptDepth;
        else
        {
            // The frame's map differs from the kept one only where what moved was drawn last: that is put back, the rest stays.
            var d = _frameMapDirty;
            if (d.x1 > d.x0 && d.y1 > d.y0) Gl.CopyDepth(_keptFbo, _shadowFbo, d.x0, d.y0, d.x1, d.y1);
            passClock?.Split("shadow-copy");
            Rlgl.EnableFramebuffer(_shadowFbo);
            Rlgl.Viewport(0, 0, ShadowMapSize, ShadowMapSize);
            Rlgl.EnableShader(_depthShader.Id);
            _drawnTexels = default;
            DrawCasters(_movingCasters, view, box, lightGl, track: true);
            _frameMapDirty = _drawnTexels;
            _sampledDepth = _shadowDepth;
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.EnableBackfaceCulling();
        glCounter?.Count(null);
        RestoreTarget(width, height);
        drawCalls += shadowDrawCalls;
        _shadowThisFrame = true;
        return true;
    }

    /// <summary>A rectangle of shadow map texels, [x0, x1) × [y0, y1); empty when x1 ≤ x0.</summary>
    internal readonly record struct Texels(int x0, int y0, int x1, int y1)
    {
        public Texels Union(Texels o) => x1 <= x0 ? o : o.x1 <= o.x0 ? this
            : new(Math.Min(x0, o.x0), Math.Min(y0, o.y0), Math.Max(x1, o.x1), Math.Max(y1, o.y1));

        /// <summary>The texels a sphere (engine space) can cover in <paramref name="box"/>'s map of <paramref name="size"/>, and a texel round it for the filtering.</summary>
        public static Texels Of(in SunShadow box, Vector3 centre, float radius, int size)
        {
            var c = Vector3.Transform(centre, box.viewProjection);
            float half = size * 0.5f, r = radius / box.halfSize * half + 2f;
            float x = (c.X + 1f) * half, y = (c.Y + 1f) * half;
            return new(Math.Clamp((int)MathF.Floor(x - r), 0, size), Math.Clamp((int)MathF.Floor(y - r), 0, size),
                Math.Clamp((int)MathF.Ceiling(x + r), 0, size), Math.Clamp((int)MathF.Ceiling(y + r), 0, size));
        }
    }

    // Where the frame's map holds what moved, over the kept map's copy.
    Texels _frameMapDirty, _drawnTexels;

    void DrawCasters(System.Collections.Generic.List<(MeshRenderer r, Matrix4x4 world)> casters, in ViewVolume view, in SunShadow box, in Matrix4x4 lightGl, bool track = false)
    {
        foreach (var (r, world) in casters)
        {
            var entry = _planner.Entry(r.mesh!);
            float scale = ViewVolume.MaxScale(world);
            bool set = false;
            for (int k = 0; k < entry.clusters.Length; k++)
            {
                var c = entry.clusters[k];
                if (!view.InDetailRange(r, c, world)) continue;
                var centre = Vector3.Transform(c.center, world);
                if (!box.Covers(centre, c.radius * scale)) continue;
                if (track) _drawnTexels = _drawnTexels.Union(Texels.Of(box, centre, c.radius * scale, ShadowMapSize));
                if (!set) { Rlgl.SetUniformMatrix(_depthMvp, Matrix4x4.Transpose(world * _mirror * lightGl)); set = true; }
                if (!Rlgl.EnableVertexArray(Upload(entry).parts[k].VaoId)) continue;
                Rlgl.DrawVertexArrayElements(0, c.indexCount, null);
                shadowDrawCalls++;
            }
        }
    }

    /// <summary>
    /// Starts the frame for the sky per pixel. The sky itself is drawn by <see cref="DrawSkyBehind"/> once the opaque
    /// world is in, so only the pixels it shows pay for it.
    /// </summary>
    void DrawFinerSky(SceneEnvironment env, ECamera cam, int width, int height)
    {
        EnsureDetail();
        if (!_skyMade)
        {
            _skyMade = true;
            _sky = Raylib.LoadShaderFromMemory(null, SurfaceShaders.SkyFragment(stars: false));
            _skyStarry = Raylib.LoadShaderFromMemory(null, SurfaceShaders.SkyFragment(stars: true));
        }
        Raylib.ClearBackground(ToRl(env.fogColor));
        _skyEnv = env; _skyCam = cam; _skyW = width; _skyH = height;
        _skyPending = true;
    }

    /// <summary>The sky program's uniforms for a frame; the colours that are the same for every pixel are worked out here.</summary>
    internal static void SetSkyUniforms(Shader sky, int width, int height, Vector3 right, Vector3 up, Vector3 forward, float tanY,
        Vector3 toSun, Vector3 top, Vector3 horizon, Vector3 fog, Vector3 sunColor, float time, float cloudCover, float stars)
    {
        void Set<T>(string name, T value, ShaderUniformDataType type) where T : unmanaged => Raylib.SetShaderValue(sky, Raylib.GetShaderLocation(sky, name), value, type);
        Set("resolution", new Vector2(width, height), ShaderUniformDataType.Vec2);
        Set("camRight", right, ShaderUniformDataType.Vec3);
        Set("camUp", up, ShaderUniformDataType.Vec3);
        Set("camForward", forward, ShaderUniformDataType.Vec3);
        Set("tanHalf", new Vector2(tanY * width / (float)Math.Max(height, 1), tanY), ShaderUniformDataType.Vec2);
        Set("toSun", toSun, ShaderUniformDataType.Vec3);
        Set("skyTop", top, ShaderUniformDataType.Vec3);
        Set("skyHorizon", horizon, ShaderUniformDataType.Vec3);
        Set("fogColor", fog, ShaderUniformDataType.Vec3);
        Set("sunColor", sunColor, ShaderUniformDataType.Vec3);
        Set("sunUp", toSun.Y >= 0f ? 1f : 0f, ShaderUniformDataType.Float);
        Set("sunDisc", new Vector3(1f, 0.98f, 0.9f) * Vector3.Max(sunColor, new Vector3(0.6f)) * 1.6f, ShaderUniformDataType.Vec3);
        float sunLum = Vector3.Dot(sunColor, new Vector3(0.3f, 0.59f, 0.11f));
        // Under a dark sky the clouds are dark too, not lit grey.
        float day = Math.Clamp(Vector3.Dot(top, new Vector3(0.3f, 0.59f, 0.11f)) * 3f, 0.22f, 1f);
        Set("cloudLit", Vector3.Lerp(horizon, Vector3.One, 0.65f) * (0.35f + 0.75f * sunLum) * day, ShaderUniformDataType.Vec3);
        Set("cloudShade", Vector3.Lerp(top, horizon, 0.5f) * (0.55f + 0.3f * sunLum) * (0.6f + 0.4f * day), ShaderUniformDataType.Vec3);
        Set("time", time, ShaderUniformDataType.Float);
        Set("cloudCover", cloudCover, ShaderUniformDataType.Float);
        Set("stars", stars, ShaderUniformDataType.Float);
    }

    bool _skyPending;
    SceneEnvironment _skyEnv = _defaultEnvironment;
    ECamera? _skyCam;
    int _skyW, _skyH;

    /// <summary>Fills what the opaque world left uncovered with the sky, at the far end of the depth range.</summary>
    void DrawSkyBehind()
    {
        if (!_skyPending || _skyCam is not { } cam) return;
        _skyPending = false;
        var counting = glCounter?.open;
        glCounter?.Count("sky");
        var env = _skyEnv;
        int width = _skyW, height = _skyH;
        var t = cam.transform;
        var fwd = Vectors.NormalizedOrZero(t.forward);
        if (fwd == Vector3.Zero) fwd = Vector3.UnitZ;
        var right = Vectors.NormalizedOrZero(Vector3.Cross(t.up, fwd));
        if (right == Vector3.Zero) right = Vector3.UnitX;
        var up = Vector3.Cross(fwd, right);
        float tanY = MathF.Tan(Mathf.Clamp(cam.fieldOfView, 1f, 179f) * 0.5f * Mathf.Deg2Rad);
        var sun = Vectors.NormalizedOrZero(env.sunDirection);
        static Vector3 V(Stuntline.Engine.Color c) => new(c.r, c.g, c.b);
        Rlgl.DisableVertexArray();
        Rlgl.DrawRenderBatchActive();
        float dark = 1f - Mathf.Clamp01((env.skyTop.r + env.skyTop.g + env.skyTop.b) * 2.2f);
        // A day sky leaves the stars out of its program.
        var sky = dark > 0.01f ? _skyStarry : _sky;
        SetSkyUniforms(sky, width, height, right, up, fwd, tanY, -sun, V(env.skyTop), V(env.skyHorizon), V(env.fogColor), V(env.sunColor),
            Seconds, Mathf.Clamp01(env.cloudCover), dark);

        // Pushing the model-view matrix would only start rlgl's per-vertex transform, so both are swapped outright.
        var projection = Rlgl.GetMatrixProjection();
        var modelView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Raymath.MatrixOrtho(0, width, height, 0, 0, 1));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.SetShader(sky.Id, sky.Locs);
        Rlgl.SetTexture(_detail.Id);
        // Just short of the far end of the depth range: it passes only where nothing was drawn.
        const float z = -0.999999f;
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex3f(0f, 0f, z);
        Rlgl.TexCoord2f(0f, 1f); Rlgl.Vertex3f(0f, height, z);
        Rlgl.TexCoord2f(1f, 1f); Rlgl.Vertex3f(width, height, z);
        Rlgl.TexCoord2f(1f, 0f); Rlgl.Vertex3f(width, 0f, z);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.SetShader(Rlgl.GetShaderIdDefault(), Rlgl.GetShaderLocsDefault());
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelView);
        drawCalls++;
        glCounter?.Count(counting);
        // The batch unbound the world's program and textures.
        Rlgl.EnableShader(_active.Id);
        BindFinerTextures();
    }

    void DisposeFiner()
    {
        foreach (var s in _finer) if (s is Shader sh) Raylib.UnloadShader(sh);
        if (_detailMade) Raylib.UnloadTexture(_detail);
        if (_skyMade) { Raylib.UnloadShader(_sky); Raylib.UnloadShader(_skyStarry); }
        if (_shadowTried)
        {
            Raylib.UnloadShader(_depthShader);
            foreach (var t in new[] { _shadowDepth, _keptDepth }) if (t != 0) Rlgl.UnloadTexture(t);
            foreach (var f in new[] { _shadowFbo, _keptFbo }) if (f != 0) Rlgl.UnloadFramebuffer(f);
        }
    }
}
