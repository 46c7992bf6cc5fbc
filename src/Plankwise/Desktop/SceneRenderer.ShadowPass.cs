using System.Numerics;
using Plankwise.Engine.Rendering;
using Raylib_cs;

namespace Plankwise.Desktop;

// The key light and its shadow maps: casters that stand still in a cached map, drawn again only when one of
// them changes; casters that moved lately over a copy of it, drawn again only in frames where they moved.
sealed partial class SceneRenderer
{
    readonly ShadowMap frameShadow = new();
    readonly ShadowCasterSplit casterSplit = new();
    readonly List<MeshRenderer> casters = new(512);
    /// <summary>The map the lit surfaces sample this frame.</summary>
    ShadowMap? sampledShadow;

    /// <summary>How many times each map was drawn since the renderer was made (the moving one over a copy of the still one).</summary>
    internal (int Still, int Moving) ShadowRedraws { get; private set; }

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

    bool ShadowsOn => Profile.Shadows && keyLight != null && sampledShadow is { Ready: true } && !shadowsBroken;

    void DrawShadowMaps(double now)
    {
        if (!shadow.Ensure(Profile.ShadowMapSize))
        {
            shadowsBroken = true;
            return;
        }
        casters.Clear();
        foreach (var r in opaque) if (r.castShadows) casters.Add(r);
        foreach (var (_, r) in transparent) if (CastsThrough(r)) casters.Add(r);
        var h = new HashCode();
        h.Add(keyLight);
        h.Add(keyLight!.Transform.Version);
        h.Add(measuredScene);
        h.Add(shadow.Size);
        casterSplit.Update(casters, now, h.ToHashCode());
        casters.Clear();

        if (casterSplit.StillChanged)
        {
            // The level's box in raylib's space: mirroring x swaps which corner is least.
            var a = R(levelMin); var b = R(levelMax);
            shadow.Fit(R(keyLight.Transform.Forward), Vector3.Min(a, b), Vector3.Max(a, b));
            shadow.Begin();
            DrawCasters(casterSplit.Still);
            ShadowMap.End();
            ShadowRedraws = (ShadowRedraws.Still + 1, ShadowRedraws.Moving);
        }
        if (casterSplit.StillChanged) moverTexels = null;
        if (casterSplit.Moving.Count == 0) { sampledShadow = shadow; moverTexels = null; return; }
        if (!frameShadow.Ensure(shadow.Size))
        {
            // No second map: everything goes into the one, drawn again whenever anything moves.
            casterSplit.Splitting = false;
            sampledShadow = shadow;
            moverTexels = null;
            return;
        }
        sampledShadow = frameShadow;
        if (!casterSplit.MovingChanged) return;
        // Only where the movers were drawn last does the moving map differ from the cached one: copying that
        // alone keeps the software rasteriser from moving the whole map every frame something moves.
        if (moverTexels is { } was) frameShadow.CopyFrom(shadow, was.X0, was.Y0, was.X1, was.Y1);
        else frameShadow.CopyFrom(shadow);
        moverTexels = Footprint(casterSplit.Moving, frameShadow);
        frameShadow.Begin(clear: false);
        DrawCasters(casterSplit.Moving);
        ShadowMap.End();
        ShadowRedraws = (ShadowRedraws.Still, ShadowRedraws.Moving + 1);
    }

    /// <summary>The texels of the moving map that hold depth other than the cached map's; null for all of them.</summary>
    (int X0, int Y0, int X1, int Y1)? moverTexels;

    // Each mesh's own box, as generated (before its fix), for footprints that must hold every vertex.
    readonly Dictionary<MeshKind, BoundingBox> meshBoxes = new();

    /// <summary>The texels the casters' meshes cover on the map, with a margin for rasterising and rounding.</summary>
    (int X0, int Y0, int X1, int Y1) Footprint(List<MeshRenderer> list, ShadowMap map)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var r in list)
        {
            if (!meshes.TryGetValue(r.mesh, out var m)) continue;
            if (!meshBoxes.TryGetValue(r.mesh, out var box)) meshBoxes[r.mesh] = box = Raylib.GetMeshBoundingBox(m.mesh);
            var world = m.fix * r.Transform.LocalToWorld;
            for (int i = 0; i < 8; i++)
            {
                // Mirrored into the engine's space and back, as the model matrix does.
                var corner = new Vector3(-((i & 1) == 0 ? box.Min.X : box.Max.X), (i & 2) == 0 ? box.Min.Y : box.Max.Y, (i & 4) == 0 ? box.Min.Z : box.Max.Z);
                var t = map.Texel(R(Vector3.Transform(corner, world)));
                min = Vector2.Min(min, t);
                max = Vector2.Max(max, t);
            }
        }
        if (min.X > max.X) return (0, 0, 0, 0);
        if (!float.IsFinite(min.X + min.Y + max.X + max.Y)) return (0, 0, map.Size, map.Size);
        const float margin = 2f;
        return ((int)MathF.Floor(Math.Clamp(min.X - margin, 0, map.Size)), (int)MathF.Floor(Math.Clamp(min.Y - margin, 0, map.Size)),
            (int)MathF.Ceiling(Math.Clamp(max.X + margin, 0, map.Size)), (int)MathF.Ceiling(Math.Clamp(max.Y + margin, 0, map.Size)));
    }

    void DrawCasters(List<MeshRenderer> list)
    {
        // Closed shapes cast with their far side (front faces culled): half the drawing, and no acne on lit
        // faces. Open quads and planes cast with both. Cables cast nothing: a few pixels wide, their shadows
        // read as dark frames round the level.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        foreach (var r in list) DrawDepth(r, closed: true);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        foreach (var r in list) DrawDepth(r, closed: false);
        Rlgl.SetCullFace(1);
    }

    static bool CastsThrough(MeshRenderer r) => r.castShadows && r.material.Color.A > 0.5f;

    static bool IsOpen(MeshKind kind) => kind is MeshKind.Quad or MeshKind.Plane;

    void DrawDepth(MeshRenderer r, bool closed)
    {
        if (IsOpen(r.mesh) == closed || !meshes.TryGetValue(r.mesh, out var m)) return;
        depth!.Draw(m.mesh, ModelMatrix(m.fix * r.Transform.LocalToWorld));
    }
}
