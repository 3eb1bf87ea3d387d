/*
 * Samples two Lua states under load and checks the recorded profile and the trace written from it.
 * The test alternates calls into both states, closes one, and goes on with the other to see that
 * sampling follows it. It then parses the trace as JSON, finds the lane of each state by name, and
 * walks the lane's events to check their nesting and time order.
 */
using System.Text.Json;
using GameHall.Lua.Diagnostics;

namespace GameHall.Lua.Tests.Diagnostics;

public sealed class LuaSamplerTests
{
    private const string Busy = """
        local function inner(n) local s = 0 for i = 1, n do s = s + math.sin(i) end return s end
        function outer(ms)
            local t = os.clock() + ms / 1000
            local s = 0
            while os.clock() < t do s = s + inner(1000) end
            return s
        end
        """;

    [Fact]
    public void Sampler_FollowsTheNewestStateEntered_ThenTheOneLeft_AndTheTraceNestsItsStacks()
    {
        using var hall = new LuaState { Name = "hall" };
        // Has no using because the test closes this state itself, halfway through the sampling.
        var game = new LuaState { Name = "game" };
        hall.DoString(Busy, "@Hall/Busy.lua");
        game.DoString(Busy, "@Game/Busy.lua");
        var profile = new LuaProfile();
        LuaSampler.Start(profile, 1);
        try
        {
            using var h = hall.GetFunction("outer")!;
            // The block releases the game's function before the game's state is disposed.
            using (var g = game.GetFunction("outer")!)
            {
                // Frames call in and out many times; compiled loops report their samples as they leave.
                for (var i = 0; i < 60; i++)
                {
                    h.Invoke(2.0);
                    g.Invoke(2.0);
                }
            }
            // The ticks so far, so that the difference taken below counts only those recorded
            // after the game closed.
            var fromGame = profile.TickCount;
            // The game closes: the hall is followed from its next entry.
            game.Dispose();
            // 60 calls of 2 ms give about 120 ms of work; asking for more than 40 ticks leaves
            // room for uneven timing.
            for (var i = 0; i < 60; i++)
                h.Invoke(2.0);
            Assert.True(profile.TickCount - fromGame > 40, $"{profile.TickCount - fromGame} ticks of the hall");
        }
        finally
        {
            // The sampler is started and stopped through static calls, so without this a failed
            // assertion would leave it running into other tests.
            LuaSampler.Stop();
        }
        Assert.True(profile.SampleCount > 40 && profile.TickCount > 120, $"{profile.SampleCount} samples, {profile.TickCount} ticks");

        using var buffer = new MemoryStream();
        profile.Write(buffer, 1);
        using var doc = JsonDocument.Parse(buffer.ToArray());
        var events = doc.RootElement.GetProperty("traceEvents").EnumerateArray().ToList();
        // Events with phase "M" carry metadata; the thread_name ones map a lane's name to the tid
        // that its samples use.
        var lanes = events.Where(e => e.GetProperty("ph").GetString() == "M" && e.GetProperty("name").GetString() == "thread_name")
            .ToDictionary(e => e.GetProperty("args").GetProperty("name").GetString()!, e => e.GetProperty("tid").GetInt32());
        Assert.Contains("Lua hall", lanes.Keys);
        Assert.Contains("Lua game", lanes.Keys);
        foreach (var (lane, file) in new[] { ("Lua hall", "Hall/Busy.lua"), ("Lua game", "Game/Busy.lua") })
        {
            var mine = events.Where(e => e.TryGetProperty("tid", out var t) && t.GetInt32() == lanes[lane] && e.GetProperty("ph").GetString() != "M").ToList();
            Assert.True(mine.Any(e => e.GetProperty("name").GetString()!.StartsWith(file + ":2", StringComparison.Ordinal)), string.Join(" / ", mine.Take(6).Select(e => e.GetProperty("name").GetString())));
            // Frames of one state must not appear in the other's lane.
            Assert.DoesNotContain(mine, e => e.GetProperty("name").GetString()!.Contains(file == "Hall/Busy.lua" ? "Game/" : "Hall/", StringComparison.Ordinal));
            // Functions are named by file and the line they start on (outer starts on line 2).
            // Every begin has its end, in order, and time never runs backwards.
            var depth = 0;
            var last = double.MinValue;
            foreach (var e in mine)
            {
                var ts = e.GetProperty("ts").GetDouble();
                Assert.True(ts >= last);
                last = ts;
                // "B" opens a frame and any other phase left in the lane counts as its end. Depth
                // may not fall below 0 on the way and must be 0 after the last event.
                depth += e.GetProperty("ph").GetString() == "B" ? 1 : -1;
                Assert.True(depth >= 0);
            }
            Assert.Equal(0, depth);
        }
    }
}
