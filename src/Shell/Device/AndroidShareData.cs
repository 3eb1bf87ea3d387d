using GameHall.Engine;
using GameHall.Engine.Logging;
using GameHall.Shell.Platform;

namespace GameHall.Shell.Device;

/// <summary>
/// Small text values in a named preferences file of a named application package, so that applications of the
/// same device (on the desktop: every player of the user) share them. Keys and values are stored enciphered by
/// <see cref="Cryptography"/>. Nothing raises: reads fail as null, writes and URL starts fail silently (with a
/// warning in the log), app detection fails as false.
/// </summary>
[ScriptVisible("AndroidShareData")]
public sealed class AndroidShareData
{
    /// <summary>Stands for the instance of "AndroidPackage.Tezra2Android" made together with this object.</summary>
    private readonly IAndroidBridge androidJavaObject;

    [ScriptVisible]
    public AndroidShareData(string PackName, string FileName)
    {
        this.PackName = PackName;
        this.FileName = FileName;
        androidJavaObject = AndroidBridge.Current;
    }

    [ScriptVisible] public string PackName { get; set; }

    [ScriptVisible] public string FileName { get; set; }

    /// <summary>The text stored under <paramref name="key"/>; null when there is none or it cannot be read.</summary>
    [ScriptVisible]
    public string? GetString(string key)
    {
        try
        {
            var stored = androidJavaObject.LoadShared(PackName, FileName, Cryptography.Encrypt(key), "");
            // Nothing stored is no damage: only a value that does not decipher is worth a warning.
            return stored.Length == 0 ? null : Cryptography.Decrypt(stored);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            return null;
        }
    }

    [ScriptVisible]
    public void SetString(string key, string value)
    {
        try
        {
            androidJavaObject.SaveShared(PackName, FileName, Cryptography.Encrypt(key), Cryptography.Encrypt(value));
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Warning($"AndroidShareData.SetString {PackName}/{FileName}: {ex.Message}");
        }
    }

    /// <summary>Opens <paramref name="url"/> (on the desktop: http and https addresses, in the system's browser).</summary>
    [ScriptVisible]
    public void StartActivity(string url)
    {
        try
        {
            androidJavaObject.StartUrl(url);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Warning($"AndroidShareData.StartActivity {url}: {ex.Message}");
        }
    }

    /// <summary>
    /// Whether the application <paramref name="packageAndroidName"/> is installed: it has a launcher, or else the
    /// package manager knows it. Both answers are logged ("IsInstallApp1", "IsInstallApp2").
    /// </summary>
    [ScriptVisible]
    public static bool IsInstallApp(string packageAndroidName)
    {
        try
        {
            var packageManager = AndroidBridge.Current;
            var launchable = packageManager.HasLaunchIntent(packageAndroidName);
            Log.Info(string.Format("IsInstallApp1 {0}", launchable));
            if (launchable)
                return true;
            bool known;
            try
            {
                packageManager.GetPackageInfo(packageAndroidName, 0);
                known = true;
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                known = false;
            }
            Log.Info(string.Format("IsInstallApp2 {0}", known));
            return known;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            Log.Warning($"IsInstallApp {packageAndroidName}: {ex.Message}");
            return false;
        }
    }
}
