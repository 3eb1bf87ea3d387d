/*
 * Checks the static MiscCTool calls that reach the device: loading priority, cursor, orientation,
 * byte copying and raw texture pixels. A fresh ShellFixture per test supplies the engine whose
 * state the calls change, and disposing it ends that state. The tests call MiscCTool and then read
 * the result back from the engine, from the texture or from the caller's own array.
 */
using System.Numerics;
using GameHall.Engine.Graphics;
using GameHall.Engine.Logging;
using GameHall.Engine.Scene;
using LuaFramework;

namespace GameHall.Shell.Tests.Core;

public sealed class MiscCToolDeviceTests : IDisposable
{
    private readonly ShellFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void SetBackLoadingPriority_LogsTheOldAndTheNewValue()
    {
        var lines = new List<string>();
        void Capture(LogEntry e) => lines.Add(e.Message);
        // The log event outlives the test, so the handler is a named function that the finally
        // block can remove even when the call throws.
        Log.MessageReceived += Capture;
        try
        {
            MiscCTool.SetBackLoadingPriority(4);
        }
        finally
        {
            Log.MessageReceived -= Capture;
        }
        Assert.Equal(4, _fx.Engine.BackgroundLoadingPriority);
        Assert.Equal(["last backloading priority 1", "now backloading priority 4"], lines);
    }

    [Fact]
    public void Cursor_TextureHotSpotLockAndVisibility()
    {
        var screen = _fx.Engine.Screen;
        var tex = new Texture2D(8, 8);
        MiscCTool.SetCursor(tex, new Vector2(2, 3), 1);
        Assert.Same(tex, screen.CursorTexture);
        Assert.Equal(new Vector2(2, 3), screen.CursorHotspot);
        Assert.True(screen.CursorForceSoftware);
        // A node is not a texture, so the cursor texture is cleared instead of an error being
        // raised; the last argument 0 switches software drawing off again.
        MiscCTool.SetCursor(new Node("not a texture"), Vector2.Zero, 0);
        Assert.Null(screen.CursorTexture);
        Assert.False(screen.CursorForceSoftware);

        MiscCTool.SetCursorStatus(1, 2);
        MiscCTool.SetCursorStatus(0, 0);
        // Index 9 is outside the stored values: writing it is ignored and reading it gives 0.
        MiscCTool.SetCursorStatus(9, 1);
        Assert.Equal(2, MiscCTool.GetCursorVal(1));
        Assert.Equal(0, MiscCTool.GetCursorVal(0));
        MiscCTool.SetCursorStatus(0, 1);
        Assert.Equal(1, MiscCTool.GetCursorVal(0));
        Assert.Equal(0, MiscCTool.GetCursorVal(9));

        MiscCTool.SetOrientation(3);
        Assert.Equal(3, screen.Orientation);
    }

    [Fact]
    public void CopyToBytes_CopiesUpToTheFirstBadIndex_ThenRaises()
    {
        var dst = MiscCTool.GenBytes(4);
        Assert.Equal(new byte[4], dst);
        MiscCTool.CopyToBytes(dst, 1, [7, 8], 2);
        Assert.Equal(new byte[] { 0, 7, 8, 0 }, dst);

        // Three bytes at offset 2 of a four-byte array: 1 and 2 land at 2 and 3, then source index
        // 2 fails. What was already written stays.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => MiscCTool.CopyToBytes(dst, 2, [1, 2, 3], 3));
        Assert.Contains("index 2", error.Message, StringComparison.Ordinal);
        Assert.Equal(new byte[] { 0, 7, 1, 2 }, dst);
        // Here the source runs out: 5 is copied before the second read raises.
        Assert.Throws<ArgumentOutOfRangeException>(() => MiscCTool.CopyToBytes(dst, 0, [5], 2));
        Assert.Equal(5, dst[0]);
        Assert.Throws<ArgumentOutOfRangeException>(() => MiscCTool.CopyToBytes(dst, -1, [5], 1));
    }

    [Fact]
    public void Textures_CreatedWithFormat_AndTex32ApplySetsAllPixels()
    {
        var tex = MiscCTool.CreateTexture(2, 1, 5, true);
        Assert.Equal((2, 1, 5, true), (tex.width, tex.height, tex.Format, tex.MipChain));
        var version = tex.Version;

        // Two pixels need 2 x 4 = 8 bytes. Seven is not a multiple of four, so the call leaves
        // pixels and version alone, while four bytes pass that check and raise further down.
        MiscCTool.Tex32Apply(tex, [1, 2, 3, 4, 5, 6, 7]);
        MiscCTool.Tex32Apply(null, [1, 2, 3, 4]);
        Assert.Equal(new byte[8], tex.Pixels);
        Assert.Equal(version, tex.Version);

        MiscCTool.Tex32Apply(tex, [1, 2, 3, 4, 5, 6, 7, 8]);
        Assert.Equal(Color.FromRgba(5, 6, 7, 8), tex.GetPixel(1, 0));
        Assert.Equal(version + 1, tex.Version);
        Assert.Throws<ArgumentException>(() => MiscCTool.Tex32Apply(tex, [1, 2, 3, 4]));
    }
}
