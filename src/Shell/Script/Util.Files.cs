using System.Text;
using GameHall.Engine;

namespace LuaFramework;

/// <summary>
/// File-system operations on plain paths. Failures are raised to the calling script (the binding turns
/// them into Lua errors carrying the message).
/// </summary>
public static partial class Util
{
    private static readonly UTF8Encoding Utf8NoMark = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Creates the directory with any missing parents; nothing when it exists.</summary>
    [ScriptVisible]
    public static void MakeSureDir(string dir)
    {
        if (!Directory.Exists(dir))
            Directory.CreateDirectory(dir);
    }

    /// <summary>Deletes the directory with all it holds; false when there is no such directory.</summary>
    [ScriptVisible]
    public static bool DeleteDir(string dir)
    {
        if (!Directory.Exists(dir))
            return false;
        Directory.Delete(dir, true);
        return true;
    }

    /// <summary>Bytes of the file, or of all files below the directory; 0 when neither exists.</summary>
    [ScriptVisible]
    public static float GetSize(string path)
    {
        if (File.Exists(path))
            return new FileInfo(path).Length;
        if (!Directory.Exists(path))
            return 0;
        long total = 0;
        foreach (var file in new DirectoryInfo(path).EnumerateFiles("*", SearchOption.AllDirectories))
            total += file.Length;
        return total;
    }

    [ScriptVisible]
    public static bool IsFileExist(string file) => File.Exists(file);

    [ScriptVisible]
    public static void DeleteFile(string file) => File.Delete(file);

    /// <summary>Copies; fails when the target exists.</summary>
    [ScriptVisible]
    public static void CopyFile(string srcFile, string dstFile) => File.Copy(srcFile, dstFile, overwrite: false);

    [ScriptVisible]
    public static void MoveFile(string srcFile, string dstFile) => File.Move(srcFile, dstFile);

    [ScriptVisible]
    public static void WriteAllBytes(string file, byte[] bytes) => File.WriteAllBytes(file, bytes);

    /// <summary>Creates or replaces the file with the text in UTF-8, without a byte-order mark.</summary>
    [ScriptVisible]
    public static void WriteAllText(string file, string content) => File.WriteAllText(file, content, Utf8NoMark);

    /// <summary>The whole file as text: UTF-8 unless a byte-order mark names another encoding.</summary>
    [ScriptVisible]
    public static string GetFileText(string path) => File.ReadAllText(path);
}
