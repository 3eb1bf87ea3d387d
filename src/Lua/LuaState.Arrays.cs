using GameHall.Lua.Binding;
using static GameHall.Lua.Native.NativeMethods;

namespace GameHall.Lua;

/// <summary>Arrays of objects taken from scripts: a table of objects, as scripts write lists.</summary>
public sealed partial class LuaState
{
    /// <summary>
    /// A table's elements 1..#t as a new array (nil elements stay null), or the array itself when a script passes
    /// back one it was given as userdata. Each element must be a <typeparamref name="T"/>.
    /// </summary>
    internal T[]? ArgObjectArray<T>(nint L, int idx, int argNo, bool nullable) where T : class
    {
        var t = lua_type(L, idx);
        if (t == (int)LuaValueType.Userdata && ToUserdataObject(L, idx, out _) is T[] same)
        {
            return same;
        }
        if (t == (int)LuaValueType.Table)
        {
            var count = checked((int)lua_objlen(L, idx));
            var result = new T[count];
            var top = lua_gettop(L);
            try
            {
                for (var i = 0; i < count; i++)
                {
                    lua_rawgeti(L, idx, i + 1);
                    result[i] = ArgObject<T>(L, top + 1, argNo, nullable: true)!;
                    lua_settop(L, top);
                }
            }
            finally
            {
                lua_settop(L, top);
            }
            return result;
        }
        if (nullable && t <= 0)
        {
            return null;
        }
        throw ArgError(L, idx, argNo, "table of " + LuaNames.Of(typeof(T)));
    }
}
