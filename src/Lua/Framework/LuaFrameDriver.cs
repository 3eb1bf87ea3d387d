/*
 * Runs a Lua chunk once per state that defines the script events and coroutine helpers, and keeps
 * the three step functions the chunk returns. Open installs the chunk and hands it two C#
 * callbacks, one to report errors and one to read the engine's frame number. After that the frame
 * loop calls Update, LateUpdate and FixedUpdate, which only forward into Lua; the listeners,
 * parked coroutines and script clock live there as locals of the chunk.
 */
using System.Text;
using GameHall.Lua.Native;
using static GameHall.Lua.Native.NativeMethods;

namespace GameHall.Lua.Framework;

/// <summary>
/// The frame-loop side of a state: the script events <c>UpdateBeat</c>, <c>LateUpdateBeat</c> and
/// <c>FixedUpdateBeat</c> (<c>:Add(func, obj)</c>, <c>:Remove(func, obj)</c>) and the coroutine helpers
/// <c>coroutine.start(f, ...)</c>, <c>coroutine.wait(seconds)</c>, <c>coroutine.step(frames)</c> and
/// <c>coroutine.stop(co)</c>, resumed on the frame loop's game time. A listener or coroutine that raises an error
/// is reported (logged with its traceback) and the others still run.
/// </summary>
public sealed class LuaFrameDriver : IDisposable
{
    /// <summary>
    /// Registry references to the functions the chunk returned. They are owned here and released by
    /// Dispose.
    /// </summary>
    private readonly LuaFunction _update;
    private readonly LuaFunction _lateUpdate;
    private readonly LuaFunction _fixedUpdate;

    private LuaFrameDriver(LuaFunction update, LuaFunction lateUpdate, LuaFunction fixedUpdate)
    {
        _update = update;
        _lateUpdate = lateUpdate;
        _fixedUpdate = fixedUpdate;
    }

    /// <summary>Installs the events and coroutine helpers into a state (once per state).</summary>
    public static unsafe LuaFrameDriver Open(LuaState state)
    {
        // The state stays entered for the whole installation, since everything below works on its
        // current stack.
        using var _ = state.Enter();
        var L = state.CurrentThread;
        // The stack height to restore. The traceback handler goes to top + 1, which is the index
        // CallChecked is given below.
        var top = lua_gettop(L);
        try
        {
            state.PushTraceback(L);
            state.Load(L, Encoding.UTF8.GetBytes(Source), "=[frame driver]");
            // First chunk argument, "report". It receives one string, the message with its
            // traceback, and passes it to the state's error sink instead of throwing, so the Lua
            // loop that called it goes on to the next listener or coroutine.
            state.PushClosure(L, static (s, l) =>
            {
                var text = LuaStack.ToStringRaw(l, 1) ?? "error";
                const string marker = "\nstack traceback:\n";
                // Splits at the traceback header. "a.lua:3: boom\nstack traceback:\n..." gives the
                // message "a.lua:3: boom" and a traceback starting at "stack traceback:"; at + 1
                // skips the newline, which FullText puts back. Without a header the whole text is
                // the message.
                var at = text.IndexOf(marker, StringComparison.Ordinal);
                s.ReportError(at < 0 ? new LuaException(text) : new LuaException(text[..at], text[(at + 1)..]));
                return 0;
            }, "report");
            // The frame the engine is in now: callbacks that run before the scripts' own step of a frame (clicks,
            // posted network work) would otherwise count from the frame before.
            state.PushClosure(L, static (_, l) =>
            {
                // Without a live engine the result is -1. coroutine.step takes the larger of this
                // and the script clock's frame, so -1 makes it fall back to the clock.
                lua_pushnumber(l, GameHall.Engine.GameEngine.TryGetCurrent() is { IsDisposed: false } engine ? engine.Time.FrameCount : -1);
                return 1;
            }, "frame");
            // Two arguments in the order they were pushed, and exactly three results.
            state.CallChecked(L, 2, 3, top + 1);
            // luaL_ref pops the top of the stack, so the references are taken in the reverse of
            // the chunk's return order. Changing the order here or in the chunk's return swaps the
            // steps.
            var fixedUpdate = new LuaFunction(state, luaL_ref(L, LUA_REGISTRYINDEX));
            var lateUpdate = new LuaFunction(state, luaL_ref(L, LUA_REGISTRYINDEX));
            var update = new LuaFunction(state, luaL_ref(L, LUA_REGISTRYINDEX));
            return new LuaFrameDriver(update, lateUpdate, fixedUpdate);
        }
        finally
        {
            // Also runs when loading or calling the chunk throws, so a failed installation leaves
            // the stack as it was.
            lua_settop(L, top);
        }
    }

    /// <summary>One frame: advances the script clock, resumes due coroutines, then fires <c>UpdateBeat</c>.</summary>
    public void Update(float deltaTime, float unscaledDeltaTime, double time, long frameCount)
    {
        // A frame step may still arrive after Dispose; it is then ignored, where Call would throw
        // on the released reference.
        if (!_update.IsDisposed)
        {
            // Call reports a Lua error and returns false, so an error doesn't break the frame
            // loop. The arguments match the chunk's update(dt, udt, time, frame) by position.
            _update.Call(deltaTime, unscaledDeltaTime, time, frameCount);
        }
    }

    /// <summary>
    /// Fires LateUpdateBeat only. Coroutines are resumed and the clock's time advanced in Update
    /// alone.
    /// </summary>
    public void LateUpdate()
    {
        if (!_lateUpdate.IsDisposed)
        {
            _lateUpdate.Call();
        }
    }

    /// <summary>
    /// Fires FixedUpdateBeat without resuming coroutines. Listeners get no step length as an
    /// argument, just the obj they were added with, if any.
    /// </summary>
    public void FixedUpdate(float fixedDeltaTime)
    {
        if (!_fixedUpdate.IsDisposed)
        {
            _fixedUpdate.Call(fixedDeltaTime);
        }
    }

    /// <summary>
    /// Releases the step functions. The events and coroutine helpers stay defined in the state, but
    /// nothing here drives them any more.
    /// </summary>
    public void Dispose()
    {
        _update.Dispose();
        _lateUpdate.Dispose();
        _fixedUpdate.Dispose();
    }

    /// <summary>
    /// Fire walks a snapshot: a listener added during a firing waits for the next one, while a
    /// removed one is skipped at once. Remove drops the latest match. tick replaces parked before
    /// resuming, so a resumed coroutine that calls wait(0) parks for a later tick and can't loop
    /// within this one. step counts from the engine's frame: a click in frame 10, with the clock
    /// still at 9, parks step(1) for 11. A coroutine that yields by itself isn't parked, so tick
    /// won't resume it.
    /// </summary>
    private const string Source = """
        local report, engineFrame = ...
        local xpcall, traceback, tostring, type, setmetatable, error = xpcall, debug.traceback, tostring, type, setmetatable, error
        local cocreate, coresume, corunning, coyield = coroutine.create, coroutine.resume, coroutine.running, coroutine.yield

        local function handler(e) return traceback(tostring(e), 2) end

        local clock = { time = 0, unscaledTime = 0, deltaTime = 0, unscaledDeltaTime = 0, fixedDeltaTime = 0, frameCount = 0 }

        local Event = {}
        Event.__index = Event

        local function newEvent(name)
            return setmetatable({ name = name, handlers = {}, snapshot = {}, dirty = false }, Event)
        end

        function Event:Add(func, obj)
            if type(func) ~= "function" then error("function expected, got " .. type(func), 2) end
            self.handlers[#self.handlers + 1] = { func, obj }
            self.dirty = true
        end

        function Event:Remove(func, obj)
            local h = self.handlers
            for i = #h, 1, -1 do
                local e = h[i]
                if e[1] == func and e[2] == obj then
                    e.removed = true
                    table.remove(h, i)
                    self.dirty = true
                    return true
                end
            end
            return false
        end

        function Event:Count() return #self.handlers end

        function Event:Clear()
            for _, e in ipairs(self.handlers) do e.removed = true end
            self.handlers = {}
            self.dirty = true
        end

        function Event:Fire(...)
            if self.dirty then
                local s = {}
                for i, e in ipairs(self.handlers) do s[i] = e end
                self.snapshot = s
                self.dirty = false
            end
            local s = self.snapshot
            for i = 1, #s do
                local e = s[i]
                if not e.removed then
                    local ok, err
                    if e[2] ~= nil then ok, err = xpcall(e[1], handler, e[2], ...) else ok, err = xpcall(e[1], handler, ...) end
                    if not ok then report(err) end
                end
            end
        end

        UpdateBeat = newEvent("Update")
        LateUpdateBeat = newEvent("LateUpdate")
        FixedUpdateBeat = newEvent("FixedUpdate")

        -- Coroutines parked until a game time or a frame number.
        local parked = {}

        local function resume(co, ...)
            local ok, err = coresume(co, ...)
            if not ok then report(traceback(co, tostring(err))) end
        end

        local function park(entry)
            local co = corunning()
            if co == nil then error("must be called inside a coroutine (coroutine.start)", 3) end
            entry.co = co
            parked[#parked + 1] = entry
            return coyield()
        end

        function coroutine.start(f, ...)
            if type(f) ~= "function" then error("function expected, got " .. type(f), 2) end
            local co = cocreate(f)
            resume(co, ...)
            return co
        end

        function coroutine.wait(seconds)
            return park({ at = clock.time + (tonumber(seconds) or 0) })
        end

        function coroutine.step(frames)
            -- Counted from the frame under way, also when called before this frame's script step.
            local now = engineFrame()
            if now < clock.frameCount then now = clock.frameCount end
            return park({ frame = now + (tonumber(frames) or 1) })
        end

        function coroutine.stop(co)
            for _, e in ipairs(parked) do
                if e.co == co then e.dead = true end
            end
        end

        local function tick()
            if #parked == 0 then return end
            local now, frame = clock.time, clock.frameCount
            local due, keep = {}, {}
            for _, e in ipairs(parked) do
                if not e.dead then
                    if (e.at and now >= e.at) or (e.frame and frame >= e.frame) then
                        due[#due + 1] = e
                    else
                        keep[#keep + 1] = e
                    end
                end
            end
            parked = keep
            for _, e in ipairs(due) do
                if not e.dead then resume(e.co) end
            end
        end

        local function update(dt, udt, time, frame)
            clock.deltaTime, clock.unscaledDeltaTime = dt, udt
            clock.time, clock.frameCount = time, frame
            tick()
            UpdateBeat:Fire()
        end

        local function lateUpdate()
            LateUpdateBeat:Fire()
        end

        local function fixedUpdate(fdt)
            clock.fixedDeltaTime = fdt
            FixedUpdateBeat:Fire()
        end

        return update, lateUpdate, fixedUpdate
        """;
}
