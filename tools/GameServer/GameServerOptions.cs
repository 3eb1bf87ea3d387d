namespace GameHall.GameServer;

/// <summary>Which packet codec the server speaks.</summary>
public enum ServerCodec
{
    /// <summary>Each connection's first packet decides: the "jp1" marker selects jp1, anything else the byte map.</summary>
    Auto,
    /// <summary>The byte-substitution codec.</summary>
    Map,
    /// <summary>The "jp1" codec: bytes as they are, marker 12345 in bytes 0-1.</summary>
    Jp1,
}

/// <summary>Settings of a <see cref="GameServerHost"/>.</summary>
public sealed class GameServerOptions
{
    /// <value>Game port on 127.0.0.1; 0 takes any free port.</value>
    public int Port { get; init; }

    /// <value>Port of the secondary-channel echo service; 0 takes any free port, -1 runs no echo service.</value>
    public int EchoPort { get; init; }

    public ServerCodec Codec { get; init; } = ServerCodec.Auto;

    /// <value>Receives one line per notable event (connections, logins, errors); none by default.</value>
    public Action<string>? Log { get; init; }
}
