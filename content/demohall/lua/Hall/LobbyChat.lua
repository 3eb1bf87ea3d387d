-- Lobby chat and the count of players online, from the demo's lobby service over the Pomelo channel.
-- The panel (id 1050) lies over the lobby's bottom corners: the latest lines on the left with a text field
-- and its send button under them (Enter sends too), four quick phrases on the right. The lobby service
-- checks the length and the pace of what is said; a refused line comes back into the field with a note. The lobby service is a cluster: "pomeloHost":"pomeloPort" of the built-in
-- configuration is its gate, which names a connector (gate.gateHandler.queryEntry); the panel connects
-- there and enters the lobby under the player's name. After a lost connection it asks the gate again, at
-- once the first time (its connector may have died: the gate names a live one) and then after growing,
-- jittered pauses, so a lobby that restarts is not met by every player at the same moment. Without those
-- settings the panel stays hidden.

local Strings = require "Hall.Strings"
local cjson = require "cjson.safe"

local LobbyChat = {}
local PANEL = 1050
local ID = { Enter = 400, Say = 401, OnChat = 402, OnOnline = 403, QueryEntry = 404 }
local ROUTES = {
    [ID.QueryEntry] = "gate.gateHandler.queryEntry",
    [ID.Enter] = "connector.entryHandler.enter",
    [ID.Say] = "chat.chatHandler.say",
    [ID.OnChat] = "onChat",
    [ID.OnOnline] = "onOnline",
}
local NET_STATE, HANDSHAKED = 1, 2
local STATE_DISCONNECTED = 3
local PHRASES = 4
local LINES = 3
local RETRY_FIRST, RETRY_MAX = 1, 8
local TEXTS = {
    online = { ch = "大厅聊天 · 在线 {n} 人", en = "Lobby chat · {n} online" },
    connecting = { ch = "大厅聊天 · 连接中…", en = "Lobby chat · connecting…" },
    offline = { ch = "大厅聊天 · 未连接，稍后重试", en = "Lobby chat · offline, retrying soon" },
    line = { ch = "{from}：{text}", en = "{from}: {text}" },
    phrases = {
        ch = { "大家好！", "来一局？", "手气不错", "回头见" },
        en = { "Hello all!", "A round?", "Lucky me", "See you" },
    },
    placeholder = { ch = "说点什么…", en = "Say something…" },
    send = { ch = "发送", en = "Send" },
    refused = {
        [413] = { ch = "（这句太长了）", en = "(that line is too long)" },
        [429] = { ch = "（说得太快了，稍等一下）", en = "(too fast, wait a moment)" },
    },
}
-- As the lobby service counts: longer lines are refused there.
local MAX_TEXT = 120

-- Opens the panel; the lobby calls it once it shows, so the panel lies above it.
function LobbyChat.Open()
    Shell.OpenPanel(PANEL)
end

-- The name other players see: the launch extra "name", else one made up once and kept.
local function playerName()
    local given = Shell.LaunchExtra("name")
    if given ~= "" then
        return given
    end
    local kept = Shell.GetPref("Plat_ChatName", "")
    if kept == "" then
        math.randomseed(os.time() + math.floor(os.clock() * 1000000))
        kept = Strings.Pick({ ch = "玩家", en = "Player" }) .. math.random(1000, 9999)
        Shell.SetPref("Plat_ChatName", kept)
    end
    return kept
end

-- The body of a Pomelo event (the third value), decoded; nil for events of other channels.
local function body(args)
    if #args ~= 3 or type(args[3]) ~= "string" then
        return nil
    end
    return cjson.decode(args[3])
end

function LobbyChat:Awake()
    local root = self.gameObject
    self.gateHost = Shell.Config("pomeloHost")
    self.gatePort = tonumber(Shell.Config("pomeloPort"))
    if self.gateHost == "" or not self.gatePort then
        -- No lobby service configured: nothing listens, nothing shows.
        root:SetActive(false)
        return
    end
    self.lines = {}
    self.online = 0
    self.state = "connecting"
    self.retry = 0
    self.failures = 0
    self.name = playerName()
    self.pomelo = PomeloFacade.Inst
    for id, route in pairs(ROUTES) do
        self.pomelo:RegEvent(id, route)
    end
    self.handlers = {
        [NET_STATE] = function(a) self:OnNetState(a) end,
        [HANDSHAKED] = function(a) self:OnHandShaked(a) end,
        [ID.QueryEntry] = function(a) self:OnEntry(a) end,
        [ID.Enter] = function(a) self:OnEntered(a) end,
        [ID.Say] = function(a) self:OnSaid(a) end,
        [ID.OnChat] = function(a) self:OnChat(a) end,
        [ID.OnOnline] = function(a) self:OnOnline(a) end,
    }
    for id, handler in pairs(self.handlers) do
        Shell.On(id, handler)
    end
    for i = 1, PHRASES do
        Shell.OnClick(Shell.Need(root, "ChatQuick/Q" .. i), function() self:Say(i) end)
    end
    local field = Shell.Need(root, "ChatInput")
    self.input = Shell.Comp(field, "InputField")
    self.input.characterLimit = MAX_TEXT
    LuaUIEventListener.SetInputFieldOnSubmit(field, function(text) self:SayText(text) end)
    Shell.OnClick(Shell.Need(root, "ChatSend"), function() self:SayText(self.input.text) end)
    Strings.Listen(function() self:Refresh() end)
    self:Connect()
end

-- Asks the gate for a connector; OnEntry goes on from its answer.
function LobbyChat:Connect()
    -- Lines sent on an earlier connection get no answer any more.
    self.pending = {}
    self.state = "connecting"
    self.stage = "gate"
    self.connectId = self.pomelo:Connect(self.gateHost, self.gatePort)
    self:Refresh()
end

-- The pause before the next try: 1 s after the first failure, doubling up to 8 s, each drawn at random
-- from its upper half.
function LobbyChat:RetryIn()
    local cap = math.min(RETRY_MAX, RETRY_FIRST * 2 ^ math.max(0, self.failures - 1))
    self.failures = self.failures + 1
    return cap * (0.5 + 0.5 * math.random())
end

function LobbyChat:GoOffline(why)
    self.state = "offline"
    self.pomelo:Disconnect()
    -- A connection that was up is tried again at once: most likely only its connector went away.
    self.retry = self.failures == 0 and 0.01 or self:RetryIn()
    if self.failures == 0 then
        self.failures = 1
    end
    Shell.Warn(string.format("lobbychat: %s, retrying in %.1f s", why, self.retry))
    self:Refresh()
end

function LobbyChat:Update()
    if self.retry and self.retry > 0 then
        self.retry = self.retry - Time.deltaTime
        if self.retry <= 0 then
            self:Connect()
        end
    end
end

function LobbyChat:OnHandShaked(a)
    if a[2] ~= self.connectId then
        return
    end
    if self.stage == "gate" then
        self.pomelo:Request(ID.QueryEntry, "{}")
        return
    end
    self.pomelo:On(ID.OnChat)
    self.pomelo:On(ID.OnOnline)
    self.pomelo:Request(ID.Enter, cjson.encode({ name = self.name }))
end

-- The gate's answer: the connector to enter the lobby on.
function LobbyChat:OnEntry(a)
    local r = body(a)
    if not r or r.code ~= 200 or type(r.host) ~= "string" or not tonumber(r.port) then
        self:GoOffline("the gate gave no connector (" .. tostring(a[3]) .. ")")
        return
    end
    self.stage = "connector"
    self.connector = r.host .. ":" .. r.port
    Shell.Log("lobbychat: connector " .. self.connector)
    self.connectId = self.pomelo:Connect(r.host, tonumber(r.port))
end

function LobbyChat:OnEntered(a)
    local r = body(a)
    if not r or r.code ~= 200 then
        Shell.Warn("lobbychat: the lobby refused " .. self.name .. ": " .. tostring(a[3]))
        return
    end
    self.state = "online"
    self.failures = 0
    self.online = tonumber(r.online) or self.online
    self.lines = {}
    for _, line in ipairs(r.recent or {}) do
        self:AddLine(line)
    end
    Shell.Log("lobbychat: entered as " .. self.name .. " on " .. self.connector .. ", online " .. self.online)
    self:Refresh()
end

function LobbyChat:OnSaid(a)
    local r = body(a)
    local pending = table.remove(self.pending or {}, 1)
    if r and r.code == 200 then
        return
    end
    Shell.Log("lobbychat: refused " .. tostring(a[3]))
    local note = r and TEXTS.refused[r.code]
    if not note then
        Shell.Warn("lobbychat: a line was refused: " .. tostring(a[3]))
        return
    end
    -- The player's own words are not lost: they go back into an empty field.
    if pending and pending.typed and self.input.text == "" then
        self.input.text = pending.text
    end
    self.lines[#self.lines + 1] = Strings.Pick(note)
    while #self.lines > LINES do
        table.remove(self.lines, 1)
    end
    self:Refresh()
end

function LobbyChat:OnChat(a)
    local line = body(a)
    if line and line.from and line.text then
        self:AddLine(line)
        Shell.Log("lobbychat: heard " .. line.from .. ": " .. line.text)
        self:Refresh()
    end
end

function LobbyChat:OnOnline(a)
    local r = body(a)
    if r and tonumber(r.online) then
        self.online = tonumber(r.online)
        Shell.Log("lobbychat: online " .. self.online)
        self:Refresh()
    end
end

-- Closed, timed out, kicked or broken: the connection is dropped and tried again later.
function LobbyChat:OnNetState(a)
    local r = body(a)
    if not r or not r.state or r.state < STATE_DISCONNECTED or self.state == "offline" then
        return
    end
    self:GoOffline("connection lost (state " .. r.state .. ")")
end

function LobbyChat:Say(i)
    self:Send(Strings.Pick(TEXTS.phrases)[i], false)
end

-- A line typed into the field: sent without its outer spaces, and the field is emptied.
function LobbyChat:SayText(text)
    text = tostring(text or ""):gsub("^%s+", ""):gsub("%s+$", "")
    if text == "" or self.state ~= "online" then
        return
    end
    self.input.text = ""
    self:Send(text, true)
end

function LobbyChat:Send(text, typed)
    if self.state ~= "online" then
        return
    end
    self.pending = self.pending or {}
    self.pending[#self.pending + 1] = { text = text, typed = typed }
    self.pomelo:Request(ID.Say, cjson.encode({ text = text }))
    Shell.Log("lobbychat: said " .. text)
end

function LobbyChat:AddLine(line)
    self.lines[#self.lines + 1] = Shell.Format(Strings.Pick(TEXTS.line), { from = line.from, text = line.text })
    while #self.lines > LINES do
        table.remove(self.lines, 1)
    end
end

function LobbyChat:Refresh()
    local root = self.gameObject
    local title = self.state == "online" and Shell.Format(Strings.Pick(TEXTS.online), { n = self.online })
        or Strings.Pick(TEXTS[self.state])
    Shell.SetText(root, "ChatBox/Online", title)
    Shell.SetText(root, "ChatBox/Lines", table.concat(self.lines, "\n"))
    local phrases = Strings.Pick(TEXTS.phrases)
    for i = 1, PHRASES do
        Shell.SetText(root, "ChatQuick/Q" .. i .. "/Text", phrases[i])
    end
    Shell.SetText(root, "ChatInput/Placeholder", Strings.Pick(TEXTS.placeholder))
    Shell.SetText(root, "ChatSend/Text", Strings.Pick(TEXTS.send))
end

function LobbyChat:OnDestroy()
    for id, handler in pairs(self.handlers or {}) do
        Shell.Off(id, handler)
    end
    if self.pomelo then
        self.pomelo:Disconnect()
    end
end

Behaviours.Register("LobbyChat", LobbyChat)
return LobbyChat
