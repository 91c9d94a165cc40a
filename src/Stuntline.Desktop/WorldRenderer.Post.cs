using System;
using System.Numerics;
using Raylib_cs;
using Stuntline.Engine;
using Stuntline.Engine.Rendering;
using RColor = Raylib_cs.Color;

namespace Stuntline.Desktop;

/// <summary>
/// The picture's finish: the world is drawn into a texture of the window's size, its brightest parts shrunk into a
/// quarter- and a sixteenth-size copy (the glow, blurred by the shrinking; the two blended into the quarter-size one),
/// then all drawn onto the window through one pass that smooths edges (FXAA: the texture is never multisampled), adds
/// the glow and maps tone and colour by the scene's grade. The UI is drawn after, untouched.
/// </summary>
public sealed unsafe partial class WorldRenderer
{
    RenderTexture2D _postRt, _glowRt, _glowRt2;
    int _postW, _postH;
    Shader _bright;
    bool _postMade;

    // The finish, and the finish with speed streaks: the streaks' extra reads are paid only while they show.
    struct PostProgram { public Shader shader; public int texel, tint, sat, contrast, bloom, vignette, glow, streaks; }
    PostProgram _post, _postStreaks;

    /// <summary>How strongly the picture streaks toward its edges, 0..1, from the camera's speed over the last frames.</summary>
    public float streaks { get; private set; }
    /// <summary>Camera speed (m/s) where the streaks start, and where they are full.</summary>
    public const float StreakFrom = 24f, StreakFull = 50f;
    Vector3 _lastEye;
    long _lastEyeTime;
    float _eyeSpeed;

    static PostProgram LoadPost(bool withStreaks)
    {
        var sh = Raylib.LoadShaderFromMemory(null, "#version 330\n#define STREAKS " + (withStreaks ? "1" : "0") + "\n" + PostFragment);
        int L(string n) => Raylib.GetShaderLocation(sh, n);
        return new PostProgram
        {
            shader = sh, texel = L("texel"), tint = L("gradeTint"), sat = L("saturation"), contrast = L("contrast"), bloom = L("bloom"),
            vignette = L("vignette"), glow = L("glow"), streaks = L("streaks"),
        };
    }

    /// <summary>Follows the camera: its speed, smoothed over a few frames, sets the streaks; a jump (a respawn, a cut) resets it.</summary>
    void TrackCameraSpeed(Vector3 eye)
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        float dt = _lastEyeTime == 0 ? 0f : (float)System.Diagnostics.Stopwatch.GetElapsedTime(_lastEyeTime, now).TotalSeconds;
        float moved = Vector3.Distance(eye, _lastEye);
        _lastEye = eye; _lastEyeTime = now;
        if (dt <= 0f || dt > 0.25f || moved > 120f * dt) { _eyeSpeed = 0f; streaks = 0f; return; }
        _eyeSpeed += (moved / dt - _eyeSpeed) * Math.Min(1f, dt * 6f);
        streaks = Mathf.Clamp01((_eyeSpeed - StreakFrom) / (StreakFull - StreakFrom));
    }

    /// <summary>Starts the frame's world in the finishing texture (when the finish is on).</summary>
    void BeginPost(int width, int height)
    {
        _postTarget = 0;
        if (width <= 0 || height <= 0) return;
        if (!_postMade)
        {
            _postMade = true;
            _post = LoadPost(false);
            _postStreaks = LoadPost(true);
            _bright = Raylib.LoadShaderFromMemory(null, BrightFragment);
        }
        if (_postW != width || _postH != height)
        {
            if (_postW > 0) UnloadPostTargets();
            _postRt = Raylib.LoadRenderTexture(width, height);
            _glowRt = Raylib.LoadRenderTexture(Math.Max(width / 4, 1), Math.Max(height / 4, 1));
            _glowRt2 = Raylib.LoadRenderTexture(Math.Max(width / 16, 1), Math.Max(height / 16, 1));
            Raylib.SetTextureFilter(_postRt.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureFilter(_glowRt.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureFilter(_glowRt2.Texture, TextureFilter.Bilinear);
            _postW = width; _postH = height;
        }
        Raylib.BeginTextureMode(_postRt);
        _postTarget = _postRt.Id;
    }

    /// <summary>Draws the finished world onto the window.</summary>
    void EndPost(SceneEnvironment env, int width, int height)
    {
        if (_postTarget == 0) return;
        glCounter?.Count("finish");
        Raylib.EndTextureMode();
        _postTarget = 0;
        var tex = _postRt.Texture;
        var white = new RColor(255, 255, 255, 255);
        // Each shrink reads one bilinear tap a target pixel, the average of the four texels about it. Every pass but the
        // combine covers its whole target with opaque texels: blending would only read the target back for nothing.
        Rlgl.DisableColorBlend();
        Raylib.BeginTextureMode(_glowRt);
        Raylib.BeginShaderMode(_bright);
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, width, -height), new Rectangle(0, 0, _glowRt.Texture.Width, _glowRt.Texture.Height), Vector2.Zero, 0f, white);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
        Raylib.BeginTextureMode(_glowRt2);
        Raylib.DrawTexturePro(_glowRt.Texture, new Rectangle(0, 0, _glowRt.Texture.Width, -_glowRt.Texture.Height), new Rectangle(0, 0, _glowRt2.Texture.Width, _glowRt2.Texture.Height), Vector2.Zero, 0f, white);
        Raylib.EndTextureMode();
        Rlgl.EnableColorBlend();
        CombineGlow(_glowRt, _glowRt2);
        drawCalls += 3;
        passClock?.Split("glow-shrink");
        var pp = streaks > 0.01f ? _postStreaks : _post;
        var sh = pp.shader;
        Raylib.SetShaderValue(sh, pp.texel, new Vector2(1f / width, 1f / height), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(sh, pp.tint, new Vector3(env.gradeTint.r, env.gradeTint.g, env.gradeTint.b), ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(sh, pp.sat, env.gradeSaturation, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(sh, pp.contrast, env.gradeContrast, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(sh, pp.bloom, env.bloom, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(sh, pp.vignette, env.vignette, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(sh, pp.streaks, streaks, ShaderUniformDataType.Float);
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(sh);
        Raylib.SetShaderValueTexture(sh, pp.glow, _glowRt.Texture);
        Raylib.DrawTextureRec(tex, new Rectangle(0, 0, width, -height), Vector2.Zero, white);
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        glCounter?.Count(null);
        drawCalls++;
    }

    /// <summary>
    /// Blends the sixteenth-size glow over the quarter-size one, 0.6 to 0.4, so the finish reads the glow in one tap
    /// a pixel rather than two: the blend is paid on a sixteenth of the pixels.
    /// </summary>
    internal static void CombineGlow(RenderTexture2D glow, RenderTexture2D glow2)
    {
        Raylib.BeginTextureMode(glow);
        Raylib.DrawTexturePro(glow2.Texture, new Rectangle(0, 0, glow2.Texture.Width, -glow2.Texture.Height),
            new Rectangle(0, 0, glow.Texture.Width, glow.Texture.Height), Vector2.Zero, 0f, new RColor(255, 255, 255, 153));
        Raylib.EndTextureMode();
    }

    void UnloadPostTargets()
    {
        Raylib.UnloadRenderTexture(_postRt);
        Raylib.UnloadRenderTexture(_glowRt);
        Raylib.UnloadRenderTexture(_glowRt2);
    }

    void DisposePost()
    {
        if (_postMade) { Raylib.UnloadShader(_post.shader); Raylib.UnloadShader(_postStreaks.shader); Raylib.UnloadShader(_bright); }
        if (_postW > 0) UnloadPostTargets();
    }

    internal const string BrightFragment = @"#version 330
in vec2 fragTexCoord;
uniform sampler2D texture0;
out vec4 finalColor;
void main()
{
    vec3 c = texture(texture0, fragTexCoord).rgb;
    finalColor = vec4(max(c - vec3(0.78), vec3(0.0)) * 2.0, 1.0);
}
";

    internal const string PostFragment = @"
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform sampler2D glow;
uniform vec2 texel;
uniform vec3 gradeTint;
uniform float saturation;
uniform float contrast;
uniform float bloom;
uniform float vignette;
uniform float streaks;
out vec4 finalColor;
float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }
void main()
{
    vec2 uv = fragTexCoord;
    // The frame is the window's size: whole texels are read unfiltered, which a software renderer does for less.
    ivec2 p = ivec2(gl_FragCoord.xy);
    ivec2 last = textureSize(texture0, 0) - 1;
    vec3 m = texelFetch(texture0, p, 0).rgb;
    float lNW = luma(texelFetch(texture0, clamp(p + ivec2(-1, 1), ivec2(0), last), 0).rgb);
    float lNE = luma(texelFetch(texture0, clamp(p + ivec2(1, 1), ivec2(0), last), 0).rgb);
    float lSW = luma(texelFetch(texture0, clamp(p + ivec2(-1, -1), ivec2(0), last), 0).rgb);
    float lSE = luma(texelFetch(texture0, clamp(p + ivec2(1, -1), ivec2(0), last), 0).rgb);
    float lM = luma(m);
    float lo = min(lM, min(min(lNW, lNE), min(lSW, lSE)));
    float hi = max(lM, max(max(lNW, lNE), max(lSW, lSE)));
    // Edge smoothing: two taps along the edge where the local contrast is high.
    vec2 dir = vec2(-((lNW + lNE) - (lSW + lSE)), (lNW + lSW) - (lNE + lSE));
    float reduce = max((lNW + lNE + lSW + lSE) * 0.03125, 0.0078125);
    dir = clamp(dir / (min(abs(dir.x), abs(dir.y)) + reduce), vec2(-8.0), vec2(8.0)) * texel;
    vec3 a = 0.5 * (texture(texture0, uv - dir / 6.0).rgb + texture(texture0, uv + dir / 6.0).rgb);
    float la = luma(a);
    float edge = step(max(0.05, hi * 0.12), hi - lo) * step(lo, la) * step(la, hi);
    vec3 color = mix(m, a, edge);
#if STREAKS
    // Speed: the picture smears toward its edges along the lines from its centre; the middle stays sharp.
    vec2 fromMid = uv - 0.5;
    float reach = streaks * smoothstep(0.12, 0.55, length(fromMid * vec2(1.0, 0.75)));
    vec2 st = fromMid * reach * 0.035;
    color = color * 0.4 + 0.2 * (texture(texture0, uv - st).rgb + texture(texture0, uv - 2.0 * st).rgb + texture(texture0, uv - 3.0 * st).rgb);
    color = mix(mix(m, a, edge), color, min(reach * 3.0, 1.0));
#endif
    // Glow from the brightest parts, shrunk (and so blurred) twice, the two sizes already blended.
    color += texture(glow, uv).rgb * bloom;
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
