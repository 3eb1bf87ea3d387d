using System.Diagnostics;
using GameHall.Desktop.Platform;
using GameHall.Engine.Rendering;
using GameHall.Engine.Scene;
using GameHall.TestSupport;
using LuaFramework;
using StbImageSharp;
using VextaPlatform;

namespace GameHall.Desktop.Tests.Device;

/// <summary>
/// The desktop share's clipboard copy through the real clipboard tool on the virtual screen, read back by another
/// clipboard client as a program the user pastes into would. The folder opener is still only recorded.
/// </summary>
[Needs(Outside.Screen)]
public sealed class ShareClipboardTests
{
    private const string ClipboardTool = "xclip";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    [Fact]
    public void ASharedPicture_IsOnTheClipboardAsAPng_EqualToThePicture()
    {
        Assert.True(new SystemProcessLauncher().IsAvailable(ClipboardTool), "xclip is not installed: scripts/setup.sh installs it");
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no X display: run the tests under a virtual screen (scripts/test.sh)");
        var launcher = new RecordingLauncher { PassedThrough = { ClipboardTool } };
        byte[] picture = [];
        byte[] pasted = [];
        var failures = 0;
        try
        {
            WindowThread.Run(fx =>
            {
                DesktopDevice.Current = new DesktopDevice(launcher, fx.DataRoot + "/user", new DesktopApplications([]));
                var path = Path.Combine(fx.DataRoot, "shots", "pattern.png");
                PngFile.Write(path, Width, Height, Pattern());
                picture = File.ReadAllBytes(path);
                var sdk = new Node("sdk").AddComponent<AndroidSdkMb>();
                EventManager.Inst.Register(21, _ => failures++);

                sdk.StartTask(sdk.ShareImg(path, "来玩", "分享到"));
                fx.Step();
                // Read while the share folder's copy is still there (the component deletes it when it goes).
                pasted = Paste("image/png", bytes => bytes.Length > 0);
            });
        }
        finally
        {
            HandTheClipboardBack();
        }

        Assert.Equal(0, failures);
        var (program, args) = launcher.Started[0];
        Assert.Equal((ClipboardTool, "image/png"), (program, args[3]));
        Assert.Contains(launcher.Started, s => s.Program == DesktopDevice.SystemOpener);
        Assert.Equal(picture, pasted);
        var image = ImageResult.FromMemory(pasted, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((Width, Height), (image.Width, image.Height));
        Assert.Equal(Pattern(), image.Data);
    }

    private const int Width = 48;
    private const int Height = 32;

    /// <summary>Colours that change along both axes, so a picture turned, cut or re-encoded lossily does not compare equal.</summary>
    private static byte[] Pattern()
    {
        var rgba = new byte[Width * Height * 4];
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var i = ((y * Width) + x) * 4;
                rgba[i] = (byte)(x * 5);
                rgba[i + 1] = (byte)(y * 7);
                rgba[i + 2] = (byte)((x + y) % 2 == 0 ? 255 : 30);
                rgba[i + 3] = 255;
            }
        }
        return rgba;
    }

    /// <summary>The clipboard's content as <paramref name="type"/>, asked again until <paramref name="done"/> holds.</summary>
    private static byte[] Paste(string type, Func<byte[], bool> done)
    {
        var (code, bytes) = (0, Array.Empty<byte>());
        var got = SpinWait.SpinUntil(() =>
        {
            (code, bytes) = Run(["-o", "-selection", "clipboard", "-t", type]);
            return code == 0 && done(bytes);
        }, Patience);
        Assert.True(got, $"the clipboard gave no {type} within {Patience.TotalSeconds} s (last exit code {code})");
        return bytes;
    }

    /// <summary>
    /// Takes the clipboard with a text served once and pastes it: the share's own clipboard process ends when it loses
    /// the clipboard, and the taker when it has served its paste, so no process of this test stays behind.
    /// </summary>
    private static void HandTheClipboardBack()
    {
        var info = new ProcessStartInfo(ClipboardTool) { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardError = true };
        foreach (var arg in (string[])["-selection", "clipboard", "-i", "-quiet", "-loops", "1"])
            info.ArgumentList.Add(arg);
        using var taker = Process.Start(info)!;
        taker.ErrorDataReceived += static (_, _) => { };
        taker.BeginErrorReadLine();
        taker.StandardInput.Write("test over");
        taker.StandardInput.Close();
        try
        {
            Paste("UTF8_STRING", bytes => bytes.AsSpan().SequenceEqual("test over"u8));
        }
        finally
        {
            if (!taker.WaitForExit(Patience))
                taker.Kill();
        }
    }

    private static (int Code, byte[] Output) Run(string[] arguments)
    {
        var info = new ProcessStartInfo(ClipboardTool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in arguments)
            info.ArgumentList.Add(arg);
        using var process = Process.Start(info)!;
        process.ErrorDataReceived += static (_, _) => { };
        process.BeginErrorReadLine();
        using var output = new MemoryStream();
        var copy = process.StandardOutput.BaseStream.CopyToAsync(output);
        if (!process.WaitForExit(Patience))
        {
            process.Kill();
            process.WaitForExit();
        }
        copy.Wait(Patience);
        return (process.ExitCode, output.ToArray());
    }
}
