-- A whole round of Dice 21 at one table of the demo game server, with two players: the player of the
-- app, who enters from the lobby's tile and plays with the table's buttons, and a second player, Bob,
-- played by this test over a connection of its own (slot 2) with the game's own protocol modules.
-- Run with: gamehall-dev test content

require "Common.Shell"
local Net = require "Dice21.Net"
local Rules = require "Dice21.Rules"
local P = require "Dice21.Protocol"

local NET_MSG = 1
local TABLE = 1

-- Bob's view of the table: the same rules applied to the same broadcast moves.
local function new_bob()
    local bob = { rules = Rules.New() }
    function bob:OnConnected() self.net:Login("Bob") end
    function bob:OnLogin() self.net:Join(TABLE) end
    function bob:OnJoin(_, seat, players)
        self.seat = seat
        for _, p in ipairs(players) do
            self.rules:Seat(p.seat, p.id, p.name)
        end
    end
    function bob:OnPlayerJoined(p) self.rules:Seat(p.seat, p.id, p.name) end
    function bob:OnPlayerLeft(_, seat) self.rules:Unseat(seat) end
    function bob:OnMove(_, seat, value) self.rules:Apply(seat, value) end
    Net.SLOT = 2
    bob.net = Net.New(bob)
    bob.onNet = function(args) bob.net:OnEvent(args) end
    EventManager.Inst:Register(NET_MSG, bob.onNet)
    return bob
end

describe("Dice 21", function()
    local bob

    after_each(function()
        if bob then
            EventManager.Inst:UnRegister(NET_MSG, bob.onNet)
            bob.net:Close()
            bob = nil
        end
    end)

    it("plays a round with two players to a winner", function()
        start_app()
        wait_log("hall: update dice21 6", 30)
        click("Lobby/Tiles/Tile1/Play")
        wait_main("game")
        wait_ready()
        wait_until(function() return exists("DiceTable/Status") and text("DiceTable/Status"):find("1 位玩家", 1, true) ~= nil end)

        bob = new_bob()
        local s = servers()
        bob.net:Connect(s.game_host, s.game_port)
        wait_until(function() return bob.seat ~= nil end)
        wait_until(function() return text("DiceTable/Seat1/Name") == "Bob" end)
        expect(text("DiceTable/Hint")).to_be("轮到你了：掷骰或停牌")

        -- The player rolls once and holds; the score both tables show is the face rolled.
        click("DiceTable/BtnRoll")
        wait_until(function() return bob.rules.players[0].rolls == 1 end)
        local face = bob.rules.players[0].score
        expect(face >= 1 and face <= 6).to_be(true)
        wait_until(function() return text("DiceTable/Seat0/Score") == tostring(face) end)
        click("DiceTable/BtnHold")
        -- Both tables hear the hold from the server, each in its own time.
        wait_until(function() return bob.rules.turn == bob.seat end)
        wait_until(function() return text("DiceTable/Hint") == "等待 Bob 掷骰..." end)

        -- Bob holds at 0: the round is over and the player wins, on both tables.
        bob.net:Move(P.MOVE_HOLD)
        wait_until(function() return is_active("DiceTable/Banner") end)
        expect(text("DiceTable/Banner/Title")).to_be("你赢了！")
        wait_until(function() return bob.rules.over end)
        expect(bob.rules.winners).to_equal({ 0 })
        expect(text("DiceTable/BtnRoll/Text")).to_be("新一局")

        click("DiceTable/BtnBack")
        wait_log("dice21: back to the hall")
        wait_until(function() return bob.rules:Count() == 1 end)
        wait_until(function() return not exists("DiceTable") end)
        expect(is_active("Lobby/Tiles/Tile1/Play")).to_be(true)
    end)
end)
