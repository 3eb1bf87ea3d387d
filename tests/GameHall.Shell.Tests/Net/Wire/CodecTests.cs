/*
 * Pins down the packet format at byte level: the substitution tables, the two codecs, the choice
 * between them and the header that BuildPacket writes. The map codec replaces each byte from the
 * fifth on through a send table, and a receive table undoes it, so the tables must be exact
 * inverses. The jp1 codec only stamps a two byte marker and leaves the rest alone. Expected
 * packets are written out as literal bytes, so a change in layout or byte order shows up directly.
 */
using System.Buffers.Binary;
using Clent_Cmd;
using GameHall.Shell.Core.Keys;
using GameHall.Shell.Net;
using LuaFramework;

namespace GameHall.Shell.Tests.Net.Wire;

public sealed class CodecTests
{
    [Fact]
    public void ByteMaps_AreAPermutationAndItsInverse_FromTheKeysFile()
    {
        Assert.Equal(ShellKeys.Defaults.Bytes("ClientSystemInfo.g_SendByteMap"), ClientSystemInfo.g_SendByteMap);
        // 256 distinct values among 256 entries mean that no byte value is missing or doubled,
        // which is what makes an inverse possible.
        Assert.Equal(256, ClientSystemInfo.g_SendByteMap.Distinct().Count());
        for (var b = 0; b < 256; b++)
            Assert.Equal(b, ClientSystemInfo.g_RecvByteMap[ClientSystemInfo.g_SendByteMap[b]]);
        Assert.Equal(8, ClientSystemInfo.SOCKET_TCP_HEADSIZE);
        Assert.Equal(1, ClientSystemInfo.DK_MAPPED);
        Assert.Equal(0, ClientSystemInfo.MDM_KN_COMMAND);
        Assert.Equal(16384, ClientSystemInfo.SOCKET_TCP_BUFFER);
        Assert.Equal(16370, ClientSystemInfo.SOCKET_TCP_PACKET);
    }

    [Fact]
    public void CheckTables_RejectsAPairThatIsNotInverse()
    {
        // The identity table is its own inverse, so swapping entries 3 and 4 in the copy is the
        // only thing that breaks the pair.
        var send = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();
        var recv = (byte[])send.Clone();
        (recv[3], recv[4]) = (recv[4], recv[3]);
        Assert.Throws<InvalidDataException>(() => ClientSystemInfo.CheckTables(send, recv, "test"));
        // Now 0 and 1 both map to 1, so no receive table could tell them apart.
        send[0] = 1; // no longer a permutation
        Assert.Throws<InvalidDataException>(() => ClientSystemInfo.CheckTables(send, send, "test"));
    }

    /// <summary>
    /// Size 4 has no byte to encipher and size 5 has exactly one; 32768 is the largest size the
    /// stream tests treat as valid.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(8)]
    [InlineData(300)]
    [InlineData(32768)]
    public void EncipherThenDecipher_RestoresTheBuffer_AndLeavesBytes0To3(int size)
    {
        var original = Packets.Body(size, seed: 3);
        var buffer = (byte[])original.Clone();
        var codec = new EncryptData();
        Assert.Equal((ushort)size, codec.EncryptBuffer(buffer, (ushort)size));
        Assert.Equal(original.AsSpan(0, 4).ToArray(), buffer.AsSpan(0, 4).ToArray());
        // A permutation may map a byte to itself, so a change is only demanded when there are more
        // than a few enciphered bytes.
        if (size > 8)
            Assert.NotEqual(original, buffer);
        Assert.Equal((ushort)size, codec.CrevasseBuffer(buffer, (ushort)size));
        Assert.Equal(original, buffer);
    }

    [Fact]
    public void EncryptData_MapsEveryByteAfterTheFourth_AndOffersSingleByteLookups()
    {
        var codec = new EncryptData();
        var buffer = new byte[] { 9, 9, 9, 9, 0, 1, 255 };
        codec.EncryptBuffer(buffer, 7);
        Assert.Equal(new byte[] { 9, 9, 9, 9, codec.MapSendByte(0), codec.MapSendByte(1), codec.MapSendByte(255) }, buffer);
        // Only the low byte of the argument counts: 0x141 is looked up as 0x41.
        Assert.Equal(codec.MapSendByte(0x41), codec.MapSendByte(0x141));
        Assert.Equal(0x41, codec.MapRecvByte(codec.MapSendByte(0x41)));
    }

    /// <summary>
    /// The second byte is 77 throughout, which shows that acceptance rests on the first byte.
    /// </summary>
    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(4, false)]
    [InlineData(5, true)]
    [InlineData(0x39, false)]
    public void EncryptData_AcceptsKinds1And5Only(byte kind, bool accepted) =>
        Assert.Equal(accepted, new EncryptData().CheckRevHeader([kind, 77, 0, 0]));

    [Fact]
    public void Jp1_WritesAndChecksItsMarker_AndLeavesTheBytesAsTheyAre()
    {
        var codec = new EncryptJp1();
        var packet = Packets.Body(20);
        var copy = (byte[])packet.Clone();
        codec.EncryptHeader(packet);
        Assert.Equal(new byte[] { 0x39, 0x30 }, packet.AsSpan(0, 2).ToArray());
        Assert.True(codec.CheckRevHeader(packet));
        Assert.False(codec.CheckRevHeader([1, 1, 0, 0]));
        Assert.Equal((ushort)20, codec.EncryptBuffer(packet, 20));
        // Compared from byte 2 on, because EncryptHeader has overwritten the first two with the
        // marker.
        Assert.Equal(copy.AsSpan(2).ToArray(), packet.AsSpan(2).ToArray());
    }

    /// <summary>
    /// The text is matched without regard to case or surrounding spaces, and anything else, null
    /// included, gives the map codec.
    /// </summary>
    [Theory]
    [InlineData("jp1", typeof(EncryptJp1))]
    [InlineData("  JP1 ", typeof(EncryptJp1))]
    [InlineData("jp2", typeof(EncryptData))]
    [InlineData("", typeof(EncryptData))]
    [InlineData(null, typeof(EncryptData))]
    public void TheEncryptTypeText_PicksTheCodec(string? text, Type expected) =>
        Assert.IsType(expected, new SocketClient(1, text).Codec);

    [Fact]
    public void BuildPacket_LaysOutTheHeaderLittleEndian_AndEnciphersFromByte4()
    {
        var body = new byte[] { 10, 20, 30 };
        var packet = SocketClient.BuildPacket(new EncryptData(), 0x0102, 0x0304, body, 11);
        Assert.Equal(new byte[] { 1, 1, 11, 0 }, packet.AsSpan(0, 4).ToArray());
        // The ids lie behind the first four bytes and are enciphered, so they can only be read
        // after this call.
        new EncryptData().CrevasseBuffer(packet, 11);
        Assert.Equal(0x0102, BinaryPrimitives.ReadUInt16LittleEndian(packet.AsSpan(4)));
        Assert.Equal(0x0304, BinaryPrimitives.ReadUInt16LittleEndian(packet.AsSpan(6)));
        Assert.Equal(body, packet.AsSpan(8).ToArray());

        // A null body is allowed although size 10 leaves room for two bytes; they stay zero.
        var jp1 = SocketClient.BuildPacket(new EncryptJp1(), 7, 8, null, 10);
        Assert.Equal(new byte[] { 0x39, 0x30, 10, 0, 7, 0, 8, 0, 0, 0 }, jp1);
    }

    /// <summary>
    /// Size 11 calls for 3 body bytes and only 2 are given.
    /// </summary>
    [Fact]
    public void BuildPacket_WithABodyShorterThanTheSize_Throws() =>
        Assert.Throws<ArgumentException>(() => SocketClient.BuildPacket(new EncryptData(), 1, 1, new byte[2], 11));
}
