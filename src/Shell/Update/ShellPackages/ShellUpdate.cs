using GameHall.Engine;
using GameHall.Engine.Logging;
using GameHall.Shell.Core;
using GameHall.Shell.Core.Keys;
using GameHall.Shell.Update.Trust;
using LuaFramework;

namespace GameHall.Shell.Update.ShellPackages;

/// <summary>
/// The install road of a shell package for the scripts (event 19 code 0 with the downloaded package): on a
/// per-user installation the package, with its ".sig" beside it, is checked and installed side by side off the
/// frame loop, then the app restarts through its launcher; any refusal is event 20 (InstallFail) and a warning.
/// </summary>
public static class ShellUpdate
{
    /// <summary>The running shell's version; 0.0.0 when the build's is not MAJOR.MINOR.PATCH (every package is then newer).</summary>
    public static ShellVersion Running => ShellVersion.TryParse(ShellPlatform.AppVersion, out var v) ? v : default;

    public static Task InstallAsync(ShellInstallation installation, string packagePath)
    {
        var engine = GameEngine.Current;
        var keys = ManifestTrust.From(ShellKeys.Current).Keys;
        var running = Running;
        var work = Task.Run(() => installation.Install(packagePath, packagePath + ShellPackageSignature.Extension, keys, running));
        return work.ContinueWith(done =>
        {
            // Back on the frame loop: the outcome is the scripts' to hear.
            engine.Post(() =>
            {
                if (done.Exception?.InnerException is { } failure)
                {
                    Log.Warning($"shell update: {packagePath} refused: {failure.Message}");
                    EventManager.Inst.Send(EEvent.InstallFail, 0);
                    return;
                }
                installation.Restart(Environment.GetCommandLineArgs().Skip(1).ToList());
                engine.RequestQuit();
            });
        }, TaskScheduler.Default);
    }

    /// <summary>
    /// The hall's Main returned: passes a trial start, and tells the scripts (event 20) of a version that
    /// failed its trial and was rolled back before this start.
    /// </summary>
    public static void HallMainReturned()
    {
        if (ShellInstallation.HallMainReturned() is { } failed)
        {
            Log.Warning($"shell update: version {failed} did not reach the hall's Main at its first start; this is the previous version");
            EventManager.Inst.Send(EEvent.InstallFail, 0);
        }
    }

    /// <summary>
    /// Reads an offer file of the update server ("shell/latest.txt": {"version": "2.0.0", "package": "..."})
    /// and answers the package's path on the server when it is one this installation would take; "" otherwise.
    /// </summary>
    public static string Offered(string offerPath)
    {
        try
        {
            var offer = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(offerPath));
            var version = (string?)offer?["version"];
            var package = (string?)offer?["package"];
            if (!ShellVersion.TryParse(version, out var v) || string.IsNullOrWhiteSpace(package))
                return "";
            var installation = ShellInstallation.FromEnvironment();
            var taken = installation?.Accepts(v, Running) ?? v > Running;
            return taken ? package : "";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or System.Text.Json.JsonException or InvalidOperationException)
        {
            Log.Warning($"shell update: the offer {offerPath} does not read: {ex.Message}");
            return "";
        }
    }
}
