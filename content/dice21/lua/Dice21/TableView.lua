-- The Dice 21 table: four seats around the felt, the die, roll and hold buttons, the table chat,
-- and the back button to the hall. Moves go to the server and come back to every seat as broadcasts;
-- the screen follows the shared rules only through those broadcasts.

local Strings = require "Dice21.Strings"
local Rules = require "Dice21.Rules"
local Net = require "Dice21.Net"
local P = require "Dice21.Protocol"
local DiceRoll = require "Dice21.DiceRoll"
local WinStar = require "Dice21.WinStar"
local Sounds = require "Dice21.Sounds"

local View = {}

local TABLE_ID = 1
local CHAT_LINES = 9
local ROLL_SECONDS = 0.6
local ROLL_FRAME = 0.07
local NAME_KEY = "Dice21_Name"

local function seedRandom()
    -- Two players started in the same second still get different names and rolls.
    local address = tonumber((tostring({}):match("0x(%x+)")) or "0", 16) or 0
    math.randomseed(os.time() + address % 1000003)
    for _ = 1, 3 do
        math.random()
    end
end

local function playerName()
    local name = Shell.GetPref(NAME_KEY, "")
    if name == "" then
        local prefix = Strings.Lang() == "ch" and "玩家" or "Player"
        name = prefix .. tostring(math.random(100, 999))
        Shell.SetPref(NAME_KEY, name)
    end
    return name
end

function View:Awake()
    seedRandom()
    local root = self.gameObject
    self.rules = Rules.New()
    self.chat = {}
    self.mySeat = nil
    self.pending = false
    self.rollLeft, self.rollTick, self.face = 0, 0, 6
    self.name = playerName()
    self.net = Net.New(self)
    self.diceRoll = DiceRoll.New(Shell.Need(root, "Die"), function(face) self:ShowFace(face) end)
    self.winStar = WinStar.New(root)
    self.onNet = function(args) self.net:OnEvent(args) end
    Shell.On(Shell.Event.NetMsg, self.onNet)
    Sounds.Attach(root)

    Shell.OnClick(Shell.Need(root, "BtnBack"), function() self:Leave() end)
    Shell.OnClick(Shell.Need(root, "BtnRoll"), function() self:Roll() end)
    Shell.OnClick(Shell.Need(root, "BtnHold"), function() self:Hold() end)
    for i = 1, 4 do
        local key = "q" .. i
        Shell.OnClick(Shell.Need(root, "Quick/Q" .. i), function()
            if self.mySeat then
                self.net:Chat(Strings.Get(key))
            end
        end)
    end

    self.host = Shell.Config("gameHost")
    if self.host == "" then
        self.host = "127.0.0.1"
    end
    self.port = tonumber(Shell.Config("gamePort")) or 9000
    self:Refresh()
    self:Reconnect()
end

-- Connects (again): at the start, and from the roll button while the server cannot be reached.
function View:Reconnect()
    self.offline = false
    self:SetStatus(Strings.Get("connecting", { host = self.host, port = self.port }))
    self:Refresh()
    self.net:Connect(self.host, self.port)
end

function View:Update()
    self.diceRoll:Update(Time.deltaTime)
    self.winStar:Update(Time.deltaTime)
    if self.rollLeft <= 0 then
        return
    end
    local dt = Time.deltaTime
    self.rollLeft = self.rollLeft - dt
    self.rollTick = self.rollTick - dt
    if self.rollLeft <= 0 then
        self:ShowFace(self.face)
    elseif self.rollTick <= 0 then
        self.rollTick = ROLL_FRAME
        self:ShowFace(math.random(1, 6))
    end
end

function View:OnDestroy()
    Shell.Off(Shell.Event.NetMsg, self.onNet)
end

---------------------------------------------------------------------------------------------------
-- Buttons

function View:IsMyTurn()
    return self.mySeat ~= nil and not self.rules.over and self.rules.turn == self.mySeat
end

function View:Roll()
    if self.offline then
        self:Reconnect()
        return
    end
    if self.pending or not self.mySeat then
        return
    end
    if self.rules.over then
        self.pending = true
        self.net:Move(P.MOVE_NEW_ROUND)
    elseif self:IsMyTurn() then
        self.pending = true
        self.net:Move(math.random(1, 6))
    end
end

function View:Hold()
    if self.pending or not self:IsMyTurn() then
        return
    end
    self.pending = true
    self.net:Move(P.MOVE_HOLD)
end

function View:Leave()
    Shell.Off(Shell.Event.NetMsg, self.onNet)
    self.net:Close()
    Shell.Log("dice21: back to the hall")
    Shell.Destroy(self.gameObject)
    LuaFramework.Util.QuitGame()
end

---------------------------------------------------------------------------------------------------
-- Server replies (called by Net)

function View:OnConnected()
    self.everConnected = true
    self:SetStatus(Strings.Get("logging_in"))
    self.net:Login(self.name)
end

function View:OnClosed()
    self.mySeat = nil
    self.pending = false
    self.offline = true
    self.rules:Clear()
    if self.everConnected then
        self:SetStatus(Strings.Get("closed"))
    else
        Shell.Warn(string.format("dice21: the game server %s:%d does not answer", self.host, self.port))
        self:SetStatus(Strings.Get("unreachable", { host = self.host, port = self.port }))
    end
    self:Refresh()
end

function View:OnLogin(_, name)
    self.name = name
    self:SetStatus(Strings.Get("joining", { name = name, table = TABLE_ID }))
    self.net:Join(TABLE_ID)
end

function View:OnJoin(tableId, seat, players)
    self.tableId = tableId
    self.mySeat = seat
    self.rules:Clear()
    for _, p in ipairs(players) do
        self.rules:Seat(p.seat, p.id, p.name)
    end
    self.pending = false
    self:Refresh()
end

function View:OnPlayerJoined(p)
    self.rules:Seat(p.seat, p.id, p.name)
    self.pending = false
    self:AddChat(Strings.Get("joined", { name = p.name }))
    self:Refresh()
end

function View:OnPlayerLeft(_, seat)
    local p = self.rules.players[seat]
    if p then
        self:AddChat(Strings.Get("left", { name = p.name }))
    end
    self.rules:Unseat(seat)
    self.pending = false
    self:Refresh()
end

function View:OnMove(_, seat, value)
    local p = self.rules.players[seat]
    local result = self.rules:Apply(seat, value)
    if seat == self.mySeat then
        self.pending = false
    end
    if (result == "roll" or result == "bust") and p then
        self.face = value
        if not self.diceRoll:Roll(value) then
            self.rollLeft, self.rollTick = ROLL_SECONDS, 0
        end
        Sounds.Dice()
        self:AddChat(Strings.Get("rolled", { name = p.name, face = value }))
    end
    self:Refresh()
end

function View:OnChat(_, name, text)
    self:AddChat(Strings.Get("chat_line", { name = name, text = text }))
end

function View:OnFail(what, _, message)
    self.pending = false
    self:SetStatus(Strings.Get("failed", { what = what, message = message }))
end

---------------------------------------------------------------------------------------------------
-- Drawing

function View:SetStatus(text)
    Shell.SetText(self.gameObject, "Status", text)
end

function View:AddChat(line)
    self.chat[#self.chat + 1] = line
    while #self.chat > CHAT_LINES do
        table.remove(self.chat, 1)
    end
    Shell.SetText(self.gameObject, "Chat/Lines", table.concat(self.chat, "\n"))
end

function View:ShowFace(face)
    for f = 1, 6 do
        Shell.Show(self.gameObject, "Die/Face" .. f, f == face)
    end
end

local function setButton(root, path, label, enabled)
    Shell.SetText(root, path .. "/Text", label)
    Shell.Show(root, path .. "/Off", not enabled)
end

function View:Refresh()
    local root, rules = self.gameObject, self.rules
    Shell.SetText(root, "Title", Strings.Get("title"))
    Shell.SetText(root, "Goal", Strings.Get("goal"))
    Shell.SetText(root, "Chat/Title", Strings.Get("chat"))
    for i = 1, 4 do
        Shell.SetText(root, "Quick/Q" .. i .. "/Text", Strings.Get("q" .. i))
    end
    for seat = 0, Rules.SEATS - 1 do
        local node = Shell.Need(root, "Seat" .. seat)
        local p = rules.players[seat]
        Shell.Show(node, "Empty", p == nil)
        Shell.Show(node, "Avatar", p ~= nil)
        Shell.Show(node, "Active", p ~= nil and rules.turn == seat and not rules.over)
        Shell.Show(node, "Name", p ~= nil)
        Shell.SetText(node, "Name", p and (p.name .. (seat == self.mySeat and " ★" or "")) or "")
        Shell.SetText(node, "Empty/Text", Strings.Get("empty"))
        Shell.SetText(node, "Score", p and tostring(p.score) or "")
        Shell.SetText(node, "State", p and (p.bust and Strings.Get("bust") or p.held and Strings.Get("held") or "") or "")
    end

    if self.mySeat then
        local seated = rules:Count() == 1 and "seated_one" or "seated"
        Shell.SetText(root, "Status", Strings.Get(seated, { table = self.tableId, count = rules:Count(), name = self.name }))
    end
    local hint
    if self.offline then
        hint = Strings.Get("retry_hint")
    elseif not self.mySeat then
        hint = ""
    elseif rules.over then
        hint = Strings.Get("round_hint")
    elseif self:IsMyTurn() then
        hint = rules:Count() == 1 and Strings.Get("waiting") or Strings.Get("your_turn")
    else
        local p = rules.players[rules.turn]
        hint = Strings.Get("their_turn", { name = p and p.name or "" })
    end
    Shell.SetText(root, "Hint", hint)

    local myTurn = self:IsMyTurn()
    if self.offline then
        setButton(root, "BtnRoll", Strings.Get("reconnect"), true)
    else
        setButton(root, "BtnRoll", Strings.Get(rules.over and "new_round" or "roll"), self.mySeat ~= nil and (myTurn or rules.over))
    end
    setButton(root, "BtnHold", Strings.Get("hold"), myTurn)

    Shell.Show(root, "Banner", rules.over)
    self.winStar:Arm(not rules.over)
    if rules.over then
        local names, mine = {}, false
        for _, seat in ipairs(rules.winners) do
            names[#names + 1] = rules.players[seat].name
            mine = mine or seat == self.mySeat
        end
        local title
        if #names == 0 then
            title = Strings.Get("no_winner")
        elseif mine and #names == 1 then
            title = Strings.Get("win_you")
        else
            title = Strings.Get("win", { names = table.concat(names, " & ") })
        end
        Shell.SetText(root, "Banner/Title", title)
        self.winStar:Celebrate(mine)
        local best = #rules.winners > 0 and rules.players[rules.winners[1]].score or 0
        Shell.SetText(root, "Banner/Text", Strings.Get("result", { points = best }) .. " · " .. Strings.Get("round_hint"))
    end
end

Behaviours.Register("DiceTable", View)
return View
