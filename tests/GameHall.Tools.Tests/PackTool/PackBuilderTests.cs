/*
 * Builds a small content folder with PackBuilder and checks the output tree, the packs in it, the
 * refusals of faulty content and what BuildVerifier reports. Most tests start from Sample, which
 * returns its writer so that a test can add to the content or break it, then call Build and look
 * at the files. OpenBuilt unscrambles a built pack and opens it for a look inside. All paths lie
 * under one temporary folder per test, and packs stay open across calls until Dispose unloads
 * them.
 */
using System.Text;
using GameHall.Engine.Assets;
using GameHall.Engine.Animation;
using GameHall.Engine.Graphics;
using GameHall.PackTool;
using GameHall.Shell.Core.Keys;
using GameHall.Shell.Update;

namespace GameHall.Tools.Tests.PackTool;

public sealed class PackBuilderTests : IDisposable
{
    private readonly string _work = Directory.CreateTempSubdirectory("packtool").FullName;

    public void Dispose()
    {
        // Open packs are kept in a list shared by the whole process, so they are unloaded here and
        // cannot leak into the next test.
        foreach (var pack in AssetPack.AllOpen())
            pack.Unload(true);
        Directory.Delete(_work, true);
    }

    private string Content => Path.Combine(_work, "content");

    /// <summary>
    /// Writes a hall, whose pack ui/hall depends on common, and a game with one pack. The README
    /// among the scripts and the capital in the template's pack name "Common" are there on purpose:
    /// tests below expect the first to be left out and the second to be resolved.
    /// </summary>
    private ContentFolderWriter Sample()
    {
        var c = new ContentFolderWriter(Content)
            .Settings(ship: ["myplat"], serverUrls: ["http://127.0.0.1:9000/"], ver: "3")
            .Facade("myplat", isHall: true)
            .Pack("myplat", "common").Asset("myplat", "common", "atlas/coin.png", Png())
            .Pack("myplat", "ui/hall", "common")
            .Asset("myplat", "ui/hall", "Hall.node", """
                { "name": "Hall", "components": [ { "type": "Sprite", "fields": { "icon": { "asset": "atlas/coin.png", "pack": "Common" } } } ] }
                """)
            .Asset("myplat", "ui/hall", "walk.anim", """{ "frames": ["f1.png"], "frameRate": 8, "loop": true }""")
            .Asset("myplat", "ui/hall", "f1.png", Png())
            .Asset("myplat", "ui/hall", "texts/help.txt", "help")
            .Script("myplat", "BaseLogic/Main.lua", "function Main() end")
            .Script("myplat", "Game/Util.lua", "return {}")
            .Script("myplat", "README.txt", "not a script")
            .Id("myplat", 1, "ui/hall", "Hall.node")
            .Id("myplat", 2, "common", "atlas/coin.png")
            .Id("myplat", 3, "ui/hall", "texts/help.txt", "TextAsset")
            .PlainFile("myplat", "config/extra.json", "{}")
            .Facade("game1", isHall: false)
            .Pack("game1", "table").Asset("game1", "table", "t.txt", "t")
            .Id("game1", 9, "table", "t.txt");
        // The id table must tolerate comments and blank lines; the layout test expects exactly the
        // three ids in the built table.
        File.AppendAllText(Path.Combine(Content, "myplat", ContentReader.IdTableFile), "# a comment\n\n");
        return c;
    }

    /// <summary>
    /// Encodes 2 by 2 pixels of 4 channels, hence the 16 bytes, as a real picture the build can
    /// read.
    /// </summary>
    private static byte[] Png()
    {
        using var stream = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(new byte[16], 2, 2, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <summary>
    /// Also checks that the build reports its end. When the build throws, that check is skipped and
    /// the exception reaches the caller, which the refusal tests rely on.
    /// </summary>
    private BuildReport Build(string output, Action<BuildOptions>? check = null, bool allowCycles = false)
    {
        var lines = new List<string>();
        var report = new PackBuilder(new BuildOptions(Content, output) { Progress = lines.Add, AllowCycles = allowCycles }).Build();
        Assert.Contains(lines, l => l.StartsWith("done:", StringComparison.Ordinal));
        return report;
    }

    private static AssetPack OpenBuilt(string file)
    {
        var bytes = File.ReadAllBytes(file);
        var keys = ShellKeys.Defaults;
        var f = keys.Ints(ResUtil.WorkingFactorsName);
        // Works in place, with the same array as source and target. The same call scrambles a
        // plain pack in the script check below, so applying it once undoes what the build did.
        PackKeyStream.Apply(bytes, bytes, keys.Bytes(ResUtil.WorkingKeyName), f[0], f[1], f[2], f[3]);
        return AssetPack.Open(bytes)!;
    }

    [Fact]
    public void A_build_writes_the_whole_layout_and_passes_its_own_check()
    {
        Sample();
        var output = Path.Combine(_work, "out");
        var report = Build(output);

        Assert.Equal(["game1", "myplat"], report.Facades);
        var hall = Path.Combine(output, "server", "Android", "myplat");
        // Packs of the hall carry the suffix "_plat" before their extension, while those of the
        // game have none, as its StreamingAssets.tezra3d shows.
        foreach (var file in new[] { "common_plat.tezra3d", "ui/hall_plat.tezra3d", "lua_plat.tezra3d", "StreamingAssets_plat.tezra3d",
            "AbAssetsId.txt", "files.txt", "md5.txt", "config/extra.json" })
            Assert.True(File.Exists(Path.Combine(hall, file)), file);
        Assert.True(File.Exists(Path.Combine(output, "server", "Android", "game1", "StreamingAssets.tezra3d")));
        Assert.Equal("ok", File.ReadAllText(Path.Combine(output, "server", "Android", "ping.txt")));
        Assert.Contains("http://127.0.0.1:9000/", File.ReadAllText(Path.Combine(output, "server", "app", "myplat.txt")));
        // The app text with the server address is written for the hall only; a game is reached
        // through it.
        Assert.False(File.Exists(Path.Combine(output, "server", "app", "game1.txt")));

        // Ids 1 and 2 were given without a type, which is taken from the asset: a .node gives
        // GameObject, a .png gives Sprite. The comment and the blank line are gone.
        Assert.Equal("1|ui/hall_plat|Hall.node|GameObject\n2|common_plat|atlas/coin.png|Sprite\n3|ui/hall_plat|texts/help.txt|TextAsset\n",
            File.ReadAllText(Path.Combine(hall, "AbAssetsId.txt")));
        Assert.Equal("9|table|t.txt|TextAsset\n", File.ReadAllText(Path.Combine(output, "server", "Android", "game1", "AbAssetsId.txt")));

        var shippedList = File.ReadAllLines(Path.Combine(output, "StreamingAssets", "files.txt"));
        Assert.Contains("myplat/files.txt", shippedList);
        Assert.Contains("myplat/ui/hall_plat.tezra3d", shippedList);
        // Only myplat is in the ship setting, so the game is on the server but not in the
        // installation.
        Assert.DoesNotContain(shippedList, l => l.StartsWith("game1/", StringComparison.Ordinal));

        // The third field of a manifest line is the size in bytes, compared here with the file on
        // disk.
        var manifestLine = File.ReadAllLines(Path.Combine(hall, "files.txt")).Single(l => l.StartsWith("common_plat.tezra3d|", StringComparison.Ordinal));
        Assert.Equal(new FileInfo(Path.Combine(hall, "common_plat.tezra3d")).Length.ToString(System.Globalization.CultureInfo.InvariantCulture), manifestLine.Split('|')[2]);

        Assert.Empty(BuildVerifier.Verify(output, ShellKeys.Defaults));
    }

    [Fact]
    public void Built_packs_hold_the_manifest_the_scripts_and_resolved_template_references()
    {
        Sample();
        var output = Path.Combine(_work, "out");
        Build(output);
        var hall = Path.Combine(output, "server", "Android", "myplat");

        var manifest = OpenBuilt(Path.Combine(hall, "StreamingAssets_plat.tezra3d")).LoadAsset<PackManifest>(PackFormat.ManifestAssetName)!;
        // The order counts here: a pack stands after the one it depends on and the script pack
        // comes last, so this is not an alphabetical list.
        Assert.Equal(["common_plat.tezra3d", "ui/hall_plat.tezra3d", "lua_plat.tezra3d"], manifest.GetAllAssetBundles());
        Assert.Equal(["common_plat.tezra3d"], manifest.GetAllDependencies("ui/hall_plat.tezra3d"));

        var scripts = OpenBuilt(Path.Combine(hall, "lua_plat.tezra3d"));
        // A script's folder separators become underscores and ".bytes" is added, so
        // BaseLogic/Main.lua is found as BaseLogic_Main.lua.bytes. README.txt is not packed.
        Assert.Equal(["BaseLogic_Main.lua.bytes", "Game_Util.lua.bytes"], scripts.GetAllAssetNames());
        Assert.Equal("function Main() end", scripts.LoadAsset<TextAsset>("BaseLogic_Main.lua.bytes")!.text);

        var ui = OpenBuilt(Path.Combine(hall, "ui/hall_plat.tezra3d"));
        Assert.Equal(8, ui.LoadAsset<AnimationClip>("walk.anim")!.frameRate);
        // A template is no text asset, so asking for it as one gives null and its stored JSON is
        // read as raw data below.
        Assert.Null(ui.LoadAsset<TextAsset>("Hall.node"));
        // The source says "Common"; the build has replaced it with the full file name of the pack.
        Assert.Contains("\"pack\":\"common_plat.tezra3d\"", Encoding.UTF8.GetString(ui.LoadRawData("Hall.node")!));
    }

    [Fact]
    public void The_template_example_of_the_docs_builds_and_comes_to_life_without_a_warning()
    {
        // Reads the example from the repository's docs folder, so a change to the docs that breaks
        // the template fails here.
        var example = File.ReadAllText(Path.Combine(GameHall.Tools.Tests.Content.RepoContent.Root, "docs", "examples", "Hall.node"));
        Sample().Asset("myplat", "ui/hall", "Example.node", example);
        var output = Path.Combine(_work, "out");
        Build(output);
        var hall = Path.Combine(output, "server", "Android", "myplat");
        using var engine = new GameHall.Engine.GameEngine();
        var warnings = new List<string>();
        // Collects everything above a plain log entry, so errors count as well as warnings.
        void OnLog(GameHall.Engine.Logging.LogEntry e)
        {
            if (e.Kind != GameHall.Engine.Logging.LogKind.Log)
                warnings.Add(e.Message);
        }
        // The event is static and outlives the test, so the handler is removed in the finally
        // block even when an assertion fails.
        GameHall.Engine.Logging.Log.MessageReceived += OnLog;
        try
        {
            // ui/hall depends on common, so common has to be open before the template is loaded
            // and its picture is looked up.
            OpenBuilt(Path.Combine(hall, "common_plat.tezra3d"));
            var template = OpenBuilt(Path.Combine(hall, "ui/hall_plat.tezra3d")).LoadAsset<GameHall.Engine.Scene.Node>("Example.node")!;
            var hallNode = GameHall.Engine.Scene.Node.Instantiate(template);

            Assert.NotNull(hallNode.GetComponent<GameHall.Engine.UI.Image>()!.sprite);
            var button = hallNode.FindChild("Body/Button")!;
            // Same object, not merely an equal one: the button's reference must point at the Image
            // on the instantiated node itself.
            Assert.Same(button.GetComponent<GameHall.Engine.UI.Image>(), button.GetComponent<GameHall.Engine.UI.Button>()!.targetGraphic);
            Assert.Empty(warnings);
        }
        finally
        {
            GameHall.Engine.Logging.Log.MessageReceived -= OnLog;
        }
    }

    [Fact]
    public void Shared_scripts_go_into_every_script_pack()
    {
        // Settings is called again to name the shared folder, and the game gets a script of its
        // own, so both facades show shared and own scripts side by side.
        Sample()
            .Settings(ship: ["myplat"], sharedScripts: "shared/lua")
            .SharedScript("shared/lua", "Common/Shell.lua", "return 'shared'")
            .SharedScript("shared/lua", "notes.txt", "not a script")
            .Script("game1", "BaseLogic/Main.lua", "function Main() end");
        var output = Path.Combine(_work, "out");
        var report = Build(output);

        Assert.Equal(["game1", "myplat"], report.Facades);
        var android = Path.Combine(output, "server", "Android");
        var hall = OpenBuilt(Path.Combine(android, "myplat", "lua_plat.tezra3d"));
        // Shared and own scripts end up in one list ordered by name. The shared notes.txt is left
        // out, just like the README.
        Assert.Equal(["BaseLogic_Main.lua.bytes", "Common_Shell.lua.bytes", "Game_Util.lua.bytes"], hall.GetAllAssetNames());
        Assert.Equal("return 'shared'", hall.LoadAsset<TextAsset>("Common_Shell.lua.bytes")!.text);
        var game = OpenBuilt(Path.Combine(android, "game1", "lua.tezra3d"));
        Assert.Equal(["BaseLogic_Main.lua.bytes", "Common_Shell.lua.bytes"], game.GetAllAssetNames());
        Assert.Equal("return 'shared'", game.LoadAsset<TextAsset>("Common_Shell.lua.bytes")!.text);
        // The shared folder is no facade of its own.
        Assert.False(Directory.Exists(Path.Combine(android, "shared")));
    }

    /// <summary>
    /// The cases are a folder that does not exist, one outside the content, the content folder
    /// itself, and a shared script whose packed name equals that of the hall's own Game/Util.lua.
    /// </summary>
    [Theory]
    [InlineData("missing", "shared script folder missing does not exist")]
    [InlineData("../outside", "names a folder inside the content folder")]
    [InlineData(".", "names a folder inside the content folder")]
    [InlineData("shared/lua", "are both script Game_Util.lua.bytes")]
    public void A_faulty_shared_script_folder_stops_the_build(string folder, string reason)
    {
        Sample()
            .Settings(ship: ["myplat"], sharedScripts: folder)
            .SharedScript("shared/lua", "Game/Util.lua", "return 'shared'");
        // This folder does exist, so "../outside" is refused for where it lies and not for being
        // missing.
        Directory.CreateDirectory(Path.Combine(_work, "outside"));

        var ex = Assert.Throws<PackBuildException>(() => Build(Path.Combine(_work, "out")));

        Assert.Contains(reason, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_second_build_of_the_same_content_is_byte_identical()
    {
        Sample();
        var first = Path.Combine(_work, "one");
        var second = Path.Combine(_work, "two");
        Build(first);
        Build(second);
        // The lists are compared first, since the loop walks only the first output and would not
        // notice an extra file in the second.
        var files = ManifestFiles.ListFiles(first);
        Assert.Equal(files, ManifestFiles.ListFiles(second));
        foreach (var file in files)
            Assert.True(File.ReadAllBytes(Path.Combine(first, file)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(second, file))), file);

        // Rebuilding into an earlier output replaces it; a foreign folder is never emptied.
        Build(first);
        // A folder holding something other than a build must make the build fail and keep its
        // file.
        var foreign = Path.Combine(_work, "foreign");
        Directory.CreateDirectory(foreign);
        File.WriteAllText(Path.Combine(foreign, "keep.txt"), "mine");
        Assert.Throws<PackBuildException>(() => Build(foreign));
        Assert.True(File.Exists(Path.Combine(foreign, "keep.txt")));
    }

    /// <summary>
    /// Breaking each facade in turn makes sure that in one of the two cases the fault comes up
    /// after the other facade has been handled.
    /// </summary>
    [Theory]
    [InlineData("game1")]
    [InlineData("myplat")]
    public void Build_RefusedPartWay_LeavesTheEarlierOutputAsItWasAndNoneWhereThereWasNone(string broken)
    {
        var content = Sample();
        var output = Path.Combine(_work, "out");
        Build(output);
        // Keeps names and full contents, so that a file rewritten with other bytes is noticed as
        // well as one added or removed.
        var before = ManifestFiles.ListFiles(output).ToDictionary(f => f, f => File.ReadAllBytes(Path.Combine(output, f)));
        // The other facade is written first, whichever order the tool takes them in.
        content.Script(broken, "Game/Broken.lua", "local x = = 1");

        Assert.Throws<PackBuildException>(() => Build(output));
        Assert.Equal(before.Keys, ManifestFiles.ListFiles(output));
        foreach (var (file, bytes) in before)
            Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(output, file)));

        // The second half uses an output path that never existed; after the refusal it must hold
        // no server folder.
        var fresh = Path.Combine(_work, "fresh");
        Assert.Throws<PackBuildException>(() => Build(fresh));
        Assert.False(Directory.Exists(Path.Combine(fresh, PackBuilder.ServerDir)));
        // Nothing of the refused builds is left beside the outputs either.
        Assert.DoesNotContain(Directory.GetFileSystemEntries(_work), e => Path.GetFileName(e).StartsWith('.'));
    }

    [Fact]
    public void The_check_finds_a_changed_a_missing_and_an_unlisted_file()
    {
        Sample();
        var output = Path.Combine(_work, "out");
        Build(output);
        var hall = Path.Combine(output, "server", "Android", "myplat");
        // Three faults at once in the server tree, each of a different kind: an appended line, a
        // deleted pack and a file the manifest does not know.
        File.AppendAllText(Path.Combine(hall, "AbAssetsId.txt"), "4|x|y|z\n");
        File.Delete(Path.Combine(hall, "common_plat.tezra3d"));
        File.WriteAllText(Path.Combine(hall, "stray.txt"), "?");
        // The fourth fault is in the shipped copy, which shows that the check covers the
        // installation as well as the server tree.
        var bad = Path.Combine(output, "StreamingAssets", "myplat", "lua_plat.tezra3d");
        var bytes = File.ReadAllBytes(bad);
        bytes[10] ^= 0xFF;
        File.WriteAllBytes(bad, bytes);

        var problems = BuildVerifier.Verify(output, ShellKeys.Defaults);
        Assert.Contains(problems, p => p.Contains("AbAssetsId.txt has another digest", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.Contains("common_plat.tezra3d is listed but missing", StringComparison.Ordinal));
        Assert.Contains(problems, p => p.Contains("stray.txt is not listed", StringComparison.Ordinal));
        // Either message will do, because a changed byte may keep the pack from opening or show up
        // only in its digest.
        Assert.Contains(problems, p => p.Contains("lua_plat.tezra3d: does not open", StringComparison.Ordinal)
            || p.Contains("lua_plat.tezra3d has another digest", StringComparison.Ordinal));
    }

    /// <summary>
    /// The text is cut at the first line break of either kind and " ..." marks the cut, so "x\r\ny"
    /// prints as "x ...". A single line of ordinary length stays as it is.
    /// </summary>
    [Theory]
    [InlineData("a: b.txt has another digest than listed", "a: b.txt has another digest than listed")]
    [InlineData("p.tezra3d: does not open as a pack (bad index\n{\n  \"format\": 1,\n  \"assets\": []\n})", "p.tezra3d: does not open as a pack (bad index ...")]
    [InlineData("x\r\ny", "x ...")]
    public void OneLine_ProblemWithATextOfItsOwn_KeepsItsFirstLine(string problem, string printed)
    {
        Assert.Equal(printed, BuildVerifier.OneLine(problem));
        // A single line has no break to cut at, so its length is limited too: 5,000 characters
        // come out as fewer than 400.
        Assert.True(BuildVerifier.OneLine(new string('a', 5000)).Length < 400);
    }

    [Fact]
    public void Verify_OneWrongDigest_GivesOneLine()
    {
        Sample();
        var output = Path.Combine(_work, "out");
        Build(output);
        var hall = Path.Combine(output, "server", "Android", "myplat");
        var pack = Path.Combine(hall, "ui", "hall_plat.tezra3d");
        if (!File.Exists(pack))
            pack = Directory.GetFiles(hall, "*.tezra3d", SearchOption.AllDirectories).Order(StringComparer.Ordinal).First();
        var bytes = File.ReadAllBytes(pack);
        // Flips one bit in the middle; the size stays the same and the digest changes.
        bytes[bytes.Length / 2] ^= 0x01;
        File.WriteAllBytes(pack, bytes);

        var problems = BuildVerifier.Verify(output, ShellKeys.Defaults);

        Assert.Contains(problems, p => p.Contains("has another digest than listed", StringComparison.Ordinal));
        // A message must not carry a pack's own text along, which would spread one problem over
        // many lines.
        Assert.All(problems, p => Assert.DoesNotContain('\n', p));
        // One damaged file may cost a second line besides the digest, but no more than that.
        Assert.InRange(problems.Count, 1, 2);
    }

    public static TheoryData<string, Action<ContentFolderWriter>, string> BadContent() => new()
    {
        { "missing dependency", c => c.Pack("myplat", "lonely", "nowhere"), "depends on nowhere" },
        { "cycle", c => c.Pack("myplat", "p1", "p2").Pack("myplat", "p2", "p1"), "dependency cycle" },
        { "id for a missing asset", c => c.Id("myplat", 50, "common", "nope.png"), "has no asset nope.png" },
        { "id twice", c => c.Id("myplat", 1, "common", "atlas/coin.png"), "id 1 is listed twice" },
        { "template names a pack it does not depend on", c => c.Pack("myplat", "other").Asset("myplat", "other", "X.node",
            """{ "name": "X", "components": [ { "type": "T", "fields": { "f": { "asset": "a", "pack": "ui/hall" } } } ] }"""), "is not a dependency" },
        { "broken template json", c => c.Asset("myplat", "common", "Y.node", "{ nope"), "Y.node" },
        { "frame that is no picture", c => c.Asset("myplat", "common", "z.anim", """{ "frames": ["missing.png"] }"""), "missing.png" },
        { "script that does not compile", c => c.Script("myplat", "Game/Broken.lua", "local ok = 1\nlocal x = = 2"), "myplat/lua/Game/Broken.lua:2: unexpected symbol near '='" },
    };

    [Theory]
    [MemberData(nameof(BadContent))]
    public void Faulty_content_stops_the_build_with_the_reason(string what, Action<ContentFolderWriter> damage, string reason)
    {
        damage(Sample());
        // Any exception is caught here because faulty content may surface as either of two types;
        // the next line then narrows it to those two.
        var ex = Assert.ThrowsAny<Exception>(() => Build(Path.Combine(_work, "out")));
        Assert.True(ex is PackBuildException or InvalidDataException, what + ": " + ex.GetType().Name);
        Assert.Contains(reason, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_check_compiles_the_scripts_of_every_script_pack()
    {
        Sample();
        var output = Path.Combine(_work, "out");
        Build(output);
        // A script pack written by something else than this build, with a script that does not compile.
        var writer = new PackWriter("lua_plat.tezra3d")
            .AddText("BaseLogic_Main.lua.bytes", Encoding.UTF8.GetBytes("function Main() end"))
            .AddText("Game_Bad.lua.bytes", Encoding.UTF8.GetBytes("return {\n  x = \n"));
        // The bytes are plain at this point and get the key stream below, so the checker can open
        // the pack like a built one and reach its scripts.
        var bytes = writer.ToBytes();
        var keys = ShellKeys.Defaults;
        var f = keys.Ints(ResUtil.WorkingFactorsName);
        PackKeyStream.Apply(bytes, bytes, keys.Bytes(ResUtil.WorkingKeyName), f[0], f[1], f[2], f[3]);
        var pack = Path.Combine(output, "server", "Android", "myplat", "lua_plat.tezra3d");
        File.WriteAllBytes(pack, bytes);

        var problems = BuildVerifier.Verify(output, ShellKeys.Defaults);

        // Replacing the pack also breaks its listed digest, so the check filters by script name
        // before asking for a single problem.
        var problem = Assert.Single(problems, p => p.Contains("Game_Bad.lua.bytes", StringComparison.Ordinal));
        Assert.StartsWith(Path.Combine("server", "Android", "myplat", "lua_plat.tezra3d") + ":Game_Bad.lua.bytes:3:", problem, StringComparison.Ordinal);
    }

    [Fact]
    public void Scripts_that_do_not_compile_are_shipped_when_allowed()
    {
        Sample().Script("myplat", "Game/Broken.lua", "local x = = 2");
        var output = Path.Combine(_work, "out");
        // Uses the builder directly, since the Build helper has no switch for script errors.
        new PackBuilder(new BuildOptions(Content, output) { AllowScriptErrors = true }).Build();

        // The permission belongs to the build alone; the check still names the broken script.
        var problems = BuildVerifier.Verify(output, ShellKeys.Defaults);

        Assert.Contains(problems, p => p.Contains("Broken.lua", StringComparison.Ordinal));
    }

    [Fact]
    public void Cycles_pass_when_allowed()
    {
        // The same pair of packs as in the "cycle" row of BadContent, which stops a build without
        // the switch.
        Sample().Pack("myplat", "p1", "p2").Pack("myplat", "p2", "p1");
        var output = Path.Combine(_work, "out");
        Build(output, allowCycles: true);
        // The cycle is built as written: each pack's manifest entry names the other.
        var hall = Path.Combine(output, "server", "Android", "myplat");
        var manifest = OpenBuilt(Path.Combine(hall, "StreamingAssets_plat.tezra3d")).LoadAsset<PackManifest>(PackFormat.ManifestAssetName)!;
        Assert.Contains("p2_plat.tezra3d", manifest.GetAllDependencies("p1_plat.tezra3d"));
        Assert.Contains("p1_plat.tezra3d", manifest.GetAllDependencies("p2_plat.tezra3d"));
        Assert.True(File.Exists(Path.Combine(hall, "p1_plat.tezra3d")) && File.Exists(Path.Combine(hall, "p2_plat.tezra3d")));
    }

    /// <summary>
    /// Exit code 0 means success, 1 that the work failed or the check found problems, and 2 that
    /// the command line itself was wrong.
    /// </summary>
    [Fact]
    public void The_command_line_builds_verifies_writes_key_files_and_reports_by_exit_code()
    {
        Sample();
        var output = Path.Combine(_work, "cli");
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // The console writers are shared by the process, so the old ones are kept and put back in
        // the finally block.
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        Console.SetOut(stdout);
        Console.SetError(stderr);
        try
        {
            Assert.Equal(0, Program.Run(["--help"]));
            Assert.Equal(2, Program.Run([]));
            Assert.Equal(2, Program.Run(["build", Content]));
            Assert.Equal(2, Program.Run(["frobnicate"]));
            Assert.Equal(2, Program.Run(["verify", output, "--bogus", "1"]));
            Assert.Equal(1, Program.Run(["build", Path.Combine(_work, "no-such"), output]));
            Assert.Equal(0, Program.Run(["build", Content, output]));
            Assert.Equal(0, Program.Run(["verify", output]));
            // The output has just passed the check, so this one changed file accounts for the exit
            // code 1 that follows.
            File.WriteAllText(Path.Combine(output, "server", "Android", "myplat", "md5.txt"), "0");
            Assert.Equal(1, Program.Run(["verify", output]));

            var key = Path.Combine(_work, "gamekey.txt");
            Assert.Equal(0, Program.Run(["keyfile", "--address", "http://10.0.0.1/", "--out", key]));
            // Reading the file back through the scrambler gives the address again, while the next
            // line shows that the file does not hold it in plain form.
            Assert.Equal("http://10.0.0.1/", Encoding.UTF8.GetString(KeyFileScrambler.Encypt_pc(File.ReadAllBytes(key), ShellKeys.Defaults)));
            Assert.NotEqual("http://10.0.0.1/", File.ReadAllText(key));
            // The ios variant overwrites the same file and is read back with its own method; an
            // unknown variant is refused as wrong usage.
            Assert.Equal(0, Program.Run(["keyfile", "--address", "x", "--out", key, "--variant", "ios"]));
            Assert.Equal("x", Encoding.UTF8.GetString(KeyFileScrambler.Encypt_ios(File.ReadAllBytes(key), ShellKeys.Defaults)));
            Assert.Equal(2, Program.Run(["keyfile", "--address", "x", "--out", key, "--variant", "mac"]));
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
        }
        // The game comes first of the two facades, and the mismatch of md5.txt goes to the error
        // stream, not to standard output.
        Assert.Contains("[1/2] facade game1", stdout.ToString());
        Assert.Contains("verify: all files match", stdout.ToString());
        Assert.Contains("md5.txt does not match", stderr.ToString());
    }
}
