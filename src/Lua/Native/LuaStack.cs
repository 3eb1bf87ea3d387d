using System.Buffers;
using System.Runtime.CompilerServices;
using System.Text;
using static GameHall.Lua.Native.NativeMethods;

namespace GameHall.Lua.Native;

/// <summary>String and byte marshalling. Strings are copied with their length, so embedded NUL bytes survive.</summary>
internal static unsafe class LuaStack
{
    private const int StackLimit = 512;

    public static void PushString(nint L, string? s)
    {
        if (s is null)
        {
            lua_pushnil(L);
            return;
        }
        if (s.Length <= StackLimit / 3)
        {
            var buf = stackalloc byte[StackLimit];
            var n = Encoding.UTF8.GetBytes(s, new Span<byte>(buf, StackLimit));
            lua_pushlstring(L, buf, (nuint)n);
            return;
        }
        var max = Encoding.UTF8.GetMaxByteCount(s.Length);
        var rented = ArrayPool<byte>.Shared.Rent(max);
        try
        {
            var n = Encoding.UTF8.GetBytes(s, rented);
            fixed (byte* p = rented)
            {
                lua_pushlstring(L, p, (nuint)n);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    public static void PushBytes(nint L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
        {
            // A non-null pointer even for an empty span.
            byte dummy = 0;
            lua_pushlstring(L, p == null ? &dummy : p, (nuint)bytes.Length);
        }
    }

    /// <summary>Pushes a C string literal given as UTF-8 bytes (u8 literals).</summary>
    public static void PushLiteral(nint L, ReadOnlySpan<byte> utf8) => PushBytes(L, utf8);

    /// <summary>The bytes of a string or number value; empty when the value is neither.</summary>
    public static ReadOnlySpan<byte> ToSpan(nint L, int idx)
    {
        var p = lua_tolstring(L, idx, out var len);
        return p == null ? default : new ReadOnlySpan<byte>(p, checked((int)len));
    }

    public static byte[]? ToBytes(nint L, int idx)
    {
        var p = lua_tolstring(L, idx, out var len);
        return p == null ? null : new ReadOnlySpan<byte>(p, checked((int)len)).ToArray();
    }

    /// <summary>Raw string conversion without the cache (for cold paths).</summary>
    public static string? ToStringRaw(nint L, int idx)
    {
        var p = lua_tolstring(L, idx, out var len);
        return p == null ? null : Encoding.UTF8.GetString(p, checked((int)len));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Type(nint L, int idx) => lua_type(L, idx);

    public static string TypeName(nint L, int idx) => lua_type(L, idx) switch
    {
        -1 => "no value",
        0 => "nil",
        1 => "boolean",
        2 => "userdata",
        3 => "number",
        4 => "string",
        5 => "table",
        6 => "function",
        7 => "userdata",
        8 => "thread",
        10 => "cdata",
        _ => "unknown",
    };
}

/// <summary>
/// Turns Lua strings into .NET strings without allocating when the same short string comes back again. Lua
/// interns its strings, so a pointer and length usually identify one; the bytes are compared as well because a
/// collected string's memory can be reused for another.
/// </summary>
internal sealed unsafe class StringCache
{
    private const int Slots = 256;
    private const int MaxLength = 64;
    private readonly nint[] _pointers = new nint[Slots];
    private readonly byte[]?[] _bytes = new byte[Slots][];
    private readonly string?[] _strings = new string[Slots];

    public string Get(byte* p, int len)
    {
        if (len > MaxLength)
        {
            return Encoding.UTF8.GetString(p, len);
        }
        var slot = (int)(((nuint)p >> 4) * 2654435761u >> 8) & (Slots - 1);
        var span = new ReadOnlySpan<byte>(p, len);
        var cached = _bytes[slot];
        if (_pointers[slot] == (nint)p && cached is not null && span.SequenceEqual(cached))
        {
            return _strings[slot]!;
        }
        var s = Encoding.UTF8.GetString(span);
        _pointers[slot] = (nint)p;
        _bytes[slot] = span.ToArray();
        _strings[slot] = s;
        return s;
    }
}
