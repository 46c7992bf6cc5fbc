using Plankwise.Engine.Core;

namespace Plankwise.Engine.Rendering;

/// <summary>A surface's look. Each renderer owns its instance, so colouring one object never colours another.</summary>
public sealed class Material : ICopyOnInstantiate
{
    public Color Color { get; set; } = Color.White;
    /// <summary>Light the surface gives off by itself (0 = none).</summary>
    public float Emission { get; set; }
    /// <summary>Drawn without lighting (panels, effects).</summary>
    public bool Unlit { get; set; }

    public Material() { }
    public Material(Color color) { Color = color; }

    public object CopyForInstance() => new Material { Color = Color, Emission = Emission, Unlit = Unlit };
}
