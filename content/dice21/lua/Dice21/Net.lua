-- The game's connection to the demo game server on connection slot 1: log in, join a table, send
-- moves and chat, and turn every NetMsg event of the slot into a call on the handler table.
--
-- Handler entries (all optional): OnConnected(), OnClosed(kind), OnLogin(userId, name),
-- OnJoin(tableId, mySeat, players), OnPlayerJoined(player), OnPlayerLeft(userId, seat),
-- OnMove(number, seat, value), OnChat(seat, name, text), OnFail(what, code, message).
-- A player is { id = ..., seat = ..., name = ... }.

local Wire = require "Dice21.Wire"
local P = require "Dice21.Protocol"

local Net = {}
Net.__index = Net

Net.SLOT = 1

-- `send(slot, main, sub, body)` and `connect(slot, host, port)` reach the shell; tests pass their own.
function Net.New(handler, transport)
    local net = setmetatable({ handler = handler, connected = false }, Net)
    net.transport = transport or {
        connect = function(slot, host, port) NetFacade.Inst:Connect(slot, host, port, "") end,
        send = function(slot, main, sub, body) NetFacade.Inst:SendData(slot, main, sub, body, #body) end,
        close = function(slot) NetFacade.Inst:Disconnect(slot) end,
    }
    return net
end

function Net:Call(name, ...)
    local f = self.handler[name]
    if f then
        f(self.handler, ...)
    end
end

function Net:Connect(host, port)
    self.transport.connect(Net.SLOT, host, port)
end

function Net:Close()
    if self.connected then
        self:Send(P.TABLE, P.LEAVE_REQ, "")
    end
    self.connected = false
    self.transport.close(Net.SLOT)
end

function Net:Send(main, sub, body)
    self.transport.send(Net.SLOT, main, sub, body)
end

function Net:Login(name)
    self:Send(P.LOGON, P.LOGON_REQ, Wire.Writer():Str(name):Bytes())
end

function Net:Join(tableId)
    self:Send(P.TABLE, P.JOIN_REQ, Wire.Writer():U16(tableId):Bytes())
end

function Net:Move(value)
    self:Send(P.GAME, P.MOVE_REQ, Wire.Writer():I32(value):Bytes())
end

function Net:Chat(text)
    self:Send(P.GAME, P.CHAT_REQ, Wire.Writer():Str(text):Bytes())
end

local function readPlayer(r)
    return { id = r:U32(), seat = r:U8(), name = r:Str() }
end

local function readFail(r)
    return r:U16(), r:Str()
end

-- The handler of event NetMsg: { slot, kind, main, sub, body, length }.
function Net:OnEvent(args)
    if type(args) ~= "table" or tonumber(args[1]) ~= Net.SLOT then
        return
    end
    local kind, main, sub = tonumber(args[2]), tonumber(args[3]), tonumber(args[4])
    if kind == 101 then
        self.connected = true
        self:Call("OnConnected")
        return
    end
    if kind == 102 or kind == 103 then
        self.connected = false
        self:Call("OnClosed", kind)
        return
    end
    if kind ~= 100 then
        return
    end
    local body = args[5]
    if type(body) ~= "string" then
        body = ""
    end
    Shell.Log(string.format("dice21: packet %d/%d, %d bytes", main, sub, #body))
    local ok, err = pcall(self.Dispatch, self, main, sub, Wire.Reader(body))
    if not ok then
        Shell.Warn("dice21: bad message " .. tostring(main) .. "/" .. tostring(sub) .. ": " .. tostring(err))
    end
end

function Net:Dispatch(main, sub, r)
    if main == P.LOGON then
        if sub == P.LOGON_OK then
            self:Call("OnLogin", r:U32(), r:Str())
        elseif sub == P.LOGON_FAIL then
            self:Call("OnFail", "login", readFail(r))
        end
    elseif main == P.TABLE then
        if sub == P.JOIN_OK then
            local tableId, seat, count = r:U16(), r:U8(), r:U8()
            local players = {}
            for i = 1, count do
                players[i] = readPlayer(r)
            end
            self:Call("OnJoin", tableId, seat, players)
        elseif sub == P.JOIN_FAIL then
            self:Call("OnFail", "join", readFail(r))
        elseif sub == P.PLAYER_JOINED then
            self:Call("OnPlayerJoined", readPlayer(r))
        elseif sub == P.PLAYER_LEFT then
            self:Call("OnPlayerLeft", r:U32(), r:U8())
        end
    elseif main == P.GAME then
        if sub == P.MOVE then
            self:Call("OnMove", r:U32(), r:U8(), r:I32())
        elseif sub == P.CHAT then
            self:Call("OnChat", r:U8(), r:Str(), r:Str())
        elseif sub == P.GAME_FAIL then
            self:Call("OnFail", "game", readFail(r))
        end
    end
end

return Net
