using System.Runtime.InteropServices;

namespace GameHall.Desktop.Rendering;

/// <summary>
/// Makes a one-channel texture read as white with its byte as the alpha, so a glyph atlas needs one byte a
/// pixel instead of the two of grey and alpha: the window library reads a one-channel texture as grey, and
/// keeps no setting for this, so it is set on the texture through the system's OpenGL library.
/// </summary>
/// <remarks>
/// The software renderer keeps every texture in the process's memory, where the hall's Chinese atlas
/// (2048 by 1127 pixels) took 4.6 MB as grey and alpha. Only Linux's OpenGL library is known here; elsewhere
/// atlases stay grey and alpha.
/// </remarks>
internal static partial class GlyphTexture
{
    private const uint Texture2D = 0x0DE1;
    private const uint TextureSwizzleRgba = 0x8E46;
    private const int One = 1;
    private const int Red = 0x1903;

    public static bool CanReadAsAlpha => OperatingSystem.IsLinux();

    /// <summary>Sets the swizzle of texture <paramref name="id"/> to (1, 1, 1, red); leaves no texture bound.</summary>
    public static unsafe void ReadAsAlpha(uint id)
    {
        var swizzle = stackalloc int[] { One, One, One, Red };
        glBindTexture(Texture2D, id);
        glTexParameteriv(Texture2D, TextureSwizzleRgba, swizzle);
        glBindTexture(Texture2D, 0);
    }

    [LibraryImport("libGL.so.1")]
    private static partial void glBindTexture(uint target, uint texture);

    [LibraryImport("libGL.so.1")]
    private static unsafe partial void glTexParameteriv(uint target, uint name, int* values);
}
