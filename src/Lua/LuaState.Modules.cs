using GameHall.Lua.Modules;
using GameHall.Lua.Native;
using static GameHall.Lua.Native.NativeMethods;

namespace GameHall.Lua;

/// <summary>The modules every state of the shell gets.</summary>
public sealed unsafe partial class LuaState
{
    /// <summary>
    /// Opens, in this order: "pb" (protocol buffers), LPeg, bit, then cjson, registered as "cjson" and as
    /// "cjson.safe" in the loaded-modules table. A missing C module is an error.
    /// </summary>
    public void OpenStandardModules()
    {
        ProtobufModule.Open(this);
        OpenNativeModule("lpeg", "lpeg", "luaopen_lpeg");
        EnsureBit();
        OpenNativeModule("cjson", "cjson", "luaopen_cjson");
        OpenNativeModule("cjson.safe", "cjson", "luaopen_cjson_safe");
    }

    /// <summary>Opens a Lua C module through its entry point and records it under package.loaded[name].</summary>
    public void OpenNativeModule(string name, string library, string entryPoint)
    {
        var entry = LuaLibrary.ModuleEntry(library, entryPoint);
        if (entry == 0)
        {
            throw new LuaException($"Lua module '{library}' ({entryPoint}) is not installed; see scripts/setup.sh");
        }
        using var _ = Enter();
        var L = CurrentThread;
        var top = lua_gettop(L);
        try
        {
            PushTraceback(L);
            lua_pushcclosure(L, entry, 0);
            LuaStack.PushString(L, name);
            CallChecked(L, 1, 1, top + 1);
            SetLoaded(L, name);
        }
        finally
        {
            lua_settop(L, top);
        }
    }

    /// <summary>package.loaded[name] = value on top of the stack (popped).</summary>
    internal void SetLoaded(nint L, string name)
    {
        PushTablePath(L, "package.loaded");
        LuaStack.PushString(L, name);
        lua_pushvalue(L, -3);
        lua_rawset(L, -3);
        lua_settop(L, -3);
    }

    private void EnsureBit()
    {
        if (GetGlobal("package.loaded.bit") is null)
        {
            OpenNativeModule("bit", Path.GetFileNameWithoutExtension(LuaLibrary.LuaJitName), "luaopen_bit");
        }
    }

    /// <summary>
    /// Checks that LuaJIT can compile machine code in this process: runs a trivial hot loop and looks for its
    /// trace. When LuaJIT cannot place its machine code (it must lie within 2 GiB of the library), every trace
    /// fails and hot loops run interpreted; the result says so.
    /// </summary>
    public JitCheckResult CheckJit()
    {
        string? problem = null;
        for (var attempt = 0; attempt < 3; attempt++)
        {
            var results = DoString(JitCheckSource, "=[jit check]");
            if (results.Length > 0 && results[0] is true)
            {
                return new JitCheckResult(true, null);
            }
            problem = results.Length > 1 ? results[1] as string : "no trace was compiled";
        }
        return new JitCheckResult(false, problem);
    }

    // One machine-code area per state, as large as the total budget: it is allocated here, at creation, while the
    // check can see and report a failure, and never again later (a full area is flushed and reused).
    private const string JitCheckSource = """
        local jit = require("jit")
        if not jit.status() then return false, "JIT compiler is off" end
        jit.opt.start("sizemcode=512", "maxmcode=512")
        local util = require("jit.util")
        local reason
        local function onTrace(what, tr, func, pc, otr, oex)
            if what == "abort" then reason = "trace aborted (error " .. tostring(otr) .. ", " .. tostring(oex) .. ")" end
        end
        jit.attach(onTrace, "trace")
        local function loop()
            local s = 0
            for i = 1, 20000 do s = s + i % 7 end
            return s
        end
        loop()
        jit.attach(onTrace)
        for n = 1, 64 do
            local info = util.traceinfo(n)
            if info == nil then break end
            if info.linktype == "loop" then return true end
        end
        jit.flush()
        return false, reason or "no trace was compiled"
        """;
}

/// <summary>Outcome of <see cref="LuaState.CheckJit"/>.</summary>
public sealed record JitCheckResult(bool Compiled, string? Problem);
