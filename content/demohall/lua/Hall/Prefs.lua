-- The player's settings, kept in the shell's preferences: music and effect volume (0 to 1, as text,
-- read by the shell's volume components), and whether the on-screen log is shown.

local Prefs = {}

local MUSIC, EFFECT, SHOW_LOG = "Plat_Music", "Plat_Effect", "Hall_ShowLog"

local function volume(key)
    local v = tonumber(Shell.GetPref(key, "0.8"))
    if not v then
        return 0.8
    end
    return math.max(0, math.min(1, v))
end

local function setVolume(key, v)
    v = math.max(0, math.min(1, tonumber(v) or 0))
    Shell.SetPref(key, string.format("%.2f", v))
end

function Prefs.Music() return volume(MUSIC) end
function Prefs.SetMusic(v) setVolume(MUSIC, v) end
function Prefs.Effect() return volume(EFFECT) end
function Prefs.SetEffect(v) setVolume(EFFECT, v) end

function Prefs.LogShown()
    return Shell.GetPref(SHOW_LOG, "0") == "1"
end

-- The on-screen log list and the frame-rate counter; the log file is written either way.
function Prefs.ApplyLog()
    local on = Prefs.LogShown()
    LogManager.Enable(true, on, on, true)
end

function Prefs.SetLogShown(on)
    Shell.SetPref(SHOW_LOG, on and "1" or "0")
    Prefs.ApplyLog()
end

-- "80%" for 0.8.
function Prefs.Percent(v)
    return string.format("%d%%", math.floor(v * 100 + 0.5))
end

return Prefs
