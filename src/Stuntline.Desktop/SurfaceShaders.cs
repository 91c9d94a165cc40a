namespace Stuntline.Desktop;

/// <summary>
/// GLSL for the finer look: the world lit per pixel with detail, shadow map, water and lava; the shadow map's depth
/// pass; the sky with its sun and clouds; the picture's finish. Marks in the vertex alpha (see
/// <see cref="Stuntline.Engine.Rendering.SurfaceMarks"/>) pick the water and lava shading.
/// </summary>
static class SurfaceShaders
{
    /// <summary>
    /// The world shader's source with the detail texture and the shadow map each on or off; <paramref name="water"/>
    /// and <paramref name="lava"/> keep their shading, <paramref name="lamps"/> the lamps' light. A software renderer
    /// runs every line for every pixel, branch or not, so what a mesh cannot show is left out of its program instead.
    /// </summary>
    public static string WorldFragment(bool detail, bool shadows, bool software, bool water = true, bool lava = true, bool lamps = true) =>
        "#version 330\n#define DETAIL " + (detail ? "1" : "0") + "\n#define SHADOWS " + (shadows ? "1" : "0")
        + "\n#define SHADOW_TAPS " + (software ? "1" : "2") + "\n#define WATER " + (water ? "1" : "0")
        + "\n#define LAVA " + (lava ? "1" : "0") + "\n#define LAMPS " + (lamps ? "1" : "0") + "\n" + WorldFragmentBody;

    public const string WorldVertex = @"#version 330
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
out vec3 vPos;
out vec3 vNormal;
uniform float time;
out vec2 vUV;
out vec2 vUV2;
out vec4 vColor;
out vec4 vDetail;   // grain contrast, grass weight, broad variation, bump strength
out vec3 vAmbient;
out float vSpec;
out float vFog;
out float vShore;
flat out float vKind;
void main()
{
    // A mark sits in the last steps below full alpha: 1 water, 2 lava, 3 to 10 a spectator jumping in one of eight beats,
    // 11 water at its shore (blended toward open water across the band).
    float kind = floor((1.0 - vertexColor.a) * 255.0 + 0.5);
    float crowd = step(2.5, kind) * step(kind, 10.5);
    float shore = step(10.5, kind) * step(kind, 11.5);
    vShore = shore;
    vec3 position = vertexPosition + vec3(0.0, crowd * 0.14 * max(sin(time * 7.0 + (kind - 3.0) * 0.785), 0.0), 0.0);
    vPos = vec3(matModel * vec4(position, 1.0));
    vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    vNormal = n;
    vKind = kind;
    vec3 base = vertexColor.rgb * colDiffuse.rgb;
    vColor = vec4(base, (kind > 0.5 && kind < 12.5 ? 1.0 : vertexColor.a) * colDiffuse.a);
    // Planar mapping on the mesh's own axes, so the detail rides along with a moving object.
    vec3 an = abs(vertexNormal);
    vec2 planar = (an.y >= an.x && an.y >= an.z) ? vertexPosition.xz : (an.x >= an.z ? vertexPosition.zy : vertexPosition.xy);
    // Water and lava read two drifting layers in the world's plane; the rest a fine and a broad layer of its own.
    // Every pixel reads exactly two texels: a software renderer runs both sides of a branch.
    vec2 w = vPos.xz;
    if (shore > 0.5) kind = 1.0;
    vUV = kind > 1.5 ? w * 0.045 + time * vec2(0.006, 0.003) : (kind > 0.5 ? w * 0.028 + time * vec2(0.008, 0.005) : planar * 0.31);
    vUV2 = kind > 1.5 ? w * 0.11 - time * vec2(0.004, 0.008) : (kind > 0.5 ? w * 0.047 + time * vec2(-0.006, 0.009) : planar * 0.043);
    // What the colour looks like it is made of sets how strongly the detail shows: grass, sand, snow, asphalt and rock
    // take it; bright paint stays clean.
    float mx = max(base.r, max(base.g, base.b)), mn = min(base.r, min(base.g, base.b));
    float sat = (mx - mn) / max(mx, 0.001);
    float grass = smoothstep(0.02, 0.09, base.g - max(base.r, base.b));
    float snow = smoothstep(0.68, 0.85, mn);
    float sand = smoothstep(0.06, 0.16, base.r - base.b) * step(base.b, base.g) * (1.0 - grass) * step(0.3, mx);
    float grey = 1.0 - smoothstep(0.10, 0.30, sat);
    float paint = smoothstep(0.45, 0.8, sat) * (1.0 - grass);
    float contrast = (0.05 + 0.14 * grass + 0.09 * grey * (1.0 - snow) + 0.08 * sand) * (1.0 - 0.8 * paint) * (1.0 - 0.6 * snow);
    float broad = 0.22 * (grass + sand + 0.4 * grey + 0.4 * snow) * (1.0 - paint);
    vDetail = vec4(contrast, grass, broad, (0.35 + 0.5 * grass + 0.3 * sand) * (1.0 - paint));
    float hemi = 0.5 + 0.5 * n.y;
    vAmbient = ambientColor * mix(0.55, 1.0, hemi) + skyColor * 0.08 * hemi;
    vec3 toSun = -normalize(sunDir);
    vec3 toEye = viewPos - vPos;
    float dist = length(toEye);
    vec3 h = normalize(toSun + toEye / max(dist, 0.0001));
    float diffuse = max(dot(n, toSun), 0.0);
    vSpec = pow(max(dot(n, h), 0.0), 40.0) * 0.18 * diffuse;
    // A light (12) keeps its own colour and carries farther through the haze.
    vFog = clamp(exp(-fogDensity * dist * (kind > 11.5 && kind < 12.5 ? 0.5 : 1.0)), 0.0, 1.0);
    gl_Position = mvp * vec4(position, 1.0);
}
";

    const string WorldFragmentBody = @"
in vec3 vPos;
in vec3 vNormal;
in vec2 vUV;
in vec2 vUV2;
in vec4 vColor;
in vec4 vDetail;
in vec3 vAmbient;
in float vSpec;
in float vFog;
in float vShore;
flat in float vKind;
uniform vec3 sunDir;
uniform vec3 sunColor;
uniform vec3 ambientColor;
uniform vec3 skyColor;
uniform vec3 skyHorizon;
uniform vec3 fogColor;
uniform vec3 viewPos;
uniform float time;
uniform sampler2D detailTex;
uniform sampler2DShadow shadowMap;
uniform mat4 lightVP;
uniform vec4 shadowInfo;   // texel (uv), depth bias, fade centre x, fade centre z
uniform float shadowRadius;
uniform vec4 lamps[8];     // xyz position, w reach
uniform vec3 lampColors[8];
uniform vec4 lampSpots[8];   // xyz the cone's axis, w the cosine of its half angle
uniform int lampCount;
out vec4 finalColor;

float shadowAt(vec3 p, vec3 n)
{
#if SHADOWS
    vec4 ls = lightVP * vec4(p + n * 0.07, 1.0);
    vec3 c = ls.xyz * 0.5 + 0.5;
    float fade = smoothstep(0.75, 1.0, length(p.xz - shadowInfo.zw) / shadowRadius);
    c.z -= shadowInfo.y;
    // Filtered depth compares: each lookup weighs four texels; on a GPU two half a texel apart soften the edge further.
#if SHADOW_TAPS > 1
    float o = shadowInfo.x * 0.5;
    float lit = 0.5 * (texture(shadowMap, vec3(c.xy + vec2(-o, o * 0.4), c.z)) + texture(shadowMap, vec3(c.xy + vec2(o, -o * 0.4), c.z)));
#else
    float lit = texture(shadowMap, c);
#endif
    return mix(lit, 1.0, fade);
#else
    return 1.0;
#endif
}

vec3 lampLight(vec3 p, vec3 n)
{
    vec3 sum = vec3(0.0);
#if LAMPS
    for (int i = 0; i < lampCount; i++)
    {
        vec3 d = lamps[i].xyz - p;
        float dist = length(d);
        vec3 l = d / max(dist, 0.001);
        float k = clamp(1.0 - dist / lamps[i].w, 0.0, 1.0);
        // A spot's cone has a soft rim; an all-round lamp's cosine is below any angle.
        float cone = smoothstep(lampSpots[i].w, lampSpots[i].w + 0.08, dot(-l, lampSpots[i].xyz));
        sum += lampColors[i] * (k * k) * cone * (0.3 + 0.7 * max(dot(n, l), 0.0));
    }
#endif
    return sum;
}

void main()
{
    vec3 n = normalize(vNormal);
    vec3 toSun = -normalize(sunDir);
    vec3 base = vColor.rgb;
#if WATER
    float water = step(0.5, vKind) * step(vKind, 1.5) + step(10.5, vKind) * step(vKind, 11.5);
#else
    float water = 0.0;
#endif
#if LAVA
    float lava = step(1.5, vKind) * step(vKind, 2.5);
#else
    float lava = 0.0;
#endif
    float plain = 1.0 - water - lava;
#if DETAIL
    vec4 a = texture(detailTex, vUV);
    vec4 b = texture(detailTex, vUV2);
#else
    vec4 a = vec4(0.5), b = vec4(0.5);
#endif
    // The grain tilts the normal a little, so low sun picks out the surface; waves tilt it much more.
    vec3 bumpPlain = vec3(a.r - 0.5, 0.0, a.a - 0.5) * vDetail.w;
#if WATER
    vec3 bumpWater = vec3(a.a + b.a - 1.0, 0.0, a.b + b.b - 1.0) * 0.7;
    n = normalize(n + bumpPlain * plain + bumpWater * water);
#else
    n = normalize(n + bumpPlain * plain);
#endif
    float sh = shadowAt(vPos, n);
    float ndl = max(dot(n, toSun), 0.0);
    vec3 lamp = lampLight(vPos, n);

    // Ground, road and everything else: the detail varies the colour finely and broadly.
    float pattern = mix(a.r, a.g, vDetail.y);
    vec3 albedo = base * (1.0 + vDetail.x * (pattern - 0.5) * 2.6) * (1.0 + vDetail.z * (b.b - 0.5) * 2.0);
    vec3 lit = albedo * (vAmbient + sunColor * ndl * sh + lamp) + sunColor * vSpec * sh;

    vec3 color = lit * plain;
    float fog = vFog;
#if WATER
    // Water: the sky shows in it at grazing angles, the sun glints off the waves.
    vec3 v = normalize(viewPos - vPos);
    float fres = 0.04 + 0.96 * pow(1.0 - max(dot(n, v), 0.0), 5.0);
    vec3 r = reflect(-v, n);
    vec3 sky = mix(skyHorizon, skyColor, clamp(r.y * 1.6, 0.0, 1.0));
    vec3 body = base * (ambientColor * 0.8 + sunColor * ndl * 0.55 * sh);
    float glint = pow(max(dot(r, toSun), 0.0), 160.0) * 2.5 * sh;
    vec3 sea = mix(body, sky, clamp(fres * 0.9, 0.0, 0.85)) + sunColor * glint + base * lamp * 0.6;
    // White caps on the highest crests.
    sea = mix(sea, (ambientColor + sunColor * 0.6) * 0.95, smoothstep(0.66, 0.8, (a.a + b.a) * 0.5) * 0.45);
    // The shore: a fringe of foam that laps in and out, and lines of it running in, broken up by the waves.
    float lap = vShore + 0.12 * sin(time * 1.4 + dot(vPos.xz, vec2(0.23, 0.17)));
    float lines = smoothstep(0.4, 0.95, sin((vShore * 2.5 - time * 0.3) * 6.2832)) * smoothstep(0.05, 0.4, vShore);
    float foam = max(smoothstep(0.5, 0.8, lap), lines * 0.6 * smoothstep(0.35, 0.6, b.a)) * smoothstep(0.2, 0.5, (a.g + b.a) * 0.5 + 0.25 * vShore);
    sea = mix(sea, (ambientColor + sunColor * 0.7 + lamp) * 0.97, foam * 0.9);
    color += sea * water;
#endif
#if LAVA
    // Lava: a dark crust over glowing, slowly moving melt; it lights itself and shows through the haze.
    float heat = smoothstep(0.38, 0.68, a.a * 0.6 + b.r * 0.4 + 0.05 * sin(time * 1.7 + vPos.x * 0.3));
    float pulse = 0.9 + 0.15 * sin(time * 2.3 + vPos.z * 0.2);
    vec3 crust = vec3(0.16, 0.06, 0.04) * (ambientColor + sunColor * ndl);
    vec3 melt = mix(crust, (base * 1.35 + vec3(0.25, 0.12, 0.0)) * pulse, heat);

    color += melt * lava;
    fog = mix(vFog, 1.0, 0.5 * heat * lava);
#endif
    // A light (12) shines at its own colour, whichever program draws it.
    color = mix(color, base, step(11.5, vKind) * step(vKind, 12.5));
    finalColor = vec4(mix(fogColor, color, fog), vColor.a);
}
";

    /// <summary>Depth only, from the sun.</summary>
    public const string DepthVertex = @"#version 330
in vec3 vertexPosition;
uniform mat4 mvp;
void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
";

    public const string DepthFragment = @"#version 330
out vec4 finalColor;
void main() { finalColor = vec4(1.0); }
";

    /// <summary>
    /// The sky per pixel: a gradient to the horizon, the sun's disc and glow, clouds drifting on a plane overhead, and
    /// with <paramref name="stars"/> stars between them. The colours that are the same for every pixel come as uniforms
    /// (see <see cref="WorldRenderer.SetSkyUniforms"/>): a software renderer would work them out again for each.
    /// </summary>
    public static string SkyFragment(bool stars) => "#version 330\n#define STARS " + (stars ? "1" : "0") + "\n" + SkyFragmentBody;

    const string SkyFragmentBody = @"
in vec2 fragTexCoord;
in vec4 fragColor;
uniform vec2 resolution;
uniform vec3 camRight;
uniform vec3 camUp;
uniform vec3 camForward;
uniform vec2 tanHalf;
uniform vec3 toSun;
uniform vec3 skyTop;
uniform vec3 skyHorizon;
uniform vec3 fogColor;
uniform vec3 sunColor;
uniform float sunUp;       // 1 while the sun is above the horizon, else 0
uniform vec3 sunDisc;
uniform vec3 cloudLit;
uniform vec3 cloudShade;
uniform float time;
uniform float cloudCover;
uniform float stars;
uniform sampler2D texture0;
out vec4 finalColor;
float hash(vec3 p) { p = fract(p * 0.3183099 + 0.1); p *= 17.0; return fract(p.x * p.y * p.z * (p.x + p.y + p.z)); }
void main()
{
    vec2 ndc = gl_FragCoord.xy / resolution * 2.0 - 1.0;
    vec3 d = normalize(camForward + ndc.x * tanHalf.x * camRight + ndc.y * tanHalf.y * camUp);
    float y = d.y;
    vec3 col = mix(skyHorizon, skyTop, smoothstep(0.0, 0.55, y));
    float s = max(dot(d, toSun), 0.0);
    // The three powers of s share one logarithm.
    float ls = log2(max(s, 1e-6));
    col += sunColor * (exp2(ls * 9.0) * 0.12 + exp2(ls * 220.0) * 0.5) * sunUp;
    col = mix(col, sunDisc, smoothstep(0.9993, 0.99965, s) * sunUp);
    if (y > 0.0)
    {
        vec2 p = d.xz / (y + 0.06) * 0.055 + time * vec2(0.0035, 0.0015);
        vec4 t = texture(texture0, p);
        float c = smoothstep(1.0 - cloudCover, 1.0 - cloudCover + 0.32, t.a * 0.75 + t.b * 0.25 + 0.12);
        c *= smoothstep(0.0, 0.18, y);
        vec3 cloud = mix(cloudLit, cloudShade, smoothstep(0.5, 0.8, t.r) * 0.5) + sunColor * exp2(ls * 6.0) * 0.25;
        col = mix(col, cloud, c * 0.9);
#if STARS
        // Stars on a dark sky, between the clouds.
        col += vec3(step(0.9975, hash(floor(d * 420.0))) * stars * (1.0 - c) * smoothstep(0.05, 0.3, y));
#endif
    }
    col = mix(fogColor, col, smoothstep(-0.03, 0.02, y));
    finalColor = vec4(col, 1.0);
}
";
}
