using System.Security.Cryptography;
using System.Text;
using GameHall.Shell.Platform;

namespace GameHall.Desktop.Platform;

/// <summary>
/// What the desktop player does where a device would call Android: the launch link and extras come from the
/// command line, toasts are drawn on screen, the clipboard is the engine's (as the shell's headless bridge does),
/// and the device identifier is derived from the machine's identity.
/// </summary>
/// <param name="launch">The launch to answer from; by default whatever <see cref="LaunchOptions.Current"/> is at each call.</param>
/// <param name="device">The launcher and folders to work with; by default whatever <see cref="DesktopDevice.Current"/> is at each call.</param>
public sealed partial class DesktopAndroidBridge(LaunchOptions? launch = null, DesktopDevice? device = null)
    : HeadlessAndroidBridge(launch), IAndroidBridge
{
    private const string MachineIdFile = "/etc/machine-id";

    /// <summary>
    /// A stable identifier of this machine: a digest of the system's machine id, so the raw id never leaves
    /// the machine. Fails like a device that refuses the telephony identifier when there is none.
    /// </summary>
    public override string GetImei(int slot)
    {
        var id = File.ReadAllText(MachineIdFile).Trim();
        if (id.Length == 0)
            throw new InvalidOperationException(MachineIdFile + " is empty");
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("gamehall-device:" + id)))[..15];
    }
}
