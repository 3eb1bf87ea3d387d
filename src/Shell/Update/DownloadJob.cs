using System.Diagnostics;
using GameHall.Engine.Net;
using LuaFramework;

namespace GameHall.Shell.Update;

/// <summary>
/// One script-requested download, run on the worker thread: the URL streamed to a temporary file beside
/// the target, renamed into place when complete. Reports go through <see cref="_notify"/> from the worker
/// thread; the manager moves them to the main thread.
/// </summary>
public sealed class DownloadJob(string url, string localPath, Action<NotiData> notify)
{
    /// <summary>A transfer that stalls this long is ended as failed.</summary>
    public static TimeSpan StallTimeout { get; set; } = TimeSpan.FromSeconds(30);

    private static readonly TimeSpan ReportEvery = TimeSpan.FromMilliseconds(100);
    private readonly Action<NotiData> _notify = notify;

    public string Url { get; } = url;

    public string LocalPath { get; } = localPath;

    /// <summary>Bytes in the upper 32 bits, milliseconds in the lower 32, as the progress notification carries them.</summary>
    public static long PackProgress(long bytes, long elapsedMs) => (bytes << 32) | (elapsedMs & 0xFFFFFFFFL);

    /// <summary>Runs the transfer on the calling (worker) thread; <paramref name="cancel"/> ends it as failed.</summary>
    public void Run(CancellationToken cancel)
    {
        var temp = LocalPath + SafeFileWriter.TempSuffix;
        var clock = Stopwatch.StartNew();
        string? failure = null;
        try
        {
            var dir = Path.GetDirectoryName(LocalPath);
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            using (var output = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
                Copy(output, clock, cancel);
            File.Move(temp, LocalPath, overwrite: true);
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or OperationCanceledException or ObjectDisposedException or UnauthorizedAccessException or InvalidOperationException or UriFormatException or NotSupportedException)
        {
            failure = cancel.IsCancellationRequested ? "transfer cancelled"
                : ex is OperationCanceledException or ObjectDisposedException ? "transfer stalled" : ex.Message;
            TryDelete(temp);
        }
        _notify(new NotiData(NotiConst.UPDATE_DOWNLOAD, failure));
    }

    private void Copy(FileStream output, Stopwatch clock, CancellationToken cancel)
    {
        var buffer = new byte[81920];
        long total = 0;
        var lastReport = TimeSpan.Zero;
        if (Url.StartsWith("file://", StringComparison.OrdinalIgnoreCase))
        {
            using var input = File.OpenRead(new Uri(Url).LocalPath);
            Pump(input, output, buffer, ref total, ref lastReport, clock, cancel);
            return;
        }
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        stall.CancelAfter(StallTimeout);
        using var request = new HttpRequestMessage(HttpMethod.Get, Url);
        using var response = HttpTransport.Client.Send(request, HttpCompletionOption.ResponseHeadersRead, stall.Token);
        if (!response.IsSuccessStatusCode)
            throw new HttpRequestException($"HTTP/1.1 {(int)response.StatusCode} {response.ReasonPhrase}");
        // A blocked read does not watch the token; ending the response is what unblocks it.
        using var abortOnStall = stall.Token.Register(response.Dispose);
        using var body = response.Content.ReadAsStream(stall.Token);
        Pump(body, output, buffer, ref total, ref lastReport, clock, stall.Token, stall);
    }

    private void Pump(Stream input, FileStream output, byte[] buffer, ref long total, ref TimeSpan lastReport, Stopwatch clock, CancellationToken token, CancellationTokenSource? stall = null)
    {
        int read;
        while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
        {
            token.ThrowIfCancellationRequested();
            stall?.CancelAfter(StallTimeout);
            output.Write(buffer, 0, read);
            total += read;
            if (clock.Elapsed - lastReport >= ReportEvery)
            {
                lastReport = clock.Elapsed;
                _notify(new NotiData(NotiConst.UPDATE_PROGRESS, PackProgress(total, (long)clock.Elapsed.TotalMilliseconds)));
            }
        }
        _notify(new NotiData(NotiConst.UPDATE_PROGRESS, PackProgress(total, (long)clock.Elapsed.TotalMilliseconds)));
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
