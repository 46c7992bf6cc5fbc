using Plankwise.Engine.Core;

namespace Plankwise.Engine.Rendering;

/// <summary>A view into the scene. The one tagged "MainCamera" is the player's head.</summary>
public sealed class Camera : Component
{
    public float fieldOfView = 60f;
    public float nearClip = 0.05f;
    public float farClip = 200f;
    public Color background = new(0.08f, 0.09f, 0.13f, 1f);
}
