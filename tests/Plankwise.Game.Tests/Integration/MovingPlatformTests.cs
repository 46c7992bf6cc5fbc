/*
 * Runs two small physics scenes in which a tween moves a platform while a ball rests on it. Each
 * test builds its objects through Rig, lets the ball settle, starts the movement, either by
 * calling DoRotate or by a scripted press of Play, and then checks where the ball went. The
 * settling run has to come first, because it shows that the ball was held before the platform
 * moved.
 */
using System.Numerics;
using Plankwise.Engine.Hosting;
using Plankwise.Engine.Input;
using Plankwise.Engine.Physics;
using Plankwise.Engine.Rendering;
using Plankwise.Game.Elements;
using Plankwise.Game.Interaction;
using Plankwise.Game.Level;

namespace Plankwise.Game.Tests.Integration;

/// <summary>Planks and holders moved by their tweens act on a resting ball through the physics world.</summary>
public class MovingPlatformTests
{
    /// <summary>
    /// Box heights use it doubled. A ball at rest on a level box at the origin has its centre at
    /// 0.025 + 0.1 = 0.125.
    /// </summary>
    const float HalfThickness = 0.025f;

    readonly Rig rig = new();

    [Fact]
    public void Plank_TurnedUnderRestingBall_LiftsItAndRollsItDownWithoutSinking()
    {
        MovablePlatformManager plank = null!;
        rig.Box("Plank", Vector3.Zero, new Vector3(2f, 2 * HalfThickness, 0.6f), setup: g =>
        {
            plank = g.AddComponent<MovablePlatformManager>();
            // Set while the object is still inactive, so the angles are in place when the
            // component is enabled.
            plank.rotateZAngles = [0f, 25f];
        });
        var ball = rig.Ball(new Vector3(0.6f, HalfThickness + Rig.BallRadius + 0.001f, 0));
        rig.Run(0.5);
        var rest = ball.Transform.Position;
        Assert.InRange(rest.Y, HalfThickness + Rig.BallRadius - 0.005f, HalfThickness + Rig.BallRadius + 0.005f);

        plank.DoRotate();
        float highest = rest.Y, lowestGap = float.MaxValue, gap = 0f;
        for (int i = 0; i < 72; i++)
        {
            rig.Frames(1);
            var p = ball.Transform.Position;
            highest = MathF.Max(highest, p.Y);
            // Height of the ball's surface above the plank's top face. While the plank turns its transform runs
            // a step ahead of its body, so only the frames after the turn can judge sinking.
            var n = Vector3.Transform(Vector3.UnitY, plank.Transform.Rotation);
            // Projecting the centre offset onto the plank's normal gives the distance at any tilt.
            // Zero means touching and a negative value means overlap: an offset of 0.12 gives 0.12
            // - 0.025 - 0.1 = -0.005.
            gap = Vector3.Dot(p - plank.Transform.Position, n) - HalfThickness - Rig.BallRadius;
            if (rig.Now > 0.5 + 0.3) lowestGap = MathF.Min(lowestGap, gap);
        }

        Assert.InRange(plank.Transform.EulerAngles.Z, 25f - 0.01f, 25f + 0.01f);
        // The springy turn flicks the ball up; it lands back on the plank and rolls down towards -x.
        Assert.True(highest > rest.Y + 0.15f, $"the rising end should lift the ball; highest {highest}");
        Assert.True(ball.Transform.Position.X < rest.X - 0.2f, $"the ball should roll down to -x, at {ball.Transform.Position}");
        Assert.True(lowestGap > -0.01f, $"the ball sank {-lowestGap} into the plank");
        Assert.InRange(gap, -0.005f, 0.005f);
    }

    [Fact]
    public void Holder_PlayPressed_SlidesAlongZAndDropsTheBall()
    {
        rig.Camera(new Vector3(0, 1, -3));
        VRSelectInteractive playItem = null!;
        GameGo play = null!;
        rig.Add("Play", new Vector3(1f, 1f, 0f), g =>
        {
            g.AddComponent<BoxCollider>().size = new Vector3(0.3f, 0.3f, 0.05f);
            g.AddComponent<MeshRenderer>();
            g.AddComponent<GazeTarget>();
            playItem = g.AddComponent<VRSelectInteractive>();
            play = g.AddComponent<GameGo>();
            play.m_GetInput = playItem;
        });
        var holder = rig.Box("Holder", Vector3.Zero, new Vector3(0.3f, 2 * HalfThickness, 0.2f), setup: g =>
            g.AddComponent<PlatformManager>().m_GetInput = play);
        var ball = rig.Ball(new Vector3(0, HalfThickness + Rig.BallRadius + 0.001f, 0));

        // Replaces the input that Rig installed. The 0.9 s run ends before the press at 1.0, so
        // the ball is first checked while held; the next 1.1 s leave about a second for the slide
        // and the fall.
        rig.Rt.Input.Source = new ScriptInputSource(InputScript.Parse("1.0 select Play"), rig.Rt);
        rig.Run(0.9);
        Assert.InRange(ball.Transform.Position.Y, HalfThickness + Rig.BallRadius - 0.005f, HalfThickness + Rig.BallRadius + 0.005f);

        rig.Run(1.1);
        Assert.True(play.isPressed);
        Assert.InRange(holder.Transform.Position.Z, PlatformManager.pushDist - 1e-4f, PlatformManager.pushDist + 1e-4f);
        Assert.True(ball.Transform.Position.Y < -1f, $"the ball should have dropped, at {ball.Transform.Position}");
        Assert.Equal(0, rig.Rt.ExceptionCount);
    }
}
