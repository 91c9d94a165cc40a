using System;
using System.Numerics;
using Raylib_cs;
using Stuntline.Engine;
using Stuntline.Engine.Rendering;
using RColor = Raylib_cs.Color;

namespace Stuntline.Desktop;

/// <summary>
/// The picture's finish: the world is drawn into a texture of the window's size, then onto the window through one
/// pass that smooths edges (FXAA: the texture is never multisampled), adds a glow from what is brightest, and maps
/// tone and colour by the scene's grade. The UI is drawn after, untouched.
/// </summary>
public sealed unsafe partial class WorldRenderer
{
    /// <summary>Tone and grade, edge smoothing and glow; off: the world is drawn straight to the window.</summary>
    public bool postEffects = true;

    RenderTexture2D _postRt;
    int _postW, _postH;
    Shader _post;
    bool _postMade;
    int _postTexel, _postTint, _postSat, _postContrast, _postBloom, _postVignette;

    /// <summary>Starts the frame's world in the finishing texture (when the finish is on).</summary>
    void BeginPost(int width, int height)
    {
        _postTarget = 0;
        if (!postEffects || width <= 0 || height <= 0) return;
        if (!_postMade)
        {
            _postMade = true;
            _post = Raylib.LoadShaderFromMemory(null, PostFragment);
            _postTexel = Raylib.GetShaderLocation(_post, "texel");
            _postTint = Raylib.GetShaderLocation(_post, "gradeTint");
            _postSat = Raylib.GetShaderLocation(_post, "saturation");
            _postContrast = Raylib.GetShaderLocation(_post, "contrast");
            _postBloom = Raylib.GetShaderLocation(_post, "bloom");
            _postVignette = Raylib.GetShaderLocation(_post, "vignette");
        }
        if (_postW != width || _postH != height)
        {
            if (_postW > 0) Raylib.UnloadRenderTexture(_postRt);
            _postRt = Raylib.LoadRenderTexture(width, height);
            _postW = width; _postH = height;
        }
        Raylib.BeginTextureMode(_postRt);
        _postTarget = _postRt.Id;
    }

    /// <summary>Draws the finished world onto the window.</summary>
    void EndPost(SceneEnvironment env, int width, int height)
    {
        if (_postTarget == 0) return;
        Raylib.EndTextureMode();
        _postTarget = 0;
        // The glow reads a coarse mipmap of the frame: a blur for the cost of building the chain.
        var tex = _postRt.Texture;
        int mips = 1;
        Rlgl.GenTextureMipmaps(tex.Id, tex.Width, tex.Height, tex.Format, &mips);
        tex.Mipmaps = mips;
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetShaderValue(_post, _postTexel, new Vector2(1f / width, 1f / height), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_post, _postTint, new Vector3(env.gradeTint.r, env.gradeTint.g, env.gradeTint.b), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_post, _postSat, env.gradeSaturation, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_post, _postContrast, env.gradeContrast, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_post, _postBloom, env.bloom, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_post, _postVignette, env.vignette, ShaderUniformDataType.Float);
        Raylib.BeginShaderMode(_post);
        Raylib.DrawTextureRec(tex, new Rectangle(0, 0, width, -height), Vector2.Zero, new RColor(255, 255, 255, 255));
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        drawCalls++;
    }

    void DisposePost()
    {
        if (_postMade) Raylib.UnloadShader(_post);
        if (_postW > 0) Raylib.UnloadRenderTexture(_postRt);
    }

    const string PostFragment = @"#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec2 texel;
uniform vec3 gradeTint;
uniform float saturation;
uniform float contrast;
uniform float bloom;
uniform float vignette;
out vec4 finalColor;
float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
void main()
{
    vec2 uv = fragTexCoord;
    vec3 m = textureLod(texture0, uv, 0.0).rgb;
    // Edge smoothing: blend along the edge where the local contrast is high.
    float lNW = luma(textureLod(texture0, uv + vec2(-1.0, -1.0) * texel, 0.0).rgb);
    float lNE = luma(textureLod(texture0, uv + vec2(1.0, -1.0) * texel, 0.0).rgb);
    float lSW = luma(textureLod(texture0, uv + vec2(-1.0, 1.0) * texel, 0.0).rgb);
    float lSE = luma(textureLod(texture0, uv + vec2(1.0, 1.0) * texel, 0.0).rgb);
    float lM = luma(m);
    float lo = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
    float hi = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
    vec3 color = m;
    if (hi - lo > max(0.05, hi * 0.12))
    {
        vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), (lNW + lSW) - (lNE + lSE));
        float reduce = max((lNW + lNE + lSW + lSE) * 0.03125, 0.0078125);
        dir = clamp(dir / (min(abs(dir.x), abs(dir.y)) + reduce), vec2(-8.0), vec2(8.0)) * texel;
        vec3 a = 0.5 * (textureLod(texture0, uv - dir / 6.0, 0.0).rgb + textureLod(texture0, uv + dir / 6.0, 0.0).rgb);
        vec3 b = a * 0.5 + 0.25 * (textureLod(texture0, uv - dir * 0.5, 0.0).rgb + textureLod(texture0, uv + dir * 0.5, 0.0).rgb);
        float lb = luma(b);
        color = (lb < lo || lb > hi) ? a : b;
    }
    // Glow from the brightest parts, read from a coarse level of the frame's mipmaps.
    vec3 g = textureLod(texture0, uv, 4.0).rgb * 0.5 + textureLod(texture0, uv, 5.5).rgb * 0.5;
    color += max(g - vec3(0.8), vec3(0.0)) * bloom;
    // Tone: a soft shoulder so the glow and the sun's highlights roll off instead of clipping.
    color = color * gradeTint;
    color = color / (1.0 + max(color - vec3(0.9), vec3(0.0)) * 0.8);
    float l = luma(color);
    color = mix(vec3(l), color, saturation);
    color = clamp((color - 0.5) * contrast + 0.5, 0.0, 1.0);
    vec2 c = uv - 0.5;
    color *= 1.0 - vignette * dot(c, c) * 1.6;
    finalColor = vec4(color, 1.0);
}
";
}
