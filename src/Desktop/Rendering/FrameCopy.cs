using System.Runtime.InteropServices;
using Raylib_cs;

namespace GameHall.Desktop.Rendering;

/// <summary>
/// Shows the kept frame in the window by a framebuffer copy rather than a drawn quad: no shading, blending or
/// clearing per pixel, which a software rasteriser pays for on every pixel of every frame. The copy takes the
/// target's pixels as they are (a quad blended them over black, darkening where the alpha was below one), so
/// the window shows what a screenshot of the frame holds.
/// </summary>
internal static partial class FrameCopy
{
    private const uint ReadFramebuffer = 0x8CA8;
    private const uint DrawFramebuffer = 0x8CA9;
    private const uint Framebuffer = 0x8D40;
    private const int ColorBufferBit = 0x4000;

    /// <summary>Copies <paramref name="frame"/> over the window's back buffer of <paramref name="width"/> x <paramref name="height"/> pixels.</summary>
    public static void ToWindow(RenderTexture2D frame, int width, int height)
    {
        // Quads batched so far go first; the copy is not part of the batch.
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, frame.Id);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        // Both are stored bottom-up, so the copy needs no flip; a larger back buffer (a high-density screen) is scaled to.
        BlitFramebuffer(0, 0, frame.Texture.Width, frame.Texture.Height, 0, 0, width, height, ColorBufferBit);
        Rlgl.BindFramebuffer(Framebuffer, 0);
    }

    // The library's own export; its binding in Raylib-cs takes no arguments.
    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static partial void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);
}
