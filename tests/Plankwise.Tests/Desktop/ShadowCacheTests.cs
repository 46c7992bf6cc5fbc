using System.Numerics;
using Plankwise.Cli;
using Plankwise.Desktop;
using Plankwise.Engine.Hosting;
using Plankwise.Engine.Rendering;
using Plankwise.Session;
using Raylib_cs;

namespace Plankwise.Tests.Desktop;

/// <summary>
/// The cached shadow map with moving casters drawn over a copy of it, against one map drawn from scratch; and
/// meshes that share a program and a mesh drawn in one call.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class ShadowCacheTests
{
    const int W = 320, H = 180;

    static int[] Capture(ScenePresenter presenter, RenderSession render)
    {
        var image = presenter.Capture(render.Runtime, W, H);
        try
        {
            var pixels = new int[W * H];
            for (int y = 0; y < H; y++)
                for (int x = 0; x < W; x++)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    pixels[y * W + x] = c.R << 16 | c.G << 8 | c.B;
                }
            return pixels;
        }
        finally { Raylib.UnloadImage(image); }
    }

    static int Differing(int[] a, int[] b)
    {
        int n = 0;
        for (int i = 0; i < a.Length; i++) if (a[i] != b[i]) n++;
        return n;
    }

    [DisplayFact]
    public void MovingCaster_RedrawsOnlyTheMovingMap_AndDrawsWhatOneFullMapWould()
    {
        var context = new SessionContext(TextWriter.Null, TextWriter.Null, DemoScenes.Environment);
        using var render = RenderSession.Open(context, new RenderOptions("Demo", null, W, H, null, null), visible: false, vsync: false);
        // Past the fade-in.
        for (int i = 0; i < 60; i++) render.Step();
        var presenter = render.Presenter;
        var plank = ScenePath.Resolve(render.Runtime, "Plank1")!;

        Capture(presenter, render);
        var before = presenter.Renderer.ShadowRedraws;
        plank.Transform.LocalPosition += new Vector3(-0.2f, -1.4f, 0);
        Capture(presenter, render);
        // Down to just above the base, where its shadow falls.
        plank.Transform.LocalPosition += new Vector3(0, -0.8f, 0);
        var cached = Capture(presenter, render);
        var after = presenter.Renderer.ShadowRedraws;

        // The plank leaving the still set redraws the cached map once; each move after that only the moving one.
        Assert.Equal(before.Still + 1, after.Still);
        Assert.Equal(before.Moving + 2, after.Moving);

        using var fresh = new ScenePresenter();
        fresh.Load();
        fresh.Apply(presenter.Profile);
        var full = Capture(fresh, render);
        Assert.True(Differing(full, cached) == 0, $"{Differing(full, cached)} pixels differ from one map drawn from scratch");

        // The plank's own shadow is in the picture, so the comparison above saw it.
        plank.GetComponent<MeshRenderer>()!.castShadows = false;
        var unshadowed = Capture(fresh, render);
        Assert.True(Differing(unshadowed, cached) > 20, "the moving plank casts no visible shadow");
    }

    [DisplayFact]
    public void Frame_MeshesSharingAProgramAndAMesh_GoInOneDrawCall()
    {
        var context = new SessionContext(TextWriter.Null, TextWriter.Null, DemoScenes.Environment);
        using var render = RenderSession.Open(context, new RenderOptions("Demo", null, W, H, null, null), visible: false, vsync: false);
        for (int i = 0; i < 60; i++) render.Step();
        var renderer = render.Presenter.Renderer;
        var before = renderer.BatchCounts;

        Capture(render.Presenter, render);
        var (draws, meshes) = (renderer.BatchCounts.Draws - before.Draws, renderer.BatchCounts.Meshes - before.Meshes);

        // Four cubes, a ball, a capsule, two cylinders, a torus, a cone, a glass pane, a cable of twelve
        // segments and eleven joints, and the shatter's shards: a call for each program and mesh (ten), not
        // one for each mesh.
        Assert.True(meshes >= 34, $"{meshes} meshes drawn");
        Assert.True(draws <= 10, $"{draws} draw calls for {meshes} meshes");
    }
}
