using Raylib_cs;

namespace GameHall.Desktop.Rendering;

/// <summary>
/// An off-screen target with a colour texture only. The window library's own render texture always gets a
/// depth buffer as well, which 2D drawing never tests against; the software renderer keeps it in the
/// process's memory (3.5 MB at 1280 x 720) and clears it with every clear.
/// </summary>
internal static unsafe class ColourTarget
{
    /// <summary>A framebuffer with one RGBA colour texture of <paramref name="width"/> x <paramref name="height"/>; the library's own target (with depth) when the driver refuses it.</summary>
    public static RenderTexture2D Load(int width, int height)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        if (target.Id == 0)
            return Raylib.LoadRenderTexture(width, height);
        Rlgl.EnableFramebuffer(target.Id);
        target.Texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        Rlgl.FramebufferAttach(target.Id, target.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(target.Id);
        Rlgl.DisableFramebuffer();
        if (complete)
            return target;
        Raylib.UnloadRenderTexture(target);
        return Raylib.LoadRenderTexture(width, height);
    }
}
