using Plankwise.Engine.Core;

namespace Plankwise.Engine.Rendering;

public enum LightKind { Directional, Point, Spot }

/// <summary>A light of the scene; a directional light shines along the object's forward axis.</summary>
public sealed class Light : Component
{
    public LightKind kind = LightKind.Point;
    public Color color = Color.White;
    public float intensity = 1f;
    public float range = 10f;
    /// <summary>A spot light's cone: the full angle in degrees round its forward axis.</summary>
    public float spotAngle = 30f;
    /// <summary>The key light casts the shadows.</summary>
    public bool castShadows;

    public float Intensity { get => intensity; set => intensity = value; }
    public Color Color { get => color; set => color = value; }
}
