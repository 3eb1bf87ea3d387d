using GameHall.PackTool;

namespace GameHall.UpdateServer;

/// <summary>
/// A facade version that fails on purpose, for showing (and testing) the client's fall-back: the content
/// folder is copied, the facade's "Main" gets an error as its first statement, and the copy is built with the
/// pack tool. The server then serves the facade's directory from that build instead of its own layout.
/// </summary>
public static class BrokenVersion
{
    public const string MainScript = "lua/BaseLogic/Main.lua";
    public const string Message = "this version is broken on purpose (update server --break-main)";

    /// <summary>
    /// Builds the broken version of <paramref name="facade"/> under <paramref name="workDir"/>, signed by
    /// <paramref name="signer"/> when given (installations that require signatures take nothing else); returns
    /// its served directory.
    /// </summary>
    public static string Build(string contentDir, string facade, string workDir, ManifestSigner? signer = null) =>
        Build(contentDir, facade, workDir, Break, signer);

    /// <summary>
    /// Builds a version of <paramref name="facade"/> whose main script is <paramref name="edit"/> of the
    /// content's; an edit that leaves it unable to compile is built as it is.
    /// </summary>
    public static string Build(string contentDir, string facade, string workDir, Func<string, string> edit, ManifestSigner? signer = null)
    {
        var content = Path.Combine(workDir, "content");
        CopyTree(contentDir, content);
        var main = Path.Combine(content, facade, MainScript);
        if (!File.Exists(main))
            throw new ArgumentException($"the content has no {facade}/{MainScript}");
        File.WriteAllText(main, edit(File.ReadAllText(main)));
        var build = Path.Combine(workDir, "build");
        new PackBuilder(new BuildOptions(content, build) { AllowScriptErrors = true, Signer = signer }).Build();
        return Path.Combine(build, PackBuilder.ServerDir, PackBuilder.PlatformDir, facade);
    }

    /// <summary>The script with an error raised first thing in "Main" (or a "Main" that only raises when it has none).</summary>
    public static string Break(string script)
    {
        const string header = "function Main()";
        var at = script.IndexOf(header, StringComparison.Ordinal);
        var raise = "error(\"" + Message + "\")";
        if (at < 0)
            return script + "\nfunction Main() " + raise + " end\n";
        var lineEnd = at + header.Length;
        return script[..lineEnd] + "\n    " + raise + script[lineEnd..];
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
    }
}
