-- The settings dialog: music and effect volume, language, the on-screen log.

local Strings = require "Hall.Strings"
local Prefs = require "Hall.Prefs"
local Invite = require "Hall.Invite"
local AppUpdate = require "Hall.AppUpdate"

local Settings = {}
local SETTINGS_PANEL = 1001
local current = nil

function Settings.Open()
    if current == nil then
        current = false -- opening
        Shell.OpenPanel(SETTINGS_PANEL)
    end
end

Strings.Listen(function()
    if current then
        current:Refresh()
    end
end)

local Dialog = {}

function Dialog:Awake()
    current = self
    local panel = Shell.Need(self.gameObject, "Panel")
    self.panel = panel
    local music = Shell.Comp(Shell.Need(panel, "MusicSlider"), "Slider")
    local effect = Shell.Comp(Shell.Need(panel, "EffectSlider"), "Slider")
    music:SetValueWithoutNotify(Prefs.Music())
    effect:SetValueWithoutNotify(Prefs.Effect())
    Shell.OnSlider(music.gameObject, function(v)
        Prefs.SetMusic(v)
        self:Refresh()
    end)
    Shell.OnSlider(effect.gameObject, function(v)
        Prefs.SetEffect(v)
        self:Refresh()
    end)
    Shell.OnClick(Shell.Need(panel, "LangCh"), function() Strings.SetLang("ch") end)
    Shell.OnClick(Shell.Need(panel, "LangEn"), function() Strings.SetLang("en") end)
    local log = Shell.Comp(Shell.Need(panel, "LogToggle"), "Toggle")
    log:SetIsOnWithoutNotify(Prefs.LogShown())
    Shell.OnToggle(log.gameObject, function(on)
        Prefs.SetLogShown(on)
        self:Refresh()
    end)
    Shell.OnClick(Shell.Need(panel, "BtnClose"), function() self:Close() end)
    Invite.Attach(self.gameObject)
    Shell.OnClick(Shell.Need(panel, "BtnUpdateApp"), function() AppUpdate.Start() end)
    AppUpdate.Listen(function()
        if current == self then
            self:Refresh()
        end
    end)
    AppUpdate.Check()
    self:Refresh()
end

function Dialog:Refresh()
    local p = self.panel
    Shell.SetText(p, "Title", Strings.Get("settings"))
    Shell.SetText(p, "MusicLabel", Strings.Get("music"))
    Shell.SetText(p, "EffectLabel", Strings.Get("effect"))
    Shell.SetText(p, "MusicValue", Prefs.Percent(Prefs.Music()))
    Shell.SetText(p, "EffectValue", Prefs.Percent(Prefs.Effect()))
    Shell.SetText(p, "LangLabel", Strings.Get("language"))
    Shell.SetText(p, "LangCh/Text", Strings.Get("lang_ch"))
    Shell.SetText(p, "LangEn/Text", Strings.Get("lang_en"))
    local lang = Strings.Lang()
    Shell.Show(p, "LangCh/On", lang == "ch")
    Shell.Show(p, "LangEn/On", lang == "en")
    Shell.SetText(p, "LogLabel", Strings.Get("log"))
    Shell.SetText(p, "LogState", Strings.Get(Prefs.LogShown() and "log_on" or "log_off"))
    Shell.SetText(p, "Hint", Strings.Get("settings_hint"))
    Shell.SetText(p, "Version", Shell.Format(Strings.Get("app_version"), { version = LuaFramework.Util.GetAppVersion() }))
    local update = AppUpdate.State()
    Shell.Show(p, "BtnUpdateApp", update == "offered" or update == "downloading" or update == "installing")
    Shell.SetText(p, "BtnUpdateApp/Text", Strings.Get(update == "offered" and "update_app" or "updating_app"))
end

function Dialog:Close()
    current = nil
    Shell.Destroy(self.gameObject)
end

function Dialog:OnDestroy()
    if current == self then
        current = nil
    end
end

Behaviours.Register("Settings", Dialog)
return Settings
