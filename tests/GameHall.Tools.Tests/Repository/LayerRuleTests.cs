using System.Xml.Linq;

namespace GameHall.Tools.Tests.Repository;

/// <summary>
/// The layers, lowest first: src/Engine, src/Lua, src/Shell, src/Desktop (the player's app), tools/, src/Authoring
/// (the developer's executable, which carries the tools). A project references its own layer and the ones below,
/// never one above; every project of src/ and tools/ has a layer.
/// </summary>
public sealed class LayerRuleTests
{
    private static readonly string[] Layers = ["src/Engine", "src/Lua", "src/Shell", "src/Desktop", "tools", "src/Authoring"];

    public static string RepoRoot { get; } = FindRepoRoot();

    /// <summary>The layer of a project file (its path relative to the repository, with slashes); -1 outside them all.</summary>
    public static int LayerOf(string relative) =>
        Array.FindIndex(Layers, l => relative.StartsWith(l + "/", StringComparison.Ordinal));

    public static IEnumerable<(string Project, string Reference)> References(string root) =>
        from dir in new[] { "src", "tools" }
        where Directory.Exists(Path.Combine(root, dir))
        from project in Directory.EnumerateFiles(Path.Combine(root, dir), "*.csproj", SearchOption.AllDirectories)
        from reference in XDocument.Load(project).Descendants("ProjectReference")
        let target = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(project)!, (string)reference.Attribute("Include")!))
        select (Relative(root, project), Relative(root, target));

    /// <summary>The references of <paramref name="root"/>'s projects that point up, or to or from a project without a layer.</summary>
    public static List<string> Violations(string root) =>
        [.. from r in References(root)
            let source = LayerOf(r.Project)
            let to = LayerOf(r.Reference)
            where source < 0 || to < 0 || to > source
            select $"{r.Project} -> {r.Reference}"];

    [Fact]
    public void ProjectReferences_OfTheRepository_NeverPointUp()
    {
        Assert.NotEmpty(References(RepoRoot));
        var violations = Violations(RepoRoot);
        Assert.True(violations.Count == 0, "references that break the layers: " + string.Join("; ", violations));
    }

    [Theory]
    [InlineData("src/Shell/GameHall.Shell.csproj", "../Desktop/GameHall.Desktop.csproj", true)]
    [InlineData("src/Desktop/GameHall.Desktop.csproj", "../../tools/PackTool/GameHall.PackTool.csproj", true)]
    [InlineData("tools/PackTool/GameHall.PackTool.csproj", "../../src/Authoring/GameHall.Authoring.csproj", true)]
    [InlineData("src/Other/GameHall.Other.csproj", "../Engine/GameHall.Engine.csproj", true)]
    [InlineData("tools/UpdateServer/GameHall.UpdateServer.csproj", "../PackTool/GameHall.PackTool.csproj", false)]
    [InlineData("src/Authoring/GameHall.Authoring.csproj", "../../tools/GameServer/GameHall.GameServer.csproj", false)]
    public void Violations_OfOneReference_AreUpwardOrUnlayered(string project, string reference, bool violates)
    {
        var root = Directory.CreateTempSubdirectory("layers").FullName;
        try
        {
            var file = Path.Combine(root, project);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, $"""<Project><ItemGroup><ProjectReference Include="{reference}" /></ItemGroup></Project>""");
            Assert.Equal(violates, Violations(root).Count == 1);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    private static string Relative(string root, string path) => Path.GetRelativePath(root, path).Replace('\\', '/');

    private static string FindRepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "GameHall.slnx")))
                return dir.FullName;
        throw new DirectoryNotFoundException("the repository was not found above " + AppContext.BaseDirectory);
    }
}
