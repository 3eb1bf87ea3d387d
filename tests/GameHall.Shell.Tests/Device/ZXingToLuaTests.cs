/*
 * Checks the QR component by reading its textures back: with the ZXing reader, pixel by pixel
 * against a matrix from the same library, and with the external zbarimg program. The remaining
 * tests follow texture ownership, where each successful Encode replaces and releases the previous
 * texture, a failed one leaves it in place, and destroying the component releases the last.
 */
using System.Diagnostics;
using GameHall.Engine.Graphics;
using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;
using GameHall.Shell.Device;
using ZXing;
using ZXing.Common;
using ZXing.QrCode;
using ZXing.QrCode.Internal;

namespace GameHall.Shell.Tests.Device;

public sealed class ZXingToLuaTests : IDisposable
{
    /// <summary>
    /// The prefix has 29 characters and the slice adds 971, which makes exactly 1000. The 200
    /// generated pairs of 6 characters give 1200, enough to cut from.
    /// </summary>
    private static readonly string LongUrl = "http://127.0.0.1:8080/invite?" + string.Concat(Enumerable.Range(0, 200).Select(i => $"k{i % 10}=v{i % 7}&"))[..971];

    private readonly ShellFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Without an image the ima field stays unset, and Encode must still produce its texture.
    /// </summary>
    private static ZXingToLua NewQr(bool withImage = true)
    {
        var node = new Node("qr");
        var qr = node.AddComponent<ZXingToLua>();
        if (withImage)
            qr.ima = node.AddComponent<RawImage>();
        return qr;
    }

    private static Result? Decode(Texture2D texture)
    {
        var source = new RGBLuminanceSource(texture.Pixels, texture.width, texture.height, RGBLuminanceSource.BitmapFormat.RGBA32);
        var hints = new Dictionary<DecodeHintType, object> { [DecodeHintType.TRY_HARDER] = true, [DecodeHintType.CHARACTER_SET] = "UTF-8" };
        return new QRCodeReader().decode(new BinaryBitmap(new HybridBinarizer(source)), hints);
    }

    public static TheoryData<string, int, int> Texts => new()
    {
        { "http://127.0.0.1:8080/invite?room=42", 256, 256 },
        { "邀请你来玩骰子二十一点，房间号 42", 300, 300 },
        { LongUrl, 512, 512 },
        { "wide and short", 360, 240 },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Encode_MakesATextureOfTheRequestedSize_ThatAReaderDecodesBackToTheText(string text, int width, int height)
    {
        // Guards the test data: changing the prefix without adjusting the slice would alter the
        // length tested.
        Assert.Equal(1000, LongUrl.Length);
        var qr = NewQr();
        qr.Encode(text, width, height);

        var texture = qr.Encoded!;
        Assert.Equal((width, height), (texture.width, texture.height));
        Assert.Same(texture, qr.ima!.texture);
        var result = Decode(texture);
        Assert.NotNull(result);
        Assert.Equal(text, result.Text);
        Assert.Equal("M", result.ResultMetadata[ResultMetadataType.ERROR_CORRECTION_LEVEL]);
    }

    [Fact]
    public void Encode_DrawsTheMatrixWithXAndYExchanged_RowsFromTheBottom_InBlackOnWhite_WithAOneModuleMargin()
    {
        var qr = NewQr();
        qr.Encode("exchange", 58, 58);
        // These hints must match the component's own settings, or the two matrices differ for
        // reasons unrelated to drawing.
        var hints = new Dictionary<EncodeHintType, object> { [EncodeHintType.CHARACTER_SET] = "UTF-8", [EncodeHintType.MARGIN] = 1, [EncodeHintType.ERROR_CORRECTION] = ErrorCorrectionLevel.M };
        var matrix = new QRCodeWriter().encode("exchange", BarcodeFormat.QR_CODE, 58, 58, hints);
        var texture = qr.Encoded!;
        var transposedDiffers = false;
        for (var r = 0; r < 58; r++)
        {
            for (var c = 0; c < 58; c++)
            {
                var expected = matrix[r, c] ? new Color(0, 0, 0, 1) : new Color(1, 1, 1, 1);
                // The matrix is indexed by x and then y, so r is its x here. Matrix cell (0, 5) is
                // expected at texture pixel (5, 57): its y becomes the column, and its x counts
                // down from the top row.
                Assert.Equal(expected, texture.GetPixel(c, 57 - r));
                transposedDiffers |= matrix[r, c] != matrix[c, r];
            }
        }
        // A symmetric code would pass even if the axes were not exchanged, so the sample text has
        // to give an asymmetric one.
        Assert.True(transposedDiffers, "the code is symmetric, so the test would not see the exchange");
        // A version 1 code is 21 modules; 58 pixels hold 23 modules of 2 pixels, so the margin is one module plus the rest.
        Assert.Equal(new Color(1, 1, 1, 1), texture.GetPixel(6, 6));
        Assert.Equal(new Color(0, 0, 0, 1), texture.GetPixel(8, 8));
        Assert.Equal(new Color(0, 0, 0, 1), texture.GetPixel(8, 49));
    }

    [Fact]
    public async Task TheCode_IsReadByZbarToo()
    {
        var qr = NewQr(withImage: false);
        qr.Encode("邀请 zbar 来读 http://127.0.0.1/x", 240, 240);
        var png = Path.Combine(_fx.DataRoot, "qr.png");
        PngFile.Write(png, qr.Encoded!.width, qr.Encoded.height, qr.Encoded.Pixels);
        // Needs zbarimg on the search path; without it Process.Start throws and the test fails.
        var info = new ProcessStartInfo("zbarimg") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in (string[])["--raw", "-q", "-Sbinary", png])
            info.ArgumentList.Add(arg);
        using var zbar = Process.Start(info)!;
        // Reading starts before the wait, so the program cannot block on a full output pipe.
        var output = zbar.StandardOutput.ReadToEndAsync();
        await zbar.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal("邀请 zbar 来读 http://127.0.0.1/x", (await output).TrimEnd('\n'));
    }

    [Fact]
    public void EncodingAgain_ReleasesTheFirstTexture_AndDestroyReleasesTheLast()
    {
        var qr = NewQr(withImage: false);
        qr.Encode("first", 64, 64);
        var first = qr.Encoded!;
        qr.Encode("second", 64, 64);
        var second = qr.Encoded!;
        // The replaced texture is released within Encode, but the last one goes only when the
        // component's destruction is carried out in a step.
        Assert.True(first.IsDestroyed);
        Assert.False(second.IsDestroyed);

        EngineObject.Destroy(qr);
        _fx.Step();
        Assert.True(second.IsDestroyed);
        Assert.Null(qr.Encoded);
    }

    /// <summary>
    /// An attribute cannot hold a computed string, so null stands for the overlong text. Its 2000
    /// characters take 6000 bytes in UTF-8, while the largest code at level M holds 2331.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void AnEncoderError_ReachesTheCaller_AndKeepsTheOldTexture(string? bad)
    {
        var qr = NewQr();
        qr.Encode("kept", 64, 64);
        var kept = qr.Encoded!;
        var tooLong = new string('字', 2000);
        Assert.ThrowsAny<Exception>(() => qr.Encode(bad ?? tooLong, 64, 64));
        Assert.Same(kept, qr.Encoded);
        Assert.False(kept.IsDestroyed);
        Assert.Same(kept, qr.ima!.texture);
    }
}
