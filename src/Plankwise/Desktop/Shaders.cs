namespace Plankwise.Desktop;

/// <summary>The lit surface shader: ambient + diffuse + a little specular, up to four lights, soft fog, optional shadow map.</summary>
static class Shaders
{
    public const int MaxLights = 4;

    public const string LitVertex = """
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
uniform mat4 lightVP;
out vec3 fragPosition;
out vec3 fragNormal;
out vec4 fragShadowPos;
void main() {
    vec4 world = matModel * vec4(vertexPosition, 1.0);
    fragPosition = world.xyz;
    fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    fragShadowPos = lightVP * world;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
""";

    public const string LitFragment = """
#version 330
in vec3 fragPosition;
in vec3 fragNormal;
in vec4 fragShadowPos;
uniform vec4 colDiffuse;
uniform vec3 viewPos;
uniform vec3 ambient;
uniform int lightCount;
uniform int lightKind[4];
uniform vec3 lightVec[4];
uniform vec3 lightColor[4];
uniform float lightRange[4];
uniform float emission;
uniform int unlit;
uniform vec3 fogColor;
uniform float fogDensity;
uniform int shadowsOn;
uniform sampler2D shadowMap;
uniform float shadowTexel;
out vec4 finalColor;

float shadowFactor(vec3 n, vec3 l) {
    if (shadowsOn == 0) return 1.0;
    vec3 p = fragShadowPos.xyz / fragShadowPos.w * 0.5 + 0.5;
    if (p.x < 0.0 || p.x > 1.0 || p.y < 0.0 || p.y > 1.0 || p.z > 1.0) return 1.0;
    float bias = max(0.004 * (1.0 - dot(n, l)), 0.0015);
    float lit = 0.0;
    for (int x = -1; x <= 1; x++)
        for (int y = -1; y <= 1; y++) {
            float d = texture(shadowMap, p.xy + vec2(x, y) * shadowTexel).r;
            lit += (p.z - bias > d) ? 0.0 : 1.0;
        }
    return mix(0.35, 1.0, lit / 9.0);
}

void main() {
    vec3 base = colDiffuse.rgb;
    if (unlit == 1) { finalColor = vec4(base, colDiffuse.a); return; }
    vec3 n = normalize(fragNormal);
    if (!gl_FrontFacing) n = -n;
    vec3 v = normalize(viewPos - fragPosition);
    vec3 total = ambient * base;
    for (int i = 0; i < 4; i++) {
        if (i >= lightCount) break;
        vec3 l; float att = 1.0;
        if (lightKind[i] == 0) { l = normalize(-lightVec[i]); }
        else {
            vec3 d = lightVec[i] - fragPosition;
            float dist = length(d);
            l = d / max(dist, 0.0001);
            att = clamp(1.0 - dist / max(lightRange[i], 0.001), 0.0, 1.0);
            att *= att;
        }
        float diff = max(dot(n, l), 0.0);
        vec3 h = normalize(l + v);
        float spec = pow(max(dot(n, h), 0.0), 32.0) * 0.25;
        float sh = (i == 0 && lightKind[0] == 0) ? shadowFactor(n, l) : 1.0;
        total += (base * diff + vec3(spec)) * lightColor[i] * att * sh;
    }
    total += base * emission;
    float dist = length(viewPos - fragPosition);
    float fog = 1.0 - exp(-pow(dist * fogDensity, 2.0));
    total = mix(total, fogColor, clamp(fog, 0.0, 1.0));
    finalColor = vec4(total, colDiffuse.a);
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
