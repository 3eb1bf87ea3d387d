-- The scripts' one door to the shell: event ids, panels and assets by id, widgets, preferences.
-- Screens and rules call these helpers instead of the shell's classes, so a change of the shell's
-- script interface is mended here once.

Shell = Shell or {}

local Util = LuaFramework.Util

-- Event ids of the shell's event bus.
Shell.Event = {
    NetMsg = 1,
    SwitchProgress = 16,
    Exception = 25,
    UpdateRes = 26,
    StartGame = 101,
}

-- Message kinds of a game connection (the second value of event NetMsg).
Shell.MsgKind = { Data = 100, Connected = 101, Exception = 102, Disconnected = 103 }

-- Facade kinds: the hall and the running game.
Shell.Facade = { Hall = 0, Game = 1 }

---------------------------------------------------------------------------------------------------
-- Events

function Shell.On(eventId, handler)
    EventManager.Inst:Register(eventId, handler)
    return handler
end

function Shell.Off(eventId, handler)
    if handler then
        EventManager.Inst:UnRegister(eventId, handler)
    end
end

---------------------------------------------------------------------------------------------------
-- Panels and assets, by the ids of the facade's "AbAssetsId.txt"

function Shell.OpenPanel(assetId, onOpen)
    local panels = LuaFramework.LuaHelper.GetPanelManager(CurAppType)
    panels:CreatePanel(assetId, function(panel, _, luaTable)
        if onOpen then
            onOpen(panel, luaTable)
        end
    end, nil)
end

function Shell.LoadAsset(assetId, onLoaded)
    local res = LuaFramework.LuaHelper.GetResManager(CurAppType)
    res:LoadResource(assetId, function(assets)
        onLoaded(assets and assets[1])
    end)
end

function Shell.Destroy(node)
    if node then
        Engine.Object.Destroy(node)
    end
end

---------------------------------------------------------------------------------------------------
-- Nodes and widgets

-- The node at a path below `root` ("TitleBar/Title"), or nil.
function Shell.Find(root, path)
    local t = root.transform:Find(path)
    return t and t.gameObject
end

function Shell.Need(root, path)
    local node = Shell.Find(root, path)
    if not node then
        error("node " .. path .. " is missing below " .. root.name, 2)
    end
    return node
end

-- A component of a node by its class name ("Text", "Image", "Slider", "Toggle").
function Shell.Comp(node, typeName)
    return Util.GetComponentByName(node, typeName)
end

function Shell.SetText(root, path, text)
    local node = path and Shell.Need(root, path) or root
    Shell.Comp(node, "Text").text = text
end

function Shell.Show(root, path, visible)
    local node = path and Shell.Need(root, path) or root
    node:SetActive(visible and true or false)
end

function Shell.OnClick(node, handler)
    LuaUIEventListener.SetOnClick(node, function(...)
        -- A screen that has a click sound sets Shell.ClickSound (the lobby's sound panel does).
        if Shell.ClickSound then Shell.ClickSound() end
        return handler(...)
    end)
end

function Shell.OnSlider(node, handler)
    LuaUIEventListener.SetSliderOnValueChanged(node, handler)
end

function Shell.OnToggle(node, handler)
    LuaUIEventListener.SetToggleOnValueChanged(node, handler)
end

---------------------------------------------------------------------------------------------------
-- Preferences, configuration, log

function Shell.GetPref(key, default)
    return Util.GetPrefs(key, default)
end

function Shell.SetPref(key, value)
    Util.SetPrefs(key, tostring(value))
end

-- A key of the installation's built-in configuration; "" when absent.
function Shell.Config(key)
    return MiscCTool.GetPackResVal(key)
end

-- A text value the application was launched with ("--extra NAME=VALUE" on the desktop); "" when none.
function Shell.LaunchExtra(name)
    return MiscCTool.GetStringExtra(name) or ""
end

function Shell.Log(text)
    LogManager.Log(text, 1)
end

function Shell.Warn(text)
    LogManager.Log(text, 2)
end

-- "{name} has {n}" with values from a table.
function Shell.Format(pattern, values)
    return (string.gsub(pattern, "{(%w+)}", function(key)
        local v = values[key]
        return v ~= nil and tostring(v) or "{" .. key .. "}"
    end))
end

return Shell
