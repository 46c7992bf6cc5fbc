using System.Numerics;
using Plankwise.Engine.Rendering;
using Raylib_cs;

namespace Plankwise.Desktop;

// The key light and its shadow map, redrawn only when something that casts has moved.
sealed partial class SceneRenderer
{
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

        // The level's box in raylib's space: mirroring x swaps which corner is least.
        var a = R(levelMin); var b = R(levelMax);
        shadow.Fit(R(keyLight!.Transform.Forward), Vector3.Min(a, b), Vector3.Max(a, b));
        shadow.Begin();
        // Closed shapes cast with their far side (front faces culled): half the drawing, and no acne on lit
        // faces. Open quads and planes cast with both.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(0);
        foreach (var r in opaque) if (r.castShadows) DrawDepth(r, closed: true);
        foreach (var (_, r) in transparent) if (CastsThrough(r)) DrawDepth(r, closed: true);
        // Cables cast nothing: a few pixels wide, their shadows read as dark frames round the level.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        foreach (var r in opaque) if (r.castShadows) DrawDepth(r, closed: false);
        foreach (var (_, r) in transparent) if (CastsThrough(r)) DrawDepth(r, closed: false);
        Rlgl.SetCullFace(1);
        ShadowMap.End();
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
        return ((long)h.ToHashCode() << 32) ^ (opaque.Count * 7919L + transparent.Count * 104729L);
    }
}
