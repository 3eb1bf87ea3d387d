-- The hall's web game: a fourth lobby tile that opens a small HTML5 canvas game, served by the update
-- server, in a web view on the node "H5MainGame". The page talks back with messages: "score" and
-- "close" carry the score, which the tile shows as the best so far.

local Strings = require "Hall.Strings"

local H5Game = {}
local TILE_PANEL = 1002
local SCREEN_PANEL = 1003
local PAGE = "h5/catch/index.html"
local BEST_PREF = "H5_Best"

local TEXT = {
    name = { ch = "宝石接接乐", en = "Gem Catch" },
    desc = { ch = "网页小游戏：移动篮子，接住宝石，躲开红色的", en = "A web game: move the basket, catch gems, dodge the red ones" },
    best = { ch = "最高分 {score}", en = "Best {score}" },
    none = { ch = "还没有成绩", en = "No score yet" },
    play = { ch = "开始", en = "Play" },
    nobrowser = { ch = "需要安装浏览器（chromium）才能玩", en = "Needs a web browser (chromium) installed" },
}

local tile = nil
local screen = nil

local function best()
    return tonumber(Shell.GetPref(BEST_PREF, "")) or nil
end

-- The page's address on the hall's update server.
function H5Game.PageUrl()
    return LuaFramework.AppConst.WebUrl .. LuaFramework.AppConst.PlatGameName .. "/" .. PAGE
end

-- Called by the lobby when it opens: puts the tile over the lobby.
function H5Game.Open()
    Shell.OpenPanel(TILE_PANEL)
end

function H5Game.Refresh()
    if not tile then
        return
    end
    local node = Shell.Need(tile, "Tile4")
    Shell.SetText(node, "Name", Strings.Pick(TEXT.name))
    Shell.SetText(node, "Desc", Strings.Pick(TEXT.desc))
    if not UniWebViewHelper.IsBrowserInstalled() then
        -- The browser is the system's: without it the tile says so and stays closed.
        Shell.SetText(node, "Desc", Strings.Pick(TEXT.nobrowser))
        Shell.Show(node, "Play", false)
    end
    local score = best()
    Shell.SetText(node, "Best", score and Shell.Format(Strings.Pick(TEXT.best), { score = score }) or Strings.Pick(TEXT.none))
    Shell.SetText(node, "Play/Text", Strings.Pick(TEXT.play))
end

function H5Game.Play()
    if screen then
        return
    end
    if not UniWebViewHelper.IsBrowserInstalled() then
        Shell.Log("hall: h5 needs a browser")
        return
    end
    Shell.OpenPanel(SCREEN_PANEL, function(panel)
        screen = panel
        local helper = UniWebViewHelper.New()
        helper:CreateUniWebView(panel, H5Game.PageUrl(), "", H5Game.OnMessage)
        helper:SetRect(140, 50, 1000, 620)
        Shell.Log("hall: h5 open " .. H5Game.PageUrl())
    end)
end

function H5Game.Close()
    Shell.Destroy(screen)
    screen = nil
end

-- A message from the page: its path, and its keys and values in order.
function H5Game.OnMessage(name, keys, values)
    local args = {}
    for i = 1, #keys do
        args[keys[i]] = values[i]
    end
    local score = tonumber(args.value or args.score)
    Shell.Log("hall: h5 " .. name .. " " .. tostring(score or ""))
    if score and score > (best() or -1) then
        Shell.SetPref(BEST_PREF, tostring(score))
    end
    H5Game.Refresh()
    if name == "close" then
        H5Game.Close()
    end
end

local TileBehaviour = {}

function TileBehaviour:Awake()
    tile = self.gameObject
    local node = Shell.Need(tile, "Tile4")
    Shell.OnClick(node, H5Game.Play)
    Shell.OnClick(Shell.Need(node, "Play"), H5Game.Play)
    Strings.Listen(H5Game.Refresh)
    H5Game.Refresh()
    if not UniWebViewHelper.IsBrowserInstalled() then
        Shell.Log("hall: h5 tile without a browser")
    end
end

function TileBehaviour:OnDestroy()
    tile = nil
end

Behaviours.Register("H5Tile", TileBehaviour)
return H5Game
