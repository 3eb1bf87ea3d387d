-- Updates of the app itself (the shell, not the hall's content). The update server may offer a newer
-- signed shell in "shell/latest.txt" ({"version": "2.0.0", "package": "gamehall-2.0.0-linux-x64.tar.gz"});
-- the shell judges the offer (newer than the running app, never failed here). The settings panel then shows
-- "Update the app": the package and its signature (".sig") are downloaded with event 18, and event 19 code 0
-- asks the shell to install it; the app restarts on the new version. A refusal, or a new version that failed
-- its first start and was rolled back, comes back as event 20.

local AppUpdate = {}

local LOAD_FILE, EXCUTE, INSTALL_FAIL = 18, 19, 20
local LOAD_DONE = 2

-- "unknown" | "checking" | "none" | "offered" | "downloading" | "installing" | "failed"
local state = "unknown"
local offer = nil
local waiting = nil -- { url, path, after } of the download in flight
local listeners = {}

local function notify()
    for _, listener in ipairs(listeners) do
        listener(state)
    end
end

local function folder()
    return LuaFramework.Util.GetDataRootPath() .. "appupdate/"
end

local function base()
    return LuaFramework.AppConst.WebUrl .. "shell/"
end

local function download(url, path, after)
    waiting = { url = url, path = path, after = after }
    EventManager.Inst:Send(LOAD_FILE, { 0, url, path })
end

local function onLoadFile(args)
    if not waiting or args[1] ~= LOAD_DONE or args[2] ~= waiting.url then
        return
    end
    local done = waiting
    waiting = nil
    local file = LuaFramework.Util.IsFileExist(done.path) and done.path or nil
    Shell.Log("hall: app update downloaded " .. done.url .. (file and "" or " (nothing)"))
    -- The next request goes out a frame later, not from inside the worker's own report.
    coroutine.start(function()
        coroutine.step(1)
        done.after(file)
    end)
end

local function onInstallFail()
    Shell.Log("hall: app update failed")
    state = "failed"
    notify()
end

function AppUpdate.Listen(listener)
    table.insert(listeners, listener)
end

function AppUpdate.State()
    return state
end

-- Asks the update server what it offers; the listeners hear "offered" or "none".
function AppUpdate.Check()
    if state == "checking" or state == "downloading" or state == "installing" then
        return
    end
    state = "checking"
    local path = folder() .. "latest.txt"
    if LuaFramework.Util.IsFileExist(path) then
        LuaFramework.Util.DeleteFile(path)
    end
    download(base() .. "latest.txt", path, function(file)
        offer = file and LuaFramework.Util.GetAppUpdateOffer(file) or ""
        state = offer ~= "" and "offered" or "none"
        Shell.Log("hall: app update " .. state .. (offer ~= "" and (" " .. offer) or ""))
        notify()
    end)
end

-- Downloads the offered package and its signature, then hands the package to the shell to install.
function AppUpdate.Start()
    Shell.Log("hall: app update start, " .. state)
    if state ~= "offered" then
        return
    end
    state = "downloading"
    notify()
    local package = folder() .. offer
    download(base() .. offer .. ".sig", package .. ".sig", function(sig)
        if not sig then
            onInstallFail()
            return
        end
        download(base() .. offer, package, function(file)
            if not file then
                onInstallFail()
                return
            end
            state = "installing"
            notify()
            Shell.Log("hall: app update installing " .. offer)
            EventManager.Inst:Send(EXCUTE, { 0, file })
        end)
    end)
end

-- Called from Main: a failed first start of a new version is told right after it.
function AppUpdate.Attach()
    Shell.On(LOAD_FILE, onLoadFile)
    Shell.On(INSTALL_FAIL, onInstallFail)
end

return AppUpdate
