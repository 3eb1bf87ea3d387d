using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using GameHall.Engine.Logging;
using GameHall.Engine.UI;
using GameHall.Shell.Platform;

namespace GameHall.Desktop.Platform;

/// <summary>
/// What the desktop player does where a device would call Android: the launch link and extras come from the
/// command line, toasts are drawn on screen, the clipboard is the engine's, and the device identifier is
/// derived from the machine's identity.
/// </summary>
/// <param name="launch">The launch to answer from; by default whatever <see cref="LaunchOptions.Current"/> is at each call.</param>
/// <param name="device">The launcher and folders to work with; by default whatever <see cref="DesktopDevice.Current"/> is at each call.</param>
public sealed partial class DesktopAndroidBridge(LaunchOptions? launch = null, DesktopDevice? device = null) : IAndroidBridge
{
    private LaunchOptions Launch => launch ?? LaunchOptions.Current;

    private const string MachineIdFile = "/etc/machine-id";

    public int SdkInt => DesktopApiLevel;

    public string PackageName { get; } = Assembly.GetEntryAssembly()?.GetName().Name ?? "";

    public string GetQueryParameter(string name) => LaunchLinkQuery.Get(Launch.LaunchLink, name) ?? "";

    public string GetStringExtra(string name) => Launch.Extras.TryGetValue(name, out var value) ? value : "";

    /// <summary>Android screens cannot be addressed on a desktop; raised as the device raises an unknown screen.</summary>
    public void StartActivity(string action, string packageName, string className) =>
        throw new PlatformNotSupportedException($"no application screen {packageName}/{className} can be started on this platform");

    /// <summary>
    /// A stable identifier of this machine: a digest of the system's machine id, so the raw id never leaves
    /// the machine. Fails like a device that refuses the telephony identifier when there is none.
    /// </summary>
    public string GetImei(int slot)
    {
        var id = File.ReadAllText(MachineIdFile).Trim();
        if (id.Length == 0)
            throw new InvalidOperationException(MachineIdFile + " is empty");
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("gamehall-device:" + id)))[..15];
    }

    public void SetPrimaryClip(string label, string text) => Clipboard.Text = text;

    public void ShowToast(string message) => ToastOverlay.Show(message);

    /// <summary>A desktop has nothing to vibrate.</summary>
    public void Vibrate() => Log.Info("Vibrate: not available on this platform");
}
