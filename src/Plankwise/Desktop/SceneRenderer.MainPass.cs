using System.Numerics;
using Plankwise.Engine.Core;
using Plankwise.Engine.Rendering;
using Raylib_cs;
using EColor = Plankwise.Engine.Core.Color;

namespace Plankwise.Desktop;

// The main pass: lit meshes nearest first, cables, floor and sky, then transparent meshes and effects.
sealed partial class SceneRenderer
{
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
        foreach (var l in lines) DrawLine(l);
        FlushBatch();
        DrawFloor(camera.Position, palette, far);
        sky.Paint(camera, width, height, palette, far);
        if (keyLight != null) sky.Sun(camera, -Vector3.Normalize(R(keyLight.Transform.Forward)), new Vector3(keyLight.color.R, keyLight.color.G, keyLight.color.B) * keyLight.intensity, far);

        for (int i = 0; i < transparent.Count; i++)
            transparent[i] = (Vector3.DistanceSquared(transparent[i].r.Transform.Position, camPos), transparent[i].r);
        transparent.Sort(FarFirst);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        // Far to near across meshes: only runs of one program and mesh go together.
        keepOrder = true;
        foreach (var (_, r) in transparent) DrawMesh(r);
        FlushBatch();
        keepOrder = false;
        foreach (var w in winds) if (w.IsActiveAndEnabled) DrawWind(w);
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
        for (int k = 0; k <= FinishCount; k++)
        {
            var p = k == FinishCount ? floorProgram : litByFinish[k];
            if (p == null) continue;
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
                var map = sampledShadow!;
                p.Set("lightVP", map.ViewProjection);
                p.Set("shadowTexel", 1f / map.Size);
                p.Set("shadowBias", map.TexelWorld * 1.5f * map.DepthPerUnit);
                p.Set("shadowSpread", Profile.ShadowSpread);
                p.ShadowMap(map.Depth);
            }
            else p.ShadowMap(default);
        }
        batchShadow = shadows ? sampledShadow!.Depth : default;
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

    /// <summary>
    /// A mesh in a material and finish: lit ones into the batch (drawn at the next flush), unlit ones at once.
    /// In the ordered pass a lit mesh that does not continue the batch's last run, or an unlit one, first
    /// flushes what is gathered.
    /// </summary>
    void Submit(Plankwise.Engine.Rendering.Material m, Finish finish, Mesh mesh, Matrix4x4 model)
    {
        if (m.Unlit)
        {
            if (keepOrder) FlushBatch();
            unlit!.Colour(C(m.Color));
            unlit.Draw(mesh, model);
            return;
        }
        var p = litByFinish[(uint)finish < FinishCount ? (int)finish : 0] ?? lit;
        if (keepOrder && batch.Breaks(p, mesh)) FlushBatch();
        batch.Add(p, mesh, model, C(m.Color), m.Emission);
    }

    /// <summary>Draws the lit meshes gathered so far.</summary>
    internal void FlushBatch() => batch.Flush(batchShadow, keepOrder);

    void DrawMesh(MeshRenderer r)
    {
        if (!meshes.TryGetValue(r.mesh, out var m)) return;
        Submit(r.material, r.finish, m.mesh, ModelMatrix(m.fix * r.Transform.LocalToWorld));
    }

    /// <summary>A cable: each segment a cylinder, with a ball at every bend so the joins stay round.</summary>
    void DrawLine(LineRenderer l)
    {
        var pts = l.points;
        if (pts.Count < 2) return;
        var cyl = cableTube;
        var ball = cableJoint;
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
                Submit(l.material, Finish.Matte, cyl, ModelMatrix(world));
            }
            if (i < pts.Count - 1)
                Submit(l.material, Finish.Matte, ball, ModelMatrix(Matrix4x4.CreateScale(w) * Matrix4x4.CreateTranslation(next)));
            prev = next;
        }
    }

    /// <summary>
    /// A wind field's streaks: thin bars running along the box's local x, each at its own height, depth and
    /// phase (fixed per streak, so the pattern never jumps), fading in at the inlet and out at the far end.
    /// </summary>
    void DrawWind(WindStreaks w)
    {
        var box = w.Transform.LocalToWorld;
        float sx = new Vector3(box.M11, box.M12, box.M13).Length();
        float sy = new Vector3(box.M21, box.M22, box.M23).Length();
        float sz = new Vector3(box.M31, box.M32, box.M33).Length();
        if (sx < 1e-4f || sy < 1e-4f || sz < 1e-4f) return;
        var cube = meshes[MeshKind.Cube].mesh;
        float len = Math.Clamp(w.length, 0.05f, 1f);
        float thickY = MathF.Max(w.width, 0.001f) / sy, thickZ = MathF.Max(w.width, 0.001f) / sz;
        float cycle = w.Age * MathF.Max(w.speed, 0f) / (sx * (1f + len));
        int n = Math.Clamp(w.count, 0, 64);
        for (int i = 0; i < n; i++)
        {
            float u = Fract(cycle * (0.8f + 0.4f * Hash(i, 3)) + Hash(i, 1));
            float head = -0.5f + u * (1f + len);
            float tail = MathF.Max(head - len, -0.5f);
            head = MathF.Min(head, 0.5f);
            if (head - tail < 1e-3f) continue;
            float fade = MathF.Sin(MathF.PI * u);
            var c = w.color;
            unlit!.Colour(C(new EColor(c.R, c.G, c.B, c.A * fade)));
            var local = Matrix4x4.CreateScale(head - tail, thickY, thickZ)
                * Matrix4x4.CreateTranslation((head + tail) * 0.5f, (Hash(i, 2) - 0.5f) * 0.85f, (Hash(i, 4) - 0.5f) * 0.5f);
            unlit.Draw(cube, ModelMatrix(local * box));
        }
    }

    static float Fract(float x) => x - MathF.Floor(x);

    /// <summary>A fixed number in [0, 1) for a streak and a purpose.</summary>
    static float Hash(int i, int salt)
    {
        uint h = (uint)(i * 73856093) ^ (uint)(salt * 19349663);
        h ^= h >> 13; h *= 0x5bd1e995; h ^= h >> 15;
        return (h & 0xFFFFFF) / 16777216f;
    }

    static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float dot = Vector3.Dot(from, to);
        if (dot > 0.99999f) return Quaternion.Identity;
        if (dot < -0.99999f) return Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(from, to));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(dot));
    }

    /// <summary>A shard of a shattered platform, gathered with the others: <see cref="FlushBatch"/> draws them.</summary>
    internal void DrawShard(Vector3 worldPos, Quaternion rot, float size, EColor color)
    {
        var world = Matrix4x4.CreateScale(size, size * 0.35f, size * 0.8f) * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(worldPos);
        batch.Add(lit, meshes[MeshKind.Cube].mesh, ModelMatrix(world), C(color), 0.1f);
    }
}
