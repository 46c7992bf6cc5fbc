using Plankwise.Engine.Core;

namespace Plankwise.Engine.Rendering;

public enum MeshKind { Cube, Sphere, Cylinder, Torus, Quad, Capsule, Cone, Plane }

/// <summary>A primitive mesh drawn in its material's colour, scaled by the object's transform.</summary>
public sealed class MeshRenderer : Component
{
    public MeshKind mesh = MeshKind.Cube;
    public Material material = new();
    /// <summary>Casts a shadow from the key light.</summary>
    public bool castShadows = true;
    /// <summary>A field of the renderer, not the material, so a level recolouring a template's mesh keeps its finish.</summary>
    public Finish finish = Finish.Matte;

    /// <summary>The renderer's own material instance.</summary>
    public Material Material => material;
}
