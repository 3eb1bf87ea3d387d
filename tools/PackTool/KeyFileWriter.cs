using System.Text;
using GameHall.Shell.Core.Keys;

namespace GameHall.PackTool;

/// <summary>Writes a server key file: the update server's address, scrambled as the launcher reads it.</summary>
public static class KeyFileWriter
{
    public static byte[] Scramble(string address, bool downloadVariant, ShellKeys keys)
    {
        var bytes = Encoding.UTF8.GetBytes(address);
        return downloadVariant ? KeyFileScrambler.Encypt_ios(bytes, keys) : KeyFileScrambler.Encypt_pc(bytes, keys);
    }

    public static void Write(string path, string address, bool downloadVariant, ShellKeys keys)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir is not null)
            Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, Scramble(address, downloadVariant, keys));
    }
}
