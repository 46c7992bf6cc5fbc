using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Plankwise.Desktop;

/// <summary>
/// The sky behind everything: a gradient from the zenith to the horizon (and below it, the ground's haze),
/// painted on the screen as a mesh of coloured quads whose corners take the colour of the direction they
/// look in, so it follows the head. Far cheaper for a software rasteriser than a dome with a sky shader.
/// The key light shows as a soft glow.
/// </summary>
sealed class SkyPainter : IDisposable
{
    const int Columns = 6, Rows = 24;
    const int Triangles = 0x0004;
    readonly RColor[] colours = new RColor[(Columns + 1) * (Rows + 1)];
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

    /// <summary>Paints the gradient over the whole target; call before the 3D scene, in 2D.</summary>
    public void Paint(Camera3D camera, int width, int height, Backdrop palette)
    {
        var forward = Vector3.Normalize(camera.Target - camera.Position);
        var right = Vector3.Normalize(Vector3.Cross(forward, camera.Up));
        var up = Vector3.Cross(right, forward);
        float ty = MathF.Tan(camera.FovY * MathF.PI / 360f);
        float tx = ty * width / (float)Math.Max(height, 1);
        for (int r = 0; r <= Rows; r++)
            for (int c = 0; c <= Columns; c++)
            {
                float nx = 2f * c / Columns - 1f, ny = 1f - 2f * r / Rows;
                var dir = forward + right * (nx * tx) + up * (ny * ty);
                var col = Colour(palette, dir);
                colours[r * (Columns + 1) + c] = new RColor((byte)(Math.Clamp(col.X, 0, 1) * 255), (byte)(Math.Clamp(col.Y, 0, 1) * 255), (byte)(Math.Clamp(col.Z, 0, 1) * 255), (byte)255);
            }
        Rlgl.Begin(Triangles);
        for (int r = 0; r < Rows; r++)
            for (int c = 0; c < Columns; c++)
            {
                float x0 = width * c / (float)Columns, x1 = width * (c + 1) / (float)Columns;
                float y0 = height * r / (float)Rows, y1 = height * (r + 1) / (float)Rows;
                var a = colours[r * (Columns + 1) + c];
                var b = colours[r * (Columns + 1) + c + 1];
                var d = colours[(r + 1) * (Columns + 1) + c];
                var e = colours[(r + 1) * (Columns + 1) + c + 1];
                // Counter-clockwise on screen (y down), as raylib culls the other way round.
                V(a, x0, y0); V(d, x0, y1); V(e, x1, y1);
                V(a, x0, y0); V(e, x1, y1); V(b, x1, y0);
            }
        Rlgl.End();
    }

    static void V(RColor c, float x, float y)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(x, y);
    }

    /// <summary>A soft glow where the key light comes from; call inside the 3D view, before the scene.</summary>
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
