using System.Reflection;
using GameHall.Engine.Logging;
using GameHall.Engine.UI;

namespace GameHall.Shell.Platform;

/// <summary>
/// What the shell answers where a device would call Android when its host installed no bridge of its own
/// (headless runs, the shell's own tests): the launch link and extras come from the command line, toasts are
/// drawn on screen, the clipboard is the engine's. Everything that needs the machine (its identity, other
/// programs, the user's folders) fails as on a device without it; a host's bridge adds those.
/// </summary>
/// <param name="launch">The launch to answer from; by default whatever <see cref="LaunchOptions.Current"/> is at each call.</param>
public class HeadlessAndroidBridge(LaunchOptions? launch = null) : IAndroidBridge
{
    /// <summary>
    /// The API level answered off a device: files are handed over by their own path either way, and the road of
    /// level 24 and above is the one that logs the install start.
    /// </summary>
    public const int ApiLevel = 24;

    private LaunchOptions Launch => launch ?? LaunchOptions.Current;

    public int SdkInt => ApiLevel;

    public string PackageName { get; } = Assembly.GetEntryAssembly()?.GetName().Name ?? "";

    public string GetQueryParameter(string name) => LaunchLinkQuery.Get(Launch.LaunchLink, name) ?? "";

    public string GetStringExtra(string name) => Launch.Extras.TryGetValue(name, out var value) ? value : "";

    /// <summary>Android screens cannot be addressed off a device; raised as the device raises an unknown screen.</summary>
    public void StartActivity(string action, string packageName, string className) =>
        throw new PlatformNotSupportedException($"no application screen {packageName}/{className} can be started on this platform");

    /// <summary>No machine identity is known here; fails like a device that refuses the telephony identifier.</summary>
    public virtual string GetImei(int slot) => throw new PlatformNotSupportedException("getImei is not available on this platform");

    public void SetPrimaryClip(string label, string text) => Clipboard.Text = text;

    public void ShowToast(string message) => ToastOverlay.Show(message);

    /// <summary>Nothing to vibrate off a device.</summary>
    public void Vibrate() => Log.Info("Vibrate: not available on this platform");
}
