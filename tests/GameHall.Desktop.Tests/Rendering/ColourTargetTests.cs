/*
 * Compares ColourTarget.Load with raylib's own render texture: the same scene must give the same
 * pixels, with no depth buffer attached. Everything runs on the window thread, because raylib's
 * drawing calls need the thread that owns the graphics context.
 */
using GameHall.Desktop.Rendering;
using Raylib_cs;

namespace GameHall.Desktop.Tests.Rendering;

public sealed class ColourTargetTests
{
    // The library's render texture carried a depth buffer that 2D drawing never reads (3.5 MB at 1280 x 720).
    [Fact]
    public unsafe void Load_GivesATargetWithoutDepth_ThatDrawsWhatTheLibrarysOwnDraws() => WindowThread.Run(fx =>
    {
        var colourOnly = ColourTarget.Load(64, 32);
        var library = Raylib.LoadRenderTexture(64, 32);
        try
        {
            Assert.Equal(0u, colourOnly.Depth.Id);
            Assert.NotEqual(0u, library.Depth.Id);
            Assert.Equal((64, 32), (colourOnly.Texture.Width, colourOnly.Texture.Height));
            Assert.Equal(Pixels(library), Pixels(colourOnly));
            // The opaque circle has a green of 200, so this proves something was drawn; two blank
            // targets would also be equal.
            Assert.Contains((byte)200, Pixels(colourOnly));
        }
        finally
        {
            Raylib.UnloadRenderTexture(colourOnly);
            Raylib.UnloadRenderTexture(library);
        }
    });

    private static unsafe byte[] Pixels(RenderTexture2D target)
    {
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Color(10, 20, 60, 255));
        // Partly transparent, so blending is compared too.
        Raylib.DrawRectangle(8, 4, 20, 10, new Color(200, 120, 40, 180));
        Raylib.DrawCircle(44, 16, 9, new Color(30, 200, 90, 255));
        Raylib.EndTextureMode();
        var image = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            // Copied out before the finally block frees the native pixels.
            return new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
