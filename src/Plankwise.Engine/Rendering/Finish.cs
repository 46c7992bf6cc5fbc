namespace Plankwise.Engine.Rendering;

/// <summary>How a surface takes the light, beyond its colour: a scene names one per mesh.</summary>
public enum Finish
{
    /// <summary>Plain painted surface with a little gloss.</summary>
    Matte,
    /// <summary>Planks: grain along the length and rounded edges.</summary>
    Wood,
    /// <summary>Polished (the ball, buttons): a sharp bright highlight and a rim.</summary>
    Glossy,
    /// <summary>See-through panes: a sheen, a bright edge and more cover at grazing angles.</summary>
    Glass,
}
