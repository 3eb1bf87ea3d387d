/*
 * Checks that ScreencastFrame.TryRead takes the picture, acknowledgement number, page size and
 * session out of a raw UTF-8 frame event, and answers false for anything else. The accepted events
 * differ in layout but must give equal results.
 */
using System.Text;
using GameHall.Shell.Web.DevTools;

namespace GameHall.Shell.Tests.Web;

public sealed class ScreencastFrameTests
{
    /// <summary>
    /// In base64 this is "iVBOR//+/Q==", so the slashes give the second event below something to
    /// escape.
    /// </summary>
    private static readonly byte[] Picture = [0x89, (byte)'P', (byte)'N', (byte)'G', 0xff, 0xfe, 0xfd];

    /// <summary>
    /// The second event reverses the property order, writes the sizes as 320.0 and 180.0, and
    /// escapes each slash as "\/", which JSON allows.
    /// </summary>
    public static TheoryData<string> Frames()
    {
        var b64 = Convert.ToBase64String(Picture);
        return new()
        {
            $$"""{"method":"Page.screencastFrame","params":{"data":"{{b64}}","metadata":{"offsetTop":0,"deviceWidth":320,"deviceHeight":180},"sessionId":7},"sessionId":"S1"}""",
            $$"""{"sessionId":"S1","params":{"sessionId":7,"metadata":{"deviceHeight":180.0,"deviceWidth":320.0},"data":"{{b64.Replace("/", "\\/", StringComparison.Ordinal)}}"},"method":"Page.screencastFrame"}""",
        };
    }

    [Theory]
    [MemberData(nameof(Frames))]
    public void A_frame_event_gives_its_picture_acknowledgement_size_and_session(string json)
    {
        Assert.True(ScreencastFrame.TryRead(Encoding.UTF8.GetBytes(json), out var frame, out var session));
        Assert.Equal("S1", session);
        Assert.Equal(Picture, frame.Picture);
        Assert.Equal((7, 320, 180), (frame.AckId, frame.PageWidth, frame.PageHeight));
    }

    /// <summary>
    /// Another method, data that is not base64, and JSON cut off inside a value: each must give
    /// false and not an exception.
    /// </summary>
    [Theory]
    [InlineData("""{"method":"Page.loadEventFired","params":{},"sessionId":"S1"}""")]
    [InlineData("""{"method":"Page.screencastFrame","params":{"data":"not base64!","sessionId":1}}""")]
    [InlineData("""{"method":"Page.screencastFrame","params":{"data":""")]
    public void Other_events_and_broken_frames_are_not_read_as_frames(string json) =>
        Assert.False(ScreencastFrame.TryRead(Encoding.UTF8.GetBytes(json), out _, out _));
}
