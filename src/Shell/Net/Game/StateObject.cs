namespace GameHall.Shell.Net;

/// <summary>The read buffer of a connection, reused for the life of the connection.</summary>
public sealed class StateObject
{
    public const int BufferSize = 4096;

    public readonly byte[] buffer = new byte[BufferSize];
}
