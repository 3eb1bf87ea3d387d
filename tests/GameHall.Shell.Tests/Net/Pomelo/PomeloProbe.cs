using System.Collections.Concurrent;
using System.Text;
using System.Threading.Channels;
using GameHall.Shell.Net.Pomelo;

namespace GameHall.Shell.Tests.Net.Pomelo;

/// <summary>A <see cref="PomeloClient"/> whose callbacks become awaitable tasks and channels (waits are bounded).</summary>
public sealed class PomeloProbe : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);
    private readonly Channel<PomeloNetState> _states = Channel.CreateUnbounded<PomeloNetState>();
    private readonly TaskCompletionSource<string> _handshake = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public PomeloProbe(PomeloClientOptions? options = null)
    {
        Client = new PomeloClient(options);
        Client.NetworkStateChanged += s =>
        {
            States.Enqueue(s);
            _states.Writer.TryWrite(s);
        };
    }

    public PomeloClient Client { get; }

    public ConcurrentQueue<PomeloNetState> States { get; } = new();

    /// <summary>Connects and completes the handshake; returns the server's handshake reply.</summary>
    public static async Task<PomeloProbe> Open(int port, PomeloClientOptions? options = null, string host = "127.0.0.1")
    {
        var probe = new PomeloProbe(options);
        probe.Client.Connect(host, port, () => probe.Client.HandShake("{}", data => probe._handshake.TrySetResult(data)));
        try
        {
            await probe.Handshake;
        }
        catch (TimeoutException)
        {
            throw new TimeoutException($"no handshake from 127.0.0.1:{port}; client state {probe.Client.State}, {probe.Client.EndReason}");
        }
        return probe;
    }

    public Task<string> Handshake => _handshake.Task.WaitAsync(Patience);

    public Task<string> Request(string route, string json)
    {
        var reply = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        Client.Request(route, Encoding.UTF8.GetBytes(json), (_, _, body) => reply.TrySetResult(body));
        return reply.Task.WaitAsync(Patience);
    }

    /// <summary>Every push of <paramref name="route"/> from now on.</summary>
    public ChannelReader<string> Listen(string route)
    {
        var pushes = Channel.CreateUnbounded<string>();
        Client.On(route, body => pushes.Writer.TryWrite(body));
        return pushes.Reader;
    }

    /// <summary>Waits for the state <paramref name="wanted"/> to be reported (after those seen before).</summary>
    public async Task WaitForState(PomeloNetState wanted, TimeSpan? within = null)
    {
        using var cts = new CancellationTokenSource(within ?? Patience);
        while (await _states.Reader.ReadAsync(cts.Token) != wanted)
        {
        }
    }

    /// <summary>Waits for the connection to end by the other side or the link: state 3, 4 or 5; returns it.</summary>
    public async Task<PomeloNetState> WaitForEnd(TimeSpan? within = null)
    {
        using var cts = new CancellationTokenSource(within ?? Patience);
        while (true)
        {
            var state = await _states.Reader.ReadAsync(cts.Token);
            if (state is PomeloNetState.Disconnected or PomeloNetState.TimedOut or PomeloNetState.Error)
                return state;
        }
    }

    public void Dispose() => Client.Disconnect();
}
