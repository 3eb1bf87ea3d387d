using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace GameHall.GameServer;

/// <summary>
/// The demo game server, hostable in a process of its own (Program) or inside tests and the desktop demo:
/// the game port speaks the game packet format, the echo port returns every secondary-channel frame.
/// Both listen on 127.0.0.1 only.
/// </summary>
public sealed class GameServerHost : IAsyncDisposable
{
    private readonly GameServerOptions _options;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<GameSession, Task> _sessions = new();
    private readonly Dictionary<ushort, GameTable> _tables = [];
    private readonly Lock _tablesLock = new();
    private readonly List<Task> _loops = [];
    private TcpListener? _game;
    private EchoService? _echo;
    private int _nextUserId;

    public GameServerHost(GameServerOptions? options = null)
    {
        _options = options ?? new GameServerOptions();
    }

    public GameServerOptions Options => _options;

    /// <summary>Where the game port listens; set by <see cref="Start"/>.</summary>
    public IPEndPoint? EndPoint { get; private set; }

    /// <summary>Where the echo service listens; null when it does not run.</summary>
    public IPEndPoint? EchoEndPoint => _echo?.EndPoint;

    public int SessionCount => _sessions.Count;

    /// <summary>Binds both ports and starts accepting; returns the game end point.</summary>
    public IPEndPoint Start()
    {
        if (_game is not null)
            throw new InvalidOperationException("the server is already started");
        _game = new TcpListener(IPAddress.Loopback, _options.Port);
        _game.Start();
        EndPoint = (IPEndPoint)_game.LocalEndpoint;
        if (_options.EchoPort >= 0)
        {
            _echo = new EchoService(_options.EchoPort, _options.Log, _stop.Token);
            _loops.Add(_echo.Start());
        }
        _loops.Add(AcceptLoop(_game));
        Log($"game server on {EndPoint}, codec {_options.Codec}" + (_echo is null ? "" : $", echo on {_echo.EndPoint}"));
        return EndPoint;
    }

    /// <summary>Stops listening and closes every connection; returns at once.</summary>
    public void Stop()
    {
        if (_stop.IsCancellationRequested)
            return;
        _stop.Cancel();
        _game?.Stop();
        _echo?.Stop();
        foreach (var session in _sessions.Keys)
            session.Close();
    }

    /// <summary>Stops and waits for the accept loops and sessions to finish.</summary>
    public async ValueTask DisposeAsync()
    {
        Stop();
        await Task.WhenAll([.. _loops, .. _sessions.Values]).ConfigureAwait(false);
        _stop.Dispose();
    }

    internal void Log(string line) => _options.Log?.Invoke(line);

    internal uint NextUserId() => (uint)Interlocked.Increment(ref _nextUserId);

    internal T WithTables<T>(Func<Dictionary<ushort, GameTable>, T> action)
    {
        lock (_tablesLock)
            return action(_tables);
    }

    private async Task AcceptLoop(TcpListener listener)
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await listener.AcceptSocketAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            socket.NoDelay = true;
            var session = new GameSession(this, socket);
            _sessions[session] = Task.CompletedTask;
            var run = RunSession(session);
            _sessions.TryUpdate(session, run, Task.CompletedTask);
        }
    }

    private async Task RunSession(GameSession session)
    {
        try
        {
            await session.RunAsync(_stop.Token).ConfigureAwait(false);
        }
        finally
        {
            _sessions.TryRemove(session, out _);
            session.LeaveTable();
            session.Close();
        }
    }
}
