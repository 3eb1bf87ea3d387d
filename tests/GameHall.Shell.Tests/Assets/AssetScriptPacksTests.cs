/*
 * Builds a script pack with the pack tool and checks that the Lua loader, with beZip set, gives
 * back the source text of each script.
 */
using System.Text;
using GameHall.Shell.Script;
using LuaFramework;

namespace GameHall.Shell.Tests.Assets;

public sealed class AssetScriptPacksTests : IDisposable
{
    private const string H = PackSetFixture.Hall;
    private readonly PackSetFixture _fx = new(c => c
        .Script(H, "BaseLogic/Main.lua", "function Main() started = 'yes' end")
        .Script(H, "Game/util.lua", "return 42"), withLua: true);

    public void Dispose() => _fx.Dispose();

    [Fact]
    public void The_scrambled_script_pack_the_tool_builds_is_read_by_the_loader()
    {
        var loader = _fx.Facade.GetManager<LuaManager>(ManagerName.Lua)!.Loader!;
        ScriptFileReader.beZip = true;
        loader.AddBundle("lua" + _fx.Ext);

        Assert.Equal("function Main() started = 'yes' end", Encoding.UTF8.GetString(loader.ReadFile("BaseLogic/Main.lua")!));
        // A backslash and a missing extension still lead to Game/util.lua, while a script the pack
        // lacks reads as null.
        Assert.Equal("return 42", Encoding.UTF8.GetString(loader.ReadFile("Game\\util")!));
        Assert.Null(loader.ReadFile("Game/none.lua"));
    }
}
