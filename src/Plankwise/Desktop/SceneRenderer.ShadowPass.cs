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
        if (casterSplit.Moving.Count == 0) { sampledShadow = shadow; return; }
        if (!frameShadow.Ensure(shadow.Size))
        {
            // No second map: everything goes into the one, drawn again whenever anything moves.
            casterSplit.Splitting = false;
            sampledShadow = shadow;
            return;
        }
        sampledShadow = frameShadow;
        if (!casterSplit.MovingChanged) return;
        frameShadow.CopyFrom(shadow);
        frameShadow.Begin(clear: false);
        DrawCasters(casterSplit.Moving);
        ShadowMap.End();
        ShadowRedraws = (ShadowRedraws.Still, ShadowRedraws.Moving + 1);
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
