using System.Numerics;
using Plankwise.Engine.Core;
using Plankwise.Engine.Input;
using Plankwise.Engine.Rendering;
using Plankwise.Engine.UI;
using Raylib_cs;
using EColor = Plankwise.Engine.Core.Color;
using RColor = Raylib_cs.Color;
using ECamera = Plankwise.Engine.Rendering.Camera;
using ELight = Plankwise.Engine.Rendering.Light;
using Image = Plankwise.Engine.UI.Image;
using Transform = Plankwise.Engine.Core.Transform;

namespace Plankwise.Desktop;

/// <summary>
/// Draws what the running scene holds. The world is left-handed (x right, y up, z away from the player);
/// raylib is right-handed, so every placement is mirrored in x on the way out.
/// </summary>
sealed class SceneRenderer : IDisposable
{
    static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1, 1, 1);

    readonly Dictionary<MeshKind, (Mesh mesh, Matrix4x4 fix)> meshes = new();
    readonly List<MeshRenderer> renderers = new();
    readonly List<(float dist, MeshRenderer r)> transparent = new();
    readonly List<ELight> lights = new();
    readonly List<LineRenderer> lines = new();
    readonly List<ParticleEffect> particles = new();
    readonly List<Text> texts = new();
    readonly List<Image> images = new();
    readonly SpriteAtlas sprites = new();
    Shader lit;
    Raylib_cs.Material material;
    Font font;
    bool ownFont;
    int locViewPos, locAmbient, locLightCount, locLightKind, locLightVec, locLightColor, locLightRange, locEmission, locUnlit, locFogColor, locFogDensity, locShadowsOn;

    public Vector3 Ambient = new(0.32f, 0.34f, 0.40f);
    public Vector3 FogColor = new(0.09f, 0.10f, 0.15f);
    public float FogDensity = 0.035f;
    public int ParticleBudget = 1;

    public void Load()
    {
        meshes[MeshKind.Cube] = (Raylib.GenMeshCube(1, 1, 1), Matrix4x4.Identity);
        meshes[MeshKind.Sphere] = (Raylib.GenMeshSphere(0.5f, 20, 20), Matrix4x4.Identity);
        meshes[MeshKind.Cylinder] = (Raylib.GenMeshCylinder(0.5f, 1f, 24), Matrix4x4.CreateTranslation(0, -0.5f, 0));
        meshes[MeshKind.Cone] = (Raylib.GenMeshCone(0.5f, 1f, 24), Matrix4x4.CreateTranslation(0, -0.5f, 0));
        // The torus is generated in the XY plane; stand it in XZ so its hole faces up.
        meshes[MeshKind.Torus] = (Raylib.GenMeshTorus(0.2f, 1f, 32, 12), Matrix4x4.CreateRotationX(MathF.PI / 2));
        meshes[MeshKind.Quad] = (Raylib.GenMeshPlane(1, 1, 1, 1), Matrix4x4.CreateRotationX(-MathF.PI / 2));
        meshes[MeshKind.Plane] = (Raylib.GenMeshPlane(1, 1, 1, 1), Matrix4x4.Identity);
        meshes[MeshKind.Capsule] = (Raylib.GenMeshSphere(0.5f, 16, 16), Matrix4x4.Identity);

        lit = Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.LitFragment);
        unsafe
        {
            lit.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(lit, "matModel");
            lit.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(lit, "matNormal");
        }
        locViewPos = Raylib.GetShaderLocation(lit, "viewPos");
        locAmbient = Raylib.GetShaderLocation(lit, "ambient");
        locLightCount = Raylib.GetShaderLocation(lit, "lightCount");
        locLightKind = Raylib.GetShaderLocation(lit, "lightKind");
        locLightVec = Raylib.GetShaderLocation(lit, "lightVec");
        locLightColor = Raylib.GetShaderLocation(lit, "lightColor");
        locLightRange = Raylib.GetShaderLocation(lit, "lightRange");
        locEmission = Raylib.GetShaderLocation(lit, "emission");
        locUnlit = Raylib.GetShaderLocation(lit, "unlit");
        locFogColor = Raylib.GetShaderLocation(lit, "fogColor");
        locFogDensity = Raylib.GetShaderLocation(lit, "fogDensity");
        locShadowsOn = Raylib.GetShaderLocation(lit, "shadowsOn");
        material = Raylib.LoadMaterialDefault();
        material.Shader = lit;

        font = LoadFont(out ownFont);
        sprites.Load();
    }

    static Font LoadFont(out bool own)
    {
        string[] candidates =
        {
            "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
            "/usr/share/fonts/TTF/DejaVuSans.ttf",
            "/usr/share/fonts/dejavu/DejaVuSans.ttf",
            "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
            "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
            "C:/Windows/Fonts/arial.ttf",
            "/System/Library/Fonts/Supplemental/Arial.ttf",
        };
        foreach (var path in candidates)
        {
            if (!File.Exists(path)) continue;
            var f = Raylib.LoadFontEx(path, 64, null, 0);
            if (Raylib.IsFontValid(f))
            {
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                own = true;
                return f;
            }
        }
        own = false;
        return Raylib.GetFontDefault();
    }

    static Vector3 R(Vector3 v) => new(-v.X, v.Y, v.Z);
    static RColor C(EColor c) => new((byte)Math.Clamp(c.R * 255f, 0, 255), (byte)Math.Clamp(c.G * 255f, 0, 255), (byte)Math.Clamp(c.B * 255f, 0, 255), (byte)Math.Clamp(c.A * 255f, 0, 255));

    public Camera3D CameraFor(Runtime rt, float aspect)
    {
        var cam = rt.MainCamera;
        if (cam == null) return new Camera3D(new Vector3(0, 1, -5), Vector3.Zero, Vector3.UnitY, 60, CameraProjection.Perspective);
        var t = cam.Transform;
        var pos = t.Position;
        return new Camera3D(R(pos), R(pos + t.Forward), R(t.Up), cam.fieldOfView, CameraProjection.Perspective);
    }

    public void Draw(Runtime rt, Camera3D camera)
    {
        Collect(rt);
        var camPos = new Vector3(-camera.Position.X, camera.Position.Y, camera.Position.Z);
        SetLights(camera.Position);

        Raylib.BeginMode3D(camera);
        transparent.Clear();
        foreach (var r in renderers)
        {
            if (r.material.Color.A < 0.999f)
                transparent.Add((Vector3.DistanceSquared(r.Transform.Position, camPos), r));
            else DrawMesh(r);
        }
        DrawLines();
        transparent.Sort(static (a, b) => b.dist.CompareTo(a.dist));
        foreach (var (_, r) in transparent) DrawMesh(r);
        DrawParticles(rt);
        Rlgl.DisableBackfaceCulling();
        foreach (var img in images) DrawImage(img);
        Rlgl.DrawRenderBatchActive();
        foreach (var txt in texts) DrawText(txt);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
    }

    void Collect(Runtime rt)
    {
        renderers.Clear(); lights.Clear(); lines.Clear(); particles.Clear(); texts.Clear(); images.Clear();
        rt.FindObjectsOfType(renderers);
        rt.FindObjectsOfType(lights);
        rt.FindObjectsOfType(lines);
        rt.FindObjectsOfType(particles);
        rt.FindObjectsOfType(texts);
        rt.FindObjectsOfType(images);
        renderers.RemoveAll(static r => !r.Enabled);
    }

    unsafe void SetLights(Vector3 viewPosR)
    {
        int n = 0;
        int* kinds = stackalloc int[Shaders.MaxLights];
        Vector3* vecs = stackalloc Vector3[Shaders.MaxLights];
        Vector3* cols = stackalloc Vector3[Shaders.MaxLights];
        float* ranges = stackalloc float[Shaders.MaxLights];
        // The first directional light is the key light.
        lights.Sort(static (a, b) => (a.kind == LightKind.Directional ? 0 : 1).CompareTo(b.kind == LightKind.Directional ? 0 : 1));
        foreach (var l in lights)
        {
            if (!l.Enabled || n >= Shaders.MaxLights) continue;
            kinds[n] = l.kind == LightKind.Directional ? 0 : 1;
            vecs[n] = l.kind == LightKind.Directional ? R(l.Transform.Forward) : R(l.Transform.Position);
            cols[n] = new Vector3(l.color.R, l.color.G, l.color.B) * l.intensity;
            ranges[n] = l.range;
            n++;
        }
        Raylib.SetShaderValue(lit, locLightCount, &n, ShaderUniformDataType.Int);
        Raylib.SetShaderValueV(lit, locLightKind, kinds, ShaderUniformDataType.Int, Shaders.MaxLights);
        Raylib.SetShaderValueV(lit, locLightVec, vecs, ShaderUniformDataType.Vec3, Shaders.MaxLights);
        Raylib.SetShaderValueV(lit, locLightColor, cols, ShaderUniformDataType.Vec3, Shaders.MaxLights);
        Raylib.SetShaderValueV(lit, locLightRange, ranges, ShaderUniformDataType.Float, Shaders.MaxLights);
        var vp = viewPosR; var amb = Ambient; var fog = FogColor; var dens = FogDensity; int off = 0;
        Raylib.SetShaderValue(lit, locViewPos, &vp, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locAmbient, &amb, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locFogColor, &fog, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(lit, locFogDensity, &dens, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(lit, locShadowsOn, &off, ShaderUniformDataType.Int);
    }

    unsafe void DrawMesh(MeshRenderer r)
    {
        if (!meshes.TryGetValue(r.mesh, out var m)) return;
        var world = m.fix * r.Transform.LocalToWorld;
        var model = Mirror * world * Mirror;
        float em = r.material.Emission; int unlit = r.material.Unlit ? 1 : 0;
        Raylib.SetShaderValue(lit, locEmission, &em, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(lit, locUnlit, &unlit, ShaderUniformDataType.Int);
        material.Maps[(int)MaterialMapIndex.Albedo].Color = C(r.material.Color);
        Raylib.DrawMesh(m.mesh, material, Matrix4x4.Transpose(model));
    }

    void DrawLines()
    {
        foreach (var l in lines)
        {
            var pts = l.points;
            for (int i = 0; i + 1 < pts.Count; i++)
            {
                var a = l.useWorldSpace ? pts[i] : l.Transform.TransformPoint(pts[i]);
                var b = l.useWorldSpace ? pts[i + 1] : l.Transform.TransformPoint(pts[i + 1]);
                Raylib.DrawCylinderEx(R(a), R(b), l.width * 0.5f, l.width * 0.5f, 8, C(l.material.Color));
            }
        }
    }

    void DrawParticles(Runtime rt)
    {
        foreach (var p in particles)
        {
            p.Advance(rt.Time.DeltaTime);
            if (!p.IsPlaying) continue;
            var origin = p.Transform.Position;
            var rnd = new Random(p.Seed);
            int count = Math.Max(4, p.count * ParticleBudget / 2);
            float age = p.Age;
            float life = MathF.Max(p.duration, 0.01f);
            for (int i = 0; i < count; i++)
            {
                var dir = new Vector3((float)rnd.NextDouble() * 2 - 1, (float)rnd.NextDouble() * 2 - 1, (float)rnd.NextDouble() * 2 - 1);
                if (dir.LengthSquared() < 1e-4f) dir = Vector3.UnitY;
                dir = Vector3.Normalize(dir) * (0.5f + (float)rnd.NextDouble());
                float delay = p.kind == ParticleKind.Fireworks ? (float)rnd.NextDouble() * life * 0.4f : 0f;
                float t = age - delay;
                if (t < 0) continue;
                var up = p.kind == ParticleKind.Fireworks ? Vector3.Transform(Vector3.UnitY, p.Transform.Rotation) * 1.5f : Vector3.Zero;
                var pos = origin + (dir * p.speed + up) * t + new Vector3(0, -2.5f, 0) * t * t;
                float fade = 1f - Math.Clamp(t / life, 0f, 1f);
                var col = p.color;
                if (p.kind == ParticleKind.Fireworks)
                {
                    float hue = (float)rnd.NextDouble();
                    col = new EColor(0.6f + 0.4f * MathF.Sin(hue * 6.28f), 0.6f + 0.4f * MathF.Sin(hue * 6.28f + 2.1f), 0.6f + 0.4f * MathF.Sin(hue * 6.28f + 4.2f), 1);
                }
                float size = p.kind == ParticleKind.Shatter ? 0.05f : 0.035f;
                Raylib.DrawCube(R(pos), size, size, size, C(col.WithAlpha(fade)));
            }
        }
    }

    /// <summary>Pixel-space drawing on a panel: glyph (x right, y down) mapped onto the object's plane facing −z.</summary>
    static Matrix4x4 PanelMatrix(Transform t, float unitsPerPixel, float width, float height)
    {
        var local = Matrix4x4.CreateTranslation(-width / 2, -height / 2, 0) * Matrix4x4.CreateScale(unitsPerPixel, -unitsPerPixel, 1);
        // A hair towards the player so text sits on its panel, not in it.
        var lift = Matrix4x4.CreateTranslation(0, 0, -0.004f);
        return local * lift * t.LocalToWorld * Mirror;
    }

    unsafe void DrawText(Text txt)
    {
        if (string.IsNullOrEmpty(txt.text) || txt.color.A <= 0.001f) return;
        const float px = 64f;
        float spacing = 1f;
        var lines = txt.text.Replace("\r", "").Split('\n');
        float lineH = px * 1.15f;
        float maxW = 0;
        foreach (var line in lines) maxW = MathF.Max(maxW, Raylib.MeasureTextEx(font, line, px, spacing).X);
        float totalH = lineH * lines.Length;
        float upp = txt.fontSize / px;
        var m = PanelMatrix(txt.Transform, upp, maxW, totalH);
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(m));
        for (int i = 0; i < lines.Length; i++)
        {
            float w = Raylib.MeasureTextEx(font, lines[i], px, spacing).X;
            float x = txt.align switch { TextAlign.Left => 0, TextAlign.Right => maxW - w, _ => (maxW - w) / 2 };
            Raylib.DrawTextEx(font, lines[i], new Vector2(x, i * lineH), px, spacing, C(txt.color));
        }
        Rlgl.PopMatrix();
    }

    void DrawImage(Image img)
    {
        var rect = img.GetComponent<RectTransform>();
        var size = rect != null ? rect.Size * rect.UnitsToWorld : Vector2.One;
        if (size.X <= 0 || size.Y <= 0) return;
        var tex = sprites.Get(img.sprite?.Name);
        const float px = 128f;
        float upp = size.X / px;
        float hPx = size.Y / upp;
        var m = PanelMatrix(img.Transform, upp, px, hPx);
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(m));
        var src = new Rectangle(0, 0, tex.Width, -tex.Height);
        var tint = img.sprite == null ? C(img.color) : C(img.color);
        if (img.sprite == null)
            Raylib.DrawRectangleRec(new Rectangle(0, 0, px, hPx), tint);
        else
            Raylib.DrawTexturePro(tex, src, new Rectangle(0, 0, px, hPx), Vector2.Zero, 0, tint);
        Rlgl.PopMatrix();
    }

    /// <summary>The gaze reticle: a dot, a ring with a dot over something selectable, filled on a tap.</summary>
    public void DrawReticle(Runtime rt, int width, int height)
    {
        var cam = rt.MainCamera;
        var center = new Vector2(width / 2f, height / 2f);
        var ring = cam?.GameObject.GetComponent<SelectionRing>();
        float s = height / 720f;
        if (ring != null && ring.IsShown)
        {
            Raylib.DrawRing(center, 13 * s, 17 * s, 0, 360, 40, new RColor(255, 255, 255, 220));
            if (ring.Fill > 0) Raylib.DrawRing(center, 13 * s, 17 * s, -90, -90 + 360 * ring.Fill, 40, new RColor(120, 220, 255, 255));
            Raylib.DrawCircleV(center, 3 * s, RColor.White);
        }
        else Raylib.DrawCircleV(center, 4 * s, new RColor(255, 255, 255, 230));
    }

    public static void DrawFade(Runtime rt, int width, int height)
    {
        var fade = rt.MainCamera?.GameObject.GetComponent<CameraFade>();
        if (fade == null || fade.Alpha <= 0) return;
        var c = fade.fadeColor;
        Raylib.DrawRectangle(0, 0, width, height, C(c.WithAlpha(fade.Alpha)));
    }

    public Font Font => font;

    public void Dispose()
    {
        sprites.Dispose();
        foreach (var m in meshes.Values) Raylib.UnloadMesh(m.mesh);
        meshes.Clear();
        Raylib.UnloadShader(lit);
        if (ownFont) Raylib.UnloadFont(font);
    }
}
