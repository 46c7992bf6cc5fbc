using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Plankwise.Desktop;

/// <summary>
/// The key light's depth map: a framebuffer with only a depth texture, rendered from the light with an
/// orthographic view fitted round the level. Matrices are in raylib's convention (column vectors), as the
/// shader and rlgl take them.
/// </summary>
public sealed class ShadowMap : IDisposable
{
    RenderTexture2D target;

    public int Size { get; private set; }
    public bool Ready => Size > 0;
    public Texture2D Depth => target.Depth;
    public Matrix4x4 View { get; private set; }
    public Matrix4x4 Projection { get; private set; }
    public Matrix4x4 ViewProjection { get; private set; }
    /// <summary>Depth-buffer units per scene unit along the light.</summary>
    public float DepthPerUnit { get; private set; }
    /// <summary>Scene units covered by one texel.</summary>
    public float TexelWorld { get; private set; }

    /// <summary>Makes (or remakes) the map at the given size; false, and no map, when the driver refuses the framebuffer.</summary>
    public bool Ensure(int size)
    {
        if (size == Size) return Ready;
        Release();
        if (size <= 0) return false;
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return false;
        Rlgl.EnableFramebuffer(fbo);
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        target = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = 0, Width = size, Height = size, Mipmaps = 1 },
            Depth = new Texture2D { Id = depth, Width = size, Height = size, Mipmaps = 1, Format = (PixelFormat)19 },
        };
        if (!complete)
        {
            Size = 1; // so Release frees what was made
            Release();
            return false;
        }
        Size = size;
        return true;
    }

    /// <summary>
    /// Aims the light's view at a box round the level: the map covers exactly the box's outline as the light
    /// sees it, and its depth range only the box's depth along the light, so no texel or depth step is spent
    /// on empty space. The centre is snapped to whole texels in the light's plane so shadow edges do not crawl.
    /// </summary>
    public void Fit(Vector3 lightDirection, Vector3 min, Vector3 max)
    {
        var dir = Vector3.Normalize(lightDirection);
        var up = MathF.Abs(dir.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(dir, up));
        var trueUp = Vector3.Cross(right, dir);
        float x0 = float.MaxValue, x1 = float.MinValue, y0 = float.MaxValue, y1 = float.MinValue, z0 = float.MaxValue, z1 = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var c = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            float x = Vector3.Dot(c, right), y = Vector3.Dot(c, trueUp), z = Vector3.Dot(c, dir);
            x0 = MathF.Min(x0, x); x1 = MathF.Max(x1, x);
            y0 = MathF.Min(y0, y); y1 = MathF.Max(y1, y);
            z0 = MathF.Min(z0, z); z1 = MathF.Max(z1, z);
        }
        const float pad = 0.25f;
        float halfW = MathF.Max((x1 - x0) * 0.5f + pad, 0.5f), halfH = MathF.Max((y1 - y0) * 0.5f + pad, 0.5f);
        int size = Math.Max(Size, 1);
        TexelWorld = 2 * MathF.Max(halfW, halfH) / size;
        float cx = (x0 + x1) * 0.5f, cy = (y0 + y1) * 0.5f;
        if (Ready)
        {
            // Half a texel at most, well inside the pad.
            float tx = 2 * halfW / size, ty = 2 * halfH / size;
            cx = MathF.Round(cx / tx) * tx;
            cy = MathF.Round(cy / ty) * ty;
        }

        const float margin = 1f;
        var eye = right * cx + trueUp * cy + dir * (z0 - margin);
        View = Raymath.MatrixLookAt(eye, eye + dir, up);
        float near = 0.05f, far = (z1 - z0) + 2 * margin;
        Projection = Raymath.MatrixOrtho(-halfW, halfW, -halfH, halfH, near, far);
        ViewProjection = Raymath.MatrixMultiply(View, Projection);
        DepthPerUnit = 1f / (far - near);
    }

    /// <summary>Takes another map's view of the light, so what is drawn here lines up with what is drawn there.</summary>
    public void FitLike(ShadowMap other)
    {
        View = other.View;
        Projection = other.Projection;
        ViewProjection = other.ViewProjection;
        DepthPerUnit = other.DepthPerUnit;
        TexelWorld = other.TexelWorld;
    }

    const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, DepthBufferBit = 0x100;

    /// <summary>Copies another map of the same size, depth for depth; call outside any drawing mode.</summary>
    public void CopyFrom(ShadowMap other) => CopyFrom(other, 0, 0, Size, Size);

    /// <summary>Copies the texels from (x0, y0) up to but not including (x1, y1) of another map of the same size.</summary>
    public void CopyFrom(ShadowMap other, int x0, int y0, int x1, int y1)
    {
        if (!Ready || other.Size != Size) return;
        x0 = Math.Clamp(x0, 0, Size); y0 = Math.Clamp(y0, 0, Size);
        x1 = Math.Clamp(x1, x0, Size); y1 = Math.Clamp(y1, y0, Size);
        FitLike(other);
        if (x1 == x0 || y1 == y0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, other.target.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, target.Id);
        // rlgl hands these to glBlitFramebuffer as corners, not sizes.
        Native.rlBlitFramebuffer(x0, y0, x1, y1, x0, y0, x1, y1, DepthBufferBit);
        Rlgl.DisableFramebuffer();
    }

    /// <summary>Where a point (raylib's space) falls on the map, in texels from its first row and column.</summary>
    public Vector2 Texel(Vector3 point)
    {
        var clip = Raymath.Vector3Transform(point, ViewProjection);
        return new Vector2((clip.X * 0.5f + 0.5f) * Size, (clip.Y * 0.5f + 0.5f) * Size);
    }

    /// <summary>
    /// Starts drawing depth from the light; everything drawn until <see cref="End"/> casts. Without
    /// <paramref name="clear"/> it casts over what the map already holds.
    /// </summary>
    public void Begin(bool clear = true)
    {
        Raylib.BeginTextureMode(target);
        if (clear) Rlgl.ClearScreenBuffers();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(View);
        Rlgl.EnableDepthTest();
    }

    public static void End()
    {
        Rlgl.EnableBackfaceCulling();
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
    }

    void Release()
    {
        if (Size == 0) return;
        // Unloading the framebuffer deletes its depth texture with it.
        if (target.Id != 0) Rlgl.UnloadFramebuffer(target.Id);
        target = default;
        Size = 0;
    }

    public void Dispose() => Release();

    static class Native
    {
        // Raylib-cs declares this one without its arguments; raylib's takes the two rectangles and the buffers.
        [DllImport(Rlgl.NativeLibName, CallingConvention = CallingConvention.Cdecl)]
        public static extern void rlBlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);
    }
}
