namespace GameHall.GameServer;

/// <summary>One table: up to four seated sessions and a move counter. Guarded by the host's table lock.</summary>
internal sealed class GameTable(ushort id)
{
    private readonly GameSession?[] _seats = new GameSession?[GameCommands.TableSeats];

    public ushort Id { get; } = id;

    public uint MoveCount { get; set; }

    public IEnumerable<GameSession> Players => _seats.OfType<GameSession>();

    public bool IsEmpty => Array.TrueForAll(_seats, s => s is null);

    /// <summary>Seats <paramref name="session"/> at the first free seat; -1 when the table is full.</summary>
    public int Seat(GameSession session)
    {
        for (var i = 0; i < _seats.Length; i++)
        {
            if (_seats[i] is null)
            {
                _seats[i] = session;
                return i;
            }
        }
        return -1;
    }

    public void Leave(GameSession session)
    {
        for (var i = 0; i < _seats.Length; i++)
        {
            if (ReferenceEquals(_seats[i], session))
                _seats[i] = null;
        }
    }
}
