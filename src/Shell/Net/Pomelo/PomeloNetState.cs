namespace GameHall.Shell.Net.Pomelo;

/// <summary>The network states a <see cref="PomeloClient"/> reports, as the numbers scripts see.</summary>
public enum PomeloNetState
{
    Closed = 0,
    Connecting = 1,
    Connected = 2,
    Disconnected = 3,
    TimedOut = 4,
    Error = 5,
}
