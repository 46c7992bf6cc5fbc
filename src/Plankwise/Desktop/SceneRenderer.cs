using System.Numerics;
using Plankwise.Engine.Core;
using Plankwise.Engine.Rendering;
using Plankwise.Engine.UI;
using Raylib_cs;
using EColor = Plankwise.Engine.Core.Color;
using RColor = Raylib_cs.Color;
using ELight = Plankwise.Engine.Rendering.Light;
using Image = Plankwise.Engine.UI.Image;

namespace Plankwise.Desktop;

/// <summary>
/// Draws what the running scene holds: lit meshes with the key light's shadows, cables, particle effects,
/// panels with text and pictures, in a backdrop of sky, floor and fog. The world is left-handed (x right,
/// y up, z away from the player); raylib is right-handed, so every placement is mirrored in x on the way out.
/// </summary>
sealed class SceneRenderer : IDisposable
{
    static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1, 1, 1);
    // Comparers made once: sorting with a lambda would allocate a wrapper every frame.
    static readonly IComparer<(float dist, MeshRenderer r)> NearFirst = Comparer<(float dist, MeshRenderer r)>.Create(static (a, b) => a.dist.CompareTo(b.dist));
    static readonly IComparer<(float dist, MeshRenderer r)> FarFirst = Comparer<(float dist, MeshRenderer r)>.Create(static (a, b) => b.dist.CompareTo(a.dist));
    static readonly IComparer<(float dist, int order, Component c)> PanelOrder = Comparer<(float dist, int order, Component c)>.Create(
        static (a, b) => a.dist != b.dist ? b.dist.CompareTo(a.dist) : a.order.CompareTo(b.order));

    readonly Dictionary<MeshKind, (Mesh mesh, Matrix4x4 fix, Vector3 half)> meshes = new();
    readonly List<Component> all = new();
    readonly List<MeshRenderer> opaque = new();
    readonly List<(float dist, MeshRenderer r)> transparent = new();
    readonly List<(float dist, MeshRenderer r)> opaqueOrder = new();
    readonly List<ELight> lights = new();
    readonly List<LineRenderer> lines = new();
    readonly List<ParticleEffect> particles = new();
    readonly List<ParticleEffect> advancing = new();
    readonly List<(float dist, int order, Component c)> panels = new();
    readonly SpriteAtlas sprites = new();
    readonly TextCache textCache = new();
    readonly ShadowMap shadow = new();
    readonly ParticleArtist particleArtist = new();
    readonly Dictionary<(int filter, bool floor, int kinds), SurfaceProgram> litPrograms = new();
    readonly SkyPainter sky = new();
    SurfaceProgram? unlit, depth;
    // This frame's programs for lit surfaces and the floor (by the quality's shadow filter).
    SurfaceProgram lit = null!, floorProgram = null!;
    Font font;
    bool ownFont;
    bool shadowsBroken;
    Mesh floorMesh;


    // The level's space, measured when a scene starts: what the shadow map covers and where the floor lies.
    Scene? measuredScene;
    Vector3 levelCentre;
    float levelRadius = 5f;
    float floorY = -2f;
    ELight? keyLight;

    public QualityProfile Profile { get; set; } = QualityProfile.For(2, 4);
    public Font Font => font;
    /// <summary>False when the driver gave no depth framebuffer: the game runs on without shadows.</summary>
    public bool ShadowsAvailable => !shadowsBroken;

    /// <summary>Makes the meshes, shaders, font and pictures; needs the window's GL context. Throws when the shader does not build.</summary>
    public void Load()
    {
        meshes[MeshKind.Cube] = (Raylib.GenMeshCube(1, 1, 1), Matrix4x4.Identity, new Vector3(0.5f));
        meshes[MeshKind.Sphere] = (Raylib.GenMeshSphere(0.5f, 24, 24), Matrix4x4.Identity, new Vector3(0.5f));
        meshes[MeshKind.Cylinder] = (Raylib.GenMeshCylinder(0.5f, 1f, 28), Matrix4x4.CreateTranslation(0, -0.5f, 0), new Vector3(0.5f));
        meshes[MeshKind.Cone] = (Raylib.GenMeshCone(0.5f, 1f, 28), Matrix4x4.CreateTranslation(0, -0.5f, 0), new Vector3(0.5f));
        // The torus is generated in the XY plane; stand it in XZ so its hole faces up.
        meshes[MeshKind.Torus] = (Raylib.GenMeshTorus(0.2f, 1f, 40, 16), Matrix4x4.CreateRotationX(MathF.PI / 2), new Vector3(0.6f, 0.12f, 0.6f));
        meshes[MeshKind.Quad] = (Raylib.GenMeshPlane(1, 1, 1, 1), Matrix4x4.CreateRotationX(-MathF.PI / 2), new Vector3(0.5f, 0.5f, 0.01f));
        meshes[MeshKind.Plane] = (Raylib.GenMeshPlane(1, 1, 1, 1), Matrix4x4.Identity, new Vector3(0.5f, 0.01f, 0.5f));
        // A capsule one unit wide and two tall, drawn as a stretched sphere: close enough at game sizes.
        meshes[MeshKind.Capsule] = (Raylib.GenMeshSphere(0.5f, 20, 20), Matrix4x4.CreateScale(1, 2, 1), new Vector3(0.5f));
        floorMesh = Raylib.GenMeshPlane(1, 1, 1, 1);

        unlit = SurfaceProgram.Build(Shaders.Vertex, Shaders.UnlitFragment, "unlit surface");
        depth = SurfaceProgram.Build(Shaders.DepthVertex, Shaders.DepthFragment, "shadow depth");
        // The common case is built now (a key light and one more, shadows as the quality says); others on first use.
        int filter = Profile.Shadows ? Math.Max(1, Profile.ShadowFilterRadius) : 0;
        lit = LitProgram(filter, false, 1 + 2 * 4);
        floorProgram = LitProgram(filter, true, 1 + 2 * 4);
        sky.Load();

        font = LoadFont(out ownFont);
        sprites.Load();
        particleArtist.Load();
    }

    /// <summary>
    /// The lit (or floor) program for a shadow filter and this frame's lights, built the first time they are
    /// needed. The lights' kinds are packed in base 4 (0 = no light, 1 directional, 2 point, 3 spot), lowest
    /// digit first, so the lookup makes no string.
    /// </summary>
    SurfaceProgram LitProgram(int filter, bool floor, int kinds)
    {
        if (!litPrograms.TryGetValue((filter, floor, kinds), out var p))
        {
            var letters = new System.Text.StringBuilder();
            for (int k = kinds; k > 0; k /= 4) letters.Append((k % 4) switch { 1 => 'D', 3 => 'S', _ => 'P' });
            litPrograms[(filter, floor, kinds)] = p = SurfaceProgram.Build(Shaders.Vertex, Shaders.LitFragment(filter, floor, letters.ToString()), floor ? "floor" : "lit surface");
        }
        return p;
    }

    int LightKinds()
    {
        int code = 0, digit = 1;
        for (int i = 0; i < lights.Count && i < Shaders.MaxLights; i++, digit *= 4)
            code += digit * lights[i].kind switch { LightKind.Directional => 1, LightKind.Spot => 3, _ => 2 };
        return code;
    }

    static Font LoadFont(out bool own)
    {
        string[] candidates =
        {
            "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
            "/usr/share/fonts/TTF/DejaVuSans.ttf",
            "/usr/share/fonts/dejavu/DejaVuSans.ttf",
            "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
            "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
            "/usr/share/fonts/liberation/LiberationSans-Regular.ttf",
            "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
            "/usr/share/fonts/noto/NotoSans-Regular.ttf",
            "C:/Windows/Fonts/segoeui.ttf",
            "C:/Windows/Fonts/arial.ttf",
            "/System/Library/Fonts/Supplemental/Arial.ttf",
            "/Library/Fonts/Arial.ttf",
        };
        var codepoints = Codepoints();
        foreach (var path in candidates)
        {
            if (!File.Exists(path)) continue;
            var f = Raylib.LoadFontEx(path, (int)TextCache.GlyphPixels, codepoints, codepoints.Length);
            if (!Raylib.IsFontValid(f)) continue;
            // Mipmaps keep small, far text from shimmering.
            Raylib.GenTextureMipmaps(ref f.Texture);
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
            own = true;
            return f;
        }
        own = false;
        return Raylib.GetFontDefault();
    }

    /// <summary>Latin-1 and the few symbols captions use (dashes, quotes, arrows, bullet, ellipsis, check mark).</summary>
    static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2713, 0x00D7 });
        return list.ToArray();
    }

    static Vector3 R(Vector3 v) => new(-v.X, v.Y, v.Z);
    internal static RColor C(EColor c) => new((byte)Math.Clamp(c.R * 255f, 0, 255), (byte)Math.Clamp(c.G * 255f, 0, 255), (byte)Math.Clamp(c.B * 255f, 0, 255), (byte)Math.Clamp(c.A * 255f, 0, 255));

    /// <summary>The player's view: the main camera, mirrored into raylib's space.</summary>
    public static Camera3D CameraFor(Runtime rt)
    {
        var cam = rt.MainCamera;
        if (cam == null) return new Camera3D(new Vector3(0, 1, -5), Vector3.Zero, Vector3.UnitY, 60, CameraProjection.Perspective);
        var t = cam.Transform;
        var pos = t.Position;
        return new Camera3D(R(pos), R(pos + t.Forward), R(t.Up), cam.fieldOfView, CameraProjection.Perspective);
    }

    /// <summary>Each frame of game time: particle effects age with scaled time (they freeze in a pause).</summary>
    public void AdvanceEffects(Runtime rt)
    {
        advancing.Clear();
        rt.FindObjectsOfType(advancing);
        float dt = rt.Time.DeltaTime;
        foreach (var p in advancing) if (p.IsActiveAndEnabled) p.Advance(dt);
        advancing.Clear();
    }

    /// <summary>Gathers the frame's scene and draws the key light's shadow map; call outside any texture mode.</summary>
    public void Prepare(Runtime rt)
    {
        Collect(rt);
        Measure(rt);
        PickKeyLight();
        textCache.NextFrame();
        if (Profile.Shadows && keyLight != null && !shadowsBroken) DrawShadowMap();
        int filter = ShadowsOn ? Math.Max(1, Profile.ShadowFilterRadius) : 0;
        int kinds = LightKinds();
        lit = LitProgram(filter, false, kinds);
        floorProgram = LitProgram(filter, true, kinds);
    }

    void Collect(Runtime rt)
    {
        all.Clear(); opaque.Clear(); transparent.Clear(); lights.Clear(); lines.Clear(); particles.Clear(); panels.Clear();
        rt.FindObjectsOfType(all);
        foreach (var c in all)
        {
            if (!c.Enabled) continue;
            switch (c)
            {
                // A scene may leave a material or a point list out: such a part is not drawn.
                case MeshRenderer r when r.material != null:
                    if (r.material.Color.A < 0.999f) transparent.Add((0, r)); else opaque.Add(r);
                    break;
                case ELight l: lights.Add(l); break;
                case LineRenderer l when l.material != null && l.points != null: lines.Add(l); break;
                case ParticleEffect p: if (p.IsPlaying) particles.Add(p); break;
                case Text or Image: panels.Add((0, panels.Count, c)); break;
            }
        }
        all.Clear();
    }

    /// <summary>When a scene starts: the level's bounds give the shadow volume and the floor height.</summary>
    void Measure(Runtime rt)
    {
        var scene = rt.Scenes.ActiveScene;
        if (ReferenceEquals(scene, measuredScene)) return;
        measuredScene = scene;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        void Grow(MeshRenderer r)
        {
            if (!meshes.TryGetValue(r.mesh, out var m)) return;
            var world = m.fix * r.Transform.LocalToWorld;
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? -m.half.X : m.half.X, (i & 2) == 0 ? -m.half.Y : m.half.Y, (i & 4) == 0 ? -m.half.Z : m.half.Z);
                var p = Vector3.Transform(corner, world);
                min = Vector3.Min(min, p); max = Vector3.Max(max, p);
            }
        }
        foreach (var r in opaque) Grow(r);
        foreach (var (_, r) in transparent) Grow(r);
        var camPos = rt.MainCamera?.Transform.Position ?? new Vector3(0, 1, -5);
        if (min.X > max.X) { min = camPos - new Vector3(3); max = camPos + new Vector3(3, 3, 8); }
        // A scene's own huge ground or wall should not stretch the shadow over kilometres.
        var size = Vector3.Min(max - min, new Vector3(60));
        levelCentre = (min + max) / 2;
        levelRadius = MathF.Max(1f, size.Length() * 0.5f * 1.1f);
        // The player stands on the floor; the level hangs in front. Below both, with a little air.
        floorY = MathF.Min(min.Y - 0.6f, camPos.Y - 1.7f);
    }

    void PickKeyLight()
    {
        keyLight = null;
        float best = -1;
        foreach (var l in lights)
        {
            if (l.kind != LightKind.Directional) continue;
            float score = l.intensity + (l.castShadows ? 1000f : 0f);
            if (score > best) { best = score; keyLight = l; }
        }
        // The key light goes first: the shader shadows light 0.
        if (keyLight != null) { lights.Remove(keyLight); lights.Insert(0, keyLight); }
    }

    bool ShadowsOn => Profile.Shadows && keyLight != null && shadow.Ready && !shadowsBroken;

    void DrawShadowMap()
    {
        if (!shadow.Ensure(Profile.ShadowMapSize))
        {
            shadowsBroken = true;
            return;
        }
        // Nothing that casts has moved since the map was drawn: it still holds (a level before Play, the menu).
        long signature = CasterSignature();
        if (signature == shadowSignature && shadow.Size == shadowSignatureSize) return;
        shadowSignature = signature;
        shadowSignatureSize = shadow.Size;

        shadow.Fit(R(keyLight!.Transform.Forward), R(levelCentre), levelRadius);
        shadow.Begin();
        // Closed shapes cast with their far side (front faces culled): half the drawing, and no acne on lit
        // faces. Open quads and planes cast with both.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        foreach (var r in opaque) if (r.castShadows) DrawDepth(r, closed: true);
        foreach (var (_, r) in transparent) if (CastsThrough(r)) DrawDepth(r, closed: true);
        foreach (var l in lines) DrawLine(l, depth!);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        foreach (var r in opaque) if (r.castShadows) DrawDepth(r, closed: false);
        foreach (var (_, r) in transparent) if (CastsThrough(r)) DrawDepth(r, closed: false);
        Rlgl.SetCullFace(1);
        shadow.End();
    }

    static bool CastsThrough(MeshRenderer r) => r.castShadows && r.material.Color.A > 0.5f;

    static bool IsOpen(MeshKind kind) => kind is MeshKind.Quad or MeshKind.Plane;

    void DrawDepth(MeshRenderer r, bool closed)
    {
        if (IsOpen(r.mesh) == closed || !meshes.TryGetValue(r.mesh, out var m)) return;
        depth!.Draw(m.mesh, ModelMatrix(m.fix * r.Transform.LocalToWorld));
    }

    long shadowSignature;
    int shadowSignatureSize;

    /// <summary>A hash of everything the shadow map depends on: each caster and its placement, the light's, the fit.</summary>
    long CasterSignature()
    {
        var h = new HashCode();
        h.Add(keyLight);
        h.Add(keyLight!.Transform.Version);
        h.Add(measuredScene);
        void Add(MeshRenderer r)
        {
            h.Add(r);
            h.Add(r.Transform.Version);
            h.Add(r.mesh);
        }
        foreach (var r in opaque) if (r.castShadows) Add(r);
        foreach (var (_, r) in transparent) if (CastsThrough(r)) Add(r);
        foreach (var l in lines)
        {
            h.Add(l);
            h.Add(l.Transform.Version);
            h.Add(l.width);
            h.Add(l.points.Count);
            for (int i = 0; i < l.points.Count; i++) h.Add(l.points[i]);
        }
        return ((long)h.ToHashCode() << 32) ^ (opaque.Count * 7919L + transparent.Count * 104729L + lines.Count);
    }

    /// <summary>A world matrix of the engine as raylib's model matrix (mirrored on both sides so winding stays, transposed to column vectors).</summary>
    static Matrix4x4 ModelMatrix(Matrix4x4 world) => Matrix4x4.Transpose(Mirror * world * Mirror);

    /// <summary>Draws the scene into the current target (of the given size) with the given camera.</summary>
    public void Draw(Runtime rt, Camera3D camera, int width, int height)
    {
        var cam = rt.MainCamera;
        var camPos = new Vector3(-camera.Position.X, camera.Position.Y, camera.Position.Z);
        var palette = Backdrop.For(cam?.background ?? new EColor(0.08f, 0.09f, 0.13f));
        SetFrameUniforms(camera.Position, palette);

        float far = cam?.farClip ?? 200f;
        Rlgl.SetClipPlanes(cam?.nearClip ?? 0.05, far);
        Raylib.BeginMode3D(camera);
        // Nearest first, then the floor and the sky behind them: the rasteriser skips shading whatever is already hidden.
        for (int i = 0; i < opaque.Count; i++) opaqueOrder.Add((Vector3.DistanceSquared(opaque[i].Transform.Position, camPos), opaque[i]));
        opaqueOrder.Sort(NearFirst);
        foreach (var (_, r) in opaqueOrder) DrawMesh(r);
        opaqueOrder.Clear();
        foreach (var l in lines) DrawLine(l, null);
        DrawFloor(camera.Position, palette, far);
        sky.Paint(camera, width, height, palette, far);
        if (keyLight != null) sky.Sun(camera, -Vector3.Normalize(R(keyLight.Transform.Forward)), new Vector3(keyLight.color.R, keyLight.color.G, keyLight.color.B) * keyLight.intensity, far);

        for (int i = 0; i < transparent.Count; i++)
            transparent[i] = (Vector3.DistanceSquared(transparent[i].r.Transform.Position, camPos), transparent[i].r);
        transparent.Sort(FarFirst);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        foreach (var (_, r) in transparent) DrawMesh(r);
        Rlgl.EnableDepthMask();

        particleArtist.Draw(particles, camera, Profile, this);

        DrawPanels(camPos);
        Raylib.EndMode3D();
    }

    unsafe void SetFrameUniforms(Vector3 viewPosR, Backdrop palette)
    {
        int n = 0;
        Vector3* vecs = stackalloc Vector3[Shaders.MaxLights];
        Vector3* cols = stackalloc Vector3[Shaders.MaxLights];
        float* ranges = stackalloc float[Shaders.MaxLights];
        Vector3* dirs = stackalloc Vector3[Shaders.MaxLights];
        Vector2* cones = stackalloc Vector2[Shaders.MaxLights];
        foreach (var l in lights)
        {
            if (n >= Shaders.MaxLights) break;
            var forward = Vector3.Normalize(R(l.Transform.Forward));
            vecs[n] = l.kind == LightKind.Directional ? forward : R(l.Transform.Position);
            cols[n] = new Vector3(l.color.R, l.color.G, l.color.B) * MathF.Max(0f, l.intensity);
            ranges[n] = l.range;
            dirs[n] = forward;
            // The cone's half angle; its inner fifth is the fully lit core.
            float half = Math.Clamp(l.spotAngle, 1f, 179f) * 0.5f * MathUtil.Deg2Rad;
            cones[n] = new Vector2(MathF.Cos(half), MathF.Cos(half * 0.8f));
            n++;
        }
        float density = 0.6f / MathF.Max(levelRadius * 5f, 10f);
        // Without any light the scene would be black; a scene that has lights gets a softer fill.
        float fill = n == 0 ? 1.8f : 1f;
        bool shadows = ShadowsOn;
        for (int k = 0; k < 2; k++)
        {
            var p = k == 0 ? lit : floorProgram;
            p.SetArray("lightVec", vecs, ShaderUniformDataType.Vec3, Shaders.MaxLights);
            p.SetArray("lightColor", cols, ShaderUniformDataType.Vec3, Shaders.MaxLights);
            p.SetArray("lightRange", ranges, ShaderUniformDataType.Float, Shaders.MaxLights);
            p.SetArray("lightDir", dirs, ShaderUniformDataType.Vec3, Shaders.MaxLights);
            p.SetArray("lightCone", cones, ShaderUniformDataType.Vec2, Shaders.MaxLights);
            p.Set("viewPos", viewPosR);
            p.Set("ambientSky", palette.AmbientSky * fill);
            p.Set("ambientGround", palette.AmbientGround * fill);
            p.Set("fogColor", palette.Horizon);
            p.Set("fogDensity", density);
            p.Set("specular", Profile.Specular ? (ReferenceEquals(p, floorProgram) ? 0.05f : 0.25f) : 0f);
            if (shadows)
            {
                p.Set("lightVP", shadow.ViewProjection);
                p.Set("shadowTexel", 1f / shadow.Size);
                p.Set("shadowBias", shadow.TexelWorld * 1.5f * shadow.DepthPerUnit);
                p.ShadowMap(shadow.Depth);
            }
            else p.ShadowMap(default);
        }
        unlit!.Set("viewPos", viewPosR);
        unlit.Set("fogColor", palette.Horizon);
        unlit.Set("fogDensity", density);
    }

    /// <summary>The floor, wide enough to meet the fog at the horizon; drawn after the opaque scene so hidden parts cost nothing.</summary>
    void DrawFloor(Vector3 eyeR, Backdrop palette, float far)
    {
        float size = MathF.Min(far * 1.5f, 400f);
        floorProgram.Colour(C(palette.Floor));
        floorProgram.Draw(floorMesh, Matrix4x4.Transpose(Matrix4x4.CreateScale(size, 1, size) * Matrix4x4.CreateTranslation(new Vector3(eyeR.X, floorY, eyeR.Z))));
    }

    /// <summary>The program for a material, with its colour and glow set.</summary>
    SurfaceProgram Surface(Plankwise.Engine.Rendering.Material m)
    {
        var p = m.Unlit ? unlit! : lit;
        if (!m.Unlit) p.Set("emission", m.Emission);
        p.Colour(C(m.Color));
        return p;
    }

    void DrawMesh(MeshRenderer r)
    {
        if (!meshes.TryGetValue(r.mesh, out var m)) return;
        Surface(r.material).Draw(m.mesh, ModelMatrix(m.fix * r.Transform.LocalToWorld));
    }

    /// <summary>A cable: each segment a cylinder, with a ball at every bend so the joins stay round. Without a program, in the cable's own material.</summary>
    void DrawLine(LineRenderer l, SurfaceProgram? program)
    {
        var pts = l.points;
        if (pts.Count < 2) return;
        var (cyl, _, _) = meshes[MeshKind.Cylinder];
        var (ball, _, _) = meshes[MeshKind.Sphere];
        var mat = program ?? Surface(l.material);
        float w = MathF.Max(l.width, 0.001f);
        var prev = l.useWorldSpace ? pts[0] : l.Transform.TransformPoint(pts[0]);
        for (int i = 1; i < pts.Count; i++)
        {
            var next = l.useWorldSpace ? pts[i] : l.Transform.TransformPoint(pts[i]);
            var d = next - prev;
            float len = d.Length();
            if (len > 1e-5f)
            {
                var rot = FromTo(Vector3.UnitY, d / len);
                // The cylinder mesh runs from y = 0 to 1.
                var world = Matrix4x4.CreateScale(w, len, w) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(prev);
                mat.Draw(cyl, ModelMatrix(world));
            }
            if (i < pts.Count - 1)
                mat.Draw(ball, ModelMatrix(Matrix4x4.CreateScale(w) * Matrix4x4.CreateTranslation(next)));
            prev = next;
        }
    }

    static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float dot = Vector3.Dot(from, to);
        if (dot > 0.99999f) return Quaternion.Identity;
        if (dot < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(from, to));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(dot));
    }

    internal void DrawShard(Vector3 worldPos, Quaternion rot, float size, EColor color)
    {
        lit.Set("emission", 0.1f);
        lit.Colour(C(color));
        var world = Matrix4x4.CreateScale(size, size * 0.35f, size * 0.8f) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(worldPos);
        lit.Draw(meshes[MeshKind.Cube].mesh, ModelMatrix(world));
    }

    /// <summary>
    /// Panels: grouped by their root object and drawn farthest group first; within a group in hierarchy
    /// order, so what a child shows lies on top of its parent's picture. Panels test depth against the
    /// scene but do not write it, so coplanar layers never fight.
    /// </summary>
    void DrawPanels(Vector3 camPos)
    {
        if (panels.Count == 0) return;
        for (int i = 0; i < panels.Count; i++)
        {
            var (_, order, c) = panels[i];
            var root = c.GameObject;
            while (root.Parent != null) root = root.Parent;
            panels[i] = (Vector3.DistanceSquared(root.Transform.Position, camPos), order, c);
        }
        panels.Sort(PanelOrder);

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        foreach (var (_, _, c) in panels)
        {
            if (c is Image img) DrawImage(img);
            else if (c is Text txt) DrawText(txt);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Pixel-space drawing on an element's plane: x right and y down from the rectangle's top-left corner,
    /// facing the player (−z), in the element's world placement.
    /// </summary>
    static Matrix4x4 PanelMatrix(Matrix4x4 world, Vector2 topLeft, float unitsPerPixel)
    {
        // rlgl gives 2D vertices a depth of its own (about -1, creeping up with each shape); a zero z scale
        // flattens them onto the element's plane instead of a unit in front of it.
        var local = Matrix4x4.CreateScale(unitsPerPixel, -unitsPerPixel, 0) * Matrix4x4.CreateTranslation(topLeft.X, topLeft.Y, 0);
        return Matrix4x4.Transpose(local * world * Mirror);
    }

    unsafe void DrawText(Text txt)
    {
        if (string.IsNullOrEmpty(txt.text) || txt.color.A <= 0.001f || txt.fontSize <= 0) return;
        float upp = txt.fontSize / TextCache.GlyphPixels;
        var rect = PanelLayout.Rect(txt.GameObject);
        // Within a layout rectangle lines wrap to its width.
        float wrap = rect is { } box ? (box.Max.X - box.Min.X) / upp : float.PositiveInfinity;
        var entry = textCache.Get(txt, font, wrap);
        float w = entry.MaxWidth * upp, h = TextCache.LineHeight * entry.LineCount * upp;
        var world = PanelLayout.WorldMatrix(txt.GameObject);
        // In a layout rectangle, left- or right-aligned text reads from the top like a page (a typewriter's
        // lines must not creep upwards as they come) and centred text sits in the middle like a label.
        // Without one, the block is placed round the object's origin.
        float left, top;
        if (rect is { } r)
        {
            left = txt.align switch { TextAlign.Left => r.Min.X, TextAlign.Right => r.Max.X - w, _ => (r.Min.X + r.Max.X - w) / 2 };
            top = txt.align == TextAlign.Center ? (r.Min.Y + r.Max.Y + h) / 2 : r.Max.Y;
        }
        else
        {
            left = txt.align switch { TextAlign.Left => 0, TextAlign.Right => -w, _ => -w / 2 };
            top = h / 2;
        }
        // A hair towards the player so text sits on its panel, not in it.
        var lift = Matrix4x4.CreateTranslation(0, 0, -0.003f) * world;
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(PanelMatrix(lift, new Vector2(left, top), upp));
        var color = C(txt.color);
        float blockW = entry.MaxWidth;
        for (int i = 0; i < entry.LineCount; i++)
        {
            float lw = entry.Width(i);
            float x = txt.align switch { TextAlign.Left => 0, TextAlign.Right => blockW - lw, _ => (blockW - lw) / 2 };
            Raylib.DrawTextEx(font, entry.Line(i), new Vector2(x, i * TextCache.LineHeight), TextCache.GlyphPixels, TextCache.Spacing, color);
        }
        Rlgl.PopMatrix();
    }

    void DrawImage(Image img)
    {
        if (img.color.A <= 0.001f) return;
        var rect = PanelLayout.Rect(img.GameObject) ?? (new Vector2(-0.5f), new Vector2(0.5f));
        var size = rect.Max - rect.Min;
        if (size.X <= 0 || size.Y <= 0) return;
        const float px = 256f;
        float upp = size.X / px;
        float hPx = size.Y / upp;
        var world = PanelLayout.WorldMatrix(img.GameObject);
        Rlgl.PushMatrix();
        Rlgl.MultMatrixf(PanelMatrix(world, new Vector2(rect.Min.X, rect.Max.Y), upp));
        var tint = C(img.color);
        if (img.sprite == null)
            Raylib.DrawRectangleRec(new Rectangle(0, 0, px, hPx), tint);
        else
        {
            var tex = sprites.Get(img.sprite.Name);
            // Render textures are stored upside down: a negative source height flips them back.
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(0, 0, px, hPx), Vector2.Zero, 0, tint);
        }
        Rlgl.PopMatrix();
    }

    public void Dispose()
    {
        textCache.Dispose();
        sprites.Dispose();
        particleArtist.Dispose();
        shadow.Dispose();
        foreach (var m in meshes.Values) Raylib.UnloadMesh(m.mesh);
        meshes.Clear();
        Raylib.UnloadMesh(floorMesh);
        foreach (var p in litPrograms.Values) p.Dispose();
        litPrograms.Clear();
        unlit?.Dispose(); depth?.Dispose();
        sky.Dispose();
        if (ownFont) Raylib.UnloadFont(font);
    }
}
