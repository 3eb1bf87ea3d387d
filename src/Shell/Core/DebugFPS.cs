using System.Globalization;
using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;

namespace LuaFramework;

/// <summary>Frame-rate overlay: frames counted over periods of at least a second of wall-clock time.</summary>
public sealed class DebugFPS : Component, IOverlayDrawer
{
    public static long mLastFps;

    public int mFrameCount;
    public long mLastFrameTime = -1;
    public TestLog.TextStyle fontStyle = new(Color.Yellow, 28);

    private string _label = "fps: 0";
    private long _labelFps = -1;

    protected override void Update()
    {
        var now = (long)Engine.RealtimeSinceStartup.TotalMilliseconds;
        if (mLastFrameTime < 0)
            mLastFrameTime = now;
        mFrameCount++;
        var elapsed = now - mLastFrameTime;
        if (elapsed >= 1000)
        {
            mLastFps = (long)(mFrameCount / (elapsed / 1000.0));
            mFrameCount = 0;
            mLastFrameTime = now;
        }
    }

    public void DrawOverlay(DrawList drawList)
    {
        // The label text is rebuilt only when the figure changes, so drawing allocates nothing per frame.
        if (_labelFps != mLastFps)
        {
            _labelFps = mLastFps;
            _label = "fps: " + mLastFps.ToString(CultureInfo.InvariantCulture);
        }
        drawList.Text(_label, new Rect(50, 32, 64, 24), null, fontStyle.Size, fontStyle.Color);
    }
}
