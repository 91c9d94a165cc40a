/*
 * Adds optional render passes around a benchmark's world draw: a sun shadow map, a detail texture
 * with a per-pixel sky, and a glow and tone finish. The constructor's flags decide which GPU
 * resources are loaded, so a caller must use a pass's method only when its flag was set. Within a
 * frame the order is BeginFinish, Sky, ShadowMap, WorldUniforms, the world draw, then Finish.
 * ShadowMap stores the fitted sun box that WorldUniforms reads, so the lookup matches the map just
 * drawn. The size recorded by BeginFinish tells ShadowMap which render target to go back to.
 */
using System;
using System.Numerics;
using Raylib_cs;
using Stuntline.Desktop;
using ProceduralTextures = Stuntline.Engine.Rendering.ProceduralTextures;
using SunShadow = Stuntline.Engine.Rendering.SunShadow;

namespace Stuntline.BareRaylib;

/// <summary>
/// The game's finer passes the plain way, with the game's own shaders and sizes: the sun's shadow map of every instance
/// in the sun's box (a DrawMesh each, no view or detail range), the world shader's detail texture and shadow lookups, the
/// sky per pixel over the whole window (not only where the world leaves it uncovered), and the finish through full-size
/// render textures. The capture holds no grade or cloud cover: the game's defaults stand in, which cost the same.
/// </summary>
sealed unsafe class Finer : IDisposable
{
    /// <summary>
    /// _world belongs to the caller and is not unloaded in Dispose; the other shaders are loaded
    /// here.
    /// </summary>
    readonly Shader _world, _depth, _sky, _bright, _post;
    readonly bool _shadowMap, _surfaces, _finish;
    readonly Texture2D _detail;
    readonly uint _fbo, _depthTex;
    readonly Material _depthMaterial;
    /// <summary>
    /// Created on the first BeginFinish; _rtW stays 0 until then, which other methods read as "no
    /// render textures exist".
    /// </summary>
    RenderTexture2D _rt, _glow, _glow2;
    int _rtW, _rtH;
    SunShadow _sun;
    /// <summary>
    /// Negates X to go from game space to GL space. It is its own inverse, so the same matrix also
    /// leads back.
    /// </summary>
    static readonly Matrix4x4 _mirror = Matrix4x4.CreateScale(-1f, 1f, 1f);
    /// <summary>
    /// Draws made by the latest ShadowMap call, reset at its start; the caller adds it to its own
    /// total.
    /// </summary>
    public int shadowCalls;

    /// <summary>
    /// Loads textures and shaders, so the window and its GL context must already be open.
    /// </summary>
    public Finer(Shader world, bool shadowMap, bool surfaces, bool finish, bool software)
    {
        _world = world; _shadowMap = shadowMap; _surfaces = surfaces; _finish = finish;
        if (surfaces)
        {
            var px = ProceduralTextures.Detail(WorldRenderer.DetailSize, 0x5157u);
            // The pixels are pinned just for the upload. The image points into managed memory, so
            // it must not be handed to raylib to free.
            fixed (byte* p = px)
            {
                var img = new Image { Data = p, Width = WorldRenderer.DetailSize, Height = WorldRenderer.DetailSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                _detail = Raylib.LoadTextureFromImage(img);
            }
            // Passed by ref because raylib writes the new mipmap count back into the texture
            // struct.
            Raylib.GenTextureMipmaps(ref _detail);
            Raylib.SetTextureWrap(_detail, TextureWrap.Repeat);
            Raylib.SetTextureFilter(_detail, software ? TextureFilter.Bilinear : TextureFilter.Anisotropic8X);
            _sky = Raylib.LoadShaderFromMemory(null, SurfaceShaders.SkyFragment(stars: true));
        }
        if (shadowMap)
        {
            _depth = Raylib.LoadShaderFromMemory(SurfaceShaders.DepthVertex, SurfaceShaders.DepthFragment);
            _depthMaterial = Raylib.LoadMaterialDefault();
            _depthMaterial.Shader = _depth;
            _fbo = Rlgl.LoadFramebuffer();
            // The false asks for a texture rather than a renderbuffer, so that the world shader
            // can sample the depth later.
            _depthTex = Rlgl.LoadTextureDepth(WorldRenderer.ShadowMapSize, WorldRenderer.ShadowMapSize, false);
            Rlgl.FramebufferAttach(_fbo, _depthTex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            WorldRenderer.CompareFiltered(_depthTex);
        }
        if (finish)
        {
            _bright = Raylib.LoadShaderFromMemory(null, WorldRenderer.BrightFragment);
            // GLSL wants the version directive ahead of other code, so it is put in front together
            // with the define.
            _post = Raylib.LoadShaderFromMemory(null, "#version 330\n#define STREAKS 0\n" + WorldRenderer.PostFragment);
        }
    }

    static Vector3 M(Vector3 v) => new(-v.X, v.Y, v.Z);

    public void Sky(Vector3 eye, Vector3 fwd, Vector3 up, float halfFov, int w, int h, Vector3 sunDir, Vector4 top, Vector4 horizon, Vector4 fog, Vector4 sunColor)
    {
        // Rebuilds a right-angled basis in the game's left-handed space: up (0,1,0) crossed with
        // forward (0,0,1) gives right (1,0,0). Up is then derived again, so a tilted input up does
        // no harm to the axes.
        fwd = Vector3.Normalize(fwd);
        var right = Vector3.Normalize(Vector3.Cross(up, fwd));
        up = Vector3.Cross(fwd, right);
        float tanY = MathF.Tan(halfFov);
        static Vector3 V(Vector4 c) => new(c.X, c.Y, c.Z);
        WorldRenderer.SetSkyUniforms(_sky, w, h, right, up, fwd, tanY, -Vector3.Normalize(sunDir), V(top), V(horizon), V(fog), V(sunColor), 0f, 0.5f, 0f);
        Raylib.BeginShaderMode(_sky);
        // The detail texture serves to give a quad over the whole window; the sky shader is what
        // runs for its pixels.
        Raylib.DrawTexturePro(_detail, new Rectangle(0, 0, _detail.Width, _detail.Height), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, Color.White);
        Raylib.EndShaderMode();
    }

    /// <summary>Every instance the sun's box touches into the map, whole, a DrawMesh each.</summary>
    public void ShadowMap(Vector3 eye, Vector3 fwd, Vector3 sunDir, Mesh[] meshes, Vector3[] centers, float[] radii, int[] instMesh, Matrix4x4[] instWorld, float[] instScale, int w, int h)
    {
        shadowCalls = 0;
        _sun = SunShadow.Fit(eye, fwd, sunDir, WorldRenderer.ShadowMapSize);
        // Matrices here apply left to right: a GL position is mirrored back to game space, then
        // projected by the sun. A point at x = -3 in GL becomes 3 before the sun's matrix sees it.
        var lightGl = _mirror * _sun.viewProjection;
        // Flushes queued background quads to the current target; otherwise they would be drawn
        // into the shadow map.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_fbo);
        Rlgl.Viewport(0, 0, WorldRenderer.ShadowMapSize, WorldRenderer.ShadowMapSize);
        Rlgl.ClearScreenBuffers();
        Rlgl.EnableDepthTest();
        // With culling off both sides of a triangle write depth, so the winding flip caused by the
        // mirror does not matter.
        Rlgl.DisableBackfaceCulling();
        // Swapped outright, as the game does: pushing the model-view would start rlgl's per-vertex transform.
        var projection = Rlgl.GetMatrixProjection();
        var modelView = Rlgl.GetMatrixModelview();
        // System.Numerics keeps row-vector matrices while raylib expects the transposed layout,
        // hence the transposes here and at each draw. The model-view is identity because lightGl
        // already holds the sun's view.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(lightGl));
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        for (int i = 0; i < instMesh.Length; i++)
        {
            int m = instMesh[i];
            // Tests a bounding sphere in unmirrored game space. The radius grows by the instance's
            // largest axis scale: radius 2 at scale 3 is tested as 6.
            if (!_sun.Covers(Vector3.Transform(centers[m], instWorld[i]), radii[m] * instScale[i])) continue;
            Raylib.DrawMesh(meshes[m], _depthMaterial, Matrix4x4.Transpose(instWorld[i] * _mirror));
            shadowCalls++;
        }
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelView);
        Rlgl.EnableBackfaceCulling();
        // Returns to the target in use before the pass: the finish texture if one exists, else the
        // window, whose render size in pixels can differ from w and h on high-density displays.
        if (_rtW > 0) { Rlgl.EnableFramebuffer(_rt.Id); Rlgl.Viewport(0, 0, w, h); }
        else { Rlgl.DisableFramebuffer(); Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight()); }
    }

    /// <summary>The finer world shader's own uniforms, once a frame; the textures ride on the material for DrawMesh.</summary>
    public void WorldUniforms(Vector4 horizon, float time, Material material)
    {
        // A name the shader lacks gives location -1, and setting that is ignored, so shader
        // variants can share this code.
        int L(string n) => Raylib.GetShaderLocation(_world, n);
        Raylib.SetShaderValue(_world, L("skyHorizon"), new Vector3(horizon.X, horizon.Y, horizon.Z), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_world, L("time"), time, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_world, L("lampCount"), 0, ShaderUniformDataType.Int);
        if (_surfaces)
        {
            // The sampler holds a texture unit number, and DrawMesh binds map i to unit i, so 1
            // must match Maps[1]. Maps is a pointer, so the write reaches the caller's material
            // although the struct is passed by value.
            Raylib.SetShaderValue(_world, L("detailTex"), 1, ShaderUniformDataType.Int);
            material.Maps[1].Texture = _detail;
        }
        if (_shadowMap)
        {
            Raylib.SetShaderValue(_world, L("shadowMap"), 2, ShaderUniformDataType.Int);
            // The same product as the depth pass used; if the two differ, shadows shift away from
            // their casters. ShadowMap must therefore run first in the frame.
            Raylib.SetShaderValueMatrix(_world, L("lightVP"), Matrix4x4.Transpose(_mirror * _sun.viewProjection));
            float perMetre = 0.5f / (2f * SunShadow.Depth - 1f);
            // X holds the width of one shadow texel in texture coordinates. The centre's X is
            // negated to match mirrored world positions, and Z is unchanged.
            Raylib.SetShaderValue(_world, L("shadowInfo"), new Vector4(1f / WorldRenderer.ShadowMapSize, 0.2f * perMetre, -_sun.centre.X, _sun.centre.Z), ShaderUniformDataType.Vec4);
            Raylib.SetShaderValue(_world, L("shadowRadius"), _sun.halfSize, ShaderUniformDataType.Float);
            // rlgl returned a bare id, so a Texture2D is wrapped around it for the material.
            material.Maps[2].Texture = new Texture2D { Id = _depthTex, Width = WorldRenderer.ShadowMapSize, Height = WorldRenderer.ShadowMapSize, Mipmaps = 1 };
        }
    }

    /// <summary>
    /// For draws sent straight through rlgl, where no material binds the maps; units 1 and 2 match
    /// the sampler values set in WorldUniforms. Slot 0 is made active again because later raylib
    /// calls expect it.
    /// </summary>
    public void BindTextures()
    {
        if (_surfaces) { Rlgl.ActiveTextureSlot(1); Rlgl.EnableTexture(_detail.Id); }
        if (_shadowMap) { Rlgl.ActiveTextureSlot(2); Rlgl.EnableTexture(_depthTex); }
        Rlgl.ActiveTextureSlot(0);
    }

    public void UnbindTextures()
    {
        Rlgl.ActiveTextureSlot(2); Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(1); Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }

    public void BeginFinish(int w, int h)
    {
        // Reallocates when the size changes; the first call finds _rtW at 0 and so has nothing to
        // unload.
        if (_rtW != w || _rtH != h)
        {
            if (_rtW > 0) { Raylib.UnloadRenderTexture(_rt); Raylib.UnloadRenderTexture(_glow); Raylib.UnloadRenderTexture(_glow2); }
            _rt = Raylib.LoadRenderTexture(w, h);
            // A quarter and a sixteenth of each side: 1280x720 gives 320x180 and 80x45. The floor
            // of 1 keeps a tiny window from asking for an empty texture.
            _glow = Raylib.LoadRenderTexture(Math.Max(w / 4, 1), Math.Max(h / 4, 1));
            _glow2 = Raylib.LoadRenderTexture(Math.Max(w / 16, 1), Math.Max(h / 16, 1));
            Raylib.SetTextureFilter(_rt.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureFilter(_glow.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureFilter(_glow2.Texture, TextureFilter.Bilinear);
            _rtW = w; _rtH = h;
        }
        // What is drawn from here until Finish lands in _rt, so the two calls must be paired.
        Raylib.BeginTextureMode(_rt);
    }

    /// <summary>The world's texture shrunk twice for the glow, then the tone pass onto the window (before the UI).</summary>
    public void Finish(int w, int h)
    {
        Raylib.EndTextureMode();
        var white = Color.White;
        Raylib.BeginTextureMode(_glow);
        Raylib.BeginShaderMode(_bright);
        // The negative source height flips the picture, because GL render textures are stored
        // bottom row first.
        Raylib.DrawTexturePro(_rt.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, _glow.Texture.Width, _glow.Texture.Height), Vector2.Zero, 0f, white);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
        Raylib.BeginTextureMode(_glow2);
        Raylib.DrawTexturePro(_glow.Texture, new Rectangle(0, 0, _glow.Texture.Width, -_glow.Texture.Height), new Rectangle(0, 0, _glow2.Texture.Width, _glow2.Texture.Height), Vector2.Zero, 0f, white);
        Raylib.EndTextureMode();
        WorldRenderer.CombineGlow(_glow, _glow2);
        int L(string n) => Raylib.GetShaderLocation(_post, n);
        Raylib.SetShaderValue(_post, L("texel"), new Vector2(1f / w, 1f / h), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_post, L("gradeTint"), Vector3.One, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_post, L("saturation"), 1f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_post, L("contrast"), 1f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_post, L("bloom"), 0.3f, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_post, L("vignette"), 0f, ShaderUniformDataType.Float);
        Raylib.BeginShaderMode(_post);
        // Has to follow BeginShaderMode: switching shader flushes the batch, which drops extra
        // textures registered before it.
        Raylib.SetShaderValueTexture(_post, L("glow"), _glow.Texture);
        Raylib.DrawTextureRec(_rt.Texture, new Rectangle(0, 0, w, -h), Vector2.Zero, white);
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>
    /// Tests the same flags as the constructor, so that ids which were not loaded are left alone.
    /// Call it before the window closes, while the GL context still exists.
    /// </summary>
    public void Dispose()
    {
        if (_surfaces) { Raylib.UnloadTexture(_detail); Raylib.UnloadShader(_sky); }
        if (_shadowMap) { Raylib.UnloadShader(_depth); Rlgl.UnloadTexture(_depthTex); Rlgl.UnloadFramebuffer(_fbo); }
        if (_finish) { Raylib.UnloadShader(_bright); Raylib.UnloadShader(_post); }
        if (_rtW > 0) { Raylib.UnloadRenderTexture(_rt); Raylib.UnloadRenderTexture(_glow); Raylib.UnloadRenderTexture(_glow2); }
    }
}
