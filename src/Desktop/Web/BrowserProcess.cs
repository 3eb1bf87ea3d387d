using System.Diagnostics;
using GameHall.Engine.Logging;
using GameHall.Shell.Web;
using GameHall.Shell.Web.DevTools;

namespace GameHall.Desktop.Web;

/// <summary>The browser program ended before it answered on its DevTools channel.</summary>
public sealed class BrowserEndedException(string message) : InvalidOperationException(message);

/// <summary>
/// One headless browser started by the shell: its own process group, a profile folder of its own, and the
/// DevTools connection to it over the browser's debugging pipe (no port: no other process can drive it).
/// </summary>
public sealed class BrowserProcess : IRunningBrowser, IAsyncDisposable
{
    private readonly Process _process;
    private int _stopped;

    private BrowserProcess(Process process, DevToolsConnection connection, string profile)
    {
        _process = process;
        Connection = connection;
        ProfilePath = profile;
    }

    public DevToolsConnection Connection { get; }

    /// <summary>The browser's pid, which is also its process group id.</summary>
    public int Pid => _process.Id;

    public string ProfilePath { get; }

    public bool HasExited => _process.HasExited;

    /// <summary>Starts the browser on <paramref name="profile"/> and connects to it.</summary>
    public static async Task<BrowserProcess> StartAsync(string browser, string profile, TimeSpan timeout, bool sandbox, CancellationToken cancel = default)
    {
        // Root cannot use the browser's sandbox at all; elsewhere it needs user namespaces, which some
        // containers and CI machines do not allow: then the browser ends at once and is started without it.
        try
        {
            return await StartOnceAsync(browser, profile, timeout, sandbox, cancel).ConfigureAwait(false);
        }
        catch (BrowserEndedException) when (sandbox && File.Exists(browser))
        {
            Log.Warning("web view browser: no usable sandbox here, starting it without one");
            return await StartOnceAsync(browser, profile, timeout, false, cancel).ConfigureAwait(false);
        }
    }

    private static async Task<BrowserProcess> StartOnceAsync(string browser, string profile, TimeSpan timeout, bool sandbox, CancellationToken cancel)
    {
        Directory.CreateDirectory(profile);
        using var pipe = BrowserPipe.Create();
        var process = await ProcessGroup.StartAsync(browser, Arguments(profile, sandbox), new(pipe.Commands, pipe.Replies)).ConfigureAwait(false);
        process.OutputDataReceived += static (_, _) => { };
        process.ErrorDataReceived += static (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        DevToolsConnection? connection = null;
        try
        {
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            limit.CancelAfter(timeout);
            connection = DevToolsConnection.Open(await pipe.ConnectAsync(process, limit.Token).ConfigureAwait(false));
            await FirstAnswerAsync(process, connection, limit.Token).ConfigureAwait(false);
            Log.Info($"web view browser started (pid {process.Id}, DevTools over a private pipe)");
            return new BrowserProcess(process, connection, profile);
        }
        catch (Exception ex)
        {
            ProcessGroup.Kill(process.Id);
            if (connection is not null)
                await connection.DisposeAsync().ConfigureAwait(false);
            if (ex is OperationCanceledException && !cancel.IsCancellationRequested)
                throw new TimeoutException($"the browser did not answer within {timeout.TotalSeconds:0.#} s", ex);
            throw;
        }
    }

    /// <summary>
    /// The pipes open before the browser program runs at all, so only its first answer tells that it came up;
    /// a channel that closes first means the program ended.
    /// </summary>
    private static async Task FirstAnswerAsync(Process process, DevToolsConnection connection, CancellationToken cancel)
    {
        try
        {
            await connection.SendAsync("Browser.getVersion", cancel: cancel).ConfigureAwait(false);
        }
        catch (DevToolsException) when (!connection.IsOpen)
        {
            await process.WaitForExitAsync(cancel).ConfigureAwait(false);
            throw new BrowserEndedException($"the browser ended at start (exit code {process.ExitCode})");
        }
    }

    private static IEnumerable<string> Arguments(string profile, bool sandbox) =>
    [
        "--headless",
        "--remote-debugging-pipe",
        "--user-data-dir=" + profile,
        "--no-first-run",
        "--no-default-browser-check",
        "--disable-background-networking",
        "--disable-component-update",
        "--disable-sync",
        "--disable-extensions",
        "--disable-default-apps",
        "--disable-breakpad",
        "--disable-features=Translate,MediaRouter,OptimizationHints,BackForwardCache",
        "--disable-background-timer-throttling",
        "--disable-renderer-backgrounding",
        "--disable-backgrounding-occluded-windows",
        "--autoplay-policy=no-user-gesture-required",
        "--mute-audio",
        "--password-store=basic",
        "--use-mock-keychain",
        .. (sandbox ? Array.Empty<string>() : ["--no-sandbox"]),
        "about:blank",
    ];

    /// <summary>Kills the browser's whole process group at once (used when the shell is going away).</summary>
    public void Kill()
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 1)
            return;
        Connection.MarkEnding();
        ProcessGroup.Kill(_process.Id);
    }

    /// <summary>Asks the browser to close, then ends its whole process group.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) == 1)
            return;
        Connection.MarkEnding();
        try
        {
            using var quick = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            if (Connection.IsOpen)
                await Connection.SendAsync("Browser.close", cancel: quick.Token).ConfigureAwait(false);
            await _process.WaitForExitAsync(quick.Token).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is DevToolsException or OperationCanceledException or InvalidOperationException)
        {
            // It did not close in time: the group is killed below either way.
        }
        // Helpers of the browser may still be winding down; the group takes them with it.
        ProcessGroup.Kill(_process.Id);
        await Connection.DisposeAsync().ConfigureAwait(false);
        _process.Dispose();
    }
}
