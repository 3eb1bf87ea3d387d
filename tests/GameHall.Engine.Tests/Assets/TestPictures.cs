/*
 * Fills an RGBA buffer with one opaque colour and encodes it as PNG, so tests can compare loaded
 * pixels with the colour they passed.
 */
using StbImageWriteSharp;

namespace GameHall.Engine.Tests.Assets;

/// <summary>Small real PNG files made in memory.</summary>
public static class TestPictures
{
    public static byte[] Png(int width, int height, byte r = 10, byte g = 20, byte b = 30)
    {
        // Four bytes per pixel: 8 by 4 takes 128.
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = r;
            pixels[i + 1] = g;
            pixels[i + 2] = b;
            pixels[i + 3] = 255;
        }
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(pixels, width, height, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }
}
