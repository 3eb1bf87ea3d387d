using GameHall.GameServer;
using GameHall.Lua;

namespace GameHall.Tools.Tests.Content;

/// <summary>
/// The demo's script logic in real LuaJIT: the dice rules, the message bodies against the game server's
/// own reader and writer, the connection's message handling, and the hall's view of game updates.
/// The shell's classes are replaced by small Lua tables; the modules themselves are the shipped files.
/// </summary>
public sealed class DemoScriptsTests : IDisposable
{
    private readonly LuaState _lua = new();

    public DemoScriptsTests()
    {
        _lua.SearchPaths.Add(RepoContent.Scripts("dice21"));
        _lua.SearchPaths.Add(RepoContent.Scripts("demohall"));
        _lua.SearchPaths.Add(RepoContent.SharedScripts);
        // The tables are set up before Common.Shell is loaded, so it finds them. UpdateRes only
        // notes the game in started: no update runs, and the tests supply its stages themselves.
        // GetPrefs compares with nil so that a saved false is not replaced by the default.
        _lua.DoString("""
            prefs, started, logged = {}, {}, {}
            LuaFramework = {
                Util = {
                    GetPrefs = function(k, d) if prefs[k] ~= nil then return prefs[k] end return d end,
                    SetPrefs = function(k, v) prefs[k] = v end,
                    UpdateRes = function(game) started[#started + 1] = game end,
                },
                AppConst = { Version = 1, WebUrl = "" },
            }
            MiscCTool = { GetPackResVal = function() return "" end }
            LogManager = { Log = function(text, kind) logged[#logged + 1] = kind .. ":" .. text end }
            require "Common.Shell"
            """);
    }

    public void Dispose() => _lua.Dispose();

    private string Run(string code) => Convert.ToString(_lua.DoString(code)[0], System.Globalization.CultureInfo.InvariantCulture)!;

    // --- Dice 21 rules ---------------------------------------------------------------------------

    private const string Describe = """
        local function describe(t)
            local parts = {}
            for seat = 0, 3 do
                local p = t.players[seat]
                if p then parts[#parts + 1] = seat .. "=" .. p.score .. (p.bust and "B" or p.held and "H" or "") end
            end
            local winners = {}
            for _, s in ipairs(t.winners) do winners[#winners + 1] = s end
            return table.concat(parts, " ") .. " turn=" .. tostring(t.turn) .. (t.over and (" over=" .. table.concat(winners, "+")) or "")
        end
        """;

    /// <summary>
    /// A move is a seat and a value: 1 to 6 is a die face, 0 holds and 100 asks for a new round. In
    /// the first case {2,5} comes out of turn, seat 0 gets 6+6+5 = 17 and holds, then seat 2
    /// reaches 6+6+6+5 = 23 and is bust, which leaves seat 0 the winner.
    /// </summary>
    [Theory]
    // Seats 0 and 2. A move out of turn is ignored; a hold passes the turn; a bust ends the round.
    [InlineData("{2,5},{0,6},{0,6},{0,5},{0,0},{2,6},{2,6},{2,6},{2,5}", "0=17H 2=23B turn=nil over=0")]
    // Exactly 21 holds at once and passes the turn.
    [InlineData("{0,6},{0,6},{0,6},{0,3},{0,4}", "0=21H 2=0 turn=2")]
    // Equal totals share the win; every later move but a new round is ignored.
    [InlineData("{0,5},{0,0},{2,5},{2,0},{2,3}", "0=5H 2=5H turn=nil over=0+2")]
    // Everyone bust: no winner. A new round starts again from the first seat.
    [InlineData("{0,6},{0,6},{0,6},{0,6},{2,6},{2,6},{2,6},{2,6}", "0=24B 2=24B turn=nil over=")]
    [InlineData("{0,6},{0,0},{2,6},{2,0},{2,100}", "0=0 2=0 turn=0")]
    // Faces outside 1-6 and a new round before the end do nothing.
    [InlineData("{0,7},{0,-1},{0,100},{0,2}", "0=2 2=0 turn=0")]
    public void Rules_play_rounds_from_broadcast_moves(string moves, string expected)
    {
        // describe is a local function, so it has to stand in the same chunk as its caller. With
        // $$ only double braces are filled in, which leaves the single ones to Lua. In the result
        // B marks a bust seat and H a held one.
        var result = Run(Describe + "\n" + $$"""
            local Rules = require "Dice21.Rules"
            local t = Rules.New()
            t:Seat(0, 11, "Ann")
            t:Seat(2, 12, "Bo")
            for _, m in ipairs({ {{moves}} }) do t:Apply(m[1], m[2]) end
            return describe(t)
            """);

        Assert.Equal(expected, result);
    }

    [Fact]
    public void Rules_start_a_new_round_when_a_player_joins_or_leaves()
    {
        // Seat 1 has 6 points when seat 3 joins, and seat 3 has 5 when seat 1 leaves; both times
        // the scores go back to 0, and the turn goes to the lowest seat taken, 1 and then 3.
        var result = Run(Describe + "\n" + """
            local Rules = require "Dice21.Rules"
            local t = Rules.New()
            t:Seat(1, 1, "Ann")
            t:Apply(1, 6)
            t:Seat(3, 2, "Bo")
            local joined = describe(t)
            t:Apply(1, 4); t:Apply(1, 0); t:Apply(3, 5)
            t:Unseat(1)
            return joined .. " | " .. describe(t)
            """);

        Assert.Equal("1=0 3=0 turn=1 | 3=0 turn=3", result);
    }

    // --- Message bodies against the game server's reader and writer ------------------------------

    [Fact]
    public void Bodies_written_by_the_scripts_read_back_with_the_servers_reader()
    {
        // The values sit where a wrong width or sign would show: the largest U16, a negative I32,
        // a U32 above the signed range, a text with multi-byte characters and an empty one.
        var r = new BodyReader(RawBytes("""
            local Wire = require "Dice21.Wire"
            return Wire.Writer():Str("玩家123"):U16(65535):U8(7):I32(-5):U32(4000000000):Str(""):Bytes()
            """));

        Assert.Equal("玩家123", r.Str());
        Assert.Equal(65535, r.U16());
        Assert.Equal(7, r.U8());
        Assert.Equal(-5, r.I32());
        Assert.Equal(4000000000u, r.U32());
        Assert.Equal("", r.Str());
        Assert.Equal(0, r.Remaining);
    }

    // Lua strings come back to C# as text, so binary bodies cross as hexadecimal digits.
    private byte[] RawBytes(string code)
    {
        // The code becomes a function body, so its return yields s and does not end the script; it
        // must not end in a Lua comment, which would swallow the closing part. gsub returns the
        // text and a count, and the outer brackets keep only the text. Two digits a byte, 7 as 07,
        // are what FromHexString needs.
        var hex = Run("local s = (function() " + code + " end)()\n"
            + "return (s:gsub('.', function(c) return string.format('%02x', c:byte()) end))");
        return Convert.FromHexString(hex);
    }

    [Fact]
    public void A_join_reply_from_the_server_reaches_the_handler_with_every_player()
    {
        var body = new BodyWriter().U16(1).U8(2).U8(2)
            .U32(7).U8(2).Str("玩家123")
            .U32(3).U8(0).Str("Bob")
            .ToArray();
        _lua.SetGlobal("joinBody", body);

        // An event is slot, kind, main, sub, body and length; kind 101 reports the connection, 100
        // a message and 103 the close. The join is sent on slot 2 first, so a handler that ignored
        // the slot would log it twice.
        var result = Run("""
            local Net = require "Dice21.Net"
            local log = {}
            local net = Net.New({
                OnJoin = function(_, tableId, seat, players)
                    log[#log + 1] = "join " .. tableId .. " seat " .. seat
                    for _, p in ipairs(players) do log[#log + 1] = p.id .. "@" .. p.seat .. ":" .. p.name end
                end,
                OnConnected = function() log[#log + 1] = "connected" end,
                OnClosed = function(_, kind) log[#log + 1] = "closed " .. kind end,
            }, { connect = function() end, send = function() end, close = function() end })
            net:OnEvent({ 1, 101, 0, 0, nil, 0 })
            net:OnEvent({ 2, 100, 2, 2, joinBody, #joinBody })  -- another slot: not this game's
            net:OnEvent({ 1, 100, 2, 2, joinBody, #joinBody })
            net:OnEvent({ 1, 103, 0, 0, nil, 0 })
            return table.concat(log, ", ")
            """);

        Assert.Equal("connected, join 1 seat 2, 7@2:玩家123, 3@0:Bob, closed 103", result);
    }

    [Fact]
    public void Requests_go_out_on_slot_one_in_the_servers_format_and_a_short_body_is_only_logged()
    {
        // sent is global, so that BodyOf can read the bodies in later scripts. The last event is a
        // move of two bytes, too short for its fields: OnMove would raise an error if it were
        // called, and the last log line shows that the message was refused.
        var sent = Run("""
            local Net = require "Dice21.Net"
            sent = {}
            local net = Net.New({ OnMove = function() error("a short move must not arrive") end }, {
                connect = function() end, close = function() end,
                send = function(slot, main, sub, body) sent[#sent + 1] = { slot = slot, main = main, sub = sub, body = body } end,
            })
            net:Login("Ann")
            net:Join(1)
            net:Move(6)
            net:Chat("你好！")
            net:OnEvent({ 1, 100, 3, 2, "\1\0", 2 })
            local parts = {}
            for _, s in ipairs(sent) do parts[#parts + 1] = s.slot .. ":" .. s.main .. "/" .. s.sub end
            return table.concat(parts, " ") .. " | " .. logged[#logged]
            """);

        Assert.StartsWith("1:1/1 1:2/1 1:3/1 1:3/3 | 2:dice21: bad message 3/2", sent);
        Assert.Equal("Ann", new BodyReader(BodyOf(1)).Str());
        Assert.Equal(1, new BodyReader(BodyOf(2)).U16());
        Assert.Equal(6, new BodyReader(BodyOf(3)).I32());
        Assert.Equal("你好！", new BodyReader(BodyOf(4)).Str());
    }

    private byte[] BodyOf(int index) => RawBytes($"return sent[{index}].body");

    // --- Texts ------------------------------------------------------------------------------

    [Theory]
    [InlineData("Hall.Strings")]
    [InlineData("Dice21.Strings")]
    public void Every_text_exists_in_chinese_and_english(string module)
    {
        // Checks both ways, so a key found only in the Chinese table is listed as en.key and the
        // reverse as ch.key. pairs has no fixed order, hence the sort.
        var missing = Run($$"""
            local texts = require("{{module}}").Table
            local missing = {}
            for a, b in pairs({ ch = "en", en = "ch" }) do
                for key in pairs(texts[a]) do
                    if texts[b][key] == nil then missing[#missing + 1] = b .. "." .. key end
                end
            end
            table.sort(missing)
            return table.concat(missing, " ")
            """);

        Assert.Equal("", missing);
    }

    // --- The hall's view of game updates ---------------------------------------------------------

    [Theory]
    [InlineData("{4,1},{4,2},{2,0,0},{2,0,0},{5,'g'},{6,1}", "ready")]
    [InlineData("{4,1},{4,2},{2,0,0},{2,1024,4096}", "downloading 1024/4096")]
    [InlineData("{4,1},{4,2},{2,1024,4096},{2,4096,4096},{5,'g'},{6,1}", "ready")]
    [InlineData("{4,1},{4,2},{1,1},{6,1}", "failed badnet")]
    [InlineData("{4,1},{4,2},{1,2},{6,1}", "failed server")]
    [InlineData("{4,1},{4,2},{3,1},{6,1}", "failed manifest")]
    [InlineData("{4,1},{4,2},{5,'g'},{6,1},{3,2}", "failed damaged")]
    [InlineData("{4,1},{4,2},{5,'g'},{6,1},{3,3,'v',\"Main raised\"}", "ready fellback")]
    [InlineData("{4,1},{4,2},{2,512,4096},{1,1},{6,1}", "failed files")]
    [InlineData("{4,1},{4,2},{6,1}", "failed files")]
    public void Update_stages_give_the_tile_state(string stages, string expected)
    {
        // Request makes g the running update, then the stages go in as events with the game's name
        // in front. The reason depends on what came before: {1,1} gives badnet during the check
        // but files once {2,512,4096} has reported progress. Stage 6 without a 5 is a failure too,
        // and a closing 6 does not hide an earlier one.
        var result = Run($$"""
            local Updates = require "Hall.Updates"
            Updates.Reset()
            Updates.Request("g")
            for _, s in ipairs({ {{stages}} }) do Updates.OnEvent({ "g", unpack(s) }) end
            local r = Updates.Get("g")
            if r.state == "downloading" then return r.state .. " " .. r.loaded .. "/" .. r.total end
            return r.state .. (r.reason and (" " .. r.reason) or "")
            """);

        Assert.Equal(expected, result);
    }

    [Fact]
    public void One_game_updates_at_a_time_and_the_next_starts_after_the_end_stage()
    {
        // b waits while a runs, and the second request for a starts nothing and reports no change.
        // Stage 5 makes a ready; stage 6 reports it once more and only then starts b.
        var result = Run("""
            local Updates = require "Hall.Updates"
            Updates.Reset()
            local changes = {}
            Updates.Listen(function(r) changes[#changes + 1] = r.game .. ":" .. r.state end)
            Updates.Request("a")
            Updates.Request("b")
            Updates.Request("a")
            local before = table.concat(started, ",")
            Updates.OnEvent({ "a", 5, "a" })
            Updates.OnEvent({ "a", 6, 1 })
            return before .. " | " .. table.concat(started, ",") .. " | " .. table.concat(changes, " ")
            """);

        Assert.Equal("a | a,b | a:checking a:ready a:ready b:checking", result);
    }
    // The shell runs one game worker and a new request stops the running one without an end stage, so the
    // hall must neither stop a worker someone else started (a game's own test) nor wait for ever on one
    // that was stopped under it: it waits for the other worker's end, then starts its own (again).
    [Theory]
    [InlineData("Updates.OnEvent({ 't', 4, 1 }) Updates.Request('a')", "", "t:checking")]
    [InlineData("Updates.Request('a') Updates.OnEvent({ 't', 4, 1 })", "a", "a:checking t:checking")]
    [InlineData("Updates.Request('a') Updates.Request('b') Updates.OnEvent({ 't', 4, 1 })", "a", "a:checking t:checking")]
    public void An_update_started_elsewhere_is_waited_for_and_one_it_stopped_runs_again(string before, string startedBefore, string changes)
    {
        var result = Run($$"""
            local Updates = require "Hall.Updates"
            Updates.Reset()
            local changes = {}
            Updates.Listen(function(r) changes[#changes + 1] = r.game .. ":" .. r.state end)
            {{before}}
            local first = table.concat(started, ",") .. " | " .. table.concat(changes, " ")
            Updates.OnEvent({ "t", 4, 2 })
            Updates.OnEvent({ "t", 5, "t" })
            Updates.OnEvent({ "t", 6, 1 })
            return first .. " | " .. table.concat(started, ",")
            """);

        // Once t has ended, one start of a is expected in all three cases: its first if nothing
        // had started before, otherwise a repeat. In the third case b stays queued, since a goes
        // first.
        var again = startedBefore.Length == 0 ? "a" : "a,a";
        Assert.Equal($"{startedBefore} | {changes} | {again}", result);
    }
}
