namespace GameHall.Desktop.Tests;

/// <summary>The start's HTTP warm-up: one exchange over a socket connected to itself, with no listener anywhere.</summary>
public sealed class StartWarmUpTests
{
    [Fact]
    public async Task ExchangeOnceAsync_GetsItsReplyOverASelfConnectedSocket()
    {
        await StartWarmUp.ExchangeOnceAsync().WaitAsync(TimeSpan.FromSeconds(10));
    }
}
