using System.IO.Compression;

namespace GameHall.Shell.Script;

/// <summary>An open script pack: text assets looked up by entry name.</summary>
public interface IScriptPack : IDisposable
{
    /// <summary>The bytes of the entry, or null when the pack has no such entry.</summary>
    byte[]? ReadEntry(string entryName);
}

/// <summary>
/// Opens script packs. The asset pack layer installs the real opener (descrambling, its index); the default
/// reads a plain ZIP archive whose entries carry the entry names.
/// </summary>
public static class ScriptPacks
{
    /// <value>Turns the bytes of a pack file and its lower-case name into an open pack, or null.</value>
    public static Func<byte[], string, IScriptPack?> Opener { get; set; } = LuaFramework.AssetScriptPacks.Open;

    public static IScriptPack? OpenZip(byte[] bytes, string name)
    {
        try
        {
            return new ZipScriptPack(new ZipArchive(new MemoryStream(bytes, writable: false), ZipArchiveMode.Read));
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    private sealed class ZipScriptPack(ZipArchive archive) : IScriptPack
    {
        public byte[]? ReadEntry(string entryName)
        {
            var entry = archive.GetEntry(entryName);
            if (entry is null)
            {
                return null;
            }
            using var stream = entry.Open();
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            return copy.ToArray();
        }

        public void Dispose() => archive.Dispose();
    }
}
