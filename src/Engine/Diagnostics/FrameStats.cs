using System.Diagnostics;

namespace GameHall.Engine.Diagnostics;

/// <summary>Summary of the frames that ended within the last second.</summary>
public readonly record struct FrameSummary(int Frames, double LastMs, double AverageMs, double WorstMs, double[] Shares);

/// <summary>The last frames' lane times, kept in a ring so a summary of the last second costs no allocation per frame.</summary>
public sealed class FrameStats
{
    private readonly FrameSample[] _ring = new FrameSample[512];
    private int _next;
    private int _count;

    public int Count => _count;

    public void Add(in FrameSample sample)
    {
        _ring[_next] = sample;
        _next = (_next + 1) % _ring.Length;
        if (_count < _ring.Length)
            _count++;
    }

    /// <summary>The most recent sample; default when none.</summary>
    public FrameSample Last => _count == 0 ? default : _ring[(_next - 1 + _ring.Length) % _ring.Length];

    /// <summary>Frames that ended in the second before the last one ended: last, average and worst work, and each lane's share of the work.</summary>
    public FrameSummary Summarize()
    {
        var shares = new double[FrameLanes.Count];
        if (_count == 0)
            return new FrameSummary(0, 0, 0, 0, shares);
        var last = Last;
        var from = last.End - Stopwatch.Frequency;
        long total = 0, worst = 0;
        var frames = 0;
        for (var i = 0; i < _count; i++)
        {
            ref readonly var s = ref _ring[(_next - 1 - i + 2 * _ring.Length) % _ring.Length];
            if (s.End <= from && frames > 0)
                break;
            var work = s.Work;
            total += work;
            worst = Math.Max(worst, work);
            for (var l = 0; l < FrameLanes.Count; l++)
                shares[l] += s.Lanes[l];
            frames++;
        }
        for (var l = 0; l < FrameLanes.Count; l++)
            shares[l] = total > 0 ? shares[l] / total : 0;
        return new FrameSummary(frames, Ms(last.Work), Ms(total) / frames, Ms(worst), shares);
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
