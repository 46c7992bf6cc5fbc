using System.Numerics;
using Raylib_cs;

namespace Plankwise.Desktop;

/// <summary>
/// The key light's depth map: a framebuffer with only a depth texture, rendered from the light with an
/// orthographic view fitted round the level. Matrices are in raylib's convention (column vectors), as the
/// shader and rlgl take them.
/// </summary>
sealed class ShadowMap : IDisposable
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
    /// Aims the light's view at a sphere round the level. The centre is snapped to whole texels in the
    /// light's plane so small changes of the fitted volume do not make shadow edges crawl.
    /// </summary>
    public void Fit(Vector3 lightDirection, Vector3 centre, float radius)
    {
        radius = MathF.Max(radius, 0.5f);
        var dir = Vector3.Normalize(lightDirection);
        var up = MathF.Abs(dir.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        TexelWorld = 2 * radius / Math.Max(Size, 1);
        var right = Vector3.Normalize(Vector3.Cross(dir, up));
        var trueUp = Vector3.Cross(right, dir);
        float sx = MathF.Round(Vector3.Dot(centre, right) / TexelWorld) * TexelWorld;
        float sy = MathF.Round(Vector3.Dot(centre, trueUp) / TexelWorld) * TexelWorld;
        float along = Vector3.Dot(centre, dir);
        var snapped = right * sx + trueUp * sy + dir * along;

        float distance = radius + 1f;
        var eye = snapped - dir * distance;
        View = Raymath.MatrixLookAt(eye, snapped, up);
        float near = 0.05f, far = distance + radius + 1f;
        Projection = Raymath.MatrixOrtho(-radius, radius, -radius, radius, near, far);
        ViewProjection = Raymath.MatrixMultiply(View, Projection);
        DepthPerUnit = 1f / (far - near);
    }

    /// <summary>Starts drawing depth from the light; everything drawn until <see cref="End"/> casts.</summary>
    public void Begin()
    {
        Raylib.BeginTextureMode(target);
        Rlgl.ClearScreenBuffers();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Projection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(View);
        Rlgl.EnableDepthTest();
    }

    public void End()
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
}
