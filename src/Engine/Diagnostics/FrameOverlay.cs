using System.Diagnostics;
using System.Globalization;
using System.Text;
using GameHall.Engine.Scene;

namespace GameHall.Engine.Diagnostics;

/// <summary>
/// The frame overlay (F3, or --overlay): frame time, each lane's share, draw calls, textures, memory and each script
/// state's memory and collections. Drawn by the engine after every other overlay; its text is rebuilt four times a
/// second, so the draw list only changes then.
/// </summary>
public sealed class FrameOverlay
{
    private const double RefreshSeconds = 0.25;
    private const float LineHeight = 17;
    private const float FontSize = 14;
    private static readonly Color Panel = new(0, 0, 0, 0.72f);
    private static readonly Color Ink = new(0.85f, 1f, 0.85f, 1f);

    private readonly List<string> _lines = [];
    private readonly StringBuilder _text = new();
    private readonly int[] _gcAtStart = new int[3];
    private long _refreshedAt;
    private long _gcWindowStart;

    public bool Visible { get; set; }

    /// <summary>The lines shown now (refreshed by <see cref="Update"/>).</summary>
    public IReadOnlyList<string> Lines => _lines;

    /// <summary>Rebuilds the lines when a quarter of a second has passed since the last time.</summary>
    public void Update(FrameStats stats, ScriptMemory scripts, IRendererStats? renderer, bool force = false)
    {
        var now = Stopwatch.GetTimestamp();
        if (!force && _lines.Count > 0 && now - _refreshedAt < RefreshSeconds * Stopwatch.Frequency)
            return;
        _refreshedAt = now;
        var s = stats.Summarize();
        _lines.Clear();
        var fps = s.AverageMs > 0 ? s.Frames : 0;
        _lines.Add(F($"frame {s.LastMs:0.00} ms  avg {s.AverageMs:0.00}  worst {s.WorstMs:0.00}  ({fps} frames/s)"));
        _text.Clear();
        AppendShare("update", s.Shares[(int)FrameLane.Update]);
        AppendShare("lua", s.Shares[(int)FrameLane.Lua]);
        AppendShare("ui", s.Shares[(int)FrameLane.UI]);
        AppendShare("render", s.Shares[(int)FrameLane.Render]);
        AppendShare("net", s.Shares[(int)FrameLane.Network]);
        AppendShare("audio", s.Shares[(int)FrameLane.Audio]);
        AppendShare("shell", s.Shares[(int)FrameLane.Shell]);
        _lines.Add(_text.ToString().TrimEnd());
        if (renderer is not null)
            _lines.Add(F($"draw calls {renderer.DrawCalls}  textures {renderer.TextureCount} ({Mb(renderer.TextureBytes)})"));
        // Collections are counted over whole seconds, so the figure reads as "per second".
        if (now - _gcWindowStart >= Stopwatch.Frequency || _gcWindowStart == 0)
        {
            _gcWindowStart = now;
            for (var g = 0; g < 3; g++)
                _gcAtStart[g] = GC.CollectionCount(g);
        }
        _lines.Add(F($"memory {Mb(Environment.WorkingSet)}  managed {Mb(GC.GetTotalMemory(false))}  gc {GC.CollectionCount(0) - _gcAtStart[0]}/{GC.CollectionCount(1) - _gcAtStart[1]}/{GC.CollectionCount(2) - _gcAtStart[2]}"));
        foreach (var read in scripts.States)
        {
            try
            {
                var r = read();
                _lines.Add(F($"lua {r.Name} {Mb(r.Bytes)}  gc cycles {r.Collections}"));
            }
            catch (ObjectDisposedException)
            {
                // A state closed between frames; its owner removes it.
            }
        }
    }

    private void AppendShare(string name, double share)
        => _text.Append(name).Append(' ').Append((share * 100).ToString("0", CultureInfo.InvariantCulture)).Append("%  ");

    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    private static string Mb(long bytes) => (bytes / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture) + " MB";

    /// <summary>Adds the panel and its lines to the draw list (design canvas, top left).</summary>
    public void Draw(Rendering.DrawList drawList)
    {
        if (_lines.Count == 0)
            return;
        var height = _lines.Count * LineHeight + 8;
        drawList.Rectangle(new Rect(6, 6, 530, height), Panel);
        for (var i = 0; i < _lines.Count; i++)
            drawList.Text(_lines[i], new Rect(12, 10 + i * LineHeight, 520, LineHeight), null, FontSize, Ink);
    }
}
