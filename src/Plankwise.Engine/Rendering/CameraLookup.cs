using Plankwise.Engine.Core;

namespace Plankwise.Engine.Rendering;

/// <summary>Finds the main camera and keeps it until it goes away or the scene changes, so asking every frame costs nothing.</summary>
public sealed class CameraLookup
{
    Camera? cached;
    readonly List<Camera> scratch = new();

    public Camera? Main(Runtime rt)
    {
        var cam = cached;
        if (cam != null && cam.IsActiveAndEnabled && cam.GameObject.Tag == "MainCamera") return cam;
        cached = null;
        scratch.Clear();
        rt.FindObjectsOfType(scratch);
        foreach (var c in scratch)
            if (c.GameObject.Tag == "MainCamera") { cached = c; break; }
        scratch.Clear();
        return cached;
    }

    public void Forget() => cached = null;
}
