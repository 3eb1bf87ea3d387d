using System.Diagnostics;
using System.Text.Json.Nodes;
using GameHall.Desktop.Tests.Audio;
using GameHall.Engine.Audio;
using GameHall.Engine.Graphics;
using Xunit.Abstractions;
using GameHall.TestSupport;

namespace GameHall.Desktop.Tests.EndToEnd;

/// <summary>
/// The app's own sound, heard by a machine: the real app in a window on the test's virtual screen, on the demo
/// installation, opens its audio device into a PulseAudio null sink; parec records the sink's monitor from before
/// the app starts until it ends. The lobby's click and music come from the hall's lobby pack, and the player's
/// saved volumes ("Plat_Effect", "Plat_Music" in the preferences file) scale what is heard.
/// </summary>
[Needs(Outside.SoundServer)]
[Needs(Outside.Screen)]
public sealed class AppSoundTests(ITestOutputHelper output)
{
    private const int Rate = 44100;

    /// <summary>Above this a sample is sound; a null sink with nothing playing gives exact zeros.</summary>
    private const float Floor = 0.01f;

    /// <summary>What counts as silence where nothing should play.</summary>
    private const float Quiet = 0.002f;

    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(2);

    // A stretch of lobby before the click, so a sound started by the lobby itself would be heard first.
    private const string ClickOnce = """
        timeout 90
        wait-log closing the loading screen
        wait-node Lobby/TitleBar/LobbySound/Click
        wait 1.5
        click-node TitleBar/BtnSettings
        wait-node Settings
        wait 1
        quit
        """;

    private const string LobbyForAWhile = """
        timeout 90
        wait-log closing the loading screen
        wait-node Lobby/TitleBar/LobbySound/Music
        wait 3
        quit
        """;

    [Fact]
    public async Task LobbyClick_IsHeardOnceAtTheSavedEffectVolume()
    {
        await using var demo = await DemoInstallation.CreateAsync();
        using var pulse = PulseSink.Start();
        var click = PackClip("click.wav");

        // Music turned down to nothing: the click alone, on a lobby that is silent before and after it.
        var full = await RunAsync(demo, pulse, "click-full", ClickOnce, musicVolume: "0.00", effectVolume: "1.00");
        var fullClick = Click(full, "the click at full effect volume");
        var stats = PulseSink.Recording.Measure(full.Path, trimSilence: false, fromSeconds: fullClick.Start - 0.02, seconds: 0.3);
        output.WriteLine($"click: heard at {fullClick.Start:F2} s, peak {fullClick.Peak:F3} (clip {Peak(click.Samples):F3}), {stats.DominantFrequency:F0} Hz");
        // The click is a 2,200 Hz blip; the spectrum's lines are 10.8 Hz apart.
        Assert.InRange(stats.DominantFrequency, 2150, 2250);
        Assert.InRange(fullClick.Peak / Peak(click.Samples), 0.9, 1.1);

        // A second start of the same installation, the player having turned the effects down to half since.
        var half = await RunAsync(demo, pulse, "click-half", ClickOnce, musicVolume: "0.00", effectVolume: "0.50");
        var halfClick = Click(half, "the click at half effect volume");
        output.WriteLine($"click at half volume: peak {halfClick.Peak:F3}");
        Assert.InRange(halfClick.Peak / fullClick.Peak, 0.45, 0.55);
    }

    [Fact]
    public async Task LobbyMusic_IsHeardFromTheLobbyOnAtTheSavedMusicVolume()
    {
        await using var demo = await DemoInstallation.CreateAsync();
        using var pulse = PulseSink.Start();
        var music = PackClip("lobby_music.ogg");

        var lobby = await RunAsync(demo, pulse, "music-half", LobbyForAWhile, musicVolume: "0.50", effectVolume: "0.00");
        var left = lobby.Left;
        var onset = Array.FindIndex(left, s => Math.Abs(s) > Floor);
        Assert.True(onset >= 0, $"the music was not heard: the loudest sample is {Peak(left):F4}");
        var began = onset / (double)Rate;
        var main = lobby.LineAt("hall: Main");
        var quit = lobby.LineAt("autopilot: quit");
        output.WriteLine($"music: the hall's Main at {main:F2} s, the music from {began:F2} s, the quit at {quit:F2} s");
        // Silent through the boot; the music comes with the lobby, which the hall opens as its Main runs (the
        // music's first note rises over 10 ms, so the stretch before it ends a little earlier).
        Assert.InRange(began, main, main + 5);
        Assert.True(Peak(left.AsSpan(0, onset - Rate / 50)) < Quiet, "something was heard before the music");

        // Heard all through the lobby: every tenth of a second but a few (a frame that stalls on a busy machine is
        // heard as a gap).
        var block = Rate / 10;
        var blocks = Enumerable.Range(0, (int)((quit - began) * 10) - 1).Select(i => Peak(left.AsSpan(onset + i * block, block))).ToList();
        var heardShare = blocks.Count(p => p > Floor) / (double)blocks.Count;
        output.WriteLine($"music: {blocks.Count} tenths of a second of lobby, {heardShare:P0} heard");
        Assert.True(blocks.Count >= 25, $"the lobby lasted only {blocks.Count} tenths of a second");
        Assert.True(heardShare >= 0.9, $"the music was heard in only {heardShare:P0} of the lobby");

        // The loop starts where the music begins: its first two seconds at the saved volume times the source's own
        // volume (0.8 in the panel's template).
        var heard = Peak(left.AsSpan(onset, 2 * Rate));
        var clipPeak = Peak(music.Samples.AsSpan(0, 2 * music.SampleRate * music.Channels));
        output.WriteLine($"music: peak of its first 2 s {heard:F3} (clip {clipPeak:F3})");
        Assert.InRange(heard / (0.8 * 0.5 * clipPeak), 0.85, 1.1);
    }

    /// <summary>A clip of the hall's lobby pack, decoded as the engine decodes it.</summary>
    private static PcmClip PackClip(string file)
    {
        var path = Path.Combine(DemoInstallation.RepoRoot, "content", "demohall", "packs", "lobby", file);
        return ClipDecoding.Decode(new AudioClip(file, File.ReadAllBytes(path), Path.GetExtension(file).TrimStart('.')));
    }

    /// <summary>A recording and the app's log lines, each at the time into the recording it was written.</summary>
    private sealed record Heard(string Path, float[] Left, IReadOnlyList<(string Text, double At)> Lines)
    {
        public double LineAt(string text) =>
            Lines.FirstOrDefault(l => l.Text.Contains(text, StringComparison.Ordinal)) is { Text: not null } line
                ? line.At
                : throw new InvalidOperationException($"the app never logged '{text}'");
    }

    /// <summary>
    /// Notes when each log line appears (the log file is flushed line by line) and when the recording's first
    /// piece arrives, polling both every 10 ms until stopped.
    /// </summary>
    private static async Task<(List<(string Text, TimeSpan At)> Lines, TimeSpan RecordingBegan)> WatchAsync(string logPath, string recordingPath, CancellationToken token)
    {
        var clock = Stopwatch.StartNew();
        var lines = new List<(string, TimeSpan)>();
        TimeSpan? began = null;
        long read = 0;
        var partial = "";
        while (true)
        {
            var now = clock.Elapsed;
            if (began is null && File.Exists(recordingPath) && new FileInfo(recordingPath).Length > 0)
                began = now;
            if (File.Exists(logPath))
            {
                using var stream = new FileStream(logPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                stream.Seek(read, SeekOrigin.Begin);
                using var reader = new StreamReader(stream);
                var text = partial + await reader.ReadToEndAsync(CancellationToken.None);
                read = stream.Length;
                var cut = text.LastIndexOf('\n');
                partial = text[(cut + 1)..];
                if (cut >= 0)
                    lines.AddRange(text[..cut].Split('\n').Select(l => (l.TrimEnd('\r'), now)));
            }
            if (token.IsCancellationRequested)
                break;
            try
            {
                await Task.Delay(10, token);
            }
            catch (OperationCanceledException)
            {
            }
        }
        return (lines, began ?? throw new InvalidOperationException("the recorder took nothing from the sink"));
    }

    private sealed record Sound(double Start, double Seconds, float Peak);

    /// <summary>
    /// Writes the player's saved volumes, records the sink while the app runs <paramref name="script"/> in its
    /// window and ends, and gives the recording.
    /// </summary>
    private async Task<Heard> RunAsync(DemoInstallation demo, PulseSink pulse, string name, string script, string musicVolume, string effectVolume)
    {
        Directory.CreateDirectory(demo.DataRoot);
        var preferences = Path.Combine(demo.DataRoot, ShellHost.PreferencesFileName);
        File.Delete(preferences + ".bak");
        var saved = File.Exists(preferences) ? JsonNode.Parse(File.ReadAllText(preferences))!.AsObject() : [];
        saved["Plat_Music"] = musicVolume;
        saved["Plat_Effect"] = effectVolume;
        File.WriteAllText(preferences, saved.ToJsonString());
        var scriptPath = Path.Combine(demo.Work, name + ".script");
        File.WriteAllText(scriptPath, script);

        // Each run's log lines are timed from its own file.
        var logPath = Path.Combine(demo.DataRoot, ShellHost.LogFileName);
        if (File.Exists(logPath))
            File.Delete(logPath);
        var recording = pulse.Record(name);
        using var stop = new CancellationTokenSource();
        var watch = WatchAsync(logPath, recording.Path, stop.Token);
        AppProcess app;
        int code;
        try
        {
            // The app starts once the recorder is taking the sink's sound, so the whole run is in the recording.
            var waited = Stopwatch.StartNew();
            while (!File.Exists(recording.Path) || new FileInfo(recording.Path).Length == 0)
            {
                Assert.True(waited.Elapsed < TimeSpan.FromSeconds(15), "the recorder took nothing from the sink");
                await Task.Delay(10);
            }
            app = AppProcess.StartWith(new Dictionary<string, string> { ["PULSE_SERVER"] = pulse.ServerAddress },
                "--data-root", demo.DataRoot, "--content", demo.Installation, "--exit-after-seconds", "100", "--input-script", scriptPath);
            code = await app.WaitAsync(Limit);
            // The device's last buffers reach the sink after the app has let go of them.
            await Task.Delay(300);
        }
        finally
        {
            await stop.CancelAsync();
            recording.StopRecording();
        }
        var (lines, recordingBegan) = await watch;
        Assert.True(code == 0, $"{name}: the app ended with {code}:\n{app.Tail(40)}");
        Assert.DoesNotContain(app.Output, l => l.Contains("audio:", StringComparison.Ordinal));
        var log = File.ReadAllText(Path.Combine(demo.DataRoot, "logs", "gamehall.log"));
        Assert.DoesNotContain("[Exception]", log, StringComparison.Ordinal);
        var left = PulseSink.Recording.LeftChannel(recording.Path);
        output.WriteLine($"{name}: {left.Length / (double)Rate:F1} s recorded");
        return new Heard(recording.Path, left, [.. lines.Select(l => (l.Text, (l.At - recordingBegan).TotalSeconds))]);
    }

    /// <summary>
    /// The click of a run: one sound shorter than a tenth of a second, heard just after the script clicked, with
    /// nothing heard before it (the boot, the loading screen, the lobby's quiet 1.5 s) or after it.
    /// </summary>
    private static Sound Click(Heard heard, string what)
    {
        var left = heard.Left;
        var first = Array.FindIndex(left, s => Math.Abs(s) > Floor);
        Assert.True(first >= 0, $"{what} was not heard: the loudest sample is {Peak(left):F4}");
        var last = Array.FindLastIndex(left, s => Math.Abs(s) > Floor);
        var start = first / (double)Rate;
        var seconds = (last - first) / (double)Rate;
        Assert.True(seconds < 0.1, $"{what}: sound from {start:F2} s to {last / (double)Rate:F2} s, not one short burst");
        // The log line is seen up to a poll late, and the click is mixed at the end of the frame after it.
        var clicked = heard.LineAt("autopilot: click-node");
        Assert.InRange(start, clicked - 0.05, clicked + 0.6);
        var margin = Rate / 20;
        Assert.True(Peak(left.AsSpan(0, first - margin)) < Quiet, $"{what}: something was heard before it");
        Assert.True(Peak(left.AsSpan(Math.Min(left.Length, last + margin))) < Quiet, $"{what}: something was heard after it");
        return new Sound(start, seconds, Peak(left.AsSpan(first, last - first + 1)));
    }

    private static float Peak(ReadOnlySpan<float> samples)
    {
        var peak = 0f;
        foreach (var s in samples)
            peak = Math.Max(peak, Math.Abs(s));
        return peak;
    }
}
