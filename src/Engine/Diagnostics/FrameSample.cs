namespace GameHall.Engine.Diagnostics;

/// <summary>One frame's time per lane, in stopwatch ticks, and when it ended.</summary>
public struct FrameSample
{
    public long End;
    public LaneTicks Lanes;

    /// <summary>The frame's work: every lane but waiting.</summary>
    public readonly long Work
    {
        get
        {
            long sum = 0;
            for (var i = 0; i < FrameLanes.Count; i++)
                if (i != (int)FrameLane.Idle)
                    sum += Lanes[i];
            return sum;
        }
    }
}

/// <summary>Ticks per lane, inline in the sample.</summary>
[System.Runtime.CompilerServices.InlineArray(FrameLanes.Count)]
public struct LaneTicks
{
    private long _first;
}
