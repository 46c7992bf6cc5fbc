using System.Numerics;
using Plankwise.Desktop;
using Plankwise.Engine.Core;
using Plankwise.Engine.Physics;
using Plankwise.Engine.Rendering;
using Plankwise.Engine.UI;
using Plankwise.Game.Interaction;
using Plankwise.Game.Level;

namespace Plankwise.Tools.Targets;

/// <summary>
/// What the player's eye sees of a standing level: boxes round every drawn mesh, rays from the camera's start
/// pose. The boxes are the meshes' own bounds (as the renderer makes them) turned and scaled with their objects,
/// so a ray that misses a box misses the mesh.
/// </summary>
public sealed class Sightlines
{
    /// <summary>The window's shape the game opens with (1280 × 720).</summary>
    public const float Aspect = 16f / 9f;

    /// <summary>Least angle between the line of sight and a hoop's plane.</summary>
    public const float MinHoopAngle = 20f;

    readonly Runtime rt;
    readonly List<(MeshRenderer Renderer, Matrix4x4 ToLocal, Vector3 Half)> boxes = new();

    public Vector3 Eye { get; }
    public Quaternion Look { get; }
    public float FieldOfView { get; }

    /// <param name="look">the head's start rotation, when the head has turned since (scripted gazes)</param>
    public Sightlines(Runtime rt, Quaternion? look = null)
    {
        this.rt = rt;
        var cam = rt.MainCamera ?? throw new InvalidOperationException("the level has no main camera");
        Eye = cam.Transform.Position;
        Look = look ?? cam.Transform.Rotation;
        FieldOfView = cam.GameObject.GetComponent<Camera>()?.fieldOfView ?? 60f;
        foreach (var r in LevelScene.All<MeshRenderer>(rt))
        {
            if (!r.IsActiveAndEnabled) continue;
            var t = r.Transform;
            var world = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            if (!Matrix4x4.Invert(world, out var toLocal)) continue;
            var s = t.LossyScale;
            boxes.Add((r, toLocal, HalfExtent(r.mesh) * new Vector3(MathF.Abs(s.X), MathF.Abs(s.Y), MathF.Abs(s.Z))));
        }
    }

    /// <summary>Half extents of each mesh in its own space, as the renderer generates them.</summary>
    static Vector3 HalfExtent(MeshKind mesh) => mesh switch
    {
        MeshKind.Torus => new Vector3(0.6f, 0.12f, 0.6f),
        MeshKind.Quad => new Vector3(0.5f, 0.5f, 0.01f),
        MeshKind.Plane => new Vector3(0.5f, 0.01f, 0.5f),
        MeshKind.Capsule => new Vector3(0.5f, 1f, 0.5f),
        _ => new Vector3(0.5f),
    };

    /// <summary>The first drawn object (not under <paramref name="except"/>) that the segment from the eye to <paramref name="point"/> passes through, short of the point.</summary>
    public GameObject? FirstCover(Vector3 point, Func<GameObject, bool> except)
    {
        var d = point - Eye;
        float length = d.Length();
        if (length < 1e-6f) return null;
        d /= length;
        GameObject? best = null;
        float bestT = length - 0.02f;
        foreach (var (r, toLocal, half) in boxes)
        {
            if (except(r.GameObject)) continue;
            if (RayBox(Vector3.Transform(Eye, toLocal), Vector3.TransformNormal(d, toLocal), half) is { } t && t < bestT)
            {
                bestT = t;
                best = r.GameObject;
            }
        }
        return best;
    }

    /// <summary>Entry distance of a ray into a box centred at the origin, or null when it misses (or starts inside: the eye is never inside scenery).</summary>
    static float? RayBox(Vector3 o, Vector3 d, Vector3 half)
    {
        float tMin = 0, tMax = float.PositiveInfinity;
        for (int a = 0; a < 3; a++)
        {
            float oa = a == 0 ? o.X : a == 1 ? o.Y : o.Z;
            float da = a == 0 ? d.X : a == 1 ? d.Y : d.Z;
            float ha = a == 0 ? half.X : a == 1 ? half.Y : half.Z;
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < -ha || oa > ha) return null;
                continue;
            }
            float t1 = (-ha - oa) / da, t2 = (ha - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return null;
        }
        return tMin > 0 ? tMin : null;
    }

    /// <summary>Whether a point is inside the view of the camera's start pose.</summary>
    public bool InView(Vector3 point)
    {
        var local = Vector3.Transform(point - Eye, Quaternion.Inverse(Look));
        if (local.Z <= 0) return false;
        float tanV = MathF.Tan(FieldOfView * MathF.PI / 360f);
        return MathF.Abs(local.Y / local.Z) <= tanV && MathF.Abs(local.X / local.Z) <= tanV * Aspect;
    }

    /// <summary>Problems with the caption panel: an object between the eye and one of 15 points spread over the panel.</summary>
    public List<string> CaptionCovers()
    {
        var problems = new List<string>();
        foreach (var caption in LevelScene.All<ShowLevelInstructions>(rt))
        {
            var root = caption.GameObject.Parent ?? caption.GameObject;
            GameObject? panel = null;
            foreach (var child in root.Children)
                if (child.GetComponent<RectTransform>() != null && child.GetComponent<Image>() != null) { panel = child; break; }
            panel ??= caption.GameObject;
            if (PanelLayout.Rect(panel) is not { } rect) continue;
            var m = PanelLayout.WorldMatrix(panel);
            var covers = new SortedSet<string>(StringComparer.Ordinal);
            for (int i = 0; i < 5; i++)
                for (int j = 0; j < 3; j++)
                {
                    var local = new Vector2(
                        rect.Min.X + (rect.Max.X - rect.Min.X) * (0.05f + 0.9f * i / 4f),
                        rect.Min.Y + (rect.Max.Y - rect.Min.Y) * (0.1f + 0.8f * j / 2f));
                    var point = Vector3.Transform(new Vector3(local, 0), m);
                    if (FirstCover(point, go => IsUnder(go, root)) is { } cover) covers.Add(cover.Path);
                }
            if (covers.Count > 0) problems.Add($"{string.Join(", ", covers)} covers the caption");
        }
        return problems;
    }

    /// <summary>Each hoop's least angle between the line of sight and its plane, in degrees.</summary>
    public List<(string Hoop, float Angle)> HoopAngles()
    {
        var list = new List<(string, float)>();
        foreach (var hoop in LevelScene.All<DestEnter>(rt))
        {
            var t = hoop.Transform;
            var sight = Vector3.Normalize(t.Position - Eye);
            float sin = MathF.Abs(Vector3.Dot(sight, Vector3.Normalize(t.Up)));
            list.Add((hoop.GameObject.Path, MathF.Asin(Math.Clamp(sin, 0f, 1f)) * 180f / MathF.PI));
        }
        return list;
    }

    /// <summary>
    /// Problems with the selectable items: out of view, behind another drawn object, or the gaze ray to the
    /// centre of its collider (as a script's gaze aims) stopping on something else first.
    /// </summary>
    public List<string> HiddenItems()
    {
        var problems = new List<string>();
        foreach (var item in LevelScene.All<VRSelectInteractive>(rt))
        {
            var go = item.GameObject;
            if (!item.IsActiveAndEnabled || !item.isSelectable || IsButton(go)) continue;
            var col = go.GetComponent<Collider>();
            var aim = col != null ? go.Transform.TransformPoint(col.center) : go.Transform.Position;
            if (!InView(aim)) { problems.Add($"{go.Path} is out of view"); continue; }
            if (FirstCover(aim, o => o == go || IsUnder(o, go)) is { } cover) { problems.Add($"{go.Path} is hidden behind {cover.Path}"); continue; }
            if (col == null) continue;
            if (!rt.Physics.Raycast(Eye, aim - Eye, (aim - Eye).Length() + 1f, out var hit))
                problems.Add($"the gaze ray to {go.Path} meets nothing");
            else if (hit.GameObject != go)
                problems.Add($"the gaze ray to {go.Path} stops on {hit.GameObject.Path}");
        }
        return problems;
    }

    /// <summary>The level's own buttons (Play, Home, Next) sit in their column and are not the puzzle's.</summary>
    static bool IsButton(GameObject go) => go.GetComponent<GameGo>() != null || go.GetComponent<GameNext>() != null || go.Parent?.GetComponent<LevelManager>() != null;

    internal static bool IsUnder(GameObject go, GameObject ancestor)
    {
        for (var p = go; p != null; p = p.Parent) if (p == ancestor) return true;
        return false;
    }
}
