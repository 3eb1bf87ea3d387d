/*
 * Checks the script-side byte buffer and number converter by running Lua snippets through the
 * shared host and comparing what they return. A buffer built without arguments collects writes,
 * ToBytes turns it into a Lua string, and a second buffer made from that string reads the values
 * back.
 */
namespace GameHall.Shell.Tests.Script;

public sealed class ByteBufferTests : IDisposable
{
    private readonly ScriptHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Scripts_build_and_read_message_bodies()
    {
        // Reads must follow the order of the writes. A Remaining of 0 at the end shows that the
        // reads used up the whole body, and the zero byte in "a\0b" shows that byte strings do not
        // stop there.
        Assert.Equal(true, _host.Eval("""
            (function()
                local B = LuaFramework.ByteBuffer
                local w = B.New()
                w:WriteByte(7); w:WriteShort(-2); w:WriteInt(123456); w:WriteLong(-5); w:WriteFloat(1.5)
                w:WriteDouble(2.25); w:WriteString("大厅"); w:WriteBytes("a\0b"); w:WriteBool(true)
                local r = B.New(w:ToBytes())
                return r:ReadByte() == 7 and r:ReadShort() == -2 and r:ReadInt() == 123456 and r:ReadLong() == -5
                   and r:ReadFloat() == 1.5 and r:ReadDouble() == 2.25 and r:ReadString() == "大厅"
                   and r:ReadBytes() == "a\0b" and r:ReadBool() and r.Remaining == 0
            end)()
            """));
    }

    [Fact]
    public void Byte_order_is_little_endian_unless_asked_and_the_converter_swaps()
    {
        Assert.Equal("01000000", _host.Eval("(function() local b = LuaFramework.ByteBuffer.New(); b:WriteInt(1); return require('pb').tohex(b:ToBytes()) end)()"));
        Assert.Equal("00000001", _host.Eval("(function() local b = LuaFramework.ByteBuffer.New(); b.BigEndian = true; b:WriteInt(1); return require('pb').tohex(b:ToBytes()) end)()"));
        // Swapping reverses the bytes: 0x00000001 becomes 0x01000000, which is 16777216, and
        // 16-bit 0x0001 becomes 0x0100, or 256.
        Assert.Equal(16777216.0, _host.Eval("LuaFramework.Converter.SwapInt32(1)"));
        Assert.Equal(256.0, _host.Eval("LuaFramework.Converter.SwapUInt16(1)"));
        Assert.Equal(16777216.0, _host.Eval("LuaFramework.Converter.GetBigEndian(1)"));
    }

    [Fact]
    public void Reading_past_the_end_is_a_lua_error()
    {
        // The buffer holds two bytes and an int takes four, so pcall returns false followed by the
        // message.
        var r = _host.Lua.State!.DoString("return pcall(function() return LuaFramework.ByteBuffer.New('ab'):ReadInt() end)");
        Assert.Equal(false, r[0]);
        Assert.Contains("passes the end", (string)r[1]!);
    }
}
