-- The lobby's sound: its music, a click for every button and the spectrum strip in the title bar. They come as
-- one panel ("LobbySound", asset id 1800) laid over the title bar. The music and the click play through the
-- mixer's music and effect groups, which the shell keeps at the settings' volumes, so a slider is heard at once.

local Prefs = require "Hall.Prefs"

local LobbySound = {}
local PANEL = 1800

-- Places the sound panel over `titleBar`; its spectrum bars sit between the subtitle and the buttons.
function LobbySound.Attach(titleBar)
    -- The settings panel shows 80% for a volume never set; store it, so the mixer plays what the panel shows.
    if Shell.GetPref("Plat_Music", "") == "" then Prefs.SetMusic(Prefs.Music()) end
    if Shell.GetPref("Plat_Effect", "") == "" then Prefs.SetEffect(Prefs.Effect()) end
    LuaFramework.LuaHelper.GetPanelManager(CurAppType):CreatePanel(PANEL, nil, titleBar)
end

function LobbySound:Awake()
    local click = Shell.Comp(Shell.Need(self.gameObject, "Click"), "AudioSource")
    Shell.ClickSound = function()
        click:PlayOneShot(click.clip, 1)
    end
end

function LobbySound:OnDestroy()
    Shell.ClickSound = nil
end

Behaviours.Register("LobbySound", LobbySound)
return LobbySound
