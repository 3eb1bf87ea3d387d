namespace GameHall.GameServer;

/// <summary>Main and sub command ids of the demo game protocol (docs/game-protocol.md).</summary>
public static class GameCommands
{
    public const ushort MDM_LOGON = 1;
    public const ushort SUB_LOGON_REQ = 1;
    public const ushort SUB_LOGON_OK = 2;
    public const ushort SUB_LOGON_FAIL = 3;

    public const ushort MDM_TABLE = 2;
    public const ushort SUB_JOIN_REQ = 1;
    public const ushort SUB_JOIN_OK = 2;
    public const ushort SUB_JOIN_FAIL = 3;
    public const ushort SUB_PLAYER_JOINED = 4;
    public const ushort SUB_PLAYER_LEFT = 5;
    public const ushort SUB_LEAVE_REQ = 6;

    public const ushort MDM_GAME = 3;
    public const ushort SUB_MOVE_REQ = 1;
    public const ushort SUB_MOVE = 2;
    public const ushort SUB_CHAT_REQ = 3;
    public const ushort SUB_CHAT = 4;
    public const ushort SUB_GAME_FAIL = 5;

    public const ushort MDM_SYSTEM = 9;
    public const ushort SUB_HEARTBEAT = 1;
    public const ushort SUB_FLOOD_REQ = 2;
    public const ushort SUB_FLOOD_DATA = 3;
    public const ushort SUB_FLOOD_END = 4;

    /// <summary>Seats at one table.</summary>
    public const int TableSeats = 4;

    /// <summary>Longest name a player may log in with, in UTF-8 bytes.</summary>
    public const int MaxNameBytes = 32;

    /// <summary>Longest chat text, in UTF-8 bytes.</summary>
    public const int MaxChatBytes = 512;

    /// <summary>Most packets one flood request may ask for.</summary>
    public const int MaxFloodCount = 10_000_000;
}

/// <summary>Error codes of the *_FAIL replies.</summary>
public enum GameError : ushort
{
    NotLoggedIn = 1,
    BadRequest = 2,
    TableFull = 3,
    NotAtTable = 4,
    BadName = 5,
    AlreadyLoggedIn = 6,
}
