namespace GameHall.Lua;

/// <summary>Lua's value types, with LuaJIT's numbering.</summary>
public enum LuaValueType
{
    None = -1,
    Nil = 0,
    Boolean = 1,
    LightUserdata = 2,
    Number = 3,
    String = 4,
    Table = 5,
    Function = 6,
    Userdata = 7,
    Thread = 8,
    CData = 10,
}
