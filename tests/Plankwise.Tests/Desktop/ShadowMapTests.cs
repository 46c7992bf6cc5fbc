using System.Numerics;
using Plankwise.Desktop;

namespace Plankwise.Tests.Desktop;

public class ShadowMapTests
{
    static Vector3 Project(ShadowMap map, Vector3 p)
    {
        // raylib's matrices are for column vectors: clip = VP * p.
        var vp = Matrix4x4.Transpose(map.ViewProjection);
        var c = Vector4.Transform(new Vector4(p, 1), vp);
        return new Vector3(c.X, c.Y, c.Z) / c.W;
    }

    [Theory]
    // light direction, box min, box max (a level's room: 9 wide, 5 tall, 4 deep)
    [InlineData(0.15f, -0.26f, 0.95f, -4.6f, -1.7f, -1.5f, 4.6f, 3.3f, 2.5f)]
    [InlineData(-0.6f, -0.7f, 0.4f, -4.6f, -1.7f, -1.5f, 4.6f, 3.3f, 2.5f)]
    [InlineData(0f, -1f, 0f, -2f, -1f, -1f, 2f, 1f, 1f)]
    public void Fit_ABox_EveryCornerInsideAndTheBoxFillsTheMap(float dx, float dy, float dz, float x0, float y0, float z0, float x1, float y1, float z1)
    {
        using var map = new ShadowMap();
        var min = new Vector3(x0, y0, z0);
        var max = new Vector3(x1, y1, z1);

        map.Fit(new Vector3(dx, dy, dz), min, max);

        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            var p = Project(map, new Vector3((i & 1) == 0 ? x0 : x1, (i & 2) == 0 ? y0 : y1, (i & 4) == 0 ? z0 : z1));
            lo = Vector3.Min(lo, p); hi = Vector3.Max(hi, p);
        }
        Assert.True(lo.X >= -1 && lo.Y >= -1 && lo.Z >= -1 && hi.X <= 1 && hi.Y <= 1 && hi.Z <= 1, $"corners from {lo} to {hi}");
        // Tight: the box's outline spans most of the map both ways, not a circle round it.
        Assert.True(hi.X - lo.X > 1.55f && hi.Y - lo.Y > 1.55f, $"the box covers only {hi - lo} of the map");
    }
}
