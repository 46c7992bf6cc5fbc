/*
 * Checks that the camera's opening view holds the buttons and planks in windows from wide to
 * taller than broad. Each level is loaded in a host of its own, and object positions are projected
 * by hand using the field of view SceneRenderer gives for that shape. A second test feeds the same
 * function degenerate shapes.
 */
using System.Numerics;
using Plankwise.Desktop;
using Plankwise.Engine.Core;
using Plankwise.Engine.Hosting;
using Plankwise.Engine.Rendering;
using Plankwise.Engine.Storage;

namespace Plankwise.Content.Tests;

public class WindowShapeTests
{
    // A resizable window can be made square or tall: the buttons' column at the right must stay in the picture.
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2560, 1080)]
    [InlineData(1024, 768)]
    [InlineData(720, 720)]
    [InlineData(600, 700)]
    public void EveryLevel_ShowsItsButtonsAndPlanks_AtTheStartView_WhateverTheWindowShape(int width, int height)
    {
        // The cast comes before the division; in integers 600 / 700 would be 0.
        float aspect = (float)width / height;
        // Misses are collected over all levels, so one failure names every scene and object.
        var missing = new List<string>();
        foreach (var scene in LevelRun.Content.SceneNames.Where(n => n.StartsWith("Level", StringComparison.Ordinal)))
        {
            var host = new HeadlessHost(new MemoryPrefsStore());
            var rt = host.Runtime;
            rt.Scenes.Source = LevelRun.Content;
            rt.Scenes.SetBuildList(LevelRun.Content.SceneNames);
            Assert.True(rt.LoadFirstScene(scene), rt.Scenes.LastError);
            var cam = rt.MainCamera!;
            var t = cam.Transform;
            var (fwd, up) = (Vector3.Normalize(t.Forward), Vector3.Normalize(t.Up));
            var right = Vector3.Cross(up, fwd);
            // Dividing by 360 halves the angle and turns degrees into radians: 60 degrees gives
            // tan 30°, about 0.577.
            double tanV = Math.Tan(SceneRenderer.VerticalFieldOfView(cam.fieldOfView, aspect) * Math.PI / 360);
            double tanH = tanV * aspect;
            foreach (var name in new[] { "Play", "Home", "Next", "Plank1", "Plank2" })
            {
                var obj = rt.FindObject(name);
                // An object the level lacks is skipped, not counted as missing.
                if (obj == null) continue;
                var d = obj.Transform.Position - t.Position;
                float z = Vector3.Dot(d, fwd);
                // Depth is tested first, since dividing by zero or a negative z would make points
                // behind the camera look visible. Only the object's position counts, not its size.
                if (z <= 0 || Math.Abs(Vector3.Dot(d, right) / z) > tanH || Math.Abs(Vector3.Dot(d, up) / z) > tanV)
                    missing.Add(scene + "/" + name);
            }
        }
        Assert.Empty(missing);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(0f)]
    [InlineData(0.001f)]
    public void AnyWindowShape_GivesAFieldOfViewThatCanBeDrawn(float aspect)
    {
        // The bounds are inclusive, and a NaN result fails as well because it compares below 60.
        float fov = SceneRenderer.VerticalFieldOfView(60, aspect);
        Assert.InRange(fov, 60, 120);
    }
}
