using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Plankwise.Desktop;

/// <summary>
/// The sky behind everything: a gradient from the zenith to the horizon (and below it, the ground's haze),
/// painted as a sheet of coloured quads across the view whose corners take the colour of the direction they
/// look in, so it follows the head. Far cheaper for a software rasteriser than a dome with a sky shader, and
/// drawn last so it only costs the pixels nothing else covers. The key light shows as a soft glow.
/// </summary>
sealed class SkyPainter : IDisposable
{
    const int Columns = 6, Rows = 24;
    const int Triangles = 0x0004;
    readonly RColor[] colours = new RColor[(Columns + 1) * (Rows + 1)];
    readonly Vector3[] points = new Vector3[(Columns + 1) * (Rows + 1)];
    Texture2D glow;

    public void Load()
    {
        var img = Raylib.GenImageGradientRadial(128, 128, 0f, new RColor(255, 255, 255, 255), new RColor(255, 255, 255, 0));
        glow = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(glow, TextureFilter.Bilinear);
    }

    /// <summary>The sky's colour in a direction (raylib's space; only the height matters).</summary>
    public static Vector3 Colour(Backdrop palette, Vector3 dir)
    {
        float h = dir.Y / MathF.Max(dir.Length(), 1e-6f);
        return h > 0
            ? Vector3.Lerp(palette.Horizon, palette.Zenith, MathF.Sqrt(h))
            : Vector3.Lerp(palette.Horizon, palette.Nadir, MathF.Sqrt(-h));
    }

    /// <summary>
    /// Paints the gradient on a screen-filling sheet near the far plane; call in the 3D view after the opaque
    /// scene and the floor, so the depth test leaves every pixel they already cover alone.
    /// </summary>
    public void Paint(Camera3D camera, int width, int height, Backdrop palette, float far)
    {
        var forward = Vector3.Normalize(camera.Target - camera.Position);
        var right = Vector3.Normalize(Vector3.Cross(forward, camera.Up));
        var up = Vector3.Cross(right, forward);
        float ty = MathF.Tan(camera.FovY * MathF.PI / 360f);
        float tx = ty * width / (float)Math.Max(height, 1);
        float distance = far * 0.9f;
        for (int r = 0; r <= Rows; r++)
            for (int c = 0; c <= Columns; c++)
            {
                float nx = 2f * c / Columns - 1f, ny = 1f - 2f * r / Rows;
                // A hair past the frustum's edges so no pixel at the border is missed.
                var dir = forward + right * (nx * tx * 1.02f) + up * (ny * ty * 1.02f);
                var col = Colour(palette, dir);
                int i = r * (Columns + 1) + c;
                colours[i] = new RColor((byte)(Math.Clamp(col.X, 0, 1) * 255), (byte)(Math.Clamp(col.Y, 0, 1) * 255), (byte)(Math.Clamp(col.Z, 0, 1) * 255), (byte)255);
                points[i] = camera.Position + dir * distance;
            }
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(Triangles);
        for (int r = 0; r < Rows; r++)
            for (int c = 0; c < Columns; c++)
            {
                int a = r * (Columns + 1) + c, b = a + 1, d = a + Columns + 1, e = d + 1;
                V(a); V(d); V(e);
                V(a); V(e); V(b);
            }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        Rlgl.EnableColorBlend();
    }

    void V(int i)
    {
        var c = colours[i];
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(points[i].X, points[i].Y, points[i].Z);
    }

    /// <summary>A soft glow where the key light comes from; call inside the 3D view, after the sky.</summary>
    public void Sun(Camera3D camera, Vector3 towardsSun, Vector3 colour, float far)
    {
        if (towardsSun.LengthSquared() < 1e-6f) return;
        var pos = camera.Position + Vector3.Normalize(towardsSun) * far * 0.7f;
        var c = Vector3.Min(colour * 0.35f, Vector3.One);
        Rlgl.DisableDepthMask();
        Raylib.BeginBlendMode(BlendMode.Additive);
        Raylib.DrawBillboard(camera, glow, pos, far * 0.25f, new RColor((byte)(c.X * 255), (byte)(c.Y * 255), (byte)(c.Z * 255), (byte)255));
        Raylib.DrawBillboard(camera, glow, pos, far * 0.06f, new RColor((byte)(c.X * 200), (byte)(c.Y * 200), (byte)(c.Z * 200), (byte)255));
        Raylib.EndBlendMode();
        Rlgl.EnableDepthMask();
    }

    public void Dispose()
    {
        if (glow.Id != 0) Raylib.UnloadTexture(glow);
    }
}
