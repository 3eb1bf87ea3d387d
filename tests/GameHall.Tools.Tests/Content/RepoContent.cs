namespace GameHall.Tools.Tests.Content;

/// <summary>Where the repository's demo content lives, found from the test binaries upwards.</summary>
internal static class RepoContent
{
    public static string Root { get; } = FindRoot();

    public static string Dir => Path.Combine(Root, "content");

    public static string Scripts(string facade) => Path.Combine(Dir, facade, "lua");

    /// <summary>The scripts every facade's script pack takes as well ("sharedScripts" in build.json).</summary>
    public static string SharedScripts => Path.Combine(Dir, "shared", "lua");

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "GameHall.slnx")) && Directory.Exists(Path.Combine(dir.FullName, "content")))
                return dir.FullName;
        }
        throw new DirectoryNotFoundException("the repository's content/ folder was not found above " + AppContext.BaseDirectory);
    }
}
