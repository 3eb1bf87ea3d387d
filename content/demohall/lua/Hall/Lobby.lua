-- The lobby: a title bar, one tile per game of the game table with its update state, and a toast.

local Strings = require "Hall.Strings"
local Games = require "Hall.Games"
local Updates = require "Hall.Updates"
local Settings = require "Hall.Settings"
local Share = require "Hall.Share"
local LobbySound = require "Hall.LobbySound"

local Lobby = {}
local TILE_SLOTS = 3
local TOAST_SECONDS = 2.5
local BADGES = { Ok = true, Update = true, Error = true, Soon = true }
local MUTED_TEXT = Engine.Color.New(0.84, 0.88, 0.93, 1)

local function kb(bytes)
    return math.floor((tonumber(bytes) or 0) / 1024 + 0.5)
end

function Lobby:Awake()
    local root = self.gameObject
    self.toast = Shell.Need(root, "Toast")
    -- The toast lives beside the panels, not inside the lobby, and is moved last whenever it shows, so
    -- the panels opened after the lobby (the web game's tile, the chat) never cover it.
    self.toast.transform:SetParent(root.transform.parent, false)
    self.toastLeft = 0
    self.tiles = {}
    for slot = 1, TILE_SLOTS do
        local node = Shell.Need(root, "Tiles/Tile" .. slot)
        local game = Games[slot]
        if game then
            self.tiles[game.name] = { node = node, game = game }
            local onPlay = function() self:Play(game) end
            Shell.OnClick(node, onPlay)
            Shell.OnClick(Shell.Need(node, "Play"), onPlay)
            local icon = Shell.Comp(Shell.Need(node, "Icon"), "Image")
            Shell.LoadAsset(game.icon, function(sprite)
                if sprite then
                    icon.sprite = sprite
                end
            end)
        else
            node:SetActive(false)
        end
    end
    LobbySound.Attach(Shell.Need(root, "TitleBar"))
    Shell.OnClick(Shell.Need(root, "TitleBar/BtnSettings"), function() Settings.Open() end)
    Share.Attach(self)
    Strings.Listen(function() self:Refresh() end)
    -- Launched with the extra "game" (a link into a game), the lobby enters it once it is up to date.
    self.launchGame = Shell.LaunchExtra("game")
    Updates.Listen(function(r)
        self:RefreshTile(r.game)
        self:EnterLaunchGame(r)
    end)
    self:Refresh()
    require("Hall.H5Game").Open()
end

function Lobby:Start()
    -- Every playable game is checked once the lobby shows; the shell updates one at a time.
    for _, game in ipairs(Games) do
        if game.playable then
            Updates.Request(game.name)
        end
    end
end

function Lobby:Update()
    if self.toastLeft > 0 then
        -- A panel opened while the toast shows goes after it; the toast goes back on top.
        self.toast.transform:SetAsLastSibling()
        self.toastLeft = self.toastLeft - Time.deltaTime
        if self.toastLeft <= 0 then
            self.toast:SetActive(false)
        end
    end
end

function Lobby:Refresh()
    local root = self.gameObject
    Shell.SetText(root, "TitleBar/Title", Strings.Get("title"))
    Shell.SetText(root, "TitleBar/Subtitle", Strings.Get("subtitle"))
    Shell.SetText(root, "Section", Strings.Get("section"))
    Shell.SetText(root, "Footer", Strings.Get("footer", {
        ver = LuaFramework.AppConst.Version,
        url = LuaFramework.AppConst.WebUrl,
    }))
    for name in pairs(self.tiles) do
        self:RefreshTile(name)
    end
end

local function showBadge(node, which)
    for badge in pairs(BADGES) do
        Shell.Show(node, "Badge/" .. badge, badge == which)
    end
end

function Lobby:RefreshTile(name)
    local tile = self.tiles[name]
    if not tile then
        return
    end
    local node, game = tile.node, tile.game
    Shell.SetText(node, "Name", Strings.Pick(game.title))
    Shell.SetText(node, "Desc", Strings.Pick(game.desc))
    if not game.playable then
        showBadge(node, "Soon")
        Shell.SetText(node, "Badge/Text", Strings.Get("soon"))
        Shell.Show(node, "Progress", false)
        Shell.Show(node, "Play", true)
        Shell.Show(node, "Play/Off", true)
        Shell.SetText(node, "Play/Text", Strings.Get("soon"))
        Shell.Comp(Shell.Need(node, "Play/Text"), "Text").color = MUTED_TEXT
        return
    end
    local r = Updates.Get(name)
    local busy = r.state == "checking" or r.state == "downloading"
    showBadge(node, r.state == "ready" and "Ok" or r.state == "failed" and "Error" or "Update")
    Shell.SetText(node, "Badge/Text", Strings.Get("state_" .. r.state))
    Shell.Show(node, "Progress", busy)
    Shell.Show(node, "Play", not busy)
    if busy then
        local fraction = (r.total > 0) and (r.loaded / r.total) or 0
        Shell.Comp(Shell.Need(node, "Progress/Track/Fill"), "Image").fillAmount = fraction
        local line = r.total > 0 and Strings.Get("progress", { loaded = kb(r.loaded), total = kb(r.total) })
            or Strings.Get("probing")
        Shell.SetText(node, "Progress/Text", line)
    else
        Shell.SetText(node, "Play/Text", Strings.Get(r.state == "ready" and "play" or "retry"))
    end
    if r.reason and (r.state == "failed" or r.reason == "fellback") then
        Shell.SetText(node, "Desc", Strings.Get("fail_" .. r.reason))
    end
end

function Lobby:EnterLaunchGame(r)
    local tile = self.tiles[r.game]
    if self.launchGame ~= r.game or r.state ~= "ready" or not tile then
        return
    end
    self.launchGame = ""
    self:Play(tile.game)
end

function Lobby:ShowToast(text)
    Shell.SetText(self.toast, "Text", text)
    self.toast:SetActive(true)
    self.toast.transform:SetAsLastSibling()
    self.toastLeft = TOAST_SECONDS
end

function Lobby:OnDestroy()
    Shell.Destroy(self.toast)
end

function Lobby:Play(game)
    local title = Strings.Pick(game.title)
    if not game.playable then
        self:ShowToast(Strings.Get("toast_soon", { game = title }))
        return
    end
    local r = Updates.Get(game.name)
    if r.state == "ready" then
        self:ShowToast(Strings.Get("toast_entering", { game = title }))
        Shell.Log("hall: starting " .. game.name)
        LuaFramework.Util.StartGame(game.name)
    elseif Updates.IsBusy(game.name) then
        self:ShowToast(Strings.Get("toast_busy", { game = title }))
    else
        Updates.Request(game.name)
    end
end

Behaviours.Register("Lobby", Lobby)
return Lobby
