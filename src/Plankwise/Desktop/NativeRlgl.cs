using System.Runtime.InteropServices;

namespace Plankwise.Desktop;

/// <summary>
/// rlgl calls the bundled bindings get wrong: Raylib-cs declares rlBlitFramebuffer without its nine arguments,
/// so it is declared here as raylib 5.5 exports it.
/// </summary>
static partial class NativeRlgl
{
    public const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40;
    public const int ColourBufferBit = 0x4000;

    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    public static partial void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);
}
