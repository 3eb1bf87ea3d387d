-- Game updates as the hall sees them: the shell's game update worker reports each stage on event
-- UpdateRes as { game, stage, ... }; this module keeps one record per game and tells listeners.
--
-- A record: state "idle" | "checking" | "downloading" | "ready" | "failed", with `loaded` and
-- `total` bytes while downloading and `reason` ("badnet", "server", "manifest", "files", "damaged") on failure,
-- or "fellback" on a ready game whose new version failed to start (its previous version plays).
-- Only one game updates at a time (the shell runs one worker); a request while another runs waits
-- in a queue. A worker started by other scripts (a game's own test) counts as the running one: the
-- shell's new worker stops the running one without an end stage, so the hall waits for that worker's
-- end, then starts the one it stopped again.

local Updates = {}

local STAGE_BADNET, STAGE_PROGRESS, STAGE_BADFILE, STAGE_BEGIN, STAGE_FINISH, STAGE_END = 1, 2, 3, 4, 5, 6

local records = {}
local listeners = {}
local queue = {}
local running = nil
local startWorker = function(game) LuaFramework.Util.UpdateRes(game) end

local function record(game)
    local r = records[game]
    if not r then
        r = { game = game, state = "idle", loaded = 0, total = 0 }
        records[game] = r
    end
    return r
end

local function notify(r)
    for _, listener in ipairs(listeners) do
        listener(r)
    end
end

local function startNext()
    if running or #queue == 0 then
        return
    end
    running = table.remove(queue, 1)
    local r = record(running)
    r.state, r.loaded, r.total, r.reason = "checking", 0, 0, nil
    notify(r)
    startWorker(running)
end

function Updates.Listen(listener)
    listeners[#listeners + 1] = listener
end

function Updates.Get(game)
    return record(game)
end

-- Asks the shell to bring `game` up to date (now, or after the update that runs).
function Updates.Request(game)
    if running == game then
        return
    end
    for _, queued in ipairs(queue) do
        if queued == game then
            return
        end
    end
    queue[#queue + 1] = game
    startNext()
end

function Updates.IsBusy(game)
    if running == game then
        return true
    end
    for _, queued in ipairs(queue) do
        if queued == game then
            return true
        end
    end
    return false
end

local function unqueue(game)
    for i, queued in ipairs(queue) do
        if queued == game then
            table.remove(queue, i)
            return
        end
    end
end

-- A worker the hall did not start began: it stopped ours, if one ran, which goes first in the queue.
local function adopt(game)
    if running then
        unqueue(running)
        table.insert(queue, 1, running)
    end
    unqueue(game)
    running = game
end

-- The handler of event UpdateRes.
function Updates.OnEvent(args)
    if type(args) ~= "table" then
        return
    end
    local game, stage = tostring(args[1]), tonumber(args[2])
    local r = record(game)
    if stage == STAGE_BEGIN and running ~= game then
        adopt(game)
    end
    if stage == STAGE_BEGIN then
        if r.state ~= "downloading" then
            r.state = "checking"
        end
    elseif stage == STAGE_PROGRESS then
        local loaded, total = tonumber(args[3]) or 0, tonumber(args[4]) or 0
        r.loaded, r.total = loaded, total
        -- Ticks with a zero total arrive while the server is probed.
        if total > 0 and r.state ~= "ready" and r.state ~= "failed" then
            r.state = "downloading"
        end
    elseif stage == STAGE_BADNET then
        r.state = "failed"
        r.reason = (tonumber(args[3]) == 2) and "server" or (r.total > 0 and "files" or "badnet")
    elseif stage == STAGE_BADFILE then
        -- Code 2: a pack of the game did not open and was dropped; its update fetches it again.
        -- Code 3: the game's new version did not start; the shell went back to its previous one, which plays.
        local code = tonumber(args[3])
        if code == 3 then
            r.state, r.reason = "ready", "fellback"
        else
            r.state, r.reason = "failed", (code == 2) and "damaged" or "manifest"
        end
    elseif stage == STAGE_FINISH then
        r.state, r.reason = "ready", nil
        r.loaded = r.total
    elseif stage == STAGE_END then
        if r.state ~= "ready" and r.state ~= "failed" then
            r.state, r.reason = "failed", "files"
        end
        if running == game then
            running = nil
        end
        notify(r)
        startNext()
        return
    else
        return
    end
    notify(r)
end

-- Tests and tools replace the call that starts the shell's worker.
function Updates.SetStarter(starter)
    startWorker = starter
end

function Updates.Reset()
    records, queue, running = {}, {}, nil
    listeners = {}
end

return Updates
