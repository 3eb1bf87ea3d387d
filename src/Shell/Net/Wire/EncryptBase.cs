namespace LuaFramework;

/// <summary>
/// The codec of one game connection. It works on bytes 4 up to the end of a packet (command ids and body);
/// bytes 0-3 travel as they are. Codecs keep no state, so the sending and the receiving thread share one.
/// </summary>
public abstract class EncryptBase
{
    /// <summary>Enciphers bytes 4 .. <paramref name="wDataSize"/> − 1 in place; returns the size to send.</summary>
    public abstract ushort EncryptBuffer(byte[] pcbDataBuffer, ushort wDataSize);

    /// <summary>Deciphers bytes 4 .. <paramref name="wDataSize"/> − 1 in place; returns the decoded size.</summary>
    public abstract ushort CrevasseBuffer(byte[] pcbDataBuffer, ushort wDataSize);

    /// <summary>Whether the first bytes of a received packet belong to this codec.</summary>
    public abstract bool CheckRevHeader(byte[] pack);

    /// <summary>Writes bytes 0-1 of a packet about to be sent.</summary>
    public abstract void EncryptHeader(byte[] pack);

    /// <summary>The codec for an encrypt-type text: "jp1" (any case, surrounding blanks ignored) or the byte map.</summary>
    public static EncryptBase ForType(string? encryptType) =>
        string.Equals(encryptType?.Trim().ToLowerInvariant(), "jp1", StringComparison.Ordinal)
            ? new EncryptJp1()
            : new EncryptData();
}
