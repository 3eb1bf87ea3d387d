/*
 * Makes the picture bytes and holds the page text that web view tests serve. Png fills an RGBA
 * buffer and encodes it in memory, while the script in AnimatedPage asks for the next animation
 * frame each time it draws, so the page keeps having a changed picture to deliver.
 */
using StbImageWriteSharp;

namespace GameHall.Desktop.Tests.Web;

/// <summary>Small pictures and pages the web view tests serve.</summary>
internal static class WebTestPictures
{
    /// <summary>A PNG of one colour.</summary>
    public static byte[] Png(int width, int height, byte r, byte g, byte b)
    {
        var pixels = new byte[width * height * 4];
        // One turn per pixel, four bytes each; alpha 255 makes the picture opaque.
        for (var i = 0; i < pixels.Length; i += 4)
            (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (r, g, b, 255);
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(pixels, width, height, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <summary>A canvas that repaints every animation frame.</summary>
    public const string AnimatedPage = """
        <html><body style="margin:0;background:#204060"><canvas id="c" width="320" height="180"></canvas><script>
        const c = document.getElementById("c").getContext("2d"); let n = 0;
        function draw() { n++; c.fillStyle = `hsl(${n % 360},80%,50%)`; c.fillRect(0, 0, 320, 180); requestAnimationFrame(draw); }
        requestAnimationFrame(draw);
        </script></body></html>
        """;
}
