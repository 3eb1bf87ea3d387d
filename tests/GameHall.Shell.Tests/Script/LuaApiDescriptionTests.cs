using GameHall.Lua;
using GameHall.Lua.Binding;
using LuaFramework;

namespace GameHall.Shell.Tests.Script;

/// <summary>
/// The generated annotation file for script editors. Run with LUA_API_UPDATE=1 to rewrite
/// docs/lua/gamehall-api.lua from the current script-visible types.
/// </summary>
public sealed class LuaApiDescriptionTests
{
    [Fact]
    public void Description_covers_the_exposed_classes_and_is_valid_lua()
    {
        LuaManager.RegisterShellTypes();
        var text = LuaApiWriter.Write(LuaTypeRegistry.Types);
        Assert.Contains("---@class LuaFramework.LuaBehaviour : LuaFramework.View", text);
        Assert.Contains("function LuaFramework.Util.DoFileByPath(appType, luaPath) end", text);
        Assert.Contains("function LuaFramework.ByteBuffer:WriteInt(v) end", text);
        Assert.Contains("---@field localPosition Vector3", text);
        Assert.Contains("---@return LuaFramework.PanelManager?", text);
        using (var lua = new LuaState())
        {
            lua.SetGlobal("source", text);
            Assert.Equal(true, lua.DoString("return loadstring(source, '=api') ~= nil")[0]);
        }
        var repo = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(repo, "GameHall.slnx")))
        {
            repo = Path.GetDirectoryName(repo.TrimEnd('/'))!;
        }
        var target = Path.Combine(repo, "docs", "lua", "gamehall-api.lua");
        if (Environment.GetEnvironmentVariable("LUA_API_UPDATE") == "1")
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllText(target, text);
        }
        // Authors' editors read the committed file: a member added or changed without it is a stale description.
        Assert.True(File.Exists(target) && File.ReadAllText(target) == text,
            "docs/lua/gamehall-api.lua is out of date: run this test with LUA_API_UPDATE=1 and commit the file");
    }
}
