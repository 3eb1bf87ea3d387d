using System.Diagnostics;
using System.Text;
using Xunit;

namespace GameHall.TestSupport;

/// <summary>Debian's openssl command, a cipher implementation written by others, run on bytes given on its input.</summary>
public static class OpenSsl
{
    /// <summary>Runs "openssl enc" with <paramref name="args"/> on <paramref name="input"/>; the output text, trimmed.</summary>
    public static async Task<string> EncAsync(string input, params string[] args)
    {
        var info = new ProcessStartInfo("openssl")
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add("enc");
        foreach (var arg in args)
            info.ArgumentList.Add(arg);
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        await process.StandardInput.BaseStream.WriteAsync(Encoding.UTF8.GetBytes(input));
        process.StandardInput.Close();
        await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True(process.ExitCode == 0, $"openssl enc {string.Join(' ', args)}: {await error}");
        return (await output).Trim();
    }
}
