using System.Numerics;
using Plankwise.Engine.Rendering;

namespace Plankwise.Content.Tests;

/// <summary>Where the shadows of a level fall: the light every level stands in, seen against its back wall.</summary>
public class KeyLightTests
{
    [Fact]
    public void KeyLight_ShadowOnTheBackWall_FallsJustBelowItsCaster()
    {
        var run = new LevelRun("Level1", Array.Empty<string>(), play: false);
        var lights = new List<Light>();
        run.Rt.FindObjectsOfType(lights);
        var key = Assert.Single(lights, l => l.kind == LightKind.Directional && l.castShadows);
        var wall = run.Rt.FindObject("BackWall")!.Transform;
        float wallFront = wall.Position.Z - wall.LocalScale.Z / 2;

        var dir = Vector3.Normalize(key.Transform.Forward);
        // From the back of a plank in the level's plane (depth 0.4) to the wall.
        float travel = (wallFront - 0.2f) / dir.Z;
        var offset = new Vector2(dir.X, dir.Y) * travel;

        Assert.True(dir.Z > 0 && dir.Y < 0, $"the light shines along {dir}: it must come from above and behind the player");
        Assert.True(offset.Length() < 0.5f, $"a shadow falls {offset.Length():0.00} units from its caster");
    }
}
