/*
 * Builds the repository's demo content into a temporary folder and checks the output on disk and
 * as opened packs. Each test calls Build first, then reads the facade folders under
 * server/Android, where the index, the file list and the packs lie. Packs are opened through
 * OpenBuilt, which undoes the key stream before AssetPack reads the bytes. The log is captured
 * from construction on, so warnings from the build count as well as those from loading. Open packs
 * are process-wide, so Dispose unloads them before the next test looks one up by name.
 */
using GameHall.Engine;
using GameHall.Engine.Assets;
using GameHall.Engine.Graphics;
using GameHall.Engine.Logging;
using GameHall.Engine.Scene;
using GameHall.Engine.UI;
using GameHall.PackTool;
using GameHall.Shell.Core.Keys;
using GameHall.Shell.Update;
using Microsoft.Extensions.Time.Testing;

namespace GameHall.Tools.Tests.Content;

/// <summary>The repository's demo content, built with the real pack tool and opened as the shell opens it.</summary>
public sealed class DemoContentTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and each theory row, so every row builds into a
    /// folder of its own and no output carries over.
    /// </summary>
    private readonly string _out = Directory.CreateTempSubdirectory("democontent").FullName;
    private readonly List<LogEntry> _warnings = [];

    public DemoContentTests()
    {
        // The event is static and would keep this instance alive and recording, so Dispose must
        // take the same handler off again.
        Log.MessageReceived += OnLog;
    }

    public void Dispose()
    {
        Log.MessageReceived -= OnLog;
        // FindOpen looks packs up by file name, and each row builds packs with the same names; one
        // left open could answer for a later build.
        foreach (var pack in AssetPack.AllOpen())
            pack.Unload(true);
        Directory.Delete(_out, true);
    }

    private void OnLog(LogEntry e)
    {
        // Other kinds are ignored, so ordinary progress lines from the build don't fail the
        // template test.
        if (e.Kind is LogKind.Warning or LogKind.Error or LogKind.Exception)
            _warnings.Add(e);
    }

    private BuildReport Build() => new PackBuilder(new BuildOptions(RepoContent.Dir, _out)).Build();

    [Fact]
    public void Content_builds_and_verifies_with_the_hall_shipped_and_the_game_served()
    {
        var report = Build();

        // The comparison is ordered: the hall must come before the game in the report.
        Assert.Equal(["demohall", "dice21"], report.Facades);
        Assert.Empty(BuildVerifier.Verify(_out, ShellKeys.Defaults));
        var server = Path.Combine(_out, "server", "Android");
        foreach (var facade in report.Facades)
        {
            Assert.True(File.Exists(Path.Combine(server, facade, "files.txt")), facade);
            Assert.True(File.Exists(Path.Combine(server, facade, "AbAssetsId.txt")), facade);
        }
        Assert.True(File.Exists(Path.Combine(server, "demohall", "lua_plat.tezra3d")));
        Assert.True(File.Exists(Path.Combine(server, "dice21", "lua.tezra3d")));
        Assert.True(File.Exists(Path.Combine(_out, "server", "app", "demohall.txt")));
        // Only the hall goes out with the app; the game must be absent here and reach the player
        // from the server folder.
        Assert.True(Directory.Exists(Path.Combine(_out, "StreamingAssets", "demohall")));
        Assert.False(Directory.Exists(Path.Combine(_out, "StreamingAssets", "dice21")));
    }

    [Theory]
    [InlineData("demohall", "_plat", new[] { 1000, 1001, 1100, 1101, 1102, 1600, 1601 })]
    [InlineData("dice21", "", new[] { 2000 })]
    public void Asset_ids_the_scripts_use_are_in_the_index(string facade, string packSuffix, int[] ids)
    {
        Build();

        // Fields are split at '|': the first is the id, the second the pack name. A repeated id
        // makes ToDictionary throw, so the index is also checked for duplicates.
        var index = File.ReadAllLines(Path.Combine(_out, "server", "Android", facade, "AbAssetsId.txt"))
            .Select(line => line.Split('|'))
            .ToDictionary(f => int.Parse(f[0], System.Globalization.CultureInfo.InvariantCulture));
        foreach (var id in ids)
        {
            // The message names the facade and id, since one row checks several ids in a loop.
            Assert.True(index.TryGetValue(id, out var fields), $"{facade}: id {id}");
            Assert.EndsWith(packSuffix, fields[1], StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData("demohall", "lobby_plat.tezra3d", "Lobby.node", new[] { "TitleBar/BtnSettings", "Tiles/Tile1/Progress/Track/Fill", "Tiles/Tile3/Badge/Soon", "Toast/Text" })]
    [InlineData("demohall", "lobby_plat.tezra3d", "Settings.node", new[] { "Panel/MusicSlider/Handle", "Panel/LogToggle/On", "Panel/LangEn/On" })]
    [InlineData("demohall", "lobby_plat.tezra3d", "ShareButton.node", new[] { "BtnShare" })]
    [InlineData("demohall", "lobby_plat.tezra3d", "Invite.node", new[] { "Code", "Link", "Title" })]
    [InlineData("dice21", "table.tezra3d", "DiceTable.node", new[] { "Seat3/Score", "Die/Face6", "Quick/Q4/Text", "BtnRoll/Off", "Banner/Title" })]
    public void Templates_build_with_every_component_and_reference_resolved(string facade, string packName, string template, string[] paths)
    {
        Build();
        using var engine = new GameEngine(new EngineOptions { Clock = new FakeTimeProvider() });
        // Files are sorted by name, then the stable OrderBy gives the wanted pack key 1 and the
        // others 0, so lobby_plat.tezra3d opens last with the rest still in name order.
        var dir = Path.Combine(_out, "server", "Android", facade);
        // Dependencies first, as the asset pack manager opens them.
        foreach (var file in Directory.GetFiles(dir, "*.tezra3d").Order(StringComparer.Ordinal)
                     .OrderBy(f => Path.GetFileName(f) == packName ? 1 : 0))
            OpenBuilt(file);

        // The lookup works because OpenBuilt has already opened the pack; references to other
        // packs resolve against those opened before it.
        var root = AssetPack.FindOpen(packName)!.LoadAsset<Node>(template);

        Assert.NotNull(root);
        // Comparing the messages rather than the entries makes a failure print what was logged.
        Assert.Empty(_warnings.Select(w => w.Message));
        foreach (var path in paths)
            Assert.NotNull(root.FindChild(path));
        // Pictures came through: every image of the template has its sprite.
        var images = Descendants(root).SelectMany(n => n.GetComponents<Image>()).ToList();
        // Assert.All passes on an empty list, so a template without images has to fail here.
        Assert.NotEmpty(images);
        Assert.All(images, image => Assert.NotNull(image.sprite));
    }

    [Theory]
    [InlineData("demohall", "lua_plat.tezra3d", "Common/Shell.lua")]
    [InlineData("demohall", "lua_plat.tezra3d", "BaseLogic/Class.lua")]
    [InlineData("dice21", "lua.tezra3d", "Common/Shell.lua")]
    [InlineData("dice21", "lua.tezra3d", "BaseLogic/Class.lua")]
    public void The_hall_and_the_game_ship_the_same_shell_helpers(string facade, string scriptPack, string script)
    {
        Build();

        var pack = OpenBuilt(Path.Combine(_out, "server", "Android", facade, scriptPack));

        // Both facades are compared with the one shared source file, which proves their copies
        // equal to each other too.
        Assert.Equal(File.ReadAllText(Path.Combine(RepoContent.SharedScripts, script)),
            pack.LoadAsset<TextAsset>(ScriptEntryNames.For(script))!.text);
    }

    private static AssetPack OpenBuilt(string file)
    {
        // The key stream is applied in place, with the same array as input and output, using the
        // default key and its first four factors. These must match what the builder used, or the
        // pack won't open.
        var bytes = File.ReadAllBytes(file);
        var keys = ShellKeys.Defaults;
        var f = keys.Ints(ResUtil.WorkingFactorsName);
        PackKeyStream.Apply(bytes, bytes, keys.Bytes(ResUtil.WorkingKeyName), f[0], f[1], f[2], f[3]);
        var pack = AssetPack.Open(bytes);
        Assert.NotNull(pack);
        return pack;
    }

    private static IEnumerable<Node> Descendants(Node node)
    {
        // Yields the node itself before its children, depth first, so an image on the template's
        // root is included.
        yield return node;
        foreach (var child in node.Children)
            foreach (var d in Descendants(child))
                yield return d;
    }
}
