using Plankwise.Engine.Physics;

namespace Plankwise.Tools;

/// <summary>Bounds of collision shapes, for the watches that decide a run.</summary>
static class Shapes
{
    /// <summary>The radius of a sphere round the collider's centre that holds its shape at any rotation.</summary>
    public static float Reach(Collider c)
    {
        var s = c.GameObject.Transform.LossyScale;
        float scale = MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
        return c switch
        {
            BoxCollider b => (b.size * s).Length() / 2f,
            SphereCollider sp => sp.radius * scale,
            CylinderCollider cy => MathF.Sqrt(cy.radius * cy.radius + cy.height * cy.height / 4f) * scale,
            _ => scale,
        };
    }
}
