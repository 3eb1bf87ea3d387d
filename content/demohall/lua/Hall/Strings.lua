-- The hall's texts in Chinese and English, and the chosen language (preference "Plat_Lang").

local Strings = {}

local LANG_KEY = "Plat_Lang"
local DEFAULT_LANG = "ch"

local texts = {
    ch = {
        title = "星海游戏大厅",
        subtitle = "演示大厅 · 选一款游戏，和朋友同桌开玩",
        section = "全部游戏",
        footer = "版本 {ver} · 更新服务器 {url}",
        play = "开始游戏",
        retry = "重试更新",
        soon = "敬请期待",
        state_idle = "未检查",
        state_checking = "检查更新",
        state_downloading = "下载中",
        state_ready = "已是最新",
        state_failed = "更新失败",
        progress = "已下载 {loaded} / {total} KB",
        probing = "正在连接更新服务器...",
        fail_badnet = "网络不可用，请检查网络后重试",
        fail_server = "更新服务器无响应，请稍后重试",
        fail_manifest = "无法获取游戏文件清单",
        fail_files = "部分文件下载失败，请重试",
        fail_damaged = "游戏文件已损坏，请重新更新",
        fail_fellback = "新版本无法启动，已恢复上一版本",
        toast_entering = "正在进入 {game}...",
        toast_busy = "{game} 正在更新，请稍候",
        toast_soon = "{game} 即将上线",
        settings = "设置",
        music = "音乐音量",
        effect = "音效音量",
        language = "语言",
        log = "调试日志",
        log_on = "显示日志与帧率",
        log_off = "已关闭",
        settings_hint = "设置会自动保存，下次启动依然有效",
        app_version = "应用版本 {version}",
        update_app = "更新应用",
        updating_app = "正在更新…",
        lang_ch = "中文",
        lang_en = "English",
    },
    en = {
        title = "Starsea Game Hall",
        subtitle = "Demo hall · pick a game and share a table with friends",
        section = "All games",
        footer = "Version {ver} · update server {url}",
        play = "Play",
        retry = "Retry update",
        soon = "Coming soon",
        state_idle = "Not checked",
        state_checking = "Checking",
        state_downloading = "Downloading",
        state_ready = "Up to date",
        state_failed = "Update failed",
        progress = "{loaded} / {total} KB downloaded",
        probing = "Reaching the update server...",
        fail_badnet = "No network. Check the connection and retry",
        fail_server = "The update server does not answer. Retry later",
        fail_manifest = "The game's file list could not be fetched",
        fail_files = "Some files did not download. Please retry",
        fail_damaged = "A game file was damaged. Update it again",
        fail_fellback = "The new version did not start; the previous one plays",
        toast_entering = "Entering {game}...",
        toast_busy = "{game} is updating, please wait",
        toast_soon = "{game} is coming soon",
        settings = "Settings",
        music = "Music",
        effect = "Effects",
        language = "Language",
        log = "Debug log",
        log_on = "Log and frame rate shown",
        log_off = "Off",
        settings_hint = "Settings are saved at once and kept for the next start",
        app_version = "App version {version}",
        update_app = "Update the app",
        updating_app = "Updating…",
        lang_ch = "中文",
        lang_en = "English",
    },
}

local listeners = {}

function Strings.Languages()
    return { "ch", "en" }
end

function Strings.Lang()
    local lang = Shell.GetPref(LANG_KEY, DEFAULT_LANG)
    if texts[lang] == nil then
        return DEFAULT_LANG
    end
    return lang
end

function Strings.SetLang(lang)
    if texts[lang] == nil or lang == Strings.Lang() then
        return
    end
    Shell.SetPref(LANG_KEY, lang)
    for _, listener in ipairs(listeners) do
        listener(lang)
    end
end

-- Called after every change of language.
function Strings.Listen(listener)
    listeners[#listeners + 1] = listener
end

-- The text of `key` in the chosen language, with {names} filled from `values`.
function Strings.Get(key, values)
    local text = texts[Strings.Lang()][key] or texts[DEFAULT_LANG][key] or key
    if values then
        return Shell.Format(text, values)
    end
    return text
end

-- A { ch = ..., en = ... } table's text in the chosen language.
function Strings.Pick(byLang)
    return byLang[Strings.Lang()] or byLang[DEFAULT_LANG]
end

Strings.Table = texts

return Strings
