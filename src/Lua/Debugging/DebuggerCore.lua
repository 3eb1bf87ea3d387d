-- The debugger's side inside a state. `host` holds the C# calls: stopped(reason, text), wait() -> command and
-- its three arguments, reply(...), output(text, source, line), sethook(mask, all) (the hook is the function this
-- chunk returns as D.hook, called in every coroutine; unless `all`, calls and returns outside the files named by
-- files(key, lines...) are judged in C# and never get here). Hooks are global to the state in LuaJIT, so the
-- hook looks at the running coroutine itself; line events are only asked for inside functions that hold a
-- breakpoint, or while stepping or a pause is asked.
local host = ...
local debug, coroutine, string, table, math = debug, coroutine, string, table, math
local getinfo, getlocal, setlocal = debug.getinfo, debug.getlocal, debug.setlocal
local sethook = host.sethook
local getupvalue, setupvalue, running = debug.getupvalue, debug.setupvalue, coroutine.running
local type, tostring, tonumber, pairs, next, select, pcall = type, tostring, tonumber, pairs, next, select, pcall
local loadstring, setfenv, getfenv, setmetatable, getmetatable, unpack = loadstring, setfenv, getfenv, setmetatable, getmetatable, unpack
local rawget, rawequal = rawget, rawequal
local jit = jit
local jutil = (function() local ok, m = pcall(require, "jit.util") return ok and m or nil end)()

local MAX_CHILDREN = 200
local MAX_TEXT = 200

local D = {}
local bps, nbps = {}, 0             -- key ("Hall/Lobby.lua") -> { [line] = breakpoint }
local hasbp = setmetatable({}, { __mode = "k" })
local nojit = setmetatable({}, { __mode = "k" })
local step = nil                    -- { mode = "in" | "over" | "out", co = coroutine, depth = n }
local pausing = false
local paused = false
local busy = false                  -- the debugger's own commands run: their calls are not the user's
local breakOnError = false
local refs, nrefs = {}, 0
local anchor, anchorOffset = nil, 0 -- the debugger's own frame the user's frames sit above
local mask = nil
local hook, stop

local function keyOf(source)
    if type(source) == "string" and source:sub(1, 1) == "@" then
        return (source:sub(2):gsub("\\", "/"))
    end
    return nil
end

local function setmask(m)
    sethook(m or "", step ~= nil or pausing)
    mask = m
end

local function basemask()
    if step or pausing then return "crl" end
    if nbps > 0 then return "cr" end
    return nil
end

-- Whether a function's lines hold a breakpoint; such a function is kept out of the compiler, whose traces skip hooks.
local function holds(info)
    local f = info.func
    local v = hasbp[f]
    if v ~= nil then return v end
    v = false
    local lines = bps[keyOf(info.source)]
    if lines then
        local a, b = info.linedefined, info.lastlinedefined
        for line in pairs(lines) do
            if a == 0 or (line >= a and line <= b) then v = true break end
        end
    end
    hasbp[f] = v
    if v and jit and not nojit[f] then
        nojit[f] = true
        jit.off(f)
    end
    return v
end

local function depthFrom(level)
    local d = 0
    while getinfo(level + d + 1, "l") do d = d + 1 end
    return d
end

-- The level, seen from the caller of this function, of the user's frame k (0 the innermost).
local function ulevel(k)
    for l = 2, 400 do
        local i = getinfo(l, "f")
        if not i then return nil end
        if rawequal(i.func, anchor) then return l - 1 + anchorOffset + k end
    end
    return nil
end

local function text(v)
    local t = type(v)
    if t == "string" then
        if #v > MAX_TEXT then return string.format("%q", v:sub(1, MAX_TEXT)) .. "..." end
        return string.format("%q", v)
    elseif t == "table" then
        local n = 0
        for _ in next, v do n = n + 1 if n > 999 then break end end
        local mt = getmetatable(v)
        local ok, s = pcall(tostring, v)
        if mt and rawget(mt, "__tostring") and ok then return s end
        return (n > 999 and "{1000+ entries}" or ("{" .. n .. " entries}"))
    end
    local ok, s = pcall(tostring, v)
    return ok and s or ("(" .. t .. ")")
end

local function ref(v)
    if type(v) ~= "table" then return "0" end
    nrefs = nrefs + 1
    refs[nrefs] = { kind = "table", value = v }
    return tostring(nrefs)
end

local function row(out, name, v)
    out[#out + 1] = tostring(name)
    out[#out + 1] = text(v)
    out[#out + 1] = type(v)
    out[#out + 1] = ref(v)
end

-- A frame's locals (the last of equal names wins, as in the code) and upvalues, seen through an environment.
local function frameEnv(level)
    local info = getinfo(level + 1, "f")
    local names, values, index = {}, {}, {}
    local i = 1
    while true do
        local n, v = getlocal(level + 1, i)
        if not n then break end
        if n:sub(1, 1) ~= "(" then names[n] = true; values[n] = v; index[n] = i end
        i = i + 1
    end
    local up, upindex = {}, {}
    if info and info.func then
        i = 1
        while true do
            local n, v = getupvalue(info.func, i)
            if not n then break end
            if not names[n] then up[n] = true; values[n] = v; upindex[n] = i end
            i = i + 1
        end
    end
    local fenv = info and info.func and getfenv(info.func) or _G
    local changed = {}
    local env = setmetatable({}, {
        __index = function(_, n) if names[n] or up[n] then return values[n] end return fenv[n] end,
        __newindex = function(_, n, v)
            if names[n] or up[n] then values[n] = v; changed[n] = true else fenv[n] = v end
        end,
    })
    local function writeBack(lvl)
        for n in pairs(changed) do
            if index[n] then setlocal(lvl + 1, index[n], values[n])
            elseif upindex[n] then setupvalue(info.func, upindex[n], values[n]) end
        end
    end
    return env, writeBack
end

local function compile(expr)
    local f = loadstring("return " .. expr, "=(evaluate)")
    if f then return f end
    local g, err = loadstring(expr, "=(evaluate)")
    return g, err
end

-- Evaluates in the user's frame k (nil: the globals). Returns ok, value or message.
local function evalIn(k, expr)
    local f, err = compile(expr)
    if not f then return false, err end
    if k == nil then
        return pcall(f)
    end
    local level = ulevel(k)
    if not level then return false, "not paused" end
    local env, writeBack = frameEnv(level)
    setfenv(f, env)
    local results = { pcall(f) }
    level = ulevel(k)
    writeBack(level)
    return unpack(results, 1, math.max(2, #results))
end

local function hitMatches(cond, hits)
    if not cond or cond == "" then return true end
    local op, n = cond:match("^%s*([<>=%%]*)%s*(%d+)%s*$")
    n = tonumber(n)
    if not n then return true end
    if op == "" or op == "==" or op == "=" then return hits == n
    elseif op == ">=" then return hits >= n
    elseif op == ">" then return hits > n
    elseif op == "<" then return hits < n
    elseif op == "<=" then return hits <= n
    elseif op == "%" then return n > 0 and hits % n == 0 end
    return true
end

local function interpolate(message)
    return (message:gsub("{(.-)}", function(expr)
        local ok, v = evalIn(0, expr)
        if not ok then return "{" .. tostring(v) .. "}" end
        return type(v) == "string" and v or text(v)
    end))
end

-- Runs at a breakpoint's line: false when the breakpoint does not stop (condition, hit count, logpoint).
local function breakpointStops(bp, info, line)
    anchor, anchorOffset = hook, 1
    if bp.condition and bp.condition ~= "" then
        local ok, v = evalIn(0, bp.condition)
        if not ok then
            -- Said once per breakpoint, not at every pass.
            if not bp.failed then
                bp.failed = true
                host.output("breakpoint condition '" .. bp.condition .. "' failed: " .. tostring(v) .. "\n", keyOf(info.source) or info.short_src, line)
            end
            return false
        end
        if not v then return false end
    end
    bp.hits = bp.hits + 1
    if not hitMatches(bp.hitCondition, bp.hits) then return false end
    if bp.logMessage and bp.logMessage ~= "" then
        host.output(interpolate(bp.logMessage) .. "\n", keyOf(info.source) or info.short_src, line)
        return false
    end
    return true
end

local function stepDone()
    local s = step
    if s.mode == "in" then return true end
    if running() ~= s.co then return false end
    local d = depthFrom(2)
    if s.mode == "over" then return d <= s.depth end
    return d < s.depth
end

hook = function(event, line)
    if paused or busy then return end
    if event == "line" then
        if pausing then
            pausing = false
            step = nil
            stop("pause", nil)
            return
        end
        if step and stepDone() then
            step = nil
            stop("step", nil)
            return
        end
        local info = getinfo(2, "Sf")
        local lines = bps[keyOf(info.source)]
        local bp = lines and lines[line]
        if bp and breakpointStops(bp, info, line) then
            step = nil
            stop("breakpoint", nil)
            return
        end
        if not step and not holds(info) then setmask("cr") end
    elseif event == "return" then
        if step then
            -- Leaving the bottom frame of the stepped thread: the next line anywhere stops.
            if step.mode ~= "in" and running() == step.co and depthFrom(2) <= 1 then step.mode = "in" end
            return
        end
        if pausing then return end
        local info = getinfo(3, "Sf")
        if info and info.what ~= "C" and holds(info) then setmask("crl") else setmask("cr") end
    else
        if step or pausing then return end
        local info = getinfo(2, "Sf")
        if info and info.what ~= "C" and holds(info) then setmask("crl") else setmask("cr") end
    end
end

local function isMachinery(info)
    return info.what == "C" or info.source == "=[traceback]" or rawequal(info.func, hook) or rawequal(info.func, stop)
        or rawequal(info.func, D.onerror)
end

local function frames()
    local out = {}
    local l0 = ulevel(0)
    if not l0 then return out end
    local k = 0
    while true do
        local info = getinfo(l0 + k, "nSl")
        if not info then break end
        local name = info.name or (info.what == "main" and "(main chunk)") or (info.what == "C" and "[C]") or "(function)"
        if info.what ~= "C" and info.linedefined and info.linedefined > 0 and not info.name then
            name = "function@" .. info.linedefined
        end
        out[#out + 1] = tostring(k)
        out[#out + 1] = name
        out[#out + 1] = info.what == "C" and "" or (keyOf(info.source) or info.short_src or "")
        out[#out + 1] = tostring(info.what == "C" and 0 or (info.currentline or 0))
        k = k + 1
    end
    return out
end

local function scopes(k)
    local out = {}
    nrefs = nrefs + 1; refs[nrefs] = { kind = "locals", frame = k }
    out[#out + 1] = "Locals"; out[#out + 1] = tostring(nrefs)
    nrefs = nrefs + 1; refs[nrefs] = { kind = "upvalues", frame = k }
    out[#out + 1] = "Upvalues"; out[#out + 1] = tostring(nrefs)
    local level = ulevel(k)
    local info = level and getinfo(level, "f")
    nrefs = nrefs + 1; refs[nrefs] = { kind = "table", value = info and info.func and getfenv(info.func) or _G }
    out[#out + 1] = "Globals"; out[#out + 1] = tostring(nrefs)
    return out
end

local function sortedKeys(t)
    local keys, n = {}, 0
    for key in next, t do
        n = n + 1
        keys[n] = key
    end
    table.sort(keys, function(a, b)
        local ta, tb = type(a), type(b)
        if ta == "number" and tb == "number" then return a < b end
        if ta == "number" then return true end
        if tb == "number" then return false end
        return tostring(a) < tostring(b)
    end)
    return keys, n
end

local function variables(id)
    local r = refs[tonumber(id)]
    local out = {}
    if not r then return out end
    if r.kind == "locals" then
        local level = ulevel(r.frame)
        if not level then return out end
        local i = 1
        while true do
            local n, v = getlocal(level, i)
            if not n then break end
            if n:sub(1, 1) ~= "(" then row(out, n, v) end
            i = i + 1
        end
    elseif r.kind == "upvalues" then
        local level = ulevel(r.frame)
        local info = level and getinfo(level, "f")
        if info and info.func then
            local i = 1
            while true do
                local n, v = getupvalue(info.func, i)
                if not n then break end
                row(out, n, v)
                i = i + 1
            end
        end
    else
        local t = r.value
        local keys, n = sortedKeys(t)
        for i = 1, math.min(n, MAX_CHILDREN) do
            local key = keys[i]
            row(out, type(key) == "string" and key or ("[" .. tostring(key) .. "]"), t[key])
        end
        if n > MAX_CHILDREN then
            out[#out + 1] = "..."; out[#out + 1] = "(" .. (n - MAX_CHILDREN) .. " more entries not shown)"
            out[#out + 1] = "string"; out[#out + 1] = "0"
        end
        local mt = getmetatable(t)
        if type(mt) == "table" then row(out, "(metatable)", mt) end
    end
    return out
end

local function setVariable(id, name, expr)
    local r = refs[tonumber(id)]
    if not r then return { "error", "no such variable" } end
    local k = r.frame
    local ok, v = evalIn(k, expr)
    if not ok then return { "error", tostring(v) } end
    if r.kind == "locals" then
        local level = ulevel(k)
        local found
        local i = 1
        while true do
            local n = getlocal(level, i)
            if not n then break end
            if n == name then found = i end
            i = i + 1
        end
        if not found then return { "error", "no local " .. name } end
        setlocal(level, found, v)
    elseif r.kind == "upvalues" then
        local level = ulevel(k)
        local info = getinfo(level, "f")
        local i = 1
        while true do
            local n = getupvalue(info.func, i)
            if not n then return { "error", "no upvalue " .. name } end
            if n == name then setupvalue(info.func, i, v) break end
            i = i + 1
        end
    else
        local key = name
        local inner = name:match("^%[(.*)%]$")
        if inner then key = tonumber(inner) or inner end
        r.value[key] = v
    end
    return { "ok", text(v), type(v), ref(v) }
end

local function activeLines(source)
    if not jutil or not source or source == "" then return nil end
    local f = loadstring(source, "=(lines)")
    if not f then return nil end
    local lines = {}
    local function walk(p)
        local fi = jutil.funcinfo(p)
        for pc = 1, (fi.bytecodes or 1) - 1 do
            local at = jutil.funcinfo(p, pc)
            if at and at.currentline then lines[at.currentline] = true end
        end
        for i = -1, -(fi.gcconsts or 0), -1 do
            local c = jutil.funck(p, i)
            if type(c) == "proto" then walk(c) end
        end
    end
    walk(f)
    return lines
end

-- Breakpoints of one file: rows "line\1condition\1hitCondition\1logMessage" joined by "\2". Returns the line each
-- one landed on (the next line with code; 0 when none follows).
local function setBreakpoints(key, spec, source)
    if bps[key] then
        for _ in pairs(bps[key]) do nbps = nbps - 1 end
    end
    bps[key] = nil
    local lines = activeLines(source)
    local maxLine = 0
    if lines then for l in pairs(lines) do if l > maxLine then maxLine = l end end end
    local out, set = {}, {}
    for rowText in (spec or ""):gmatch("[^\2]+") do
        local line, condition, hitCondition, logMessage = rowText:match("^(%d+)\1(.-)\1(.-)\1(.*)$")
        line = tonumber(line)
        if line then
            if lines then
                while line <= maxLine and not lines[line] do line = line + 1 end
                if line > maxLine then line = 0 end
            end
            if line > 0 then
                if not set[line] then nbps = nbps + 1 end
                set[line] = { condition = condition, hitCondition = hitCondition, logMessage = logMessage, hits = 0 }
            end
            out[#out + 1] = tostring(line)
        end
    end
    if next(set) then bps[key] = set end
    local lineList = {}
    for l in pairs(set) do lineList[#lineList + 1] = l end
    table.sort(lineList)
    host.files(key, unpack(lineList))
    for f in pairs(hasbp) do hasbp[f] = nil end
    -- Compiled code that holds these lines would run past them: drop it.
    if jit then jit.flush() end
    if not paused then setmask(basemask()) end
    return out
end

stop = function(reason, message)
    paused = true
    local co = running()
    -- The user's frames start above this function and the debugger's own frames below them.
    local off = 1
    while true do
        local info = getinfo(off + 1, "Sf")
        if not info or not isMachinery(info) then break end
        off = off + 1
    end
    anchor, anchorOffset = stop, off
    local depth = depthFrom(off)
    local ok, err = pcall(function()
        host.stopped(reason, message)
        while true do
            local cmd, a, b, c = host.wait()
            if cmd == "continue" or cmd == nil then break
            elseif cmd == "next" then step = { mode = "over", co = co, depth = depth } break
            elseif cmd == "stepIn" then step = { mode = "in" } break
            elseif cmd == "stepOut" then step = { mode = "out", co = co, depth = depth } break
            else host.reply(D.run(cmd, a, b, c)) end
        end
    end)
    -- A failing host still lets the state go on.
    if not ok then host.output("debugger: " .. tostring(err) .. "\n", "", 0) end
    refs, nrefs = {}, 0
    anchor = nil
    paused = false
    -- Line events stay on: the stopped function may hold more breakpoints; its next line decides.
    if nbps > 0 and not step then setmask("crl") else setmask(basemask()) end
end

D.hook = hook

function D.onerror(message)
    if breakOnError and not paused then
        stop("exception", tostring(message))
    end
end

local run

-- Every command but the resuming ones; the results are strings.
function D.run(cmd, a, b, c)
    local was = busy
    busy = true
    local results = { pcall(run, cmd, a, b, c) }
    busy = was
    if not results[1] then return "error", tostring(results[2]) end
    return unpack(results, 2, table.maxn(results))
end

run = function(cmd, a, b, c)
    if cmd == "setBreakpoints" then return unpack(setBreakpoints(a, b, c))
    elseif cmd == "breakOnError" then breakOnError = a == "1"; return "ok"
    elseif cmd == "pause" then
        if not paused then pausing = true; setmask("crl") end
        return "ok"
    elseif cmd == "detach" then
        bps, nbps, step, pausing, breakOnError = {}, 0, nil, false, false
        host.files(nil)
        for f in pairs(hasbp) do hasbp[f] = nil end
        for f in pairs(nojit) do if jit then jit.on(f) end nojit[f] = nil end
        if not paused then setmask(nil) end
        return "ok"
    elseif cmd == "status" then
        return tostring(paused), tostring(mask), tostring(nbps), step and step.mode or "", tostring(pausing)
    elseif cmd == "stack" then return unpack(frames())
    elseif cmd == "scopes" then return unpack(scopes(tonumber(a)))
    elseif cmd == "variables" then return unpack(variables(a))
    elseif cmd == "setVariable" then return unpack(setVariable(a, b, c))
    elseif cmd == "evaluate" then
        local k = (a ~= nil and a ~= "") and tonumber(a) or nil
        if k and not paused then k = nil end
        local ok, v = evalIn(k, b)
        if not ok then return "error", tostring(v) end
        return "ok", text(v), type(v), (paused and ref(v) or "0")
    end
    return "error", "unknown command " .. tostring(cmd)
end

return D
