/*
 * Loads each level that has fans without pressing Play, runs it for one second and compares every
 * fan with a snapshot taken before that second. The fan's isRotating after the run decides which
 * rules apply: an idle fan must keep rotor and body exactly as they were and hide its wind, while
 * a running one must have turned and show it.
 */
using System.Numerics;
using Plankwise.Engine.Rendering;
using Plankwise.Game.Elements;

namespace Plankwise.Content.Tests;

/// <summary>How every level's fans look before Play: an idle fan stands still, a running one spins and shows its wind.</summary>
public class FanLookTests
{
    [Fact]
    public void Fans_BeforePlay_IdleOnesStandStill_RunningOnesSpinAndShowStreaks()
    {
        // Counted across the levels so that the test fails if it never met both kinds, for
        // instance when no level has a fan.
        int idle = 0, running = 0;
        foreach (var name in GameFiles.SceneNames)
        {
            if (!Plankwise.Cli.VerifyCommand.IsLevelName(name)) continue;
            var run = new LevelRun(name, Array.Empty<string>(), play: false);
            var fans = new List<FanManager>();
            run.Rt.FindObjectsOfType(fans);
            if (fans.Count == 0) continue;
            // Matched to the fans by index below, so both lists must keep the same order.
            var start = fans.Select(f => (rotor: f.Transform.Rotation, body: f.fanShake!.Transform.Rotation)).ToList();

            run.For(1.0);

            for (int i = 0; i < fans.Count; i++)
            {
                var fan = fans[i];
                var what = $"{name} {fan.GameObject.Parent?.Name}";
                var wind = fan.fanEffectField!;
                Assert.NotNull(wind.GetComponent<WindStreaks>());
                Assert.Null(wind.GetComponent<MeshRenderer>());
                Assert.True(start[i].body == fan.fanShake!.Transform.Rotation || fan.isRotating, $"{what}: the idle body rattles");
                if (fan.isRotating)
                {
                    running++;
                    // The dot of two unit quaternions is the cosine of half the angle between
                    // them: 0.9999 means about 1.6 degrees.
                    Assert.True(Quaternion.Dot(start[i].rotor, fan.Transform.Rotation) < 0.9999f, $"{what}: a running rotor stands");
                    Assert.True(wind.ActiveSelf, $"{what}: a running fan shows no wind");
                }
                else
                {
                    idle++;
                    Assert.True(start[i].rotor == fan.Transform.Rotation, $"{what}: an idle rotor turns");
                    Assert.False(wind.ActiveSelf, $"{what}: an idle fan shows wind");
                }
                // The rotor's axis points at the player, so its blades face them.
                var axis = Vector3.Transform(Vector3.UnitY, start[i].rotor);
                // Either sign passes, and 0.95 allows a tilt of about 18 degrees.
                Assert.True(MathF.Abs(axis.Z) > 0.95f, $"{what}: the blades do not face the player");
            }
        }
        Assert.True(idle > 0 && running > 0, $"{idle} idle and {running} running fans");
    }
}
