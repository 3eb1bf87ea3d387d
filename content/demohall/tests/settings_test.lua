-- The player's settings survive a restart, by either road: the app closed and started again on the same
-- data, and the hall restarting itself (Util.Restart). Run with: gamehall-dev test content
--
-- A hall restart clears the hall's own node; the lobby the old scripts opened stays under the new one,
-- and node paths name the newest (the one on top).

local function open_settings()
    wait_node("Lobby/TitleBar/BtnSettings")
    click("Lobby/TitleBar/BtnSettings")
    wait_node("Settings/Panel")
end

local CASES = {
    {
        road = "the app closes and starts again",
        restart = function() restart_app() end,
        lang = "en", button = "LangEn", title = "Starsea Game Hall",
    },
    {
        road = "the hall restarts itself",
        restart = function() LuaFramework.Util.Restart() end,
        lang = "en", button = "LangEn", title = "Starsea Game Hall",
    },
}

describe("settings", function()
    before_each(function()
        -- A fresh installation for each road; start_app returns once the loading screen has closed.
        start_app()
    end)

    for _, case in ipairs(CASES) do
        it("persist when " .. case.road, function()
            open_settings()
            click("Settings/Panel/" .. case.button)
            expect(text("Settings/Panel/Version")).to_be("App version " .. LuaFramework.Util.GetAppVersion())
            local log_was = LuaFramework.Util.GetPrefs("Hall_ShowLog", "0")
            click("Settings/Panel/LogToggle")
            local log_now = LuaFramework.Util.GetPrefs("Hall_ShowLog", "0")
            expect(log_now).not_to_be(log_was)
            click("Settings/Panel/BtnClose")
            expect(exists("Settings")).to_be(false)

            mark_log()
            case.restart()
            -- A new Main ran; the loading screen covers the lobby again until the restarted hall is up.
            wait_log("hall: Main")
            wait_ready()

            wait_node("Lobby/TitleBar/Title")
            expect(LuaFramework.Util.GetPrefs("Plat_Lang", "")).to_be(case.lang)
            expect(text("Lobby/TitleBar/Title")).to_be(case.title)
            expect(LuaFramework.Util.GetPrefs("Hall_ShowLog", "0")).to_be(log_now)
            open_settings()
            expect(is_active("Settings/Panel/" .. case.button .. "/On")).to_be(true)
            local toggle = LuaFramework.Util.GetComponentByName(node("Settings/Panel/LogToggle"), "Toggle")
            expect(toggle.isOn).to_be(log_now == "1")
        end)
    end
end)
