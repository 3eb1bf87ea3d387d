-- The rules of Dice 21, with no screen and no network: every client applies the same moves in the
-- order the server broadcast them, so every table shows the same game.
--
-- Players sit in seats 0 to 3. A round goes round the seats in order: the player whose turn it is
-- rolls the die as often as they like, adding each face to their total, or holds. Above 21 they
-- are bust; exactly 21 holds at once. When everyone has held or gone bust, the highest total not
-- above 21 wins (ties share the win). Anyone may then deal a new round. A player joining or leaving
-- starts a new round, so nobody joins a game half played.

local Protocol = require "Dice21.Protocol"

local Rules = {}
Rules.__index = Rules

Rules.TARGET = 21
Rules.SEATS = 4

function Rules.New()
    local t = setmetatable({ players = {}, turn = nil, over = false, winners = {}, round = 0 }, Rules)
    return t
end

function Rules:Seat(seat, id, name)
    self.players[seat] = { seat = seat, id = id, name = name, score = 0, held = false, bust = false, rolls = 0 }
    self:NewRound()
end

function Rules:Unseat(seat)
    if self.players[seat] then
        self.players[seat] = nil
        self:NewRound()
    end
end

function Rules:Clear()
    self.players = {}
    self.turn, self.over, self.winners = nil, false, {}
end

function Rules:Count()
    local n = 0
    for _ in pairs(self.players) do
        n = n + 1
    end
    return n
end

-- The next seat after `from` (exclusive) that still plays this round, or nil.
function Rules:NextSeat(from)
    for step = 1, Rules.SEATS do
        local seat = (from + step) % Rules.SEATS
        local p = self.players[seat]
        if p and not p.held and not p.bust then
            return seat
        end
    end
    return nil
end

function Rules:NewRound()
    self.round = self.round + 1
    for _, p in pairs(self.players) do
        p.score, p.held, p.bust, p.rolls = 0, false, false, 0
    end
    self.over, self.winners = false, {}
    self.turn = self:NextSeat(Rules.SEATS - 1)
end

local function finishTurn(self, seat)
    self.turn = self:NextSeat(seat)
    if self.turn == nil then
        self.over = true
        local best = -1
        for _, p in pairs(self.players) do
            if not p.bust and p.score > best then
                best = p.score
            end
        end
        self.winners = {}
        for s = 0, Rules.SEATS - 1 do
            local p = self.players[s]
            if p and not p.bust and p.score == best then
                self.winners[#self.winners + 1] = s
            end
        end
    end
end

-- Applies one broadcast move; returns what happened: "roll", "bust", "hold", "round" or "ignored".
function Rules:Apply(seat, value)
    local p = self.players[seat]
    if not p then
        return "ignored"
    end
    if value == Protocol.MOVE_NEW_ROUND then
        if not self.over then
            return "ignored"
        end
        self:NewRound()
        return "round"
    end
    if self.over or self.turn ~= seat then
        return "ignored"
    end
    if value == Protocol.MOVE_HOLD then
        p.held = true
        finishTurn(self, seat)
        return "hold"
    end
    if value < 1 or value > 6 then
        return "ignored"
    end
    p.score = p.score + value
    p.rolls = p.rolls + 1
    if p.score > Rules.TARGET then
        p.bust = true
        finishTurn(self, seat)
        return "bust"
    end
    if p.score == Rules.TARGET then
        p.held = true
        finishTurn(self, seat)
    end
    return "roll"
end

return Rules
