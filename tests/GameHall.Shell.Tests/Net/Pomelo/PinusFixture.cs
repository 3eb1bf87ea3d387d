using GameHall.TestSupport;

namespace GameHall.Shell.Tests.Net.Pomelo;

/// <summary>One pinus test server shared by the tests of a class that leave it as they found it.</summary>
public sealed class PinusFixture : IAsyncLifetime
{
    private PinusServer? _server;

    internal PinusServer Server => _server ?? throw new InvalidOperationException("the server has not started");

    public int Port => Server.ClientPort;

    public async Task InitializeAsync() => _server = await PinusServer.StartAsync();

    public async Task DisposeAsync()
    {
        if (_server is not null)
            await _server.DisposeAsync();
    }
}
