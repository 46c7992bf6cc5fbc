namespace Plankwise.Desktop;

/// <summary>
/// The shaders (GLSL 330). Each kind of surface has its own small program: the software rasteriser runs
/// every instruction of a shader for every pixel whatever the branches, so one program with modes would make
/// the sky pay for the lights and the shadows. The lit surfaces and the floor are built from one source with
/// switches: the shadow filter size, the floor's grid and the lights by kind. The sky is not a shader at
/// all (see <see cref="SkyPainter"/>).
/// </summary>
static class Shaders
{
    public const int MaxLights = 8;

    public const string Vertex = """
#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform mat4 lightVP;
out vec3 fragPosition;
out vec3 fragNormal;
out vec4 fragShadowPos;
out vec3 fragLocal;
out vec3 fragLocalNormal;
out vec3 fragHalf;
void main() {
    vec4 world = matModel * vec4(vertexPosition, 1.0);
    // The mesh's own frame at world size: wood grain and box edges follow the object as it turns.
    vec3 scale = vec3(length(matModel[0].xyz), length(matModel[1].xyz), length(matModel[2].xyz));
    fragLocal = vertexPosition * scale;
    fragHalf = 0.5 * scale;
    fragLocalNormal = vertexNormal;
    fragPosition = world.xyz;
    fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    fragShadowPos = lightVP * world;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
""";

    /// <summary>
    /// The lit surfaces' vertices, drawn instanced: each instance brings its placement, the placement's normal
    /// matrix (the first column's w carries the glow) and its colour, so meshes that share a program and a
    /// mesh go in one draw.
    /// </summary>
    public const string InstancedVertex = """
#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
layout(location = 8) in mat4 instanceModel;
layout(location = 12) in vec4 instanceNormal0;
layout(location = 13) in vec4 instanceNormal1;
layout(location = 14) in vec4 instanceNormal2;
layout(location = 15) in vec4 instanceColour;
// The view and projection; each instance brings its own placement.
uniform mat4 mvp;
uniform mat4 lightVP;
out vec3 fragPosition;
out vec3 fragNormal;
out vec4 fragShadowPos;
out vec3 fragLocal;
out vec3 fragLocalNormal;
out vec3 fragHalf;
flat out vec4 fragColour;
flat out float fragEmission;
flat out mat3 fragNormalMatrix;
void main() {
    vec4 world = instanceModel * vec4(vertexPosition, 1.0);
    mat3 normalMatrix = mat3(instanceNormal0.xyz, instanceNormal1.xyz, instanceNormal2.xyz);
    vec3 scale = vec3(length(instanceModel[0].xyz), length(instanceModel[1].xyz), length(instanceModel[2].xyz));
    fragLocal = vertexPosition * scale;
    fragHalf = 0.5 * scale;
    fragLocalNormal = vertexNormal;
    fragPosition = world.xyz;
    fragNormal = normalize(normalMatrix * vertexNormal);
    fragShadowPos = lightVP * world;
    fragColour = instanceColour;
    fragEmission = instanceNormal0.w;
    fragNormalMatrix = normalMatrix;
    gl_Position = mvp * world;
}
""";

    /// <summary>
    /// Lit surfaces: hemisphere ambient, diffuse and a little specular from the lights, the key light's shadow
    /// (0 = none, 1 = one bilinear 2×2 lookup, 2 = four of them for a softer edge), distance fog; with
    /// <paramref name="floor"/>, the backdrop's floor and its fading grid. <paramref name="lightKinds"/> has a
    /// letter per light, D(irectional), P(oint) or S(pot): each light's code is written out for its kind,
    /// so no pixel pays for the others' branches.
    /// </summary>
    public static string LitFragment(int shadowFilter, bool floor, string lightKinds, int finish = 0, bool instanced = false)
    {
        var lights = new System.Text.StringBuilder();
        for (int i = 0; i < lightKinds.Length && i < MaxLights; i++)
        {
            string fn = lightKinds[i] switch { 'D' => "directional", 'S' => "spot", _ => "point" };
            string shade = i == 0 && lightKinds[0] == 'D' ? "key" : "1.0";
            lights.Append($"    total += {fn}({i}, n, v, base, {shade});\n");
        }
        bool keyShadow = lightKinds.Length > 0 && lightKinds[0] == 'D' && shadowFilter > 0;
        return "#version 330\n" +
            $"#define SHADOW_FILTER {(keyShadow ? shadowFilter : 0)}\n" +
            $"#define FLOOR {(floor ? 1 : 0)}\n" +
            $"#define FINISH {(floor ? 0 : finish)}\n" +
            $"#define INSTANCED {(instanced ? 1 : 0)}\n" +
            LitBody.Replace("    // LIGHTS\n", lights.ToString());
    }

    const string LitBody = """
in vec3 fragPosition;
in vec3 fragNormal;
in vec4 fragShadowPos;
in vec3 fragLocal;
in vec3 fragLocalNormal;
in vec3 fragHalf;
#if INSTANCED
flat in vec4 fragColour;
flat in float fragEmission;
flat in mat3 fragNormalMatrix;
#define BASE_COLOUR fragColour
#define EMISSION fragEmission
#define NORMAL_MATRIX fragNormalMatrix
#else
uniform mat4 matNormal;
uniform vec4 colDiffuse;
uniform float emission;
#define BASE_COLOUR colDiffuse
#define EMISSION emission
#define NORMAL_MATRIX mat3(matNormal)
#endif
uniform vec3 viewPos;
uniform vec3 ambientSky;
uniform vec3 ambientGround;
uniform vec3 lightVec[8];
uniform vec3 lightColor[8];
uniform float lightRange[8];
uniform vec3 lightDir[8];
uniform vec2 lightCone[8];
uniform float specular;
uniform vec3 fogColor;
uniform float fogDensity;
uniform sampler2D shadowMap;
uniform float shadowTexel;
uniform float shadowBias;
uniform float shadowSpread;
out vec4 finalColor;

#if SHADOW_FILTER > 0
float lit2x2(vec2 uv, float z) {
    // Four texels compared and blended by where the point falls between them: a smooth edge for four taps.
    vec2 px = uv / shadowTexel - 0.5;
    vec2 f = fract(px);
    vec2 b = (floor(px) + 0.5) * shadowTexel;
    float a00 = step(z, texture(shadowMap, b).r);
    float a10 = step(z, texture(shadowMap, b + vec2(shadowTexel, 0.0)).r);
    float a01 = step(z, texture(shadowMap, b + vec2(0.0, shadowTexel)).r);
    float a11 = step(z, texture(shadowMap, b + vec2(shadowTexel)).r);
    return mix(mix(a00, a10, f.x), mix(a01, a11, f.x), f.y);
}
#endif

float shadowFactor(vec3 n, vec3 l) {
#if SHADOW_FILTER == 0
    return 1.0;
#else
    vec3 p = fragShadowPos.xyz / fragShadowPos.w * 0.5 + 0.5;
    if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
    // Slope-scaled: surfaces at a grazing angle to the light need more bias than ones facing it.
    float z = p.z - shadowBias * (1.0 + 3.0 * (1.0 - clamp(dot(n, l), 0.0, 1.0)));
#if SHADOW_FILTER == 1
    float lit = lit2x2(p.xy, z);
#else
    float o = shadowTexel * shadowSpread;
    float lit = 0.25 * (lit2x2(p.xy + vec2(-o, -o), z) + lit2x2(p.xy + vec2(o, -o), z)
                      + lit2x2(p.xy + vec2(-o, o), z) + lit2x2(p.xy + vec2(o, o), z));
#endif
    return mix(0.4, 1.0, lit);
#endif
}

// Diffuse plus a little gloss (x^40 by squaring: far cheaper than pow in software).
vec3 reflected(vec3 n, vec3 l, vec3 v, vec3 base) {
    float diff = max(dot(n, l), 0.0);
#if FLOOR
    return base * diff;
#else
    float s = max(dot(n, normalize(l + v)), 0.0) * step(0.0001, diff);
    float s2 = s * s, s4 = s2 * s2, s8 = s4 * s4, s32 = s8 * s8 * s8 * s8;
#if FINISH == 1
    return base * diff + vec3(s32 * specular * 0.5);
#elif FINISH == 2 || FINISH == 3
    // Polished: a tight bright highlight over a soft sheen.
    return base * diff + vec3(s32 * s32 * specular * 5.0 + s8 * specular * 0.35);
#else
    return base * diff + vec3(s32 * s8 * specular);
#endif
#endif
}

vec3 directional(int i, vec3 n, vec3 v, vec3 base, float shade) {
    return reflected(n, -lightVec[i], v, base) * lightColor[i] * shade;
}

float falloff(int i, float dl) {
    float att = clamp(1.0 - dl / max(lightRange[i], 0.001), 0.0, 1.0);
    return att * att;
}

vec3 point(int i, vec3 n, vec3 v, vec3 base, float shade) {
    vec3 d = lightVec[i] - fragPosition;
    float dl = length(d);
    vec3 l = d / max(dl, 0.0001);
    return reflected(n, l, v, base) * lightColor[i] * falloff(i, dl) * shade;
}

vec3 spot(int i, vec3 n, vec3 v, vec3 base, float shade) {
    vec3 d = lightVec[i] - fragPosition;
    float dl = length(d);
    vec3 l = d / max(dl, 0.0001);
    // Full inside the cone's core, fading to nothing at its edge.
    float cone = smoothstep(lightCone[i].x, lightCone[i].y, dot(-l, lightDir[i]));
    return reflected(n, l, v, base) * lightColor[i] * falloff(i, dl) * cone * shade;
}

void main() {
    vec3 base = BASE_COLOUR.rgb;
    vec3 toEye = viewPos - fragPosition;
    float dist = length(toEye);
    vec3 v = toEye / max(dist, 0.0001);
#if FLOOR
    vec3 n = vec3(0.0, 1.0, 0.0);
#else
    vec3 n = normalize(fragNormal);
#if FINISH == 1 || FINISH == 3
    // Where the box's faces meet: a rounded edge (wood) or a bright rim (glass), a few hundredths wide.
    // Never more than a third of the thinnest side, so a thin plank's face keeps its own normal.
    vec3 nl = normalize(fragLocalNormal);
    float bw = min(0.012, 0.35 * min(min(fragHalf.x, fragHalf.y), fragHalf.z));
    vec3 near = (1.0 - clamp((fragHalf - abs(fragLocal)) / bw, 0.0, 1.0)) * (1.0 - abs(nl));
#endif
#if FINISH == 1
    n = normalize(NORMAL_MATRIX * (nl + near * sign(fragLocal)));
    // Grain: rings across the depth, wavering along the length, with fine fibres.
    vec3 q = fragLocal;
    float w = (q.z + q.y * 0.7) * 13.0 + sin(q.x * 2.3 + q.z * 5.0) * 0.8 + sin(q.x * 8.7) * 0.12;
    float ring = abs(fract(w) - 0.5) * 2.0;
    float fibre = fract(sin(floor(q.z * 45.0 + w * 2.0) * 12.9898) * 43758.55);
    base *= 0.68 + 0.36 * smoothstep(0.1, 0.7, ring) + 0.08 * fibre;
#endif
    if (!gl_FrontFacing) n = -n;
#endif
    vec3 total = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5) * base;
#if SHADOW_FILTER > 0
    float key = shadowFactor(n, -lightVec[0]);
#else
    float key = 1.0;
#endif
    // LIGHTS
#if FLOOR
    // A faint grid of one-unit squares that thins out with distance instead of shimmering.
    vec2 q = fragPosition.xz;
    vec2 w = fwidth(q);
    vec2 g = abs(fract(q - 0.5) - 0.5) / max(w, vec2(0.0001));
    float line = (1.0 - min(min(g.x, g.y), 1.0)) * clamp(1.0 - max(w.x, w.y) * 4.0, 0.0, 1.0);
    total = mix(total, total * 1.6 + vec3(0.03), line * 0.5);
#else
    total += base * EMISSION;
#endif
    float alpha = BASE_COLOUR.a;
#if FINISH == 2 || FINISH == 3
    // The sky in a polished surface, strongest at grazing angles.
    float fres = 1.0 - abs(dot(n, v));
    fres *= fres;
    total += ambientSky * 1.4 * fres;
#endif
#if FINISH == 3
    float edge = max(max(near.x, near.y), near.z);
    // A pane shows little of its own colour; a diagonal streak across it reads as a reflection.
    total *= 0.55;
    float f = fract((fragLocal.x + fragLocal.y * 1.5) * 0.9);
    fres += 0.45 * smoothstep(0.0, 0.05, f) * (1.0 - smoothstep(0.09, 0.16, f));
    total += vec3(0.75, 0.88, 1.0) * (0.45 * fres + 0.4 * edge);
    alpha = clamp(alpha + 0.35 * fres + 0.35 * edge, 0.0, 1.0);
#endif
    float fog = clamp(1.0 - exp(-(dist * fogDensity) * (dist * fogDensity)), 0.0, 1.0);
    finalColor = vec4(mix(total, fogColor, fog), alpha);
}
""";

    /// <summary>Unlit surfaces (panels' meshes, effects): their colour, half fogged.</summary>
    public const string UnlitFragment = """
#version 330
in vec3 fragPosition;
uniform vec4 colDiffuse;
uniform vec3 viewPos;
uniform vec3 fogColor;
uniform float fogDensity;
out vec4 finalColor;
void main() {
    float d = length(viewPos - fragPosition) * fogDensity;
    float fog = clamp(1.0 - exp(-d * d), 0.0, 1.0) * 0.5;
    finalColor = vec4(mix(colDiffuse.rgb, fogColor, fog), colDiffuse.a);
}
""";

    public const string DepthVertex = """
#version 330
in vec3 vertexPosition;
uniform mat4 mvp;
void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
""";

    public const string DepthFragment = """
#version 330
out vec4 finalColor;
void main() { finalColor = vec4(1.0); }
""";
}
