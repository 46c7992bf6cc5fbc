using System.Numerics;
using Plankwise.Engine.Core;

namespace Plankwise.Engine.Rendering;

/// <summary>A thick line through points (cables), in world space unless local is set.</summary>
public sealed class LineRenderer : Component
{
    public List<Vector3> points = new();
    public float width = 0.03f;
    public bool useWorldSpace = true;
    public Material material = new(Color.Red);

    public Material Material => material;
}
