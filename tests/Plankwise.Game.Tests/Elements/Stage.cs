using Plankwise.Engine.Core;
using Plankwise.Engine.Hosting;

namespace Plankwise.Game.Tests.Elements;

/// <summary>A headless runtime with helpers to place objects whose components are set up before they enable.</summary>
internal sealed class Stage
{
    public HeadlessHost Host { get; } = new();
    public Runtime Rt => Host.Runtime;

    /// <summary>Creates an object, lets the setup add and configure components while it is inactive, then enables it.</summary>
    public GameObject Add(string name, Action<GameObject>? setup = null, GameObject? parent = null)
    {
        var go = Rt.CreateObject(name, parent);
        go.SetActive(false);
        setup?.Invoke(go);
        go.SetActive(true);
        return go;
    }

    public void Run(double seconds) => Host.RunFor(seconds);
    public void Frames(int n) => Host.Frames(n);

    public int RootsNamed(string name)
    {
        var roots = new List<GameObject>();
        Rt.Scenes.GetRoots(roots);
        int n = 0;
        foreach (var r in roots) if (r.Name == name && !r.IsDestroyed) n++;
        return n;
    }

    public static float Z(GameObject go) => go.Transform.EulerAngles.Z;
}
