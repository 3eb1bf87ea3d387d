/*
 * Checks that LuaJIT can compile hot loops, once in the test process and then in 48 separate probe
 * processes. The probes run a few at a time, and their exit codes and output are gathered before
 * anything is asserted, so one message lists all failures.
 */
using System.Diagnostics;

namespace GameHall.Lua.Tests;

/// <summary>
/// LuaJIT's machine code must be placed near the library; in a .NET process the runtime's reservations can take
/// that room. Every process is different, so the check runs in many fresh ones.
/// </summary>
public sealed class JitPlacementTests
{
    [Fact]
    public void A_state_in_this_process_compiles_hot_loops()
    {
        using var lua = new LuaState();
        // Both the status the state holds after creation and a check requested later must report
        // success.
        Assert.True(lua.JitStatus.Compiled, lua.JitStatus.Problem);
        Assert.True(lua.CheckJit().Compiled);
    }

    [Fact]
    public async Task Fresh_processes_always_compile_hot_loops()
    {
        var probe = Path.Combine(AppContext.BaseDirectory, "GameHall.Lua.JitProbe.dll");
        Assert.True(File.Exists(probe), "the probe is built next to the tests: " + probe);
        const int processes = 48;
        // Half the processors, but at least two at once: 16 processors allow 8 probes, a single
        // one still allows 2.
        using var gate = new SemaphoreSlim(Math.Max(2, Environment.ProcessorCount / 2));
        // One limit for the whole batch, including the time spent waiting at the gate.
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        var runs = Enumerable.Range(0, processes).Select(async _ =>
        {
            await gate.WaitAsync(timeout.Token);
            try
            {
                // The probe starts 100 waiting threads before it creates its state.
                var info = new ProcessStartInfo("dotnet", [probe, "--threads", "100"]) { RedirectStandardOutput = true, RedirectStandardError = true };
                using var p = Process.Start(info)!;
                var output = await p.StandardOutput.ReadToEndAsync(timeout.Token);
                var errors = await p.StandardError.ReadToEndAsync(timeout.Token);
                await p.WaitForExitAsync(timeout.Token);
                return (p.ExitCode, Text: output.Trim() + errors.Trim());
            }
            finally
            {
                gate.Release();
            }
        });
        var results = await Task.WhenAll(runs);
        var failures = results.Where(r => r.ExitCode != 0).Select(r => r.Text).ToList();
        Assert.True(failures.Count == 0, $"{failures.Count} of {processes} processes could not compile: {string.Join(" | ", failures)}");
        Assert.All(results, r => Assert.StartsWith("compiled", r.Text));
    }
}
