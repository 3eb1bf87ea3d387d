using System.Net.NetworkInformation;
using GameHall.Engine.Logging;

namespace GameHall.Shell.Net;

/// <summary>
/// One ICMP echo to an address, sent in the background; the frame loop polls <see cref="isDone"/> and
/// reads <see cref="time"/>. A machine that refuses ICMP (no permission, no route) is reported once per
/// process; such a ping ends without a time.
/// </summary>
public sealed class IcmpPing : IDisposable
{
    public const int TimeoutMilliseconds = 2000;

    private static int _refusalReported;
    private readonly Ping _ping = new();
    private volatile bool _done;
    private long _time = -1;

    public IcmpPing(string address)
    {
        Address = address;
        _ = SendAsync();
    }

    public string Address { get; }

    public bool isDone => _done;

    /// <summary>Round trip in milliseconds; -1 when no answer came.</summary>
    public long time => Interlocked.Read(ref _time);

    private async Task SendAsync()
    {
        try
        {
            var reply = await _ping.SendPingAsync(Address, TimeoutMilliseconds).ConfigureAwait(false);
            if (reply.Status == IPStatus.Success)
                Interlocked.Exchange(ref _time, reply.RoundtripTime);
        }
        catch (Exception ex) when (ex is PingException or InvalidOperationException or ArgumentException or NotSupportedException)
        {
            if (Interlocked.Exchange(ref _refusalReported, 1) == 0)
                Log.Warning($"ping {Address}: {ex.InnerException?.Message ?? ex.Message}; the signal indicator keeps its last reading");
        }
        finally
        {
            _done = true;
        }
    }

    public void Dispose() => _ping.Dispose();
}
