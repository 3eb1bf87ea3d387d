-- Command ids of the demo game server (see docs/game-protocol.md) and the move values of Dice 21.

return {
    LOGON = 1, LOGON_REQ = 1, LOGON_OK = 2, LOGON_FAIL = 3,
    TABLE = 2, JOIN_REQ = 1, JOIN_OK = 2, JOIN_FAIL = 3, PLAYER_JOINED = 4, PLAYER_LEFT = 5, LEAVE_REQ = 6,
    GAME = 3, MOVE_REQ = 1, MOVE = 2, CHAT_REQ = 3, CHAT = 4, GAME_FAIL = 5,
    SYSTEM = 9, HEARTBEAT = 1,

    -- A move's value: 1 to 6 is a roll of the die, 0 holds, 100 deals a new round.
    MOVE_HOLD = 0,
    MOVE_NEW_ROUND = 100,
}
