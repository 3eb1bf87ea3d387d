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
    // A value a script gets back (a colour from BarVisulization.HSVtoRGB, a rectangle, a vertex) is a copy:
    // unless its fields are bound, the script can do nothing with it. Every value type that a bound member
    // hands out, and every bound value type, lists its fields in the annotations.
    [Fact]
    public void Value_types_that_scripts_receive_expose_their_fields()
    {
        LuaManager.RegisterShellTypes();
        var text = LuaApiWriter.Write(LuaTypeRegistry.Types);
        var handedOut = new HashSet<Type>(LuaTypeRegistry.Types.Where(IsValue));
        const System.Reflection.BindingFlags all = System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic
            | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Static;
        foreach (var type in LuaTypeRegistry.Types)
        {
            foreach (var member in type.GetMembers(all).Where(m => m.IsDefined(typeof(GameHall.Engine.ScriptVisibleAttribute), false)))
            {
                var handed = member switch
                {
                    System.Reflection.PropertyInfo p => p.PropertyType,
                    System.Reflection.FieldInfo f => f.FieldType,
                    System.Reflection.MethodInfo m => m.ReturnType,
                    _ => null,
                };
                handed = handed is { IsArray: true } ? handed.GetElementType() : handed;
                if (handed is not null && IsValue(handed))
                    handedOut.Add(Nullable.GetUnderlyingType(handed) ?? handed);
            }
        }
        var opaque = handedOut
            .Select(t => LuaApiWriter.LuaType(t))
            .Where(name => !System.Text.RegularExpressions.Regex.IsMatch(text, "---@class " + System.Text.RegularExpressions.Regex.Escape(name) + "\\n---@field "))
            .Order(StringComparer.Ordinal)
            .ToList();
        Assert.Empty(opaque);
    }

    private static bool IsValue(Type type)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        return type.IsValueType && !type.IsPrimitive && !type.IsEnum && type != typeof(decimal) && type != typeof(void);
    }
}
