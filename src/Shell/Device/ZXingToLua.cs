using GameHall.Engine;
using GameHall.Engine.Graphics;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;
using ZXing;
using ZXing.QrCode.Internal;

namespace GameHall.Shell.Device;

/// <summary>
/// Turns a text (a share or invitation link) into a QR code texture and shows it on <see cref="ima"/>. The
/// component owns the texture: a new code releases the old one, and so does the component's end.
/// </summary>
[ScriptVisible("ZXingToLua")]
public sealed class ZXingToLua : Component
{
    private static readonly Color Dark = new(0, 0, 0, 1);
    private static readonly Color Light = new(1, 1, 1, 1);

    private Texture2D? encoded;

    /// <value>The raw image that shows the code, or none; set in the scene or by scripts.</value>
    [ScriptVisible] public RawImage? ima;

    /// <value>The current code texture, or none.</value>
    [ScriptVisible] public Texture2D? Encoded => encoded;

    /// <summary>
    /// Encodes <paramref name="content"/> as a QR code of <paramref name="width"/> x <paramref name="height"/> pixels
    /// (UTF-8, error correction M, a margin of one module), drawn with x and y exchanged. An error of the encoder
    /// (an empty text, a text too long for the code) reaches the caller and the previous texture stays.
    /// </summary>
    /// <remarks>
    /// Rows are counted from the bottom row, the origin row of the device engine's textures: with x and y exchanged
    /// the code then shows turned by a quarter, which every reader reads, and never mirrored, which some readers
    /// cannot read. The matrix is asked for with the sides exchanged too, so that the exchanged drawing fills
    /// exactly the requested size: a matrix of width x height read at (row, column) would run past its side when
    /// the two differ.
    /// </remarks>
    [ScriptVisible]
    public void Encode(string content, int width, int height)
    {
        var hints = new Dictionary<EncodeHintType, object>
        {
            [EncodeHintType.CHARACTER_SET] = "UTF-8",
            [EncodeHintType.MARGIN] = 1,
            [EncodeHintType.ERROR_CORRECTION] = ErrorCorrectionLevel.M,
        };
        var matrix = new MultiFormatWriter().encode(content, BarcodeFormat.QR_CODE, height, width, hints);
        var texture = new Texture2D(matrix.Height, matrix.Width) { name = "QRCode" };
        var bottom = texture.height - 1;
        for (var r = 0; r < texture.height; r++)
        {
            for (var c = 0; c < texture.width; c++)
                texture.SetPixel(c, bottom - r, matrix[r, c] ? Dark : Light);
        }
        texture.Apply();
        ClearTex();
        encoded = texture;
        if (ima is not null && !ima.IsDestroyed)
            ima.texture = texture;
    }

    /// <summary>Destroys the current texture, if any.</summary>
    public void ClearTex()
    {
        if (encoded is null)
            return;
        EngineObject.Destroy(encoded);
        encoded = null;
    }

    protected override void OnDestroy() => ClearTex();
}
