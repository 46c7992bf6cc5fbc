using System.Numerics;
using Plankwise.Engine.Core;
using Plankwise.Engine.Rendering;
using Raylib_cs;

namespace Plankwise.Desktop;

// Feedback on the items the player aims at and selects: their meshes drawn once more, slightly grown, and
// added onto the picture, brightest at the silhouette so the item reads as lit from the rim.
sealed partial class SceneRenderer
{
    const string HighlightVertex = """
#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;
out vec3 fragPosition;
out vec3 fragNormal;
void main() {
    fragPosition = (matModel * vec4(vertexPosition, 1.0)).xyz;
    fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
""";

    const string HighlightFragment = """
#version 330
in vec3 fragPosition;
in vec3 fragNormal;
uniform vec4 colDiffuse;
uniform vec3 eye;
out vec4 finalColor;
void main() {
    float facing = abs(dot(normalize(fragNormal), normalize(eye - fragPosition)));
    float rim = 1.0 - facing;
    finalColor = vec4(colDiffuse.rgb * (0.6 + 0.9 * rim * rim), 1.0);
}
""";

    static readonly Vector3 HoverTint = new(0.32f, 0.28f, 0.16f), FlashTint = new(0.55f, 0.55f, 0.5f);
    SurfaceProgram? highlight;
    readonly List<MeshRenderer> highlighted = new(32);

    /// <summary>Over the scene just drawn with this camera: the aimed-at items tinted, the selected one flashing.</summary>
    public void DrawHighlights(Runtime rt, Camera3D camera, SelectionFeedback feedback)
    {
        float flash = feedback.FlashStrength(rt);
        if (feedback.Gazed == null && feedback.Pointed == null && flash <= 0) return;
        highlight ??= SurfaceProgram.Build(HighlightVertex, HighlightFragment, "highlight");
        highlight.Set("eye", camera.Position);
        Raylib.BeginMode3D(camera);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Raylib.BeginBlendMode(BlendMode.Additive);
        if (feedback.Gazed != null && feedback.Gazed != feedback.Flashed) Tint(feedback.Gazed, HoverTint);
        if (feedback.Pointed != null && feedback.Pointed != feedback.Gazed && feedback.Pointed != feedback.Flashed) Tint(feedback.Pointed, HoverTint);
        if (feedback.Flashed != null)
        {
            bool aimed = feedback.Flashed == feedback.Gazed || feedback.Flashed == feedback.Pointed;
            var tint = Vector3.Lerp(aimed ? HoverTint : Vector3.Zero, FlashTint, flash);
            if (tint.X > 0.005f) Tint(feedback.Flashed, tint);
        }
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
        Raylib.EndMode3D();
    }

    void Tint(GameObject item, Vector3 tint)
    {
        highlighted.Clear();
        item.GetComponentsInChildren(highlighted);
        highlight!.Colour(new Raylib_cs.Color((byte)(tint.X * 255), (byte)(tint.Y * 255), (byte)(tint.Z * 255), (byte)255));
        foreach (var r in highlighted)
        {
            if (!r.IsActiveAndEnabled || r.material == null || !meshes.TryGetValue(r.mesh, out var m)) continue;
            // Grown a little about the mesh's centre, so the shell lies just in front of the surface it lights.
            var grow = Matrix4x4.CreateScale(1.012f);
            highlight.Draw(m.mesh, ModelMatrix(grow * m.fix * r.Transform.LocalToWorld));
        }
        highlighted.Clear();
    }
}
