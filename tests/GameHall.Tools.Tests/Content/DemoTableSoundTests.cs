using System.Globalization;
using System.Text.Json.Nodes;
using GameHall.Engine.Audio;
using GameHall.Engine.Scene;
using GameHall.GameServer;
using GameHall.Shell.Net;
using GameHall.Shell.Script;
using LuaFramework;

namespace GameHall.Tools.Tests.Content;

/// <summary>The dice game's table rattles its dice, through the effect group, when a roll comes back from the server.</summary>
public sealed class DemoTableSoundTests : IAsyncLifetime
{
    private readonly DemoShellHost _host = new();
    private readonly GameServerHost _server = new(new GameServerOptions { Port = 0, EchoPort = -1 });

    public Task InitializeAsync()
    {
        var endPoint = _server.Start();
        MiscCTool.InitPackResInfo(new JsonObject
        {
            ["gameHost"] = "127.0.0.1",
            ["gamePort"] = endPoint.Port.ToString(CultureInfo.InvariantCulture),
        });
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        AppFacade.Clear(FaceType.eGame);
        _host.Step(2);
        NetFacade.Inst.Disconnect(1);
        _host.Dispose();
        await _server.DisposeAsync();
    }

    private Node? Table => _host.UiRoot.FindChild("DiceTable");

    [Fact]
    public void Roll_PlaysTheDiceThroughTheEffectGroup()
    {
        _host.StartHall();
        _host.StepUntil(() => _host.UiRoot.FindChild("Lobby") is not null);
        _host.Step(2);
        _host.Install("dice21", Util.GetDataPathByGameName("dice21"));
        EventManager.Inst.Send(26, ["dice21", 5, "dice21"]);
        EventManager.Inst.Send(26, ["dice21", 6, 1]);
        Click(_host.UiRoot.FindChild("Lobby/Tiles/Tile1/Play")!);
        _host.StepUntil(() => Table is not null && DemoShellHost.TextAt(Table, "Status").Contains("1 位玩家", StringComparison.Ordinal));
        var source = Table!.FindChild("TableSound")!.GetComponent<AudioSource>()!;
        Assert.Equal(AudioGroup.Effect, source.group);
        var playing = _host.Engine.Audio.PlayingSources;

        Click(Table.FindChild("BtnRoll")!);
        _host.StepUntil(() => DemoShellHost.TextAt(Table, "Seat0/Score") != "0");

        Assert.Equal(playing + 1, _host.Engine.Audio.PlayingSources);
        _host.Step(30);
        Assert.Equal(playing, _host.Engine.Audio.PlayingSources);
        Assert.Empty(_host.Problems);
    }

    private void Click(Node node)
    {
        LuaUIEventListener.GetOnClick(node)!.Call(node);
        _host.Step();
    }
}
