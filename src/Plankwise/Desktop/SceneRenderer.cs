using System.Numerics;
using Plankwise.Engine.Core;
using Plankwise.Engine.Rendering;
using Plankwise.Engine.UI;
using Raylib_cs;
using EColor = Plankwise.Engine.Core.Color;
using ELight = Plankwise.Engine.Rendering.Light;
using Image = Plankwise.Engine.UI.Image;
using RColor = Raylib_cs.Color;

namespace Plankwise.Desktop;

/// <summary>
/// Draws what the running scene holds: lit meshes with the key light's shadows, cables, particle effects,
/// panels with text and pictures, in a backdrop of sky, floor and fog. The world is left-handed (x right,
/// y up, z away from the player); raylib is right-handed, so every placement is mirrored in x on the way out.
/// </summary>
sealed partial class SceneRenderer : IDisposable
{
    static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1, 1, 1);
    // Comparisons made once and passed as delegates: List.Sort(IComparer) wraps the comparer in a new delegate per call.
    static readonly Comparison<(float dist, MeshRenderer r)> NearFirst = static (a, b) => a.dist.CompareTo(b.dist);
    static readonly Comparison<(float dist, MeshRenderer r)> FarFirst = static (a, b) => b.dist.CompareTo(a.dist);
    static readonly Comparison<(float dist, int order, Component c)> PanelOrder =
        static (a, b) => a.dist != b.dist ? b.dist.CompareTo(a.dist) : a.order.CompareTo(b.order);

    // Text sorts after every picture of its panel group, so a caption is never hidden under its own backing.
    const int TextLayer = 1 << 24;

    readonly Dictionary<MeshKind, (Mesh mesh, Matrix4x4 fix, Vector3 half)> meshes = new();
    // Sized for the busiest scenes, so objects appearing in play (fireworks, shards, captions) grow nothing.
    readonly List<Component> all = new(2048);
    readonly List<MeshRenderer> opaque = new(512);
    readonly List<(float dist, MeshRenderer r)> transparent = new(128);
    readonly List<(float dist, MeshRenderer r)> opaqueOrder = new(512);
    readonly List<ELight> lights = new(16);
    readonly List<LineRenderer> lines = new(64);
    readonly List<ParticleEffect> particles = new(64);
    readonly List<ParticleEffect> advancing = new(64);
    readonly List<WindStreaks> winds = new(16);
    readonly List<WindStreaks> blowing = new(16);
    readonly List<(float dist, int order, Component c)> panels = new(256);
    readonly SpriteAtlas sprites = new();
    readonly TextCache textCache = new();
    readonly ShadowMap shadow = new();
    readonly ParticleArtist particleArtist = new();
    readonly Dictionary<(int filter, bool floor, int kinds, Finish finish), SurfaceProgram> litPrograms = new();
    readonly SkyPainter sky = new();
    readonly InstanceBatch batch = new();
    /// <summary>Lit draw calls made and the meshes they drew, since the renderer was made.</summary>
    internal (long Draws, long Meshes) BatchCounts => (batch.Draws, batch.Instances);
    // The transparent pass keeps its far-to-near order; the opaque one lets the batch group freely.
    bool keepOrder;
    Texture2D batchShadow;
    SurfaceProgram? unlit, depth;
    // This frame's programs for lit surfaces by finish and the floor (by the quality's shadow filter and the lights).
    const int FinishCount = 4;
    readonly SurfaceProgram?[] litByFinish = new SurfaceProgram?[FinishCount];
    SurfaceProgram floorProgram = null!;
    // Finishes of this frame's meshes, one bit each: programs are made and fed only for these.
    int finishesUsed;
    SurfaceProgram lit => litByFinish[0]!;
    Font font;
    bool ownFont;
    bool shadowsBroken;
    bool prepared;
    Mesh floorMesh, cableTube, cableJoint;


    // The level's space, measured when a scene starts: what the shadow map covers and where the floor lies.
    Scene? measuredScene;
    Vector3 levelCentre, levelMin = new(-3), levelMax = new(3);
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
        // Cables are a few pixels wide: eight sides and a small joint look round at any distance the
        // level is seen from, for a twentieth of the triangles of the solid meshes.
        cableTube = Raylib.GenMeshCylinder(0.5f, 1f, 8);
        cableJoint = Raylib.GenMeshSphere(0.5f, 6, 8);

        unlit = SurfaceProgram.Build(Shaders.Vertex, Shaders.UnlitFragment, "unlit surface");
        depth = SurfaceProgram.Build(Shaders.DepthVertex, Shaders.DepthFragment, "shadow depth");
        // The common case is built now (a key light and one more, shadows as the quality says); others on first use.
        int filter = Profile.Shadows ? Math.Max(1, Profile.ShadowFilterRadius) : 0;
        litByFinish[0] = LitProgram(filter, false, 1 + 2 * 4, Finish.Matte);
        floorProgram = LitProgram(filter, true, 1 + 2 * 4, Finish.Matte);
        sky.Load();

        font = LoadFont(out ownFont);
        particleArtist.Load();
    }

    /// <summary>
    /// The lit (or floor) program for a shadow filter and this frame's lights, built the first time they are
    /// needed. The lights' kinds are packed in base 4 (0 = no light, 1 directional, 2 point, 3 spot), lowest
    /// digit first, so the lookup makes no string.
    /// </summary>
    SurfaceProgram LitProgram(int filter, bool floor, int kinds, Finish finish)
    {
        if (!litPrograms.TryGetValue((filter, floor, kinds, finish), out var p))
        {
            var letters = new System.Text.StringBuilder();
            for (int k = kinds; k > 0; k /= 4) letters.Append((k % 4) switch { 1 => 'D', 3 => 'S', _ => 'P' });
            // Surfaces are drawn instanced; the floor is one plane.
            litPrograms[(filter, floor, kinds, finish)] = p = SurfaceProgram.Build(floor ? Shaders.Vertex : Shaders.InstancedVertex,
                Shaders.LitFragment(filter, floor, letters.ToString(), (int)finish, instanced: !floor), floor ? "floor" : "lit surface");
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


    static Vector3 R(Vector3 v) => new(-v.X, v.Y, v.Z);
    internal static RColor C(EColor c) => new((byte)Math.Clamp(c.R * 255f, 0, 255), (byte)Math.Clamp(c.G * 255f, 0, 255), (byte)Math.Clamp(c.B * 255f, 0, 255), (byte)Math.Clamp(c.A * 255f, 0, 255));

    /// <summary>The window shape the scenes are laid out for.</summary>
    public const float DesignAspect = 16f / 9f;

    /// <summary>
    /// The player's view of a picture <paramref name="aspect"/> wide per unit of height: the main camera, mirrored into
    /// raylib's space. Narrower than the design shape it sees more height rather than less width, so a tall window
    /// still shows the whole level and its buttons' column.
    /// </summary>
    public static Camera3D CameraFor(Runtime rt, float aspect)
    {
        var cam = rt.MainCamera;
        if (cam == null) return new Camera3D(new Vector3(0, 1, -5), Vector3.Zero, Vector3.UnitY, VerticalFieldOfView(60, aspect), CameraProjection.Perspective);
        var t = cam.Transform;
        var pos = t.Position;
        return new Camera3D(R(pos), R(pos + t.Forward), R(t.Up), VerticalFieldOfView(cam.fieldOfView, aspect), CameraProjection.Perspective);
    }

    /// <summary>The player's view of a <paramref name="width"/> × <paramref name="height"/> picture.</summary>
    public static Camera3D CameraFor(Runtime rt, int width, int height) => CameraFor(rt, height > 0 ? (float)width / height : DesignAspect);

    /// <summary>The vertical field that keeps the design shape's horizontal field at <paramref name="aspect"/>.</summary>
    public static float VerticalFieldOfView(float fovDegrees, float aspect)
    {
        if (!(aspect > 0) || aspect >= DesignAspect) return fovDegrees;
        double half = Math.Tan(fovDegrees * Math.PI / 360) * DesignAspect / aspect;
        // A sliver of a window would ask for nearly 180 degrees.
        return (float)Math.Min(Math.Atan(half) * 360 / Math.PI, MaxFieldOfView);
    }

    const double MaxFieldOfView = 120;

    /// <summary>Each frame of game time: particle effects age with scaled time (they freeze in a pause).</summary>
    public void AdvanceEffects(Runtime rt)
    {
        advancing.Clear();
        rt.FindObjectsOfType(advancing);
        float dt = rt.Time.DeltaTime;
        foreach (var p in advancing) if (p.IsActiveAndEnabled) p.Advance(dt);
        advancing.Clear();
        rt.FindObjectsOfType(blowing);
        foreach (var w in blowing) if (w.IsActiveAndEnabled) w.Advance(dt);
        blowing.Clear();
    }

    /// <summary>Gathers the frame's scene and draws the key light's shadow map; call outside any texture mode.</summary>
    public void Prepare(Runtime rt)
    {
        Collect(rt);
        // Pictures are made here, outside any drawing mode: this frame's first, then one more a frame, so
        // the first frame waits for no picture its scene does not show.
        foreach (var (_, _, c) in panels)
            if (c is Image { sprite: { } s }) sprites.Ensure(s.Name);
        if (prepared) sprites.MakeNext();
        prepared = true;
        Measure(rt);
        PickKeyLight();
        textCache.NextFrame();
        if (Profile.Shadows && keyLight != null && !shadowsBroken) DrawShadowMaps(rt.Time.UnscaledTime);
        int filter = ShadowsOn ? Math.Max(1, Profile.ShadowFilterRadius) : 0;
        int kinds = LightKinds();
        for (int f = 0; f < FinishCount; f++)
            litByFinish[f] = f == 0 || (finishesUsed & (1 << f)) != 0 ? LitProgram(filter, false, kinds, (Finish)f) : null;
        floorProgram = LitProgram(filter, true, kinds, Finish.Matte);
    }

    void Collect(Runtime rt)
    {
        all.Clear(); opaque.Clear(); transparent.Clear(); lights.Clear(); lines.Clear(); particles.Clear(); panels.Clear(); winds.Clear();
        finishesUsed = 1;
        rt.FindObjectsOfType(all);
        foreach (var c in all)
        {
            if (!c.Enabled) continue;
            switch (c)
            {
                // A scene may leave a material or a point list out: such a part is not drawn.
                case MeshRenderer r when r.material != null:
                    if (r.material.Color.A < 0.999f) transparent.Add((0, r)); else opaque.Add(r);
                    if ((uint)r.finish < FinishCount) finishesUsed |= 1 << (int)r.finish;
                    break;
                case ELight l: lights.Add(l); break;
                case LineRenderer l when l.material != null && l.points != null: lines.Add(l); break;
                case ParticleEffect p: if (p.IsPlaying) particles.Add(p); break;
                case WindStreaks w: winds.Add(w); break;
                case Image: panels.Add((0, panels.Count, c)); break;
                case Text: panels.Add((0, TextLayer + panels.Count, c)); break;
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
        casterSplit.Reset();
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
        levelMin = levelCentre - size / 2;
        levelMax = levelCentre + size / 2;
        levelRadius = MathF.Max(1f, size.Length() * 0.5f * 1.1f);
        // The player stands on the floor; the level hangs in front. Below both, with a little air.
        floorY = MathF.Min(min.Y - 0.6f, camPos.Y - 1.7f);
    }


    public void Dispose()
    {
        textCache.Dispose();
        sprites.Dispose();
        particleArtist.Dispose();
        shadow.Dispose();
        frameShadow.Dispose();
        batch.Dispose();
        foreach (var m in meshes.Values) Raylib.UnloadMesh(m.mesh);
        meshes.Clear();
        Raylib.UnloadMesh(floorMesh);
        Raylib.UnloadMesh(cableTube);
        Raylib.UnloadMesh(cableJoint);
        foreach (var p in litPrograms.Values) p.Dispose();
        litPrograms.Clear();
        unlit?.Dispose(); depth?.Dispose(); highlight?.Dispose();
        sky.Dispose();
        if (ownFont) Raylib.UnloadFont(font);
    }
}
