/*
 * Runs the demo hall's scripts in a headless shell and reads the outcome from the node tree, the
 * saved preferences, the draw list and the log. OpenLobby on the DemoShellHost comes first, since
 * the tiles and buttons are looked up below the lobby it returns. Input then goes in as event 26
 * on the shared EventManager, as click functions called through the host, or as values set on
 * sliders and toggles. Event bus, launch options and facades are static, so a test that starts a
 * game clears it in a finally block.
 */
using GameHall.Engine.UI;
using GameHall.Shell.Platform;
using GameHall.Shell.Script;
using LuaFramework;

namespace GameHall.Tools.Tests.Content;

/// <summary>The demo hall's scripts running in the shell: the lobby from its template, tiles fed by event 26, settings.</summary>
public sealed class DemoHallRunTests : IDisposable
{
    private readonly DemoShellHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Main_opens_the_lobby_with_tiles_from_the_game_table_in_chinese()
    {
        var lobby = _host.OpenLobby();

        Assert.Empty(_host.Problems);
        Assert.Equal("星海游戏大厅", DemoShellHost.TextAt(lobby, "TitleBar/Title"));
        Assert.Equal("骰子二十一点", DemoShellHost.TextAt(lobby, "Tiles/Tile1/Name"));
        Assert.Equal("敬请期待", DemoShellHost.TextAt(lobby, "Tiles/Tile3/Badge/Text"));
        // The title bar offers settings only: the log and frame-rate switch lives in the settings panel.
        Assert.Null(lobby.FindChild("TitleBar/BtnLog"));
        Assert.NotNull(lobby.FindChild("TitleBar/BtnSettings"));
        // Polled, not asserted at once: packs are read on the thread pool, so the icon's sprite
        // may arrive some frames after the lobby.
        _host.StepUntil(() => lobby.FindChild("Tiles/Tile1/Icon")!.GetComponent<Image>()!.sprite?.name == "icon_dice21");
    }

    [Fact]
    public void The_lobby_toast_draws_above_every_panel_opened_after_the_lobby()
    {
        var lobby = _host.OpenLobby("LobbyChat");
        // The chat and the web game's tile must both exist before the toast is shown, or the
        // overlap check would have nothing of theirs to find.
        _host.StepUntil(() => _host.UiRoot.FindChild("H5Tile/Tile4") is not null);
        _host.Step(2);
        // The third tile is a game to come: playing it shows the toast over the chat and the web game's tile.
        _host.Click(lobby.FindChild("Tiles/Tile3")!);
        _host.Step(2);
        var toast = FindActive(_host.UiRoot, "Toast")!;
        Assert.NotNull(toast);
        var text = toast.FindChild("Text")!.GetComponent<Text>()!;
        Assert.Contains("即将上线", text.text);

        var area = toast.RectTransform!.LayoutRect;
        var frame = ((GameHall.Engine.Rendering.HeadlessRenderer)_host.Engine.Renderer).LastFrame.ToArray();
        // A draw command's index is its place in the drawing order, so a higher index lies on top.
        // The box is recognised by a destination equal to the toast's layout rectangle, the text
        // by its mesh.
        var backdrop = Array.FindIndex(frame, c => c.Kind == GameHall.Engine.Rendering.DrawKind.Texture && c.Destination == area);
        var glyphs = Array.FindIndex(frame, c => c.Mesh == text.Mesh);
        Assert.True(backdrop >= 0 && glyphs > backdrop);
        // Nothing but the toast's own text is drawn over its box after the box.
        var over = frame.Skip(backdrop + 1).Select((c, i) => (c, i: i + backdrop + 1))
            .Where(x => x.i != glyphs && x.c.Kind is not (GameHall.Engine.Rendering.DrawKind.PushClip or GameHall.Engine.Rendering.DrawKind.PopClip)
                && Overlap(x.c.Destination, area))
            .Select(x => $"{x.c.Kind} {x.c.Destination} {x.c.Texture?.name}").ToList();
        // Clip commands paint nothing and are left out. Skip restarts the count at 0, so backdrop
        // + 1 is added back to compare with glyphs: with the box at 40, the first command after it
        // is 41. A hit is listed with its kind, place and texture, which the failed assertion
        // prints.
        Assert.Empty(over);

        // The error screen of the hall's scripts covers everything, the toast included.
        var screen = ScriptErrorScreen.Show(AppFacade.Peek(FaceType.ePlat)!, "test failure");
        _host.Step();
        frame = ((GameHall.Engine.Rendering.HeadlessRenderer)_host.Engine.Renderer).LastFrame.ToArray();
        var screenText = screen.Node.FindChild("Title")!.GetComponent<Text>()!.Mesh;
        Assert.True(Array.FindIndex(frame, c => c.Mesh == screenText) > Array.FindIndex(frame, c => c.Mesh == text.Mesh));
        var screenBackdrop = Array.FindIndex(frame, c => c.Kind is GameHall.Engine.Rendering.DrawKind.Texture or GameHall.Engine.Rendering.DrawKind.Rectangle
            && c.Destination == new GameHall.Engine.Scene.Rect(0, 0, 1280, 720) && c.Color == screen.Node.GetComponent<Image>()!.color);
        Assert.True(screenBackdrop > Array.FindIndex(frame, c => c.Mesh == text.Mesh));
    }

    /// <summary>
    /// The comparisons are strict, so boxes that only share an edge do not overlap: with a.Right
    /// and b.X both 100, b.X &lt; a.Right is false.
    /// </summary>
    private static bool Overlap(GameHall.Engine.Scene.Rect a, GameHall.Engine.Scene.Rect b) =>
        a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    /// <summary>
    /// Searches depth first for a name at any level below root, root itself excluded. An inactive
    /// node is skipped with everything under it, so a hidden toast gives null.
    /// </summary>
    private static GameHall.Engine.Scene.Node? FindActive(GameHall.Engine.Scene.Node root, string name)
    {
        foreach (var child in root.Children)
        {
            if (!child.activeInHierarchy)
                continue;
            if (child.name == name)
                return child;
            if (FindActive(child, name) is { } found)
                return found;
        }
        return null;
    }

    [Fact]
    public void Update_stages_drive_the_tile_from_checking_through_progress_to_ready()
    {
        var lobby = _host.OpenLobby();
        var tile = lobby.FindChild("Tiles/Tile1")!;
        var bus = EventManager.Inst;

        bus.Send(26, ["dice21", 4, 1]);
        // The values after the stage are bytes done and bytes in total: 51200 / 204800 fills a
        // quarter of the bar, and divided by 1024 they read 50 and 200 KB. No frame is stepped, so
        // the tile must have changed by the time Send returns.
        bus.Send(26, ["dice21", 2, 51200f, 204800f]);
        Assert.True(tile.FindChild("Progress")!.activeSelf);
        Assert.Equal(0.25f, tile.FindChild("Progress/Track/Fill")!.GetComponent<Image>()!.fillAmount, 3);
        Assert.Equal("已下载 50 / 200 KB", DemoShellHost.TextAt(tile, "Progress/Text"));

        bus.Send(26, ["dice21", 5, "dice21"]);
        // Stage 6 ends the run and needs the 5 before it: without that, Hall.Updates reports a
        // failure.
        bus.Send(26, ["dice21", 6, 1]);
        Assert.False(tile.FindChild("Progress")!.activeSelf);
        Assert.True(tile.FindChild("Badge/Ok")!.activeSelf);
        Assert.Equal("已是最新", DemoShellHost.TextAt(tile, "Badge/Text"));
        Assert.Equal("开始游戏", DemoShellHost.TextAt(tile, "Play/Text"));
        Assert.Empty(_host.Problems);
    }

    [Fact]
    public void Settings_switch_the_language_save_it_and_relabel_the_open_lobby()
    {
        var lobby = _host.OpenLobby();
        _host.Click(lobby.FindChild("TitleBar/BtnSettings")!);
        _host.StepUntil(() => _host.UiRoot.FindChild("Settings") is not null);
        var settings = _host.UiRoot.FindChild("Settings")!;
        Assert.Equal("设置", DemoShellHost.TextAt(settings, "Panel/Title"));

        _host.Click(settings.FindChild("Panel/LangEn")!);

        Assert.Equal("en", Util.GetPrefs("Plat_Lang", ""));
        Assert.Equal("Settings", DemoShellHost.TextAt(settings, "Panel/Title"));
        Assert.True(settings.FindChild("Panel/LangEn/On")!.activeSelf);
        Assert.Equal("Starsea Game Hall", DemoShellHost.TextAt(lobby, "TitleBar/Title"));
        Assert.Equal("Dice 21", DemoShellHost.TextAt(lobby, "Tiles/Tile1/Name"));

        // Setting value runs the slider's change handler at once; the script saves the volume with
        // two decimals and shows it as a percentage.
        settings.FindChild("Panel/MusicSlider")!.GetComponent<Slider>()!.value = 0.3f;
        Assert.Equal("0.30", Util.GetPrefs("Plat_Music", ""));
        Assert.Equal("30%", DemoShellHost.TextAt(settings, "Panel/MusicValue"));

        Assert.False(LogManager.bGuiLog); // the hall starts with the on-screen log hidden
        settings.FindChild("Panel/LogToggle")!.GetComponent<Toggle>()!.isOn = true;
        Assert.Equal("1", Util.GetPrefs("Hall_ShowLog", ""));
        Assert.True(LogManager.bGuiLog);
        Assert.Equal("Log and frame rate shown", DemoShellHost.TextAt(settings, "Panel/LogState"));

        _host.Click(settings.FindChild("Panel/BtnClose")!);
        // FindChild also finds inactive nodes, so null means the panel was removed and not just
        // hidden.
        Assert.Null(_host.UiRoot.FindChild("Settings"));
        Assert.Empty(_host.Problems);
    }

    [Fact]
    public void Launched_with_a_game_extra_the_lobby_enters_that_game_once_it_is_up_to_date()
    {
        var launch = LaunchOptions.Current;
        // The options are static: they are set before the hall starts, so its scripts find the
        // extra, and put back in the finally block so that later tests do not see it.
        LaunchOptions.Current = new LaunchOptions { Extras = new Dictionary<string, string> { ["game"] = "dice21" } };
        try
        {
            _host.OpenLobby();
            // The game's files must be in place before the end stage, because the hall enters the
            // game as soon as that event arrives.
            _host.Install("dice21", Util.GetDataPathByGameName("dice21"));
            EventManager.Inst.Send(26, ["dice21", 4, 1]);
            Assert.Null(AppFacade.Peek(FaceType.eGame));

            EventManager.Inst.Send(26, ["dice21", 5, "dice21"]);
            EventManager.Inst.Send(26, ["dice21", 6, 1]);

            Assert.Equal("dice21", AppFacade.Peek(FaceType.eGame)?.GameName);
            _host.StepUntil(() => _host.UiRoot.FindChild("DiceTable") is not null);
        }
        finally
        {
            LaunchOptions.Current = launch;
            AppFacade.Clear(FaceType.eGame);
            _host.Step(2);
        }
    }

    [Fact]
    public void A_damaged_game_pack_is_dropped_the_game_shows_why_and_its_tile_offers_the_update_again()
    {
        var lobby = _host.OpenLobby();
        var tile = lobby.FindChild("Tiles/Tile1")!;
        var gameData = Util.GetDataPathByGameName("dice21");
        _host.Install("dice21", gameData);
        var table = gameData + "table.tezra3d";
        // The file keeps its length and loses only its content, so its size gives nothing away and
        // the damage shows when the game is started.
        File.WriteAllBytes(table, new byte[new FileInfo(table).Length]);
        EventManager.Inst.Send(26, ["dice21", 5, "dice21"]);
        EventManager.Inst.Send(26, ["dice21", 6, 1]);
        try
        {
            _host.Click(tile.FindChild("Play")!);
            _host.StepUntil(() => ScriptErrorScreen.Current(FaceType.eGame) is not null);

            Assert.Contains("table.tezra3d", ScriptErrorScreen.Current(FaceType.eGame)!.Message, StringComparison.Ordinal);
            Assert.False(File.Exists(table));
            Assert.DoesNotContain("table.tezra3d|", File.ReadAllText(gameData + "files.txt"), StringComparison.Ordinal);
            Assert.True(tile.FindChild("Badge/Error")!.activeSelf);
            Assert.Equal("游戏文件已损坏，请重新更新", DemoShellHost.TextAt(tile, "Desc"));
            Assert.Equal("重试更新", DemoShellHost.TextAt(tile, "Play/Text"));

            // Back in the hall the error screen goes with the game.
            ScriptErrorScreen.Current(FaceType.eGame)!.Node.FindChild("BtnBack")!.GetComponent<Button>()!.onClick.Invoke();
            _host.Step(2);
            Assert.Null(AppFacade.Peek(FaceType.eGame));
            Assert.Null(ScriptErrorScreen.Current(FaceType.eGame));
        }
        finally
        {
            AppFacade.Clear(FaceType.eGame);
            _host.Step(2);
        }
    }
}
