using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace GameHall.Desktop.Tests.Audio;

/// <summary>
/// A PulseAudio server of our own with one null sink, in a temporary runtime folder: the process's audio device
/// plays into it and <c>parec</c> records the sink's monitor. The server and the recorder are stopped by their
/// process ids; nothing else on the machine is touched.
/// </summary>
internal sealed partial class PulseSink : IDisposable
{
    public const string SinkName = "cap";
    private readonly Process _server;
    private readonly string _dir;

    private PulseSink(string dir, Process server)
    {
        _dir = dir;
        _server = server;
    }

    public string ServerAddress => "unix:" + Path.Combine(_dir, "native");

    public static PulseSink Start()
    {
        var dir = Directory.CreateTempSubdirectory("pulse").FullName;
        var info = new ProcessStartInfo("pulseaudio")
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        foreach (var a in new[]
        {
            "-n", "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no", "--log-target=stderr",
            $"--load=module-null-sink sink_name={SinkName} rate=44100 channels=2",
            $"--load=module-native-protocol-unix socket={Path.Combine(dir, "native")} auth-anonymous=1",
        })
            info.ArgumentList.Add(a);
        Environ(info, dir);
        var server = Process.Start(info) ?? throw new InvalidOperationException("pulseaudio did not start");
        server.BeginErrorReadLine();
        server.BeginOutputReadLine();
        var sink = new PulseSink(dir, server);
        // The server is another process: its socket appears when it is ready (bounded, a few hundred ms here).
        var socket = Path.Combine(dir, "native");
        if (!SpinWait.SpinUntil(() => File.Exists(socket) || server.HasExited, TimeSpan.FromSeconds(15)) || !File.Exists(socket))
        {
            sink.Dispose();
            throw new InvalidOperationException("pulseaudio did not open its socket");
        }
        return sink;
    }

    private static void Environ(ProcessStartInfo info, string dir)
    {
        info.Environment["XDG_RUNTIME_DIR"] = dir;
        info.Environment["HOME"] = dir;
        info.Environment["PULSE_RUNTIME_PATH"] = dir;
    }

    /// <summary>Points this process's native audio clients (the window library's device) at the sink.</summary>
    public void RouteThisProcess()
    {
        if (setenv("PULSE_SERVER", ServerAddress, 1) != 0)
            throw new InvalidOperationException("setenv PULSE_SERVER failed");
    }

    public static void Unroute() => unsetenv("PULSE_SERVER");

    /// <summary>
    /// Starts recording the sink's monitor as raw 16-bit stereo at 44.1 kHz, in 20 ms pieces. The recorder takes a
    /// moment to connect (under a second here, longer on a busy machine); the file's first bytes say it has.
    /// </summary>
    public Recording Record(string name)
    {
        var path = Path.Combine(_dir, name + ".raw");
        var info = new ProcessStartInfo("parec") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-s", ServerAddress, "-d", SinkName + ".monitor", "--rate=44100", "--channels=2", "--format=s16le", "--latency-msec=20", "--raw", path })
            info.ArgumentList.Add(a);
        Environ(info, _dir);
        return new Recording(Process.Start(info) ?? throw new InvalidOperationException("parec did not start"), path);
    }

    public void Dispose()
    {
        try
        {
            if (!_server.HasExited)
            {
                _server.Kill();
                _server.WaitForExit(5000);
            }
        }
        finally
        {
            _server.Dispose();
            try
            {
                Directory.Delete(_dir, true);
            }
            catch (IOException)
            {
                // a socket file still being released; the temp folder's clean-up takes it
            }
        }
    }

    [LibraryImport("libc.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    [LibraryImport("libc.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int unsetenv(string name);

    internal sealed class Recording(Process recorder, string path)
    {
        /// <summary>The raw file the recorder writes.</summary>
        public string Path => path;

        /// <summary>
        /// Stops the recorder (by its pid) and measures the left channel with sox, leading and trailing silence trimmed:
        /// its peak, its length and the frequency of the strongest line of its power spectrum.
        /// </summary>
        public SoundStats Stop(bool trimSilence = true) => Measure(StopRecording(), trimSilence);

        /// <summary>Stops the recorder (by its pid) and gives the raw file it wrote.</summary>
        public string StopRecording()
        {
            if (!recorder.HasExited)
            {
                recorder.Kill();
                recorder.WaitForExit(5000);
            }
            recorder.Dispose();
            return path;
        }

        /// <summary>
        /// Measures the left channel of a raw recording with sox, from <paramref name="fromSeconds"/> for
        /// <paramref name="seconds"/> when given: its peak, its length and the strongest line of its power spectrum.
        /// </summary>
        public static SoundStats Measure(string path, bool trimSilence, double? fromSeconds = null, double? seconds = null)
        {
            var info = new ProcessStartInfo("sox") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { "-t", "raw", "-r", "44100", "-e", "signed", "-b", "16", "-c", "2", path, "-n", "remix", "1" })
                info.ArgumentList.Add(a);
            if (fromSeconds is { } from)
            {
                info.ArgumentList.Add("trim");
                info.ArgumentList.Add(from.ToString("0.000", CultureInfo.InvariantCulture));
                if (seconds is { } length)
                    info.ArgumentList.Add(length.ToString("0.000", CultureInfo.InvariantCulture));
            }
            if (trimSilence)
            {
                foreach (var a in new[] { "silence", "1", "0.02", "0.5%", "reverse", "silence", "1", "0.02", "0.5%", "reverse" })
                    info.ArgumentList.Add(a);
            }
            info.ArgumentList.Add("stat");
            info.ArgumentList.Add("-freq");
            using var sox = Process.Start(info)!;
            var report = sox.StandardError.ReadToEnd();
            sox.WaitForExit();
            var stats = report[Math.Max(0, report.IndexOf("Samples read", StringComparison.Ordinal))..];
            return new SoundStats(Value(stats, "Maximum amplitude"), Dominant(report), Value(stats, "Length (seconds)"), new FileInfo(path).Length, stats);
        }

        /// <summary>The left channel of a raw recording, as samples from -1 to 1.</summary>
        public static float[] LeftChannel(string path)
        {
            var bytes = File.ReadAllBytes(path);
            var left = new float[bytes.Length / 4];
            for (var i = 0; i < left.Length; i++)
                left[i] = BitConverter.ToInt16(bytes, i * 4) / 32768f;
            return left;
        }

        /// <summary>The frequency of the largest power among the "frequency power" lines that stat -freq prints.</summary>
        private static double Dominant(string report)
        {
            double best = double.NaN, bestPower = 0;
            foreach (Match m in Regex.Matches(report, @"^\s*([0-9.]+)\s+([0-9.e+-]+)\s*$", RegexOptions.Multiline))
            {
                var power = double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
                if (power > bestPower)
                {
                    bestPower = power;
                    best = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
                }
            }
            return best;
        }

        private static double Value(string report, string label)
        {
            var m = Regex.Match(report, Regex.Escape(label) + @":\s+(-?[0-9.]+)");
            return m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : double.NaN;
        }
    }
}

internal sealed record SoundStats(double MaxAmplitude, double DominantFrequency, double TrimmedSeconds, long RecordedBytes, string Report);
