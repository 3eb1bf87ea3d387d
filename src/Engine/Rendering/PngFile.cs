/*
 * Both methods pass four-byte RGBA pixels to the same PNG writer, one ending in a file and the
 * other in memory.
 */
using StbImageWriteSharp;

namespace GameHall.Engine.Rendering;

/// <summary>Writes RGBA pixels (rows from the top) as a PNG file.</summary>
public static class PngFile
{
    public static void Write(string path, int width, int height, byte[] rgba)
    {
        // A 2 x 2 image needs 16 bytes; a shorter array throws before any directory or file is
        // touched, a longer one is accepted.
        ArgumentOutOfRangeException.ThrowIfLessThan(rgba.Length, width * height * 4, nameof(rgba));
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        // An existing file at this path is replaced.
        using var stream = File.Create(path);
        new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, stream);
    }

    /// <summary>Encodes a texture's pixels as PNG bytes.</summary>
    public static byte[] Encode(Graphics.Texture2D texture)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(texture.Pixels, texture.width, texture.height, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }
}
