using System.Text.Json.Nodes;
using GameHall.Desktop.Tests.EndToEnd;

namespace GameHall.Desktop.Tests.Packaging;

/// <summary>
/// The player's app ships alone: its build output needs only the .NET runtime and carries none of the
/// developer's tools, servers or testing packages (those belong to gamehall-dev).
/// </summary>
public sealed class PlayerAppOutputTests
{
    private static string AppDir => Path.GetDirectoryName(DemoInstallation.AppPath)!;

    /// <summary>Assembly name prefixes that belong to the developer's side, never to the player's app.</summary>
    private static readonly string[] DeveloperAssemblies =
    [
        "GameHall.PackTool", "GameHall.UpdateServer", "GameHall.GameServer", "GameHall.UpdateClient",
        "GameHall.UpdateKillHarness", "GameHall.ShareData", "gamehall-dev", "Microsoft.Extensions.TimeProvider.Testing",
        "Microsoft.AspNetCore", "xunit", "Microsoft.TestPlatform", "BenchmarkDotNet",
    ];

    [Fact]
    public void RuntimeConfig_PlayerApp_NeedsOnlyTheNetRuntime()
    {
        var config = JsonNode.Parse(File.ReadAllText(Path.Combine(AppDir, "gamehall.runtimeconfig.json")))!["runtimeOptions"]!;
        var frameworks = (config["frameworks"] as JsonArray)?.Select(f => (string)f!["name"]!).ToList()
            ?? [(string)config["framework"]!["name"]!];
        Assert.Equal(["Microsoft.NETCore.App"], frameworks);
    }

    [Fact]
    public void Output_PlayerApp_CarriesNoDeveloperAssembly()
    {
        var deps = File.ReadAllText(Path.Combine(AppDir, "gamehall.deps.json"));
        var files = Directory.GetFiles(AppDir, "*.dll").Select(Path.GetFileName).ToList();
        foreach (var name in DeveloperAssemblies)
        {
            Assert.DoesNotContain(files, f => f!.StartsWith(name, StringComparison.OrdinalIgnoreCase));
            Assert.DoesNotContain("\"" + name, deps, StringComparison.OrdinalIgnoreCase);
        }
    }
}
