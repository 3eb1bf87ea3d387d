namespace LuaFramework;

/// <summary>Event ids exchanged between the shell and the scripts on the event bus.</summary>
public enum EEvent
{
    NetMsg = 1,
    NetWorkSate = 1,
    HandShaked = 2,
    Login = 5,
    SwitchProgress = 16,
    LoadFile = 18,
    Excute = 19,
    InstallFail = 20,
    ShareFail = 21,
    P2G = 23,
    G2P = 24,
    Exception = 25,
    UpdateRes = 26,
    Game3rdNet = 27,
    Game3rdNet2State = 28,
    Game3rdNet2Data = 29,
    LuaMsgBegin = 31,
    PoEnd = 100,
    StartGame = 101,
    EndGame = 102,
    MAX = 500,
}
